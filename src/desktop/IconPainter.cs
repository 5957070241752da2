using System.Numerics;
using Raylib_cs;
using Tessel.Platform;
using RlColor = Raylib_cs.Color;

namespace Tessel.Desktop;

/// <summary>
/// Draws the interface symbols from a few filled shapes, laid out on a 100 x 100 grid (y down)
/// that is fitted into the middle of the image's rectangle. Each symbol is rasterised once for
/// its size and its place within a pixel into the batch's atlas (the plain texture), in white,
/// and then drawn as one tinted quad: a lock was about 680 vertices of triangles. One at a size or
/// place not drawn in the frame before (a dialog opening, a page gliding by) is drawn from the
/// latest raster of it, stretched and moved to fit, while that is of a near size, and rasterised
/// once it holds still. When the atlas is full the triangles go into the frame's vertex batch as
/// before. Nothing is allocated in a steady frame.
/// </summary>
internal sealed unsafe class IconPainter(VertexBatch batch)
{
    /// <summary>More than the busiest icon needs: two circles of 48 triangles and a few boxes.</summary>
    private const int MaxVertices = 1536;

    /// <summary>Sizes and places within a pixel are rasterised in steps of this many per pixel, so a gliding page reuses a few.</summary>
    private const int SubPixel = 32, SizeSteps = 16;

    private BatchVertex[] verts = [];
    private int at;

    /// <summary>What a raster holds: an icon, or (with <see cref="Disc"/>) a plain filled circle with its smoothed edge.</summary>
    private readonly record struct Key(Icon icon, int side, int fractionX, int fractionY);

    private const Icon Disc = (Icon)(-1);

    /// <summary>Where a raster lies in the atlas, and where its top left lies from the pixel holding the grid's origin.</summary>
    private readonly record struct Raster(int x, int y, int width, int height, int offsetX, int offsetY);

    // Sized for a screen of icons at their places at rest, so a new page does not grow the table as it goes.
    private readonly Dictionary<Key, Raster> rasters = new(512);

    /// <summary>The raster made last of an icon, with the size and place within a pixel it was made for.</summary>
    private readonly record struct Latest(Raster raster, float side, float fractionX, float fractionY, bool made);

    // The latest raster of each icon (the disc first): one at a size or place it may hold for one frame only borrows it.
    private readonly Latest[] latest = new Latest[Enum.GetValues<Icon>().Length + 1];
    private bool provisional;
    // The keys without a raster drawn in the frame before and in this one: one not drawn just so in
    // the frame before (a dialog opening, a page gliding by) borrows a near raster when there is
    // one, rather than being rasterised at a size or place it may keep for one frame only.
    private HashSet<Key> seenBefore = new(512), seenNow = new(512);
    private Shelves shelves = new(VertexBatch.AtlasSize, VertexBatch.AtlasTop, VertexBatch.GlyphTop);
    private int placeX, placeY;
    private bool overflowed;
    private byte[] texels = new byte[64 * 64 * 4];
    private readonly BatchVertex[] scratch = new BatchVertex[MaxVertices];

    /// <summary>Whether icons come from the atlas (on unless a test compares with the triangles). Changing it needs a whole frame drawn.</summary>
    public bool FromAtlas { get; set; } = true;

    /// <summary>Icons rasterised into the atlas so far.</summary>
    public int Rasterised => rasters.Count;

    /// <summary>
    /// Called before a frame is built: an atlas that ran full in the frame before is emptied, to
    /// be filled with what is drawn now. Returns true then, as the vertices of that frame point
    /// into rasters that are gone and may not be copied.
    /// </summary>
    public bool BeginFrame()
    {
        (seenBefore, seenNow) = (seenNow, seenBefore);
        seenNow.Clear();
        if (!overflowed) return false;
        overflowed = false;
        rasters.Clear();
        Array.Clear(latest);
        shelves.Clear();
        return true;
    }

    /// <summary>
    /// Whether an icon or dot was drawn since this was last asked from a raster of another size or
    /// place: the next frame has to be drawn, with it drawn anew, as it may hold still by then.
    /// </summary>
    public bool TakeProvisional()
    {
        bool was = provisional;
        provisional = false;
        return was;
    }

