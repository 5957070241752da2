using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>Where the showcase's parts land in a window of a given size, and colour checks on a screenshot.</summary>
internal readonly record struct ShowcaseView(int width, int height)
{
    /// <summary>Window pixels (origin at the top left) of a design-pixel point; the design box is 1280 tall.</summary>
    public (int x, int y) Pixel(Vector2 design)
    {
        float scale = height / 1280f;
        return ((int)MathF.Round(width * 0.5f + design.X * scale), (int)MathF.Round(height * 0.5f - design.Y * scale));
    }

    /// <summary>Design pixels per window pixel.</summary>
    public float DesignPerPixel => 1280f / height;

    public static void AssertColour(PngImage image, (int x, int y) at, Color expected, int tolerance, string what)
    {
        var (r, g, b, _) = image[at.x, at.y];
        int er = (int)MathF.Round(expected.r * 255), eg = (int)MathF.Round(expected.g * 255), eb = (int)MathF.Round(expected.b * 255);
        int worst = Math.Max(Math.Abs(r - er), Math.Max(Math.Abs(g - eg), Math.Abs(b - eb)));
        Assert.True(worst <= tolerance,
            $"{what} at ({at.x}, {at.y}) is rgb({r}, {g}, {b}); expected about rgb({er}, {eg}, {eb}).");
    }

    public static void AssertDiffers(PngImage image, (int x, int y) at, Color other, int margin, string what)
    {
        var (r, g, b, _) = image[at.x, at.y];
        int or = (int)MathF.Round(other.r * 255), og = (int)MathF.Round(other.g * 255), ob = (int)MathF.Round(other.b * 255);
        int largest = Math.Max(Math.Abs(r - or), Math.Max(Math.Abs(g - og), Math.Abs(b - ob)));
        Assert.True(largest > margin, $"{what} at ({at.x}, {at.y}) is rgb({r}, {g}, {b}), which is the colour it should differ from.");
    }
}
