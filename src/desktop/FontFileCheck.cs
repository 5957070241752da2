/*
 * Looks up seven required tables in the font's directory, then tests the sizes and offsets stored
 * inside them against the bytes present. Problem returns the first fault found, so each test may
 * rely on the ones before it: the directory bounds make the table slices valid, and the minimum
 * table lengths cover the fixed reads that CmapProblem and LocaProblem begin with. Numbers are
 * read as big-endian, and sums that could overflow are done in long.
 */
using System.Buffers.Binary;

namespace Tessel.Desktop;

/// <summary>
/// Checks that a TrueType file is whole before raylib reads it. raylib's font reader trusts the
/// offsets inside the file, so a truncated or damaged font takes the process down; this walks
/// the same tables it walks and says what is wrong instead.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>
    /// The order matters: Problem takes each table by its index here, so a change must be matched
    /// in its slices.
    /// </summary>
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];

    /// <summary>Null when the file can be handed to raylib, else what is wrong with it, as a phrase.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "it is too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version != 0x00010000 && version != 0x74727565) return "it is not a TrueType font";

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (12L + 16L * tableCount > font.Length) return "its table directory is cut off";

        Span<int> offsets = stackalloc int[RequiredTables.Length];
        Span<int> lengths = stackalloc int[RequiredTables.Length];
        // Zero could be a stored offset, so -1 marks a table not found.
        offsets.Fill(-1);
        for (int i = 0; i < tableCount; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Passing this also keeps offset and length within int range, which the casts below
            // need.
            if ((long)offset + length > font.Length) return "a table lies past the end of the file";
            for (int k = 0; k < RequiredTables.Length; k++)
                if (HasTag(record, RequiredTables[k])) { offsets[k] = (int)offset; lengths[k] = (int)length; }
        }
        for (int k = 0; k < RequiredTables.Length; k++)
            if (offsets[k] < 0) return $"its '{RequiredTables[k]}' table is missing";

        var cmap = font.Slice(offsets[0], lengths[0]);
        var head = font.Slice(offsets[1], lengths[1]);
        var hhea = font.Slice(offsets[2], lengths[2]);
        var hmtx = font.Slice(offsets[3], lengths[3]);
        var maxp = font.Slice(offsets[4], lengths[4]);
        var loca = font.Slice(offsets[5], lengths[5]);
        var glyf = font.Slice(offsets[6], lengths[6]);

        // These minimums cover the later reads at fixed places, such as the two bytes at 50 in
        // head and at 34 in hhea.
        if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6 || cmap.Length < 4) return "a table is cut short";
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (hmtx.Length < 4L * metrics) return "its glyph widths are cut short";
        return CmapProblem(cmap) ?? LocaProblem(head, maxp, loca, glyf.Length);
    }

    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4L + 8L * count > cmap.Length) return "its character map is cut short";
        for (int i = 0; i < count; i++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * i + 4)..]);
            // Eight bytes hold the format and the length field in either place it is read from
            // below.
            if ((long)offset + 8 > cmap.Length) return "its character map points past its end";
            var sub = cmap[(int)offset..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            long length = format >= 8 ? BinaryPrimitives.ReadUInt32BigEndian(sub[4..]) : BinaryPrimitives.ReadUInt16BigEndian(sub[2..]);
            if (length > sub.Length) return "its character map is cut short";
        }
        return null;
    }

    private static string? LocaProblem(ReadOnlySpan<byte> head, ReadOnlySpan<byte> maxp, ReadOnlySpan<byte> loca, int glyfLength)
    {
        int format = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        if (format is not (0 or 1)) return "its glyph index has an unknown format";
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int entry = format == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, as the last marks where the final glyph
        // ends: 3 glyphs in format 0 need 4 * 2 = 8 bytes.
        if ((long)(glyphs + 1) * entry > loca.Length) return "its glyph index is cut short";
        long previous = 0;
        for (int i = 0; i <= glyphs; i++)
        {
            // Format 0 stores half the offset, so a stored 100 means byte 200; format 1 stores it
            // whole.
            long at = format == 0
                ? BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * i)..]) * 2L
                : BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * i)..]);
            // Equal neighbours pass, being a glyph without an outline, and so does an offset equal
            // to the table's length.
            if (at < previous || at > glyfLength) return "its glyph index points outside its glyphs";
            previous = at;
        }
        return null;
    }

    private static bool HasTag(ReadOnlySpan<byte> record, string tag)
    {
        for (int i = 0; i < 4; i++)
            if (record[i] != tag[i]) return false;
        return true;
    }
}