    public void Draw(Rectangle r, Icon icon, RlColor c)
    {
        float side = MathF.Min(r.Width, r.Height);
        if (side < 2f || c.A == 0) return;
        float x = r.X + (r.Width - side) * 0.5f, y = r.Y + (r.Height - side) * 0.5f;
        batch.SetTexture(0);
        if (FromAtlas && DrawRaster(x, y, side, icon, c)) return;
        at = batch.Reserve(MaxVertices);
        verts = batch.Vertices;
        Paint(new Grid(this, x, y, side / 100f), icon, c);
        batch.Trim(at);
    }

    /// <summary>
    /// A plain circle filling the square <paramref name="r"/>, as one quad from the atlas: the
    /// shape painter's fan of 24 to 96 edges and its fading pixel-wide rim cost some 200 vertices or more.
    /// False when the atlas has no room (the caller draws the shape instead).
    /// </summary>
    public bool DrawDisc(Rectangle r, RlColor c)
    {
        if (!FromAtlas || c.A == 0) return false;
        batch.SetTexture(0);
        return DrawRaster(r.X, r.Y, r.Width, Disc, c);
    }

    /// <summary>The icon's triangles fitted into <paramref name="r"/>, written to <paramref name="into"/> (room for 1,536); returns the vertex count.</summary>
    public int Cut(Rectangle r, Icon icon, RlColor c, BatchVertex[] into)
    {
        float side = MathF.Min(r.Width, r.Height);
        verts = into;
        at = 0;
        Paint(new Grid(this, r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side / 100f), icon, c);
        return at;
    }

    private bool DrawRaster(float x, float y, float side, Icon icon, RlColor c)
    {
        float left = MathF.Floor(x), top = MathF.Floor(y);
        var key = new Key(icon, (int)MathF.Round(side * SizeSteps), (int)MathF.Round((x - left) * SubPixel), (int)MathF.Round((y - top) * SubPixel));
        if (!rasters.TryGetValue(key, out var raster))
        {
            int slot = Slot(key.icon);
            bool held = seenBefore.Contains(key);
            seenNow.Add(key);
            // Drawn just so in the frame before too, it holds still: rasterised, or painted when the atlas
            // has no room, but never borrowed again, so the picture left when the window idles is its own.
            if (!held && Borrow(x, y, side, latest[slot], c)) return true;
            if (overflowed || !Rasterise(key, out raster)) return false;
            rasters[key] = raster;
            latest[slot] = new Latest(raster, side, x - left, y - top, made: true);
        }
        Quad(raster, left + raster.offsetX, top + raster.offsetY, 1f, c);
        return true;
    }

    /// <summary>
    /// Draws an icon from the latest raster of it, stretched so that its grid fills the square at
    /// (x, y) of <paramref name="side"/>, when that raster is within a quarter of the size; the
    /// next frame has to be drawn then (see <see cref="TakeProvisional"/>).
    /// </summary>
    private bool Borrow(float x, float y, float side, in Latest near, RlColor c)
    {
        float scale = side / near.side;
        if (!near.made || scale < 0.8f || scale > 1.25f) return false;
        Quad(near.raster, x + (near.raster.offsetX - near.fractionX) * scale, y + (near.raster.offsetY - near.fractionY) * scale, scale, c);
        provisional = true;
        return true;
    }

    private void Quad(Raster raster, float x0, float y0, float scale, RlColor c)
    {
        const float texel = 1f / VertexBatch.AtlasSize, row = 1f / VertexBatch.AtlasHeight;
        float x1 = x0 + raster.width * scale, y1 = y0 + raster.height * scale;
        float u0 = raster.x * texel, v0 = raster.y * row, u1 = (raster.x + raster.width) * texel, v1 = (raster.y + raster.height) * row;
        batch.SetQuad(batch.Reserve(6), x0, y0, x1, y1, u0, v0, u1, v1, c);
    }

    private static int Slot(Icon icon) => icon == Disc ? 0 : (int)icon + 1;

