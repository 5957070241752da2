/*
 * Holds an immutable RGBA colour with helpers to parse, blend and multiply; channels are not
 * clamped, so out-of-range inputs carry through.
 */
namespace Tessel.Platform;

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>From a "#RRGGBB" or "#RRGGBBAA" text.</summary>
    public static Color Hex(string text)
    {
        var s = text.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException($"'{text}' is not a colour like #RRGGBB.");
        // Two hex digits starting at i become a channel: "80" is 128, giving about 0.502.
        float Channel(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Color(Channel(0), Channel(2), Channel(4), s.Length == 8 ? Channel(6) : 1f);
    }

    /// <summary>
    /// Values of t outside 0 to 1 extrapolate past the end colours.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Alpha is multiplied too, so opaque white leaves a colour unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
