using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Platform;
using RlColor = Raylib_cs.Color;

namespace Tessel.Desktop;

/// <summary>
/// Panels, buttons and the parts of symbols drawn once into a texture of their own and then as
/// one quad each: a rounded box or a circle with its smoothed edge is two hundred vertices or
/// more, and a page of locked levels gliding by draws three of them for each lock in every frame. A raster is made by the GPU from the shape's
/// own triangles, for its size, colours and place within a pixel (in steps of a 32nd), so the
/// quad shows what the triangles showed. A shape that changes size frame after frame (a dialog
/// opening) keeps its triangles until it settles. When the texture is full it is emptied and
/// filled again with what is drawn.
/// </summary>
internal sealed class ItemRasters(VertexBatch batch)
{
    private const int SubPixel = 32, SizeSteps = 16, Margin = 2;

    /// <summary>Shapes drawn from fewer vertices than this cost less than a raster: they keep their triangles.</summary>
    public const int MinVertices = 60;

    /// <summary>Larger shapes keep their triangles: a raster of them would take much of the texture.</summary>
    private const float MaxSide = 320f;

    // Colours are packed into integers: a colour struct of raylib's would be boxed by the record's hashing.
    private readonly record struct Style(SpriteShape shape, uint fill, uint outline, int outline16, int bevel1000, int corner16);

    private readonly record struct Key(Style style, int width, int height, int fractionX, int fractionY);

    /// <summary>Where a raster lies in the texture (x, y from its top left) and its top left from the pixel holding the shape's.</summary>
    private readonly record struct Raster(int x, int y, int width, int height, int offsetX, int offsetY, bool worth);

    private readonly Dictionary<Key, Raster> rasters = new();
    private readonly Dictionary<Style, SizeHistory> made = new();
    private Shelves shelves = new(VertexBatch.RasterSize, 0, VertexBatch.RasterSize);
    private int frame = SizeHistory.FirstFrame;
    private bool full;

    public bool On { get; set; } = true;

    /// <summary>Rasters made so far.</summary>
    public int Count => rasters.Count;

    /// <summary>Called before a frame is built; true when the texture was emptied, so the vertices of the frame before may not be copied.</summary>
    public bool BeginFrame()
    {
        frame++;
        if (!full) return false;
        full = false;
        rasters.Clear();
        shelves.Clear();
        batch.ClearRasters();
        return true;
    }

    /// <summary>Whether a shape of this look can come from a raster at all.</summary>
    public static bool Suits(Sprite sprite, SpriteShape shape, RlColor fill, Rectangle r, float fillAmount) =>
        fillAmount >= 1f && fill.A == 255 && shape is SpriteShape.Rectangle or SpriteShape.RoundedRectangle or SpriteShape.Circle
        && r.Width <= MaxSide && r.Height <= MaxSide && r.Width >= 4f && r.Height >= 4f;

    private static Key KeyOf(Rectangle r, SpriteShape shape, RlColor fill, RlColor outline, float outlinePixels, float bevel, float cornerPixels)
    {
        var style = new Style(shape, Pack(fill), Pack(outline), (int)MathF.Round(outlinePixels * SizeSteps), (int)MathF.Round(bevel * 1000f), (int)MathF.Round(cornerPixels * SizeSteps));
        return new Key(style, (int)MathF.Round(r.Width * SizeSteps), (int)MathF.Round(r.Height * SizeSteps),
            (int)MathF.Round((r.X - MathF.Floor(r.X)) * SubPixel) % SubPixel, (int)MathF.Round((r.Y - MathF.Floor(r.Y)) * SubPixel) % SubPixel);
    }

