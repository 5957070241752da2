using System.Numerics;
using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// World units to window pixels through the main camera. The platform's screen has its origin at
/// the lower left with y up; raylib's at the upper left with y down, so y is flipped here.
/// </summary>
internal readonly struct ScreenMapping
{
    private readonly float centerX, centerY, pixelsPerUnit, width, height;

    public ScreenMapping(Camera camera, int width, int height)
    {
        var c = camera.transform.position;
        centerX = c.X;
        centerY = c.Y;
        pixelsPerUnit = 1f / camera.UnitsPerPixel;
        this.width = width;
        this.height = height;
    }

    public float PixelsPerUnit => pixelsPerUnit;

    public Vector2 Point(Vector2 world) => new(
        (world.X - centerX) * pixelsPerUnit + width * 0.5f,
        height - ((world.Y - centerY) * pixelsPerUnit + height * 0.5f));

    /// <summary>A world rectangle as a window rectangle with its top-left corner and a positive size.</summary>
    public Rectangle Rect(RectF world)
    {
        var a = Point(new Vector2(world.x, world.y));
        var b = Point(new Vector2(world.xMax, world.yMax));
        float left = MathF.Min(a.X, b.X), top = MathF.Min(a.Y, b.Y);
        return new Rectangle(left, top, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
