using System.Collections.Concurrent;
using StbImageSharp;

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
    /// Decodes a PNG, JPEG, BMP, GIF or TGA file. Its size is read from the header first, so a
    /// picture larger than <paramref name="maxSide"/> is refused without decoding. Never throws.
    /// </summary>
    public static Picture? Decode(byte[] bytes, out string? error, int maxSide = MaxSide)
    {
        error = null;
        if (bytes == null || bytes.Length == 0)
        {
            error = "The file is empty.";
            return null;
        }
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info == null)
                {
                    error = "The file is not a picture.";
                    return null;
                }
                int side = Math.Min(maxSide, MaxSide);
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > side || info.Value.Height > side)
                {
                    error = $"The picture is {info.Value.Width} x {info.Value.Height} pixels; at most {side} x {side} are shown.";
                    return null;
                }
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            {
                error = "The picture could not be decoded.";
                return null;
            }
            return new Picture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "The picture could not be decoded: " + e.Message;
            return null;
        }
    }

    public override string ToString() => $"picture {width} x {height}";
}