    private static uint Pack(RlColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    /// <summary>Draws the shape as one quad when its raster is made; false when it must be painted (see <see cref="Offer"/>).</summary>
    public bool Draw(Rectangle r, SpriteShape shape, RlColor fill, RlColor outline, float outlinePixels, float bevel, float cornerPixels)
    {
        if (!On) return false;
        var key = KeyOf(r, shape, fill, outline, outlinePixels, bevel, cornerPixels);
        if (!rasters.TryGetValue(key, out var raster) || !raster.worth) return false;
        Quad(r, raster);
        return true;
    }

    /// <summary>
    /// After the shape was painted as vertices [<paramref name="from"/>, <paramref name="to"/>) of
    /// this frame: makes its raster when it is worth one and the shape is not changing size, and
    /// then puts its quad in the place of the vertices.
    /// </summary>
    public void Offer(Rectangle r, SpriteShape shape, RlColor fill, RlColor outline, float outlinePixels, float bevel, float cornerPixels, int from, int to)
    {
        // A screen with no icons (the splash) keeps its triangles and never makes the whole atlas or the raster targets.
        if (!On || full || to <= from || batch.AtlasRows < VertexBatch.AtlasHeight) return;
        var key = KeyOf(r, shape, fill, outline, outlinePixels, bevel, cornerPixels);
        if (rasters.ContainsKey(key)) return;
        if (to - from < MinVertices)
        {
            rasters[key] = new Raster(0, 0, 0, 0, 0, 0, false);
            return;
        }
        int size = key.width * 65536 + key.height;
        ref var history = ref CollectionsMarshal.GetValueRefOrAddDefault(made, key.style, out _);
        if (history.Changing(frame, size)) return;
        var v = batch.Vertices;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = from; i < to; i++)
        {
            minX = MathF.Min(minX, v[i].x); maxX = MathF.Max(maxX, v[i].x);
            minY = MathF.Min(minY, v[i].y); maxY = MathF.Max(maxY, v[i].y);
        }
        float left = MathF.Floor(r.X), top = MathF.Floor(r.Y);
        int ox = (int)(MathF.Floor(minX) - left) - Margin, oy = (int)(MathF.Floor(minY) - top) - Margin;
        int width = (int)(MathF.Ceiling(maxX) - left) + Margin - ox, height = (int)(MathF.Ceiling(maxY) - top) + Margin - oy;
        if (!Place(width, height, out int x, out int y)) return;
        batch.AddRaster(from, to, x - ox - left, y - oy - top, x, y, width, height);
        var raster = new Raster(x, y, width, height, ox, oy, true);
        rasters[key] = raster;
        history.Made(frame, size);
        batch.Trim(from);
        Quad(r, raster);
    }

    private bool Place(int width, int height, out int x, out int y)
    {
        if (shelves.TryTake(width, height, out x, out y)) return true;
        full = shelves.Fits(width, height);
        return false;
    }

    private void Quad(Rectangle r, Raster raster)
    {
        const float texel = 1f / VertexBatch.AtlasSize, row = 1f / VertexBatch.AtlasHeight;
        float x0 = MathF.Floor(r.X) + raster.offsetX, y0 = MathF.Floor(r.Y) + raster.offsetY;
        float x1 = x0 + raster.width, y1 = y0 + raster.height;
        float u0 = raster.x * texel, u1 = (raster.x + raster.width) * texel;
        // Its copy in the atlas lies bottom up (see VertexBatch.RasterTop).
        float v0 = (VertexBatch.RasterTop + VertexBatch.RasterSize - raster.y) * row, v1 = (VertexBatch.RasterTop + VertexBatch.RasterSize - raster.y - raster.height) * row;
        _ = batch.RasterTexture;
        batch.SetTexture(0);
        var white = new RlColor(255, 255, 255, 255);
        int start = batch.Reserve(6);
        var v = batch.Vertices;
        v[start] = new BatchVertex { x = x0, y = y0, u = u0, v = v0, color = white };
        v[start + 1] = new BatchVertex { x = x0, y = y1, u = u0, v = v1, color = white };
        v[start + 2] = new BatchVertex { x = x1, y = y1, u = u1, v = v1, color = white };
        v[start + 3] = v[start];
        v[start + 4] = v[start + 2];
        v[start + 5] = new BatchVertex { x = x1, y = y0, u = u1, v = v0, color = white };
        batch.SetTexture(0);
    }
}
