using Raylib_cs;
using Tessel.Platform;
using RlColor = Raylib_cs.Color;

namespace Tessel.Desktop;

/// <summary>
/// Panels, buttons and the parts of symbols drawn once into a texture of their own and then as
/// one quad each: a rounded box or a circle with its smoothed edge is two hundred vertices or
/// more, and a page of locked levels draws three of them for each lock. A raster is made by the
/// GPU from the shape's own triangles, for its size, colours and place within a pixel (in steps
/// of a 32nd), so the quad shows what the triangles showed; rasters asked for in a frame are made
/// after it is shown (see <see cref="MakePending"/>) and used from the next. Only a shape drawn
/// at the same size and place in two frames running gets a raster of its own: one that moves or
/// changes size frame after frame (a page gliding by, a dialog opening) borrows the raster of its
/// look at a near size or another place, scaled and moved to fit, or keeps its triangles until
/// it settles. A see-through shape (a dialog fading in) is drawn from the raster of its look made
/// opaque, at its alpha (see <see cref="Suits"/>). A flat box too large for a raster of its own
/// (a page of levels) is drawn in nine slices from the raster of its corners and edges (see
/// <see cref="Slices"/>). When the texture is full it is emptied and filled again with what is drawn.
/// </summary>
internal sealed class ItemRasters(VertexBatch batch)
{
    private const int SubPixel = 32, SizeSteps = 16, Margin = 2;

    /// <summary>
    /// Shapes drawn from fewer vertices than this cost less than a raster: they keep their
    /// triangles. A flat hexagon, a fan of six fading out at its edge, is the fewest worth one.
    /// </summary>
    public const int MinVertices = 18;

    /// <summary>
    /// Larger shapes keep their triangles, a raster of them would take much of the texture; unless
    /// they are flat boxes, which are drawn in slices (see <see cref="Slices"/>).
    /// </summary>
    private const float MaxSide = 320f;

    /// <summary>How far past its corners' reach a sliced box's raster reaches in from each side.</summary>
    private const float SlicePad = 4f;

    // Colours are packed into integers: a colour struct of raylib's would be boxed by the record's hashing.
    // A hexagon's covered edges (see CoveredEdges) are part of its look: they change what its painter draws.
    private readonly record struct Style(SpriteShape shape, uint fill, uint outline, int outline16, int bevel1000, int corner16, int covered);

    private readonly record struct Key(Style style, int width, int height, int fractionX, int fractionY);

    /// <summary>
    /// Where a raster lies in the texture (x, y from its top left), its top left from the pixel
    /// holding the shape's, and the shape's place within that pixel and size it was made for.
    /// </summary>
    private readonly record struct Raster(int x, int y, int width, int height, int offsetX, int offsetY,
        float fractionX, float fractionY, float shapeWidth, float shapeHeight, bool ready);

    /// <summary>The rasters made of a look lately.</summary>
    private sealed class Lately
    {
        private const int Slots = 8;
        public Style style;
        private readonly Raster[] made = new Raster[Slots];
        private int madeCount, nextMade;

        public void Made(Raster raster)
        {
            made[nextMade] = raster;
            nextMade = (nextMade + 1) % Slots;
            madeCount = Math.Min(madeCount + 1, Slots);
        }

        public void Forget() => madeCount = nextMade = 0;

        /// <summary>Starts over for another look.</summary>
        public void Reset(Style look)
        {
            style = look;
            Forget();
        }

        /// <summary>
        /// The raster made lately of a size nearest <paramref name="width"/> x <paramref name="height"/>,
        /// within a quarter of it on each side; of the same size, at another place within a pixel. A box
        /// drawn in slices takes only one within a pixel and a half of its size: its middle must be flat.
        /// </summary>
        public bool Nearest(float width, float height, bool sliced, out Raster nearest)
        {
            nearest = default;
            float best = float.MaxValue;
            for (int i = 0; i < madeCount; i++)
            {
                var m = made[i];
                float sx = width / m.shapeWidth, sy = height / m.shapeHeight;
                if (sx < 0.8f || sx > 1.25f || sy < 0.8f || sy > 1.25f) continue;
                if (sliced && (MathF.Abs(width - m.shapeWidth) > 1.5f || MathF.Abs(height - m.shapeHeight) > 1.5f)) continue;
                float off = MathF.Abs(sx - 1f) + MathF.Abs(sy - 1f);
                if (off < best) (best, nearest) = (off, m);
            }
            return best < float.MaxValue;
        }
    }

