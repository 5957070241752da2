using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tessel.Platform;

/// <summary>
/// A picture made while the game runs (a downloaded feature picture, say): its pixels as RGBA
/// bytes, top row first. The renderer uploads it on first draw and frees it on the main thread
/// once <see cref="Release"/> has been called.
/// </summary>
public sealed class Picture
{
    /// <summary>Widest and tallest picture decoded; anything larger is refused before decoding.</summary>
    public const int MaxSide = 4096;

    private static readonly ConcurrentQueue<Picture> released = new();

    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture is 1 to {MaxSide} pixels on each side, not {width} x {height}.");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width} x {height} picture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    public readonly int width;
    public readonly int height;
    internal readonly byte[] pixels;

    public bool isReleased { get; private set; }

    /// <summary>Lets the renderer free the uploaded copy; safe from any thread, and more than once.</summary>
    public void Release()
    {
        if (isReleased) return;
        isReleased = true;
        released.Enqueue(this);
    }

    internal static bool TryTakeReleased(out Picture picture) => released.TryDequeue(out picture!);

    /// <summary>
    /// Decodes a PNG, JPEG, GIF (its first frame) or BMP file with a decoder built for files from
    /// anywhere. The kind and size are read from the header first, so a file of another kind or a
    /// picture larger than <paramref name="maxSide"/> is refused without decoding, and so is one
    /// that ends early. Never throws; <paramref name="error"/> says why a file was refused.
    /// </summary>
    public static Picture? Decode(byte[] bytes, out string? error, int maxSide = MaxSide)
    {
        if (!TryReadHeader(bytes, maxSide, out var header, out error)) return null;
        var rgba = new byte[header.width * header.height * 4];
        return DecodeInto(bytes, header, rgba, out error) ? new Picture(header.width, header.height, rgba) : null;
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> decode as <see cref="Decode"/> would decode them, without
    /// keeping the pixels: they go to one buffer that every check reuses, one check at a time, so
    /// checking many pictures leaves little garbage and takes at most one core.
    /// </summary>
    public static bool Check(byte[] bytes, out string? error, int maxSide = MaxSide)
    {
        if (!TryReadHeader(bytes, maxSide, out var header, out error)) return false;
        int size = header.width * header.height * 4;
        lock (scratchLock)
        {
            if (scratch.Length < size) scratch = new byte[size];
            bool whole = DecodeInto(bytes, header, scratch, out error);
            // Reusing the buffer spares the page faults of fresh memory, which cost more than the decode of
            // a small file declaring a large picture; only one larger than any network picture is let go.
            if (scratch.Length > ScratchKept) scratch = [];
            return whole;
        }
    }

    private const int ScratchKept = 2048 * 2048 * 4;
    private static readonly object scratchLock = new();
    private static byte[] scratch = [];

    private static bool TryReadHeader(byte[] bytes, int maxSide, out PictureHeader header, out string? error)
    {
        header = default;
        if (bytes == null || bytes.Length == 0)
        {
            error = "The file is empty.";
            return false;
        }
        if (!PictureHeader.TryRead(bytes, out header, out error)) return false;
        int side = Math.Min(maxSide, MaxSide);
        if (header.width <= 0 || header.height <= 0 || header.width > side || header.height > side)
        {
            error = $"The {header.kind} picture is {header.width} x {header.height} pixels; at most {side} x {side} are shown.";
            return false;
        }
        return true;
    }

    /// <summary>Decodes into the first width x height x 4 bytes of <paramref name="rgba"/>; false, and why, when the file does not decode whole.</summary>
    private static bool DecodeInto(byte[] bytes, PictureHeader header, byte[] rgba, out string? error)
    {
        error = null;
        try
        {
            using var stream = new SKMemoryStream(bytes);
            using var codec = SKCodec.Create(stream, out var opened);
            if (codec == null)
            {
                error = $"The {header.kind} picture could not be read ({opened}).";
                return false;
            }
            // The decoder's own reading of the size is the one that counts, and it must agree with the header's.
            if (codec.Info.Width != header.width || codec.Info.Height != header.height)
            {
                error = $"The {header.kind} picture says it is {header.width} x {header.height} pixels, yet holds {codec.Info.Width} x {codec.Info.Height}.";
                return false;
            }
            var info = new SKImageInfo(header.width, header.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pinned = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            SKCodecResult decoded;
            try
            {
                decoded = codec.GetPixels(info, pinned.AddrOfPinnedObject());
            }
            finally
            {
                pinned.Free();
            }
            if (decoded == SKCodecResult.Success) return true;
            error = decoded == SKCodecResult.IncompleteInput
                ? $"The {header.kind} picture ends before its last pixel."
                : $"The {header.kind} picture could not be decoded ({decoded}).";
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "The picture could not be decoded: " + e.Message;
            return false;
        }
    }

    public override string ToString() => $"picture {width} x {height}";
}
