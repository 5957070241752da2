using System.Text;
using SkiaSharp;
using Tessel.Platform;

namespace Tessel.Fuzz;

/// <summary>
/// A picture from the network, decoded as the picture cache decodes it: it decodes or is refused
/// with a reason, quickly, and the full decode and the check agree.
/// </summary>
public sealed class PictureTarget : FuzzTarget
{
    /// <summary>The start of a JFIF header and nothing more: a decoder made for trusted files spun on it for ever.</summary>
    public static readonly byte[] TruncatedJpeg = Convert.FromHexString("ffd8ffe000104a464946");

    // The smallest GIF there is: one transparent pixel.
    private static readonly byte[] OnePixelGif = Convert.FromHexString(
        "47494638396101000100800000ffffff00000021f90401000000002c00000000010001000002024401003b");

    private const int CheckedPixels = 512 * 512;

    public override string Name => "picture";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Encode(16, 8, SKEncodedImageFormat.Png, 100),
        Encode(3, 3, SKEncodedImageFormat.Png, 100),
        Encode(16, 16, SKEncodedImageFormat.Jpeg, 80),
        Encode(40, 20, SKEncodedImageFormat.Jpeg, 30),
        Bmp(4, 2),
        OnePixelGif,
        TruncatedJpeg,
    ];

    // The ten bytes that once kept a decoder spinning for ever are read first in every run.
    public override IReadOnlyList<byte[]> FixedCases => [TruncatedJpeg];

    /// <summary>A small picture of a colour ramp, so that the encoder has something to compress.</summary>
    private static byte[] Encode(int width, int height, SKEncodedImageFormat format, int quality)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x + y) * 40), (byte)(255 - x * 8)));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>A 24-bit BMP, bottom row first, each row padded to four bytes.</summary>
    private static byte[] Bmp(int width, int height)
    {
        int row = (width * 3 + 3) / 4 * 4;
        var file = new byte[54 + row * height];
        "BM"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(2), file.Length);
        BitConverter.TryWriteBytes(file.AsSpan(10), 54);
        BitConverter.TryWriteBytes(file.AsSpan(14), 40);
        BitConverter.TryWriteBytes(file.AsSpan(18), width);
        BitConverter.TryWriteBytes(file.AsSpan(22), height);
        BitConverter.TryWriteBytes(file.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(file.AsSpan(28), (short)24);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                file[54 + y * row + x * 3] = (byte)(x * 60 + y * 20);
        return file;
    }

    public override string Read(byte[] input)
    {
        // The check is what every downloaded picture goes through; the decode that keeps the pixels
        // must agree with it, and runs where a second decode fits in the time limit (a tiny file may
        // declare millions of pixels, and filling fresh memory for them is most of the time taken).
        bool whole = Picture.Check(input, out string? error, CUtils.MaxPictureSide);
        if (whole && error != null) throw new InvalidDataException("A whole picture came with a reason to refuse it: " + error);
        if (!whole && string.IsNullOrEmpty(error)) throw new InvalidDataException("A picture was refused without a reason.");
        if (SmallEnoughToDecodeAgain(input))
        {
            var picture = Picture.Decode(input, out string? decodeError, CUtils.MaxPictureSide);
            if ((picture != null) != whole)
                throw new InvalidDataException($"Checking says {error ?? "whole"}, decoding says {decodeError ?? "whole"}.");
            if (picture != null && (picture.width > CUtils.MaxPictureSide || picture.height > CUtils.MaxPictureSide))
                throw new InvalidDataException($"A {picture.width} x {picture.height} picture came through.");
        }
        if (whole) return "decoded";
        if (error!.Contains("pixels;", StringComparison.Ordinal)) return "refused: too large";
        if (error.StartsWith("The file is", StringComparison.Ordinal)) return "refused: not a picture";
        return "refused: damaged";
    }

    private static bool SmallEnoughToDecodeAgain(byte[] input) =>
        PictureHeader.TryRead(input, out var header, out _) && (long)header.width * header.height <= CheckedPixels;

    public override byte[] Encode(string token) => Encoding.Latin1.GetBytes(token);

    public override IReadOnlyList<string> Tokens =>
    [
        "IHDR", "IDAT", "IEND", "PLTE", "tRNS", "\xFF\xD8", "\xFF\xC0", "\xFF\xC2", "\xFF\xC4", "\xFF\xDB", "\xFF\xDA", "\xFF\xD9",
        "\xFF\xDD\x00\x04\x00\x01", "GIF89a", "!\xF9\x04", ",", ";", "BM", "\x00\x00\x00\x00", "\xFF\xFF\xFF\x7F", "\x00\x08\x00\x08", "\x08\x00",
    ];
}
