using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// The shipped TTF font, rasterised at a few sizes so that any drawn size is at most a halving
/// of an atlas: bilinear filtering then scales it smoothly without mipmaps bleeding glyphs
/// into each other. Each atlas is baked the first time a text needs its size, so a window
/// pays only for the sizes it draws; layout widths come from the font's advances at the
/// largest size, read without baking an atlas.
/// </summary>
internal sealed unsafe class GameFonts : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    private static readonly int[] AtlasSizes = [20, 40, 80, 160];

    private static int[]? codepoints;

    /// <summary>One face: its file, the atlases baked so far, and what to use when it cannot be baked.</summary>
    private sealed class Face(string? path, string instead, bool isBold)
    {
        public string? path = path;
        public readonly string instead = instead;
        public readonly bool isBold = isBold;
        public readonly FontAtlas?[] atlases = new FontAtlas?[AtlasSizes.Length];
        public readonly Rasterised?[] ahead = new Rasterised?[AtlasSizes.Length];
    }

    /// <summary>
    /// An atlas rasterised before it was needed, off the window's thread: the glyph table, the
    /// glyphs' places and the atlas image, exactly as raylib's font loading makes them. Only the
    /// upload to a texture is left, which needs the window's thread.
    /// </summary>
    private sealed class Rasterised(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image image, int glyphCount)
    {
        public readonly GlyphInfo* glyphs = glyphs;
        public readonly Rectangle* recs = recs;
        public readonly Raylib_cs.Image image = image;
        public readonly int glyphCount = glyphCount;

        public void Free()
        {
            Raylib.UnloadFontData(glyphs, glyphCount);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>raylib's padding around each glyph of a TTF atlas.</summary>
    private const int GlyphPadding = 4;

    private readonly List<(bool bold, int size)> baked = new();

    private readonly Face regular, bold;
    private FontAtlas? builtIn;
    private float[]? unitAdvances;
    private int[]? advanceIndex;
    private Dictionary<int, int>? advanceOthers;
    private int advanceFallback;
    public readonly TextLayoutCache layouts;

    private GameFonts(string? regularPath, string? boldPath)
    {
        regular = new Face(regularPath, "text is drawn in a plain built-in font", isBold: false);
        bold = new Face(boldPath ?? regularPath, "bold text is drawn in the regular font", isBold: true);
        layouts = new TextLayoutCache(UnitWidth);
    }

    /// <summary>
    /// Checks the fonts in the data folder; a missing or damaged regular one means raylib's own
    /// font, with a warning, and a missing or damaged bold one the regular one. Nothing is baked
    /// yet, but the layout widths are read, and the atlases in <paramref name="ahead"/> (as
    /// "bold" and the atlas size) are rasterised so that their first use only uploads them.
    /// Needs no window: the start runs it while the window opens.
    /// </summary>
    public static GameFonts Load(string dataPath, IEnumerable<(bool bold, int size)>? ahead = null)
    {
        // Each file is read once, for its check, the widths and the atlases made ahead.
        var (regularPath, regularData) = Usable(Path.Combine(dataPath, RegularFile), "text is drawn in a plain built-in font");
        var (boldPath, boldData) = regularPath == null ? (null, null) : Usable(Path.Combine(dataPath, BoldFile), "bold text is drawn in the regular font");
        var fonts = new GameFonts(regularPath, boldPath);
        if (regularData != null) fonts.LoadAdvances(regularData);
        foreach (var (wantBold, size) in ahead ?? [])
        {
            int slot = Array.IndexOf(AtlasSizes, size);
            var data = wantBold ? boldData ?? regularData : regularData;
            if (slot >= 0 && data != null) fonts.Rasterise(wantBold ? fonts.bold : fonts.regular, slot, data);
        }
        return fonts;
    }

    /// <summary>The atlases baked so far, in the order they were first needed, as "bold" and the atlas size.</summary>
    public IReadOnlyList<(bool bold, int size)> Baked => baked;

    /// <summary>Frees the atlases rasterised ahead that were not needed after all (the start's first frame is drawn).</summary>
    public void ReleaseAhead()
    {
        foreach (var face in new[] { regular, bold })
            for (int i = 0; i < face.ahead.Length; i++)
            {
                face.ahead[i]?.Free();
                face.ahead[i] = null;
            }
    }

    /// <summary>Atlases rasterised ahead and not yet uploaded.</summary>
    public int AheadCount => regular.ahead.Count(a => a != null) + bold.ahead.Count(a => a != null);

    /// <summary>Rasterises one atlas as raylib's font loading would, without making its texture; nothing when that fails.</summary>
    private void Rasterise(Face face, int slot, byte[] data)
    {
        if (face.path == null || face.ahead[slot] != null || face.atlases[slot] != null) return;
        var all = Codepoints();
        int size = AtlasSizes[slot];
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = all)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, all.Length, FontType.Default);
        if (glyphs == null) return;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, all.Length, size, GlyphPadding, 0);
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, all.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
            return;
        }
        // The single glyph images are only for drawing text into images, which the game never does.
        for (int i = 0; i < all.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        face.ahead[slot] = new Rasterised(glyphs, recs, image, all.Length);
    }

    /// <summary>The path and contents when the file is a whole font, else nulls, with a warning that ends in <paramref name="instead"/>.</summary>
    private static (string? path, byte[]? data) Usable(string path, string instead)
    {
        string? problem;
        byte[]? data = null;
        try { problem = File.Exists(path) ? FontFileCheck.Problem(data = File.ReadAllBytes(path)) : "it is missing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "it cannot be read: " + e.Message.TrimEnd('.'); }
        if (problem == null) return (path, data);
        Warn(path, problem, instead);
        return (null, null);
    }

    private static void Warn(string path, string problem, string instead) =>
        Log.Warning($"The font {path} cannot be used ({problem}); {instead}. Reinstall the game's data folder to fix it.");

    /// <summary>Printable ASCII, Latin-1 and the few typographic signs a game's texts use.</summary>
    internal static int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2606, 0x266A, 0x266B, 0x2713, 0x2715]);
        return codepoints = list.ToArray();
    }

    /// <summary>The smallest atlas not smaller than the drawn size: glyphs are only ever scaled down, and by at most a half.</summary>
    public FontAtlas Atlas(bool wantBold, float pixelSize)
    {
        int slot = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize) { slot = i; break; }
        var face = wantBold ? bold : regular;
        return face.atlases[slot] ?? Bake(face, slot);
    }

    /// <summary>Atlases baked so far, over both faces.</summary>
    public int BakedCount { get; private set; }

    /// <summary>The raylib font an <see cref="Atlas"/> call would draw with.</summary>
    public Font Pick(bool wantBold, float pixelSize) => Atlas(wantBold, pixelSize).font;

    private FontAtlas Bake(Face face, int slot)
    {
        if (face.path != null)
        {
            var all = Codepoints();
            var font = face.ahead[slot] is { } ready ? Upload(ready, AtlasSizes[slot]) : Raylib.LoadFontEx(face.path, AtlasSizes[slot], all, all.Length);
            face.ahead[slot] = null;
            if (Raylib.IsFontValid(font) && font.BaseSize > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                BakedCount++;
                baked.Add((face.isBold, AtlasSizes[slot]));
                return face.atlases[slot] = new FontAtlas(font);
            }
            Raylib.UnloadFont(font);
            Warn(face.path, "raylib could not read it", face.instead);
            DropFace(face);
        }
        if (face == bold && regular.path != null) return face.atlases[slot] = Atlas(false, AtlasSizes[slot]);
        return face.atlases[slot] = builtIn ??= new FontAtlas(Raylib.GetFontDefault());
    }

    /// <summary>The font raylib's loading would have made from <paramref name="ready"/>; the font owns its memory from here on.</summary>
    private static Font Upload(Rasterised ready, int size)
    {
        var texture = Raylib.LoadTextureFromImage(ready.image);
        Raylib.UnloadImage(ready.image);
        return new Font
        {
            BaseSize = size,
            GlyphCount = ready.glyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = ready.recs,
            Glyphs = ready.glyphs,
        };
    }

    /// <summary>A face raylib cannot read is not tried again; the bold face falls back with the regular one.</summary>
    private void DropFace(Face face)
    {
        string? broken = face.path;
        if (regular.path == broken) regular.path = null;
        if (bold.path == broken) bold.path = null;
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

    /// <summary>
    /// Width at a size of 1, from the regular face's advances at the largest atlas size (the
    /// finest, so layout widths vary least from size to size); the glyphs are rasterised once
    /// for their metrics and dropped, so no atlas of that size is kept for it.
    /// </summary>
    private float UnitWidth(byte[] line)
    {
        if (line.Length <= 1) return 0f;
        if (unitAdvances == null)
        {
            var font = (builtIn ??= new FontAtlas(Raylib.GetFontDefault())).font;
            return LineWidth(font, line, font.BaseSize) / font.BaseSize;
        }
        float width = 0f;
        var text = System.Text.Encoding.UTF8.GetString(line, 0, line.Length - 1);
        foreach (var rune in text.EnumerateRunes())
        {
            int value = rune.Value;
            int index = value < advanceIndex!.Length ? advanceIndex[value] : advanceOthers!.GetValueOrDefault(value, -1);
            width += unitAdvances![index >= 0 ? index : advanceFallback];
        }
        return width / AtlasSizes[^1];
    }

    /// <summary>Reads the layout widths from the regular face's file contents; without them the built-in font measures.</summary>
    private void LoadAdvances(byte[] data)
    {
        var all = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = all)
            glyphs = Raylib.LoadFontData(d, data.Length, AtlasSizes[^1], c, all.Length, FontType.Default);
        if (glyphs == null) return;
        var advances = new float[all.Length];
        var index = new int[256];
        index.AsSpan().Fill(-1);
        var others = new Dictionary<int, int>();
        for (int i = 0; i < all.Length; i++)
        {
            var g = glyphs[i];
            // As raylib measures: the advance, or the glyph's own width where it has none.
            advances[i] = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
            if (g.Value >= 0 && g.Value < index.Length) { if (index[g.Value] < 0) index[g.Value] = i; }
            else others.TryAdd(g.Value, i);
        }
        Raylib.UnloadFontData(glyphs, all.Length);
        advanceFallback = index['?'] >= 0 ? index['?'] : 0;
        advanceIndex = index;
        advanceOthers = others;
        unitAdvances = advances;
    }

    public void Dispose()
    {
        ReleaseAhead();
        var unloaded = new HashSet<uint>();
        foreach (var face in new[] { regular, bold })
            for (int i = 0; i < face.atlases.Length; i++)
            {
                var atlas = face.atlases[i];
                face.atlases[i] = null;
                if (atlas == null || atlas == builtIn || !unloaded.Add(atlas.font.Texture.Id)) continue;
                Raylib.UnloadFont(atlas.font);
            }
    }
}
