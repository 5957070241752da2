using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tessel.Desktop;

/// <summary>
/// A baked raylib font with its glyph table copied into managed memory, so a line of text
/// becomes textured quads in the vertex batch without a native call per letter. The quads
/// are placed exactly as raylib's own text drawing places them.
/// </summary>
internal sealed unsafe class FontAtlas
{
    public readonly Font font;
    private readonly Rectangle[] recs;
    private readonly GlyphInfo[] glyphs;
    private readonly int[] latin = new int[256];
    private readonly Dictionary<int, int> others = new();
    private readonly int fallback;
    private readonly float textureWidth, textureHeight;

    public FontAtlas(Font font)
    {
        this.font = font;
        int count = Math.Max(0, font.GlyphCount);
        recs = new Rectangle[count];
        glyphs = new GlyphInfo[count];
        latin.AsSpan().Fill(-1);
        for (int i = 0; i < count; i++)
        {
            recs[i] = font.Recs[i];
            glyphs[i] = font.Glyphs[i];
            int value = glyphs[i].Value;
            if (value >= 0 && value < latin.Length) { if (latin[value] < 0) latin[value] = i; }
            else others.TryAdd(value, i);
        }
        // raylib draws a letter the font lacks as its question mark.
        fallback = latin['?'] >= 0 ? latin['?'] : 0;
        textureWidth = font.Texture.Width;
        textureHeight = font.Texture.Height;
    }

    public int BaseSize => font.BaseSize;

    private int Index(int codepoint)
    {
        int index = codepoint >= 0 && codepoint < latin.Length ? latin[codepoint] : others.GetValueOrDefault(codepoint, -1);
        return index >= 0 ? index : fallback;
    }

    /// <summary>Width of a zero-terminated UTF-8 line at <paramref name="fontSize"/> pixels, as raylib measures it.</summary>
    public float LineWidth(byte[] line, float fontSize)
    {
        if (line.Length <= 1 || glyphs.Length == 0) return 0f;
        float width = 0f;
        var bytes = line.AsSpan(0, line.Length - 1);
        while (!bytes.IsEmpty)
        {
            int codepoint = Next(ref bytes);
            int i = Index(codepoint);
            width += glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : recs[i].Width + glyphs[i].OffsetX;
        }
        return width * (fontSize / font.BaseSize);
    }

    /// <summary>
    /// Adds the quads of one line whose top-left corner is at <paramref name="position"/>, from
    /// the font's own texture or, given <paramref name="shared"/>, from the copy of it that lies
    /// at that texel in the batch's plain texture.
    /// </summary>
    public void AddLine(VertexBatch batch, byte[] line, Vector2 position, float fontSize, RlColor tint, (int x, int y)? shared = null)
    {
        if (line.Length <= 1 || glyphs.Length == 0 || font.Texture.Id == 0) return;
        float left = 0f, top = 0f, textureWidth = this.textureWidth, textureHeight = this.textureHeight;
        if (shared is { } at)
        {
            batch.SetTexture(batch.PlainTexture);
            (left, top) = (at.x, at.y);
            (textureWidth, textureHeight) = (VertexBatch.AtlasSize, VertexBatch.AtlasHeight);
        }
        else batch.SetTexture(font.Texture.Id);
        var bytes = line.AsSpan(0, line.Length - 1);
        float scale = fontSize / font.BaseSize;
        float padding = font.GlyphPadding;
        float offsetX = 0f;
        while (!bytes.IsEmpty)
        {
            int codepoint = Next(ref bytes);
            int i = Index(codepoint);
            ref var rec = ref recs[i];
            ref var glyph = ref glyphs[i];
            if (codepoint != ' ' && codepoint != '\t')
            {
                float sx = left + rec.X - padding, sy = top + rec.Y - padding;
                float sw = rec.Width + 2f * padding, sh = rec.Height + 2f * padding;
                float x = position.X + offsetX + glyph.OffsetX * scale - padding * scale;
                float y = position.Y + glyph.OffsetY * scale - padding * scale;
                float w = (rec.Width + 2f * padding) * scale, h = (rec.Height + 2f * padding) * scale;
                Quad(batch, x, y, w, h, sx / textureWidth, sy / textureHeight, (sx + sw) / textureWidth, (sy + sh) / textureHeight, tint);
            }
            offsetX += glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale;
        }
    }

    /// <summary>A quad as raylib splits it: top-left, bottom-left, bottom-right, then top-left, bottom-right, top-right.</summary>
    private static void Quad(VertexBatch batch, float x, float y, float w, float h, float u0, float v0, float u1, float v1, RlColor c)
    {
        int at = batch.Reserve(6);
        var v = batch.Vertices;
        var topLeft = new BatchVertex { x = x, y = y, u = u0, v = v0, color = c };
        var bottomRight = new BatchVertex { x = x + w, y = y + h, u = u1, v = v1, color = c };
        v[at] = topLeft;
        v[at + 1] = new BatchVertex { x = x, y = y + h, u = u0, v = v1, color = c };
        v[at + 2] = bottomRight;
        v[at + 3] = topLeft;
        v[at + 4] = bottomRight;
        v[at + 5] = new BatchVertex { x = x + w, y = y, u = u1, v = v0, color = c };
    }

    /// <summary>The next codepoint of UTF-8 text; a damaged sequence reads as a question mark, as in raylib.</summary>
    private static int Next(ref Span<byte> bytes)
    {
        if (Rune.DecodeFromUtf8(bytes, out var rune, out int used) != System.Buffers.OperationStatus.Done)
        {
            bytes = bytes[Math.Max(1, used)..];
            return '?';
        }
        bytes = bytes[used..];
        return rune.Value;
    }
}
