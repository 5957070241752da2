namespace Tessel.Platform;

/// <summary>The outline a sprite is drawn in.</summary>
public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    /// <summary>A flat-topped hexagon filling the image's rectangle; hit as a hexagon, not as a box.</summary>
    Hexagon,
    Circle,
}

/// <summary>
/// What an image draws: a shape with an optional outline and bevel, or a picture file from the
/// data folder. Sprites are shared, immutable descriptions.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape = SpriteShape.Rectangle)
    {
        this.name = name;
        this.shape = shape;
    }

    public readonly string name;
    public readonly SpriteShape shape;

    /// <summary>Outline colour; its alpha 0 means no outline.</summary>
    public Color outline { get; init; } = Color.clear;

    /// <summary>Outline width in the image's own units.</summary>
    public float outlineWidth { get; init; }

    /// <summary>Strength of a soft bevel (a lighter upper and darker lower edge), 0 for a flat fill.</summary>
    public float bevel { get; init; }

    /// <summary>
    /// How far in from the edge a bevel's rim reaches on an image of <paramref name="size"/>, in
    /// the same units: content laid inside it stays clear of the frame. 0 without a bevel.
    /// </summary>
    public float RimWidth(System.Numerics.Vector2 size) => bevel <= 0f ? 0f : RimShare(bevel) * MathF.Min(size.X, size.Y);

    /// <summary>The rim's width as a share of the shorter side, for a bevel of that strength.</summary>
    public static float RimShare(float bevel) => 0.16f * 0.5f * (0.5f + Math.Clamp(bevel, 0f, 1f));

    /// <summary>Corner radius of a rounded rectangle, in the image's own units.</summary>
    public float cornerRadius { get; init; }

    /// <summary>A symbol drawn instead of the shape, fitted into the middle of the rectangle; <see cref="Icon.None"/> for none.</summary>
    public Icon icon { get; init; }

    /// <summary>A picture under data/ drawn instead of the shape, or null.</summary>
    public string? texturePath { get; init; }

    /// <summary>A picture made at run time drawn instead of the shape, or null; see <see cref="pictureRect"/>.</summary>
    public Picture? picture { get; init; }

    /// <summary>The part of <see cref="picture"/> drawn, in its pixels, from its top left corner.</summary>
    public RectF pictureRect { get; init; }

    /// <summary>Pixels of the picture to one unit of the scene.</summary>
    public float pixelsPerUnit { get; init; } = 100f;

    /// <summary>The point the sprite is placed by, from (0, 0) at its bottom left to (1, 1) at its top right.</summary>
    public System.Numerics.Vector2 pivot { get; init; } = new(0.5f, 0.5f);

    public override string ToString() => name;
}