    // Sized for a texture's worth of small rasters, so a screen filling it does not grow the table as it goes.
    private readonly Dictionary<Key, Raster> rasters = new(2048);
    // Looks by their hash, one to a slot: a look whose colour changes in every frame (a pulsing
    // button) takes over a slot instead of growing a table without end. Only a raster made takes
    // a slot; a look merely drawn (a panel whose corners grow as a dialog opens is a new look in
    // every frame) would otherwise push out the looks that moving shapes borrow from.
    private const int LookSlots = 256;
    // Made ahead, so the first raster of a look made while the screen moves allocates nothing.
    private readonly Lately[] looks = Enumerable.Range(0, LookSlots).Select(_ => new Lately()).ToArray();
    private readonly List<Key> pending = new(64);
    // The shapes without a raster asked for in the frame before and in this one, by size, look and
    // place within a pixel: only a shape drawn just so in two frames running gets a raster. One
    // that moves or changes size in every frame (a page gliding by, a dialog opening) would
    // otherwise be rasterised anew in every frame, at every place it passes.
    private HashSet<Key> askedBefore = new(512), askedNow = new(512);
    private Shelves shelves = new(VertexBatch.RasterSize, 0, VertexBatch.RasterSize);
    private bool full, held;

    public bool On { get; set; } = true;

    /// <summary>Rasters made so far.</summary>
    public int Count => rasters.Count;

    private bool provisional;

    /// <summary>
    /// Whether a shape was drawn provisionally since this was last asked: from a raster of another
    /// size or place, or as triangles that have to be drawn once more to see whether they hold
    /// still. Either way the next frame has to be drawn, with that shape drawn anew.
    /// </summary>
    public bool TakeProvisional()
    {
        bool was = provisional;
        provisional = false;
        return was;
    }

    /// <summary>
    /// Makes the rasters asked for since this was last called, for the frames after; true when
    /// there were any. The window calls it right after a swap; a frame begun with rasters still
    /// asked for makes them first.
    /// </summary>
    public bool MakePending()
    {
        if (!batch.RastersPending) return false;
        batch.MakePendingRasters();
        foreach (var key in pending)
        {
            var raster = rasters[key] with { ready = true };
            rasters[key] = raster;
            LookOf(key.style).Made(raster);
        }
        pending.Clear();
        return true;
    }

    /// <summary>Called before a frame is built; true when the texture was emptied, so the vertices of the frame before may not be copied.</summary>
    public bool BeginFrame()
    {
        MakePending();
        (askedBefore, askedNow) = (askedNow, askedBefore);
        askedNow.Clear();
        if (!full) return false;
        full = false;
        rasters.Clear();
        pending.Clear();
        foreach (var look in looks) look.Forget();
        shelves.Clear();
        batch.ClearRasters();
        return true;
    }

    /// <summary>The rasters made lately of this look, taking its slot over from another look.</summary>
    private Lately LookOf(Style style)
    {
        var look = looks[SlotOf(style)];
        if (look.style != style) look.Reset(style);
        return look;
    }

    /// <summary>Whether a raster of this look was made lately at a size near this one (see <see cref="Lately.Nearest"/>).</summary>
    private bool Nearest(Style style, float width, float height, bool sliced, out Raster nearest)
    {
        nearest = default;
        var look = looks[SlotOf(style)];
        return look.style == style && look.Nearest(width, height, sliced, out nearest);
    }

    private static int SlotOf(Style style)
    {
        // The hash's low bits barely depend on a colour's, so its high bits are folded in first.
        uint h = (uint)style.GetHashCode();
        h = (h ^ (h >> 16)) * 0x45D9F3B;
        return (int)((h ^ (h >> 16)) % LookSlots);
    }

