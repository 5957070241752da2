using System.Text;

namespace Tessel.Desktop;

/// <summary>A label's text split into lines, each as zero-terminated UTF-8 for raylib.</summary>
internal sealed class TextLayout
{
    public readonly byte[][] lines;

    /// <summary>Width of each line at a font size of 1, in the measuring font.</summary>
    public readonly float[] unitWidths;

    public readonly float widestUnitWidth;

    public TextLayout(byte[][] lines, float[] unitWidths)
    {
        this.lines = lines;
        this.unitWidths = unitWidths;
        for (int i = 0; i < unitWidths.Length; i++) widestUnitWidth = Math.Max(widestUnitWidth, unitWidths[i]);
    }
}

/// <summary>
/// Lays out each distinct text once, so drawing an unchanged label costs no allocation. The
/// cache is emptied when it grows large, so texts that change every frame cannot fill memory.
/// </summary>
internal sealed class TextLayoutCache
{
    public const int MaxEntries = 2048;

    private readonly Dictionary<string, TextLayout> layouts = new(StringComparer.Ordinal);
    private readonly Func<byte[], float> unitWidth;

    /// <param name="unitWidth">Measures one zero-terminated UTF-8 line at a font size of 1.</param>
    public TextLayoutCache(Func<byte[], float> unitWidth) => this.unitWidth = unitWidth;

    public int Count => layouts.Count;

    public TextLayout Get(string text)
    {
        if (layouts.TryGetValue(text, out var layout)) return layout;
        if (layouts.Count >= MaxEntries) layouts.Clear();
        layout = Build(text);
        layouts.Add(text, layout);
        return layout;
    }

    private TextLayout Build(string text)
    {
        var parts = text.Split('\n');
        var lines = new byte[parts.Length][];
        var widths = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i].TrimEnd('\r');
            var bytes = new byte[Encoding.UTF8.GetByteCount(part) + 1];
            Encoding.UTF8.GetBytes(part, 0, part.Length, bytes, 0);
            lines[i] = bytes;
            widths[i] = part.Length == 0 ? 0f : unitWidth(bytes);
        }
        return new TextLayout(lines, widths);
    }
}
