using System.Numerics;

namespace Tessel.Platform;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite (or a plain rectangle when there is none) drawn in its rectangle, optionally only in part.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite
    {
        get => spriteValue;
        set => Changed(ref spriteValue, value);
    }

    private Sprite? spriteValue;

    /// <summary>How much of the image is drawn, from 0 to 1; see <see cref="fillMethod"/>.</summary>
    public float fillAmount
    {
        get => fill;
        set => Changed(ref fill, Math.Clamp(value, 0f, 1f));
    }

    private float fill = 1f;

    public FillMethod fillMethod
    {
        get => method;
        set => Changed(ref method, value);
    }

    private FillMethod method = FillMethod.Horizontal;

    public override bool HitTest(Vector2 worldPoint)
    {
        var r = rectTransform.WorldRect();
        if (sprite?.shape == SpriteShape.Hexagon) return HexHit(r, worldPoint);
        if (sprite?.shape == SpriteShape.Circle)
        {
            var d = (worldPoint - r.center) / new Vector2(r.width * 0.5f, r.height * 0.5f);
            return d.LengthSquared() <= 1f;
        }
        return r.Contains(worldPoint);
    }

    /// <summary>Inside a flat-topped hexagon whose corners touch the left and right sides of the box.</summary>
    internal static bool HexHit(RectF r, Vector2 p)
    {
        float halfW = Math.Abs(r.width) * 0.5f, halfH = Math.Abs(r.height) * 0.5f;
        if (halfW <= 0 || halfH <= 0) return false;
        var c = r.center;
        float dx = Math.Abs(p.X - c.X) / halfW, dy = Math.Abs(p.Y - c.Y) / halfH;
        if (dx > 1f || dy > 1f) return false;
        // The slanted edges run from (0.5, 1) to (1, 0) in these normalised units.
        return dx + 0.5f * dy <= 1f;
    }
}