    /// <summary>
    /// Whether a shape of this look can come from a raster at all. A see-through shape (a dialog
    /// fading in, the markers on the slots a held piece would cover) can when its outline is no
    /// less see-through than its inside: the painter then lays each pixel once, so the shape is
    /// the raster of its look with the inside opaque, drawn at the inside's alpha. A see-through
    /// hexagon is painted ring by ring and an opaque one as fans drawn over each other (see
    /// <see cref="ShapePainter"/>), which come out alike to a few levels. A hexagon's covered
    /// edges are part of its look, so the cells of a piece, each against the next, come from
    /// rasters as a whole cell does.
    /// </summary>
    public static bool Suits(SpriteShape shape, RlColor fill, RlColor outline, float outlinePixels, float bevel, Rectangle r, float fillAmount) =>
        fillAmount >= 1f && fill.A > 0 && r.Width >= 4f && r.Height >= 4f
        && (r.Width <= MaxSide && r.Height <= MaxSide || bevel <= 0f && shape is SpriteShape.Rectangle or SpriteShape.RoundedRectangle)
        && (fill.A == 255 || !Outlined(outline, outlinePixels) || outline.A <= fill.A)
        && shape is SpriteShape.Rectangle or SpriteShape.RoundedRectangle or SpriteShape.Circle or SpriteShape.Hexagon;

    private static bool Outlined(RlColor outline, float outlinePixels) => outline.A > 0 && outlinePixels > 0f;

    /// <summary>
    /// Whether a box is too large for a raster of its own and is drawn in slices, and the box whose
    /// raster it is drawn from: as wide and high as its corners and outline need, the same to a
    /// whole number of pixels less, at the same place. A flat box, one without a bevel, whose shading
    /// would run across it, is the same all along each side between its corners: its slices are
    /// the raster's corners as they are, its edges and middle stretched from the raster's middle
    /// column and row, which gives the very pixels of its triangles.
    /// </summary>
    private static bool Slices(Rectangle r, float outlinePixels, float cornerPixels, out Rectangle core)
    {
        core = r;
        if (r.Width <= MaxSide && r.Height <= MaxSide) return false;
        // Each corner's arc, its outline's ring and its fringe lie within this of their two sides;
        // the outline is taken a fifth wider, so the core's own limit on it (see ShapePainter) does not bite.
        float reach = MathF.Max(MathF.Min(cornerPixels, 0.5f * MathF.Min(r.Width, r.Height)), 1.2f * outlinePixels);
        float pad = MathF.Ceiling(reach) + SlicePad;
        core.Width -= MathF.Max(0f, MathF.Floor(r.Width - 2f * pad));
        core.Height -= MathF.Max(0f, MathF.Floor(r.Height - 2f * pad));
        return true;
    }

    /// <summary>
    /// The key of a shape's raster; a see-through one's is that of its look with the inside
    /// opaque and the outline as much more opaque (see <see cref="Suits"/>), drawn at the inside's alpha.
    /// </summary>
    private static Key KeyOf(Rectangle r, SpriteShape shape, RlColor fill, RlColor outline, float outlinePixels, float bevel, float cornerPixels, int coveredEdges)
    {
        if (fill.A < 255)
        {
            outline.A = (byte)Math.Min(255, (outline.A * 255 + fill.A / 2) / fill.A);
            fill.A = 255;
        }
        var style = new Style(shape, Pack(fill), Pack(outline), (int)MathF.Round(outlinePixels * SizeSteps), (int)MathF.Round(bevel * 1000f), (int)MathF.Round(cornerPixels * SizeSteps), coveredEdges);
        // A place a hair short of a pixel's edge rounds to a whole step past the pixel it lies in, not to
        // none: its raster lies a pixel away from that of a place a hair past the edge, whose pixel is the next.
        return new Key(style, (int)MathF.Round(r.Width * SizeSteps), (int)MathF.Round(r.Height * SizeSteps),
            (int)MathF.Round((r.X - MathF.Floor(r.X)) * SubPixel), (int)MathF.Round((r.Y - MathF.Floor(r.Y)) * SubPixel));
    }

