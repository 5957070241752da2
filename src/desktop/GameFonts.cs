using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// The shipped TTF font, rasterised at a few sizes so that any drawn size is at most a halving
/// of an atlas: bilinear filtering then scales it smoothly without mipmaps bleeding glyphs
/// into each other.
/// </summary>
internal sealed unsafe class GameFonts : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    private static readonly int[] AtlasSizes = [20, 40, 80, 160];

    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool owned;
    public readonly TextLayoutCache layouts;

    private GameFonts(Font[] regular, Font[] bold, bool owned)
    {
        this.regular = regular;
        this.bold = bold;
        this.owned = owned;
        layouts = new TextLayoutCache(UnitWidth);
    }

    /// <summary>
    /// Loads the fonts from the data folder; falls back to raylib's own font, with a warning, when
    /// the regular one is missing or damaged, and to the regular one when the bold one is.
    /// </summary>
    public static GameFonts Load(string dataPath)
    {
        string regularPath = Path.Combine(dataPath, RegularFile);
        string boldPath = Path.Combine(dataPath, BoldFile);
        var codepoints = Codepoints();
        var regular = TryLoadSizes(regularPath, codepoints, "text is drawn in a plain built-in font");
        if (regular == null)
        {
            var fallback = new[] { Raylib.GetFontDefault() };
            return new GameFonts(fallback, fallback, owned: false);
        }
        var bold = TryLoadSizes(boldPath, codepoints, "bold text is drawn in the regular font") ?? regular;
        return new GameFonts(regular, bold, owned: true);
    }

    /// <summary>The font at every atlas size, or null, with a warning that ends in <paramref name="instead"/>, when it cannot be used.</summary>
    private static Font[]? TryLoadSizes(string path, int[] codepoints, string instead)
    {
        string? problem;
        try { problem = File.Exists(path) ? FontFileCheck.Problem(File.ReadAllBytes(path)) : "it is missing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "it cannot be read: " + e.Message.TrimEnd('.'); }

        Font[]? fonts = null;
        if (problem == null)
        {
            fonts = new Font[AtlasSizes.Length];
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                fonts[i] = Raylib.LoadFontEx(path, AtlasSizes[i], codepoints, codepoints.Length);
                Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
            }
            for (int i = 0; i < fonts.Length && problem == null; i++)
                if (!Raylib.IsFontValid(fonts[i]) || fonts[i].BaseSize <= 0) problem = "raylib could not read it";
            if (problem != null)
            {
                foreach (var f in fonts) Raylib.UnloadFont(f);
                fonts = null;
            }
        }
        if (problem != null)
            Log.Warning($"The font {path} cannot be used ({problem}); {instead}. Reinstall the game's data folder to fix it.");
        return fonts;
    }

    /// <summary>Printable ASCII, Latin-1 and the few typographic signs a game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2606, 0x266A, 0x266B, 0x2713, 0x2715]);
        return list.ToArray();
    }

    /// <summary>The smallest atlas not smaller than the drawn size: glyphs are only ever scaled down, and by at most a half.</summary>
    public Font Pick(bool wantBold, float pixelSize)
    {
        var set = wantBold ? bold : regular;
        for (int i = 0; i < set.Length; i++)
            if (set[i].BaseSize >= pixelSize) return set[i];
        return set[^1];
    }

    /// <summary>The layout measurer: width of one line of text at a font size, in the units of the size.</summary>
    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        return layouts.Get(text).widestUnitWidth * fontSize;
    }

    /// <summary>Width of a line in pixels when drawn with <paramref name="font"/> at <paramref name="pixelSize"/>.</summary>
    public static float LineWidth(Font font, byte[] line, float pixelSize)
    {
        if (line.Length <= 1) return 0f;
        fixed (byte* p = line) return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, 0f).X;
    }

    private float UnitWidth(byte[] line)
    {
        // The largest atlas has the finest advances, so layout widths vary least from size to size.
        var font = regular[^1];
        return LineWidth(font, line, font.BaseSize) / font.BaseSize;
    }

    public void Dispose()
    {
        if (!owned) return;
        foreach (var f in regular) Raylib.UnloadFont(f);
        if (!ReferenceEquals(bold, regular))
            foreach (var f in bold) Raylib.UnloadFont(f);
    }
}
