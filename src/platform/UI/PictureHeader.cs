/*
 * Recognises a picture format by its leading bytes and picks the declared size out of the header
 * without decoding pixels. PNG, GIF and BMP keep the size at fixed offsets, so TryRead reads it
 * directly; a JPEG goes to TryReadJpeg, which has to search for it. On success the error is null;
 * on refusal the header stays default and the error holds the reason. Sizes are reported as
 * declared, possibly zero or, for a BMP width, negative, so the caller must check their range
 * before allocating.
 */
using System.Buffers.Binary;

namespace Tessel.Platform;

/// <summary>
/// The kind and declared size of a picture file, read from its first bytes alone, so that a file
/// can be refused before any decoder sees it.
/// </summary>
internal readonly record struct PictureHeader(string kind, int width, int height)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryRead(ReadOnlySpan<byte> file, out PictureHeader header, out string? error)
    {
        header = default;
        error = null;
        if (file.StartsWith(PngSignature))
        {
            // 24 bytes cover the signature (8), the chunk length (4), the chunk type (4), and the
            // width and height (4 each).
            if (file.Length < 24 || !file.Slice(12, 4).SequenceEqual("IHDR"u8))
                return Refuse("The PNG file has no header.", out error);
            header = new("PNG", Side(BinaryPrimitives.ReadUInt32BigEndian(file[16..])), Side(BinaryPrimitives.ReadUInt32BigEndian(file[20..])));
            return true;
        }
        if (file.Length >= 3 && file[0] == 0xFF && file[1] == 0xD8 && file[2] == 0xFF)
            return TryReadJpeg(file, out header, out error);
        if (file.StartsWith("GIF87a"u8) || file.StartsWith("GIF89a"u8))
        {
            if (file.Length < 10) return Refuse("The GIF file has no header.", out error);
            header = new("GIF", BinaryPrimitives.ReadUInt16LittleEndian(file[6..]), BinaryPrimitives.ReadUInt16LittleEndian(file[8..]));
            return true;
        }
        if (file.StartsWith("BM"u8))
        {
            if (file.Length < 26) return Refuse("The BMP file has no header.", out error);
            uint infoSize = BinaryPrimitives.ReadUInt32LittleEndian(file[14..]);
            // The 12-byte info header stores its sides as unsigned 16-bit values; the longer ones
            // use signed 32-bit values.
            if (infoSize == 12)
            {
                header = new("BMP", BinaryPrimitives.ReadUInt16LittleEndian(file[18..]), BinaryPrimitives.ReadUInt16LittleEndian(file[20..]));
                return true;
            }
            // A negative height means the rows are stored top first.
            int height = BinaryPrimitives.ReadInt32LittleEndian(file[22..]);
            // Math.Abs throws on int.MinValue, which has no positive counterpart, so that height
            // becomes int.MaxValue.
            header = new("BMP", BinaryPrimitives.ReadInt32LittleEndian(file[18..]), height == int.MinValue ? int.MaxValue : Math.Abs(height));
            return true;
        }
        return Refuse("The file is not a PNG, JPEG, GIF or BMP picture.", out error);
    }

    /// <summary>Walks the markers up to the first frame header, which holds the size; every step moves on, so the walk ends.</summary>
    private static bool TryReadJpeg(ReadOnlySpan<byte> file, out PictureHeader header, out string? error)
    {
        header = default;
        int at = 2;
        while (at + 1 < file.Length)
        {
            if (file[at] != 0xFF) return Refuse("The JPEG file is damaged before its frame header.", out error);
            byte marker = file[at + 1];
            at += 2;
            if (marker == 0xFF)
            {
                at--; // fill byte: the marker follows
                continue;
            }
            // These markers stand alone with no length field, so the next marker follows at once.
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            if (marker == 0xD9 || marker == 0xDA) break;
            if (at + 2 > file.Length) break;
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[at..]);
            if (length < 2) return Refuse("The JPEG file is damaged before its frame header.", out error);
            // C4, C8 and CC fall within the frame range but are not frame headers, so they are
            // skipped by length like other segments.
            bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame)
            {
                if (length < 7 || at + 7 > file.Length) break;
                // After the length (2 bytes) and the precision (1) comes the height, then the
                // width.
                header = new("JPEG", BinaryPrimitives.ReadUInt16BigEndian(file[(at + 5)..]), BinaryPrimitives.ReadUInt16BigEndian(file[(at + 3)..]));
                error = null;
                return true;
            }
            // The length counts its own two bytes, so a length of 16 moves from the length field
            // to the next marker.
            at += length;
        }
        return Refuse("The JPEG file ends before its frame header.", out error);
    }

    /// <summary>
    /// Saturates, because a plain cast would turn 0x80000000 negative.
    /// </summary>
    private static int Side(uint value) => value > int.MaxValue ? int.MaxValue : (int)value;

    private static bool Refuse(string why, out string? error)
    {
        error = why;
        return false;
    }
}