    private static uint Pack(RlColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    /// <summary>
    /// Draws the shape as one quad when its raster is made, or when it is at a size not drawn
    /// before and a raster of a near size of its look can be scaled to it; false when it must be
    /// painted (see <see cref="Offer"/>, which must follow).
    /// </summary>
    public bool Draw(Rectangle r, SpriteShape shape, RlColor fill, RlColor outline, float outlinePixels, float bevel, float cornerPixels, int coveredEdges)
    {
        held = false;
        if (!On) return false;
        bool sliced = Slices(r, outlinePixels, cornerPixels, out var core);
        var key = KeyOf(core, shape, fill, outline, outlinePixels, bevel, cornerPixels, coveredEdges);
        if (rasters.TryGetValue(key, out var raster))
        {
            if (!raster.ready) return Borrow(r, core, sliced, key, fill.A);
            if (sliced) Sliced(r, raster, fill.A);
            else Quad(r, raster, fill.A);
            return true;
        }
        held = askedBefore.Contains(key);
        askedNow.Add(key);
        return !held && Borrow(r, core, sliced, key, fill.A);
    }

    /// <summary>Draws the shape provisionally from a raster of its look at a near size or another place, when there is one.</summary>
    private bool Borrow(Rectangle r, Rectangle core, bool sliced, Key key, byte alpha)
    {
        if (!Nearest(key.style, core.Width, core.Height, sliced, out var near)) return false;
        if (sliced) Sliced(r, near, alpha);
        else Scaled(r, near, alpha);
        provisional = true;
        return true;
    }

    /// <summary>
    /// After the shape was painted as vertices [<paramref name="from"/>, <paramref name="to"/>) of
    /// this frame: asks for its raster when it is worth one and it was drawn at that size and place
    /// in the frame before too; one drawn so for the first time is drawn provisionally, so the next
    /// frame shows whether it holds. The vertices stay for this frame, unless a raster of its look
    /// at a near size or another place can stand in for them; true when a raster was asked for.
    /// </summary>
    public bool Offer(Rectangle r, SpriteShape shape, RlColor fill, RlColor outline, float outlinePixels, float bevel, float cornerPixels, int coveredEdges, int from, int to)
    {
        // A screen with no icons (the splash) keeps its triangles and never makes the whole atlas or the raster targets.
        if (!On || full || to <= from || batch.AtlasRows < VertexBatch.AtlasHeight) return false;
        bool sliced = Slices(r, outlinePixels, cornerPixels, out var core);
        var key = KeyOf(core, shape, fill, outline, outlinePixels, bevel, cornerPixels, coveredEdges);
        if (to - from < MinVertices || rasters.ContainsKey(key)) return false;
        if (!held)
        {
            provisional = true;
            return false;
        }
        // A sliced box's raster is of its core: what lies past its middle moves in by what the core lacks.
        float foldX = r.X + 0.5f * r.Width, foldY = r.Y + 0.5f * r.Height, cutX = r.Width - core.Width, cutY = r.Height - core.Height;
        var v = batch.Vertices;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = from; i < to; i++)
        {
            float px = v[i].x > foldX ? v[i].x - cutX : v[i].x, py = v[i].y > foldY ? v[i].y - cutY : v[i].y;
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
        }
        float left = MathF.Floor(r.X), top = MathF.Floor(r.Y);
        int ox = (int)(MathF.Floor(minX) - left) - Margin, oy = (int)(MathF.Floor(minY) - top) - Margin;
        int width = (int)(MathF.Ceiling(maxX) - left) + Margin - ox, height = (int)(MathF.Ceiling(maxY) - top) + Margin - oy;
        if (!Place(width, height, out int x, out int y)) return false;
        // A see-through shape's raster is of its look with the inside opaque: its vertices are made as much more opaque.
        batch.AddRaster(from, to, x - ox - left, y - oy - top, x, y, width, height, fill.A, (foldX, cutX, foldY, cutY));
        rasters[key] = new Raster(x, y, width, height, ox, oy, r.X - left, r.Y - top, core.Width, core.Height, ready: false);
        pending.Add(key);
        // Until its own is made, a raster of its look at a near size or another place shows it, as while
        // it moved. Either way the next frame is drawn from the new raster, so the picture left on screen
        // when the window goes idle is the one every later frame draws.
        if (Nearest(key.style, core.Width, core.Height, sliced, out var near))
        {
            batch.Truncate(from);
            if (sliced) Sliced(r, near, fill.A);
            else Scaled(r, near, fill.A);
        }
        provisional = true;
        return true;
    }

    private bool Place(int width, int height, out int x, out int y)
    {
        if (shelves.TryTake(width, height, out x, out y)) return true;
        full = shelves.Fits(width, height);
        return false;
    }