    /// <summary>
    /// Cuts the icon into its triangles at the key's size and place within a pixel and fills the
    /// pixels whose centres they cover, as GL does; false when the atlas has no room left.
    /// </summary>
    private bool Rasterise(Key key, out Raster raster)
    {
        raster = default;
        float side = key.side / (float)SizeSteps, fx = key.fractionX / (float)SubPixel, fy = key.fractionY / (float)SubPixel;
        if (key.icon == Disc) return RasteriseDisc(side, fx, fy, out raster);
        // The triangles go to a scratch array of the painter's own, never into the frame's batch.
        verts = scratch;
        at = 0;
        Paint(new Grid(this, fx, fy, side / 100f), key.icon, new RlColor(255, 255, 255, 255));
        if (at == 0) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < at; i++)
        {
            minX = MathF.Min(minX, verts[i].x); maxX = MathF.Max(maxX, verts[i].x);
            minY = MathF.Min(minY, verts[i].y); maxY = MathF.Max(maxY, verts[i].y);
        }
        // A clear texel all round keeps filtering from reaching a neighbour.
        int ox = (int)MathF.Floor(minX) - 1, oy = (int)MathF.Floor(minY) - 1;
        int width = (int)MathF.Ceiling(maxX) + 1 - ox, height = (int)MathF.Ceiling(maxY) + 1 - oy;
        if (!Place(width, height)) return false;
        for (int t = 0; t + 2 < at; t += 3) Fill(verts[t], verts[t + 1], verts[t + 2], ox, oy, width, height);
        raster = Upload(width, height, ox, oy);
        return true;
    }

    /// <summary>
    /// A circle of diameter <paramref name="side"/> whose box starts at (fx, fy), as the shape
    /// painter draws it: the same polygon, opaque inside, fading to clear over the pixel outside
    /// each edge (for a convex polygon the farthest edge line is the distance its mitred rim follows).
    /// </summary>
    private bool RasteriseDisc(float side, float fx, float fy, out Raster raster)
    {
        raster = default;
        float radius = side * 0.5f, cx = fx + radius, cy = fy + radius;
        int edges = Math.Clamp((int)(MathF.Tau * radius / 5f), 24, 96);
        float apothem = radius * MathF.Cos(MathF.PI / edges);
        int ox = (int)MathF.Floor(fx) - 2, oy = (int)MathF.Floor(fy) - 2;
        int width = (int)MathF.Ceiling(fx + side) + 2 - ox, height = (int)MathF.Ceiling(fy + side) + 2 - oy;
        if (!Place(width, height)) return false;
        Span<float> nx = stackalloc float[edges], ny = stackalloc float[edges];
        for (int i = 0; i < edges; i++)
        {
            float t = MathF.Tau * (i + 0.5f) / edges;
            nx[i] = MathF.Cos(t);
            ny[i] = MathF.Sin(t);
        }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float dx = ox + x + 0.5f - cx, dy = oy + y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha;
                // The polygon lies between its apothem and its radius: well inside and well outside need no edge.
                if (d <= apothem - 1f) alpha = 1f;
                else if (d >= radius + 1.5f) alpha = 0f;
                else
                {
                    // The farthest edge line is the one whose normal lies nearest the pixel's direction, or a neighbour.
                    int k = (int)MathF.Round(MathF.Atan2(dy, dx) / MathF.Tau * edges - 0.5f);
                    float outside = float.MinValue;
                    for (int j = k - 1; j <= k + 1; j++)
                    {
                        int i = ((j % edges) + edges) % edges;
                        outside = MathF.Max(outside, dx * nx[i] + dy * ny[i] - apothem);
                    }
                    alpha = Math.Clamp(1f - outside, 0f, 1f);
                }
                texels[(y * width + x) * 4 + 3] = (byte)MathF.Round(alpha * 255f);
            }
        raster = Upload(width, height, ox, oy);
        return true;
    }

    /// <summary>Finds room for a raster on the atlas's shelves and clears the texels to white, clear; false when it is full.</summary>
    private bool Place(int width, int height)
    {
        if (!shelves.TryTake(width, height, out placeX, out placeY))
        {
            overflowed = shelves.Fits(width, height);
            return false;
        }
        int size = width * height * 4;
        if (texels.Length < size) texels = new byte[Math.Max(size, texels.Length * 2)];
        var span = texels.AsSpan(0, size);
        span.Clear();
        for (int i = 0; i < span.Length; i += 4) span[i] = span[i + 1] = span[i + 2] = 255;
        return true;
    }

    private Raster Upload(int width, int height, int ox, int oy)
    {
        fixed (byte* p = texels) batch.UploadToAtlas(placeX, placeY, width, height, p);
        return new Raster(placeX, placeY, width, height, ox, oy);
    }

    /// <summary>Marks opaque every texel whose centre lies inside the triangle (edges included).</summary>
    private void Fill(in BatchVertex a, in BatchVertex b, in BatchVertex c, int ox, int oy, int width, int height)
    {
        float ax = a.x - ox, ay = a.y - oy, bx = b.x - ox, by = b.y - oy, cx = c.x - ox, cy = c.y - oy;
        float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (area == 0f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx)))), x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy)))), y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        float sign = area > 0 ? 1f : -1f;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float e0 = ((bx - ax) * (py - ay) - (by - ay) * (px - ax)) * sign;
                float e1 = ((cx - bx) * (py - by) - (cy - by) * (px - bx)) * sign;
                float e2 = ((ax - cx) * (py - cy) - (ay - cy) * (px - cx)) * sign;
                if (e0 >= 0 && e1 >= 0 && e2 >= 0) texels[(y * width + x) * 4 + 3] = 255;
            }
        }
    }

    private static void Paint(Grid grid, Icon icon, RlColor c)
    {
        switch (icon)
        {
            case Icon.Pause:
                grid.Box(28, 22, 44, 78, c, 0.4f);
                grid.Box(56, 22, 72, 78, c, 0.4f);
                break;
            case Icon.Play:
                grid.Triangle(34, 20, 34, 80, 80, 50, c);
                break;
            case Icon.Next:
                grid.Triangle(24, 22, 24, 78, 64, 50, c);
                grid.Box(67, 22, 79, 78, c, 0.4f);
                break;
            case Icon.Replay:
                Replay(grid, c);
                break;
            case Icon.Home:
                grid.Triangle(50, 14, 10, 50, 90, 50, c);
                grid.Box(64, 20, 74, 42, c, 0f);
                grid.Box(24, 48, 42, 86, c, 0f);
                grid.Box(58, 48, 76, 86, c, 0f);
                grid.Box(24, 48, 76, 62, c, 0f);
                break;
            case Icon.Hint:
                grid.Circle(50, 40, 24, c);
                grid.Box(39, 56, 61, 70, c, 0.2f);
                grid.Box(42, 74, 58, 84, c, 0.5f);
                break;
            case Icon.Sound:
            case Icon.SoundOff:
                Speaker(grid, c);
                if (icon == Icon.Sound)
                {
                    grid.Ring(54, 50, 13, 20, -48, 48, c);
                    grid.Ring(54, 50, 27, 34, -52, 52, c);
                }
                else
                {
                    grid.Line(64, 38, 86, 62, 8, c);
                    grid.Line(86, 38, 64, 62, 8, c);
                }
                break;
            case Icon.Music:
            case Icon.MusicOff:
                grid.Circle(34, 72, 12, c);
                grid.Circle(72, 64, 12, c);
                grid.Box(39, 26, 46, 72, c, 0f);
                grid.Box(77, 18, 84, 64, c, 0f);
                grid.Triangle(39, 26, 84, 16, 84, 30, c);
                grid.Triangle(39, 26, 84, 30, 39, 40, c);
                if (icon == Icon.MusicOff) grid.Line(14, 14, 88, 88, 9, c);
                break;
            case Icon.Lock:
                grid.Ring(50, 44, 15, 24, 180, 360, c);
                grid.Box(26, 43, 35, 52, c, 0f);
                grid.Box(65, 43, 74, 52, c, 0f);
                grid.Box(20, 50, 80, 88, c, 0.25f);
                break;
            case Icon.Close:
                grid.Line(26, 26, 74, 74, 13, c);
                grid.Line(74, 26, 26, 74, 13, c);
                break;
            case Icon.Check:
                grid.Line(20, 52, 42, 74, 13, c);
                grid.Line(42, 74, 82, 30, 13, c);
                grid.Circle(42, 74, 6.5f, c);
                break;
            case Icon.Star:
                Star(grid, c);
                break;
            case Icon.Plus:
                grid.Box(43, 18, 57, 82, c, 0.4f);
                grid.Box(18, 43, 82, 57, c, 0.4f);
                break;
            case Icon.Minus:
                grid.Box(18, 43, 82, 57, c, 0.4f);
                break;
            case Icon.Undo:
                Turn(grid, c, mirrored: false);
                break;
            case Icon.Redo:
                Turn(grid, c, mirrored: true);
                break;
        }
    }

    /// <summary>
    /// An arrow bent back on itself: from the bottom it runs right, turns up round a half ring and
    /// runs left along the top to its head at the upper left (undo); mirrored, it points right (redo).
    /// </summary>
    private static void Turn(Grid grid, RlColor c, bool mirrored)
    {
        const float cx = 58, cy = 54, inner = 16, outer = 29, tailEnd = 32, headBase = 40, headTip = 8;
        float top = cy - outer, topInner = cy - inner, bottom = cy + outer, bottomInner = cy + inner;
        float mid = (top + topInner) * 0.5f;
        float m = mirrored ? -1f : 1f, o = mirrored ? 100f : 0f;
        // Angles run clockwise from the right, so -90 to 90 is the right half, 90 to 270 the left.
        grid.Ring(o + m * cx, cy, inner, outer, mirrored ? 90 : -90, mirrored ? 270 : 90, c);
        grid.Triangle(o + m * cx, top, o + m * cx, topInner, o + m * headBase, topInner, c);
        grid.Triangle(o + m * cx, top, o + m * headBase, topInner, o + m * headBase, top, c);
        grid.Triangle(o + m * headBase, mid - 23, o + m * headBase, mid + 23, o + m * headTip, mid, c);
        grid.Triangle(o + m * cx, bottomInner, o + m * cx, bottom, o + m * tailEnd, bottom, c);
        grid.Triangle(o + m * cx, bottomInner, o + m * tailEnd, bottom, o + m * tailEnd, bottomInner, c);
    }

    /// <summary>An arrow turning clockwise round most of a circle, its head at the top right.</summary>
    private static void Replay(Grid grid, RlColor c)
    {
        const float cx = 50, cy = 52, inner = 23, outer = 33, end = 300;
        grid.Ring(cx, cy, inner, outer, 10, end, c);
        float a = end * MathF.PI / 180f, mid = (inner + outer) * 0.5f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var along = new Vector2(-radial.Y, radial.X);
        var p = new Vector2(cx, cy) + radial * mid;
        var tip = p + along * 16;
        var outside = p + radial * 14;
        var inside = p - radial * 14;
        grid.Triangle(outside.X, outside.Y, inside.X, inside.Y, tip.X, tip.Y, c);
    }

    private static void Speaker(Grid grid, RlColor c)
    {
        grid.Box(14, 38, 32, 62, c, 0.2f);
        grid.Triangle(30, 38, 54, 16, 54, 84, c);
        grid.Triangle(30, 38, 54, 84, 30, 62, c);
    }

    private static void Star(Grid grid, RlColor c)
    {
        const float cx = 50, cy = 54, outer = 44, inner = 18;
        for (int i = 0; i < 5; i++)
        {
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
            float aLeft = a0 - MathF.PI / 5, aRight = a0 + MathF.PI / 5;
            float tx = cx + outer * MathF.Cos(a0), ty = cy + outer * MathF.Sin(a0);
            grid.Triangle(cx, cy, cx + inner * MathF.Cos(aLeft), cy + inner * MathF.Sin(aLeft), tx, ty, c);
            grid.Triangle(cx, cy, tx, ty, cx + inner * MathF.Cos(aRight), cy + inner * MathF.Sin(aRight), c);
        }
    }

    /// <summary>
    /// The icon's 100 x 100 grid placed in window pixels. Every shape is cut into triangles here
    /// and handed to <see cref="Emit"/>, the one place that talks to the graphics library.
    /// </summary>
    private readonly struct Grid(IconPainter painter, float x, float y, float unit)
    {
        private Vector2 P(float gx, float gy) => new(x + gx * unit, y + gy * unit);

        public void Box(float x0, float y0, float x1, float y1, RlColor c, float roundness)
        {
            if (roundness <= 0f)
            {
                Quad(P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1), c);
                return;
            }
            // A rounded box is a fan from its centre round its four quarter circles.
            const int steps = 5;
            float radius = roundness * MathF.Min(x1 - x0, y1 - y0) * 0.5f;
            var centre = P((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
            Vector2 first = default, previous = default;
            for (int corner = 0; corner < 4; corner++)
            {
                float cx = corner is 0 or 3 ? x1 - radius : x0 + radius;
                float cy = corner < 2 ? y1 - radius : y0 + radius;
                for (int i = 0; i <= steps; i++)
                {
                    float a = (corner + i / (float)steps) * MathF.PI * 0.5f;
                    var p = P(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
                    if (corner == 0 && i == 0) first = p;
                    else painter.Emit(centre, previous, p, c);
                    previous = p;
                }
            }
            painter.Emit(centre, previous, first, c);
        }

        public void Triangle(float x0, float y0, float x1, float y1, float x2, float y2, RlColor c) =>
            painter.Emit(P(x0, y0), P(x1, y1), P(x2, y2), c);

        public void Circle(float cx, float cy, float radius, RlColor c)
        {
            int steps = Math.Clamp((int)(radius * unit), 16, 48);
            var centre = P(cx, cy);
            var previous = P(cx + radius, cy);
            for (int i = 1; i <= steps; i++)
            {
                float a = MathF.Tau * i / steps;
                var p = P(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
                painter.Emit(centre, previous, p, c);
                previous = p;
            }
        }

        /// <summary>Part of a ring, between two angles in degrees measured clockwise from the right.</summary>
        public void Ring(float cx, float cy, float inner, float outer, float from, float to, RlColor c)
        {
            int steps = Math.Clamp((int)((to - from) / 8f), 4, 48);
            float a0 = from * MathF.PI / 180f, span = (to - from) * MathF.PI / 180f;
            Vector2 previousIn = default, previousOut = default;
            for (int i = 0; i <= steps; i++)
            {
                float a = a0 + span * i / steps;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                var pIn = P(cx + inner * cos, cy + inner * sin);
                var pOut = P(cx + outer * cos, cy + outer * sin);
                if (i > 0) Quad(previousIn, previousOut, pOut, pIn, c);
                previousIn = pIn;
                previousOut = pOut;
            }
        }

        public void Line(float x0, float y0, float x1, float y1, float thickness, RlColor c)
        {
            var a = P(x0, y0);
            var b = P(x1, y1);
            var along = b - a;
            float length = along.Length();
            if (length < 1e-4f) return;
            var side = new Vector2(-along.Y, along.X) / length * (thickness * unit * 0.5f);
            Quad(a + side, b + side, b - side, a - side, c);
        }

        private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor colour)
        {
            painter.Emit(a, b, c, colour);
            painter.Emit(a, c, d, colour);
        }
    }

    /// <summary>One filled triangle in window pixels, in either winding (the renderer draws both sides).</summary>
    private void Emit(Vector2 a, Vector2 b, Vector2 c, RlColor colour)
    {
        // The reservation covers every icon; a shape past it is dropped rather than written out of bounds.
        if (at + 3 > verts.Length) return;
        verts[at++] = new BatchVertex { x = a.X, y = a.Y, color = colour };
        verts[at++] = new BatchVertex { x = b.X, y = b.Y, color = colour };
        verts[at++] = new BatchVertex { x = c.X, y = c.Y, color = colour };
    }
}
