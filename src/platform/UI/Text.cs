namespace Tessel.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Measures text for layout. Headless runs use an estimate; the desktop window installs one that
/// measures with the real font.
/// </summary>
public static class TextMeasure
{
    private static Func<string, float, float> measure = Estimate;

    /// <summary>Width of a single line of <c>text</c> at <c>fontSize</c>, in the same units as the size.</summary>
    public static Func<string, float, float> Width
    {
        get => measure;
        set => measure = value ?? Estimate;
    }

    public static float Estimate(string text, float fontSize) => text.Length * fontSize * 0.55f;
}

/// <summary>A label: one or more lines of text in its rectangle, in the shipped font.</summary>
public sealed class Text : Graphic
{
    private string value = "";

    public string text
    {
        get => value;
        set => Changed(ref this.value, value ?? "");
    }

    /// <summary>Height of a line in the rectangle's own units (design pixels under a canvas).</summary>
    public float fontSize
    {
        get => size;
        set => Changed(ref size, value);
    }

    private float size = 32f;

    public TextAlignment alignment
    {
        get => align;
        set => Changed(ref align, value);
    }

    private TextAlignment align = TextAlignment.Center;

    public bool bold
    {
        get => boldValue;
        set => Changed(ref boldValue, value);
    }

    private bool boldValue;

    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>Width the text needs on one line (the widest line when it has several).</summary>
    public float preferredWidth
    {
        get
        {
            float widest = 0;
            int start = 0;
            for (int i = 0; i <= value.Length; i++)
            {
                if (i < value.Length && value[i] != '\n') continue;
                widest = Math.Max(widest, TextMeasure.Width(value.Substring(start, i - start), fontSize));
                start = i + 1;
            }
            return widest;
        }
    }
}