    private void Quad(Rectangle r, Raster raster, byte alpha)
    {
        float x0 = MathF.Floor(r.X) + raster.offsetX, y0 = MathF.Floor(r.Y) + raster.offsetY;
        Quad(raster, x0, y0, x0 + raster.width, y0 + raster.height, alpha);
    }

    /// <summary>A raster made for another size, stretched so the shape it holds fills <paramref name="r"/>.</summary>
    private void Scaled(Rectangle r, Raster raster, byte alpha)
    {
        float sx = r.Width / raster.shapeWidth, sy = r.Height / raster.shapeHeight;
        float x0 = r.X + (raster.offsetX - raster.fractionX) * sx, y0 = r.Y + (raster.offsetY - raster.fractionY) * sy;
        Quad(raster, x0, y0, x0 + raster.width * sx, y0 + raster.height * sy, alpha);
    }

    /// <summary>
    /// A box drawn in nine slices from the raster of its core (see <see cref="Slices"/>): the
    /// raster's corners as they are, at the box's corners, and between them its middle column and
    /// row stretched. Each slice is placed from the box's own sides, so at the place within a pixel
    /// the raster was made for every slice lies on whole pixels and samples its texels' centres.
    /// </summary>
    private void Sliced(Rectangle r, Raster raster, byte alpha)
    {
        float left = r.X + raster.offsetX - raster.fractionX, top = r.Y + raster.offsetY - raster.fractionY;
        float right = r.X + r.Width + raster.offsetX + raster.width - raster.fractionX - raster.shapeWidth;
        float bottom = r.Y + r.Height + raster.offsetY + raster.height - raster.fractionY - raster.shapeHeight;
        int sx = raster.width / 2, sy = raster.height / 2;
        Span<float> xs = stackalloc float[] { left, left + sx, right - (raster.width - sx - 1), right };
        Span<float> ys = stackalloc float[] { top, top + sy, bottom - (raster.height - sy - 1), bottom };
        // The middle slices take one texel's centre throughout, so filtering brings in none of its neighbours.
        Span<float> us = stackalloc float[] { 0f, sx, sx + 0.5f, sx + 0.5f, sx + 1, raster.width };
        Span<float> vs = stackalloc float[] { 0f, sy, sy + 0.5f, sy + 0.5f, sy + 1, raster.height };
        int start = Begin(54);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++, start += 6)
                Piece(start, raster, xs[i], ys[j], xs[i + 1], ys[j + 1], us[2 * i], vs[2 * j], us[2 * i + 1], vs[2 * j + 1], alpha);
        batch.SetTexture(0);
    }

    /// <summary>The raster as a quad at (x0, y0)-(x1, y1), at <paramref name="alpha"/>: 255 for an opaque shape.</summary>
    private void Quad(Raster raster, float x0, float y0, float x1, float y1, byte alpha)
    {
        Piece(Begin(6), raster, x0, y0, x1, y1, 0f, 0f, raster.width, raster.height, alpha);
        batch.SetTexture(0);
    }

    private int Begin(int vertices)
    {
        _ = batch.RasterTexture;
        batch.SetTexture(0);
        return batch.Reserve(vertices);
    }

    /// <summary>
    /// Texels (<paramref name="c0"/>, <paramref name="r0"/>)-(<paramref name="c1"/>, <paramref name="r1"/>)
    /// of the raster, counted from its top left, as the quad at (x0, y0)-(x1, y1) from vertex <paramref name="at"/>.
    /// </summary>
    private void Piece(int at, Raster raster, float x0, float y0, float x1, float y1, float c0, float r0, float c1, float r1, byte alpha)
    {
        const float texel = 1f / VertexBatch.AtlasSize, row = 1f / VertexBatch.AtlasHeight;
        float u0 = (raster.x + c0) * texel, u1 = (raster.x + c1) * texel;
        // Its copy in the atlas lies bottom up (see VertexBatch.RasterTop).
        float bottomUp = VertexBatch.RasterTop + VertexBatch.RasterSize - raster.y;
        float v0 = (bottomUp - r0) * row, v1 = (bottomUp - r1) * row;
        batch.SetQuad(at, x0, y0, x1, y1, u0, v0, u1, v1, new RlColor((byte)255, (byte)255, (byte)255, alpha));
    }
}
