/*
 * Checks that FontFileCheck.Problem returns null for the shipped fonts and a message holding an
 * expected phrase for damaged ones. The damaged fonts are built in memory from the shipped
 * DejaVuSans.ttf, by cutting it short or by overwriting one field in a copy. TableRecord and
 * TableOffset find the field to overwrite by walking the font's own table directory.
 */
using System.Buffers.Binary;
using System.Text;
using Tessel.Desktop;
using Tessel.Platform;

namespace Tessel.Tests.Desktop;

/// <summary>
/// A font file is checked before raylib reads it, because raylib's reader follows the file's own
/// offsets and brings the process down on a damaged one.
/// </summary>
public sealed class FontFileCheckTests
{
    private static byte[] Shipped() => File.ReadAllBytes(Path.Combine(Application.dataPath, "fonts", "DejaVuSans.ttf"));

    [Fact]
    public void TheShippedFontsPass()
    {
        Assert.Null(FontFileCheck.Problem(Shipped()));
        Assert.Null(FontFileCheck.Problem(File.ReadAllBytes(Path.Combine(Application.dataPath, "fonts", "DejaVuSans-Bold.ttf"))));
    }

    [Theory]
    [InlineData("empty", "too short")]
    [InlineData("text", "not a TrueType font")]
    [InlineData("cut to 1000 bytes", "past the end")]
    [InlineData("cut in half", "past the end")]
    [InlineData("last 100 bytes gone", "past the end")]
    [InlineData("table count inflated", "directory is cut off")]
    [InlineData("a table renamed", "'cmap' table is missing")]
    [InlineData("glyph count inflated", "glyph index")]
    public void ADamagedFontIsRefusedWithWhatIsWrong(string damage, string expected)
    {
        var font = Shipped();
        // The last arm takes whatever name the others do not match, so a misspelt name in a new
        // InlineData row would run as the glyph count case.
        byte[] damaged = damage switch
        {
            "empty" => [],
            "text" => Encoding.ASCII.GetBytes("This is a note, not a font at all."),
            "cut to 1000 bytes" => font[..1000],
            "cut in half" => font[..(font.Length / 2)],
            "last 100 bytes gone" => font[..^100],
            "table count inflated" => With(font, f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), 0xFFFF)),
            "a table renamed" => With(font, f => Encoding.ASCII.GetBytes("cmaq").CopyTo(f, TableRecord(f, "cmap"))),
            _ => With(font, f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(TableOffset(f, "maxp") + 4), 0xFFFE)),
        };
        var problem = FontFileCheck.Problem(damaged);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    private static byte[] With(byte[] font, Action<byte[]> change)
    {
        var copy = (byte[])font.Clone();
        change(copy);
        return copy;
    }

    private static int TableRecord(byte[] font, string tag)
    {
        // The table count is a big-endian 16-bit number at byte 4. The directory starts at byte 12
        // with 16 bytes a record, each opening with its four-letter tag, so record 2 starts at
        // byte 44.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException($"The shipped font has no '{tag}' table.");
    }

    /// <summary>
    /// In a record the table's offset from the start of the file follows the tag and the checksum,
    /// hence the 8.
    /// </summary>
    private static int TableOffset(byte[] font, string tag) =>
        (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(TableRecord(font, tag) + 8));
}
