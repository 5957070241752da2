using System.Numerics;
using Raylib_cs;
using Tessel.Platform;
using Image = Tessel.Platform.Image;
using TColor = Tessel.Platform.Color;

namespace Tessel.Desktop;

/// <summary>
/// Draws the platform's draw list into the window, in its order, through the main camera.
/// Shapes, pictures and letters all become triangles of one vertex batch, sent to GL at the
/// end of the frame in one upload and a draw call per change of texture or clip.
/// Clipping nests: each clip is the overlap of its rectangle with the clip around it, and a
/// horizontal or vertical fill is one more clip for the time of one image.
/// What stays still at the bottom of the picture (a board's slots and tray under a dragged
/// piece, the screen under an opening dialog) is kept as a copy of the target once it has held
/// for a few frames, and drawn as one quad until something in it changes; only what lies above
/// it is drawn anew.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly VertexBatch batch = new();
    private readonly CoveredEdges cover = new();
    private readonly ShapePainter shapes;
    private readonly IconPainter icons;
    private readonly SharedGlyphs glyphs;
    private readonly ItemRasters rasters;
    private readonly GameFonts fonts;
    private readonly TextureCache textures;
    private readonly List<Rectangle> clips = new(16);
    private int width, height;

    // Where each item's vertices ended, this frame and the one before; and what the one before was drawn from.
    private int[] ends = new int[1024], previousEnds = new int[1024];
    private int previousItems = -1, changesSeen = -1;
    private DrawList? previousList;
    private (float x, float y, float size, TColor background, int width, int height) view;

    // The still part at the bottom of the picture: a copy of the target once its first layerItems
    // items were drawn (0 when there is none), and the frames' unchanged beginnings it was chosen from.
    private uint layer;
    private int layerWidth, layerHeight, layerItems;
    // Copies taken so far, and which one the last frame was drawn over (-1: it was drawn whole).
    private int layerCopies, drawnOver = -1;
    private int stillBefore, stillBeforeThat;

    /// <summary>A still part must have held for three frames and be worth at least this many vertices to be kept as a copy.</summary>
    public const int LayerVertices = 1024;

    private bool stillLayer = true;

    /// <summary>
    /// Whether the still part at the bottom of the picture is kept as a copy of the target (on
    /// unless a test compares with every item drawn). Changing it draws the next frame whole.
    /// </summary>
    public bool StillLayer
    {
        get => stillLayer;
        set
        {
            if (value == stillLayer) return;
            stillLayer = value;
            previousItems = -1;
        }
    }

    /// <summary>Items of the last frame that came from the copy of the still part (0 when it was drawn whole).</summary>
    public int LastFrameFromLayer { get; private set; }

    public DrawListRenderer(GameFonts fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
        shapes = new ShapePainter(batch);
        icons = new IconPainter(batch);
        glyphs = new SharedGlyphs(batch);
        rasters = new ItemRasters(batch);
    }

    private bool skipCoveredFringes = true;

    /// <summary>
    /// Whether a hexagon's fringe is left out along edges that an opaque cell drawn later hides
    /// (on unless a test compares without it). Changing it draws the next frame whole.
    /// </summary>
    public bool SkipCoveredFringes
    {
        get => skipCoveredFringes;
        set
        {
            if (value == skipCoveredFringes) return;
            skipCoveredFringes = value;
            previousItems = -1;
        }
    }

    /// <summary>
    /// Whether regular hexagons are drawn as fans that fade out at their edge (on unless a test
    /// compares with the ring-by-ring drawing). Changing it draws the next frame whole.
    /// </summary>
    public bool HexagonFans
    {
        get => shapes.HexagonFans;
        set
        {
            if (value == shapes.HexagonFans) return;
            shapes.HexagonFans = value;
            previousItems = -1;
        }
    }

    /// <summary>
    /// Whether icons are drawn from rasters in the atlas (on unless a test compares with the
    /// triangles they are cut into). Changing it draws the next frame whole.
    /// </summary>
    public bool IconsFromAtlas
    {
        get => icons.FromAtlas;
        set
        {
            if (value == icons.FromAtlas) return;
            icons.FromAtlas = value;
            previousItems = -1;
        }
    }

    /// <summary>
    /// Whether letters are drawn from copies of the font atlases in the plain texture (on unless
    /// a test compares with each font's own texture). Changing it draws the next frame whole.
    /// </summary>
    public bool GlyphsInAtlas
    {
        get => glyphs.On;
        set
        {
            if (value == glyphs.On) return;
            glyphs.On = value;
            previousItems = -1;
        }
    }

    /// <summary>
    /// Whether bevelled and outlined boxes and circles are drawn from rasters made of their
    /// triangles (on unless a test compares with the triangles). Changing it draws the next frame whole.
    /// </summary>
    public bool ItemsFromRasters
    {
        get => rasters.On;
        set
        {
            if (value == rasters.On) return;
            rasters.On = value;
            previousItems = -1;
        }
    }

    /// <summary>
    /// Whether the last frame drew a shape provisionally (from a raster of a near size or another
    /// place within a pixel, or as triangles not yet seen to hold still): the next frame must be
    /// drawn, so that picture does not stay once the shape holds still.
    /// </summary>
    public bool Provisional => provisional;
    private bool provisional;

    // The first item of the last frame drawn provisionally or that asked for a raster.
    private int redrawFrom = int.MaxValue;
    private bool offered;

    /// <summary>Item rasters made so far.</summary>
    public int ItemRasterCount => rasters.Count;

    /// <summary>Icons rasterised into the atlas so far.</summary>
    public int IconRasters => icons.Rasterised;

    /// <summary>Rows of the batch's plain texture: only the fade's until an icon or dot first needs the atlas.</summary>
    public int AtlasRows => batch.AtlasRows;

    /// <summary>Vertices and draw calls of the last frame drawn.</summary>
    public (int vertices, int drawCalls) LastFrame { get; private set; }

    private bool clearedAhead;
    private TColor clearedWith;
    private int clearedWidth, clearedHeight;

    /// <summary>
    /// Right after a swap: clears the back buffer for the next frame, in the colour of the last,
    /// and makes the item rasters the frame asked for. In software GL the first command after a
    /// swap waits for the window system to take the frame (~0.3 ms), and making a raster waits
    /// for everything drawn before it; done here, those waits fall in the idle part of the frame
    /// instead of in the next frame's drawing, which skips its own clear when nothing changed.
    /// </summary>
    public void AfterSwap(int windowWidth, int windowHeight)
    {
        Raylib.ClearBackground(ShapePainter.ToRl(clearedWith));
        clearedAhead = true;
        clearedWidth = windowWidth;
        clearedHeight = windowHeight;
        rasters.MakePending();
    }

    public void Draw(DrawList list, Camera? camera, int windowWidth, int windowHeight)
    {
        width = windowWidth;
        height = windowHeight;
        textures.FreeReleased();
        // Shapes are drawn as triangle lists in whichever winding is handy.
        Rlgl.DisableBackfaceCulling();
        var background = camera?.backgroundColor ?? new TColor(0.1f, 0.1f, 0.12f);
        if (!(clearedAhead && background == clearedWith && width == clearedWidth && height == clearedHeight))
            Raylib.ClearBackground(ShapePainter.ToRl(background));
        clearedAhead = false;
        clearedWith = background;
        if (camera == null) return;

        var map = new ScreenMapping(camera, width, height);
        clips.Clear();
        batch.Begin(height);
        int from = Unchanged(list, camera, background);
        // The frame before may have drawn from rasters that are gone.
        if (icons.BeginFrame()) from = 0;
        if (rasters.BeginFrame()) from = 0;
        // What was drawn provisionally is drawn again, as it may hold still now; what asked for a raster, from it.
        from = Math.Min(from, redrawFrom);
        redrawFrom = int.MaxValue;
        provisional = false;
        // An item whose neighbours changed is drawn again even when it did not change itself.
        if (skipCoveredFringes) from = Math.Min(from, cover.Find(list.Items, map));
        int unchanged = from;
        (ends, previousEnds) = (previousEnds, ends);
        if (ends.Length < list.Count) Array.Resize(ref ends, Math.Max(ends.Length * 2, list.Count));

        // The copy of the still part holds while none of its items changed.
        bool fromLayer = stillLayer && layerItems > 0 && from >= layerItems && layerWidth == width && layerHeight == height;
        if (!fromLayer) layerItems = 0;
        // The vertices of the frame before can be copied only when it was laid out as this one is.
        int build = drawnOver == (fromLayer ? layerCopies : -1) ? from : 0;
        if (fromLayer && drawnOver != layerCopies)
        {
            batch.AddCopy(layer, width, height);
            build = layerItems;
            Array.Fill(ends, batch.VertexCount, 0, layerItems);
        }
        else if (build > 0)
        {
            batch.CopyPrevious(previousEnds[build - 1]);
            Array.Copy(previousEnds, ends, build);
        }
        from = build;
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // The clips of copied items are followed without drawing, so the rest is clipped as it should be.
            switch (item.kind)
            {
                case DrawKind.Image:
                    if (i >= from && Shows(map.Rect(item.rect), FringePixels)) DrawImage(item, map, skipCoveredFringes ? cover.Edges(i) : 0);
                    // What was drawn provisionally, or asked for a raster of its own, is drawn anew next time.
                    bool took = rasters.TakeProvisional() | icons.TakeProvisional();
                    provisional |= took;
                    if (took || offered) redrawFrom = Math.Min(redrawFrom, i);
                    offered = false;
                    break;
                case DrawKind.Text: if (i >= from) DrawText(item, map); break;
                case DrawKind.ClipPush: PushClip(map.Rect(item.rect)); break;
                case DrawKind.ClipPop: PopClip(); break;
            }
            if (i >= from) ends[i] = batch.VertexCount;
        }
        clips.Clear();
        batch.SetClip(false, 0, 0, 0, 0);
        previousItems = list.Count;
        LastFrame = (batch.VertexCount, batch.DrawCalls);
        LastFrameFromLayer = fromLayer ? layerItems : 0;
        int still = Math.Min(unchanged, Math.Min(stillBefore, stillBeforeThat));
        stillBeforeThat = stillBefore;
        stillBefore = unchanged;
        drawnOver = fromLayer ? layerCopies : -1;
        int copyAt = ChooseLayer(still, fromLayer);
        batch.End(copyAt, layer, width, height);
    }

    /// <summary>
    /// Where this frame should be copied as the still part: after the items that looked the same
    /// for three frames, when they are worth more vertices than the copy it was drawn over; 0 for no copy.
    /// </summary>
    private int ChooseLayer(int still, bool fromLayer)
    {
        int over = fromLayer ? layerItems : 0;
        if (!stillLayer || still <= over || ends[still - 1] - (over > 0 ? ends[over - 1] : 0) < LayerVertices) return 0;
        if (layer == 0 || layerWidth != width || layerHeight != height)
        {
            if (layer != 0) Rlgl.UnloadTexture(layer);
            layer = VertexBatch.LoadCopyTexture(width, height);
            layerWidth = width;
            layerHeight = height;
            if (layer == 0) return 0;
        }
        layerItems = still;
        layerCopies++;
        return ends[still - 1];
    }

    /// <summary>
    /// How many items from the start look as they did in the frame drawn before, with the same
    /// view, so their vertices can be copied; 0 when that frame cannot be trusted.
    /// </summary>
    private int Unchanged(DrawList list, Camera camera, TColor background)
    {
        var c = camera.transform.position;
        var now = (c.X, c.Y, camera.orthographicSize, background, width, height);
        // A build that changed something and was not drawn hides where it changed.
        bool trusted = now == view && previousItems >= 0 && ReferenceEquals(list, previousList)
            && list.ChangedBuilds - (list.Changed ? 1 : 0) == changesSeen;
        view = now;
        changesSeen = list.ChangedBuilds;
        previousList = list;
        if (!trusted) return 0;
        int first = list.Changed ? list.FirstChange : list.Count;
        return Math.Min(first, Math.Min(list.Count, previousItems));
    }

    public void Dispose()
    {
        if (layer != 0) Rlgl.UnloadTexture(layer);
        layer = 0;
        batch.Dispose();
    }

    private void DrawImage(in DrawItem item, ScreenMapping map, int coveredEdges)
    {
        var image = item.image;
        if (image == null) return;
        float fill = image.fillAmount;
        if (fill <= 0f) return;

        var r = map.Rect(item.rect);
        var sprite = image.sprite;
        if (sprite != null && sprite.icon != Icon.None)
        {
            icons.Draw(r, sprite.icon, ShapePainter.ToRl(item.color));
            return;
        }
        var shape = sprite?.shape ?? SpriteShape.Rectangle;
        float pixelsPerLocal = item.scale * map.PixelsPerUnit;
        float corner = (sprite?.cornerRadius ?? 0f) * pixelsPerLocal;
        Texture2D? texture = sprite?.picture is { } picture ? textures.Get(picture)
            : sprite?.texturePath is { } path ? textures.Get(path) : null;

        bool partial = fill < 1f;
        if (partial && image.fillMethod == FillMethod.Radial360)
        {
            shapes.DrawRadial(r, texture != null ? SpriteShape.Rectangle : shape, item.color, fill, corner, texture);
            return;
        }

        bool clipped = false;
        if (partial)
        {
            var part = image.fillMethod == FillMethod.Vertical
                ? new Rectangle(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill)
                : new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
            PushClip(part);
            clipped = true;
        }

        // A plain dot is a fixed shape: one quad from the atlas.
        if (!partial && texture == null && shape == SpriteShape.Circle && sprite != null && sprite.bevel <= 0f
            && (sprite.outline.a <= 0f || sprite.outlineWidth <= 0f) && MathF.Abs(r.Width - r.Height) < 0.01f
            && icons.DrawDisc(r, ShapePainter.ToRl(item.color)))
            return;

        if (texture is { } t) shapes.DrawTexture(t, r, item.color, sprite?.picture != null ? sprite.pictureRect : default);
        else if (sprite == null) shapes.Draw(r, SpriteShape.Rectangle, item.color, TColor.clear, 0f, 0f, 0f);
        else
        {
            var outline = sprite.outline.WithAlpha(sprite.outline.a * item.color.a);
            float outlinePixels = sprite.outlineWidth * pixelsPerLocal;
            var (fillColour, outlineColour) = (ShapePainter.ToRl(item.color), ShapePainter.ToRl(outline));
            // A panel or button drawn before comes from its raster; one drawn now for the first time may get one.
            bool raster = !partial && ItemRasters.Suits(shape, fillColour, outlineColour, outlinePixels, sprite.bevel, r, fill);
            if (raster && rasters.Draw(r, shape, fillColour, outlineColour, outlinePixels, sprite.bevel, corner, coveredEdges)) return;
            int painted = batch.VertexCount;
            shapes.Draw(r, shape, item.color, outline, outlinePixels, sprite.bevel, corner, coveredEdges);
            if (raster && rasters.Offer(r, shape, fillColour, outlineColour, outlinePixels, sprite.bevel, corner, coveredEdges, painted, batch.VertexCount)) offered = true;
        }

        if (clipped) PopClip();
    }

    private void DrawText(in DrawItem item, ScreenMapping map)
    {
        var label = item.text;
        if (label == null || label.text.Length == 0) return;
        float pixelSize = label.fontSize * item.scale * map.PixelsPerUnit;
        if (pixelSize < 2f) return;

        var r = map.Rect(item.rect);
        // A line may reach past the label's rectangle, so each line is culled by where its letters go.
        float reach = pixelSize * 0.5f + FringePixels;
        var layout = fonts.layouts.Get(label.text);
        var atlas = fonts.Atlas(label.bold, pixelSize);
        var shared = glyphs.Find(atlas);
        var color = ShapePainter.ToRl(item.color);
        var lines = layout.lines;
        // Lines are one font size apart, and the block sits in the middle of the rectangle.
        float y = r.Y + (r.Height - pixelSize * lines.Length) * 0.5f;
        for (int i = 0; i < lines.Length; i++, y += pixelSize)
        {
            var line = lines[i];
            if (line.Length <= 1) continue;
            float w = atlas.LineWidth(line, pixelSize);
            float x = label.alignment switch
            {
                TextAlignment.Left => r.X,
                TextAlignment.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) * 0.5f,
            };
            if (!Shows(new Rectangle(x, y, w, pixelSize), reach)) continue;
            atlas.AddLine(batch, line, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, color, shared);
        }
    }

    /// <summary>How far past its rectangle a shape's smoothed edge reaches.</summary>
    private const float FringePixels = 2f;

    /// <summary>
    /// Whether anything of <paramref name="r"/>, widened by <paramref name="margin"/> pixels, lies
    /// inside the current clip and the window: what lies wholly outside (the pages of a scroller
    /// off screen, a list's hidden rows) costs no vertices.
    /// </summary>
    private bool Shows(Rectangle r, float margin)
    {
        float x0 = 0, y0 = 0, x1 = width, y1 = height;
        if (clips.Count > 0)
        {
            var c = clips[^1];
            x0 = MathF.Max(x0, c.X);
            y0 = MathF.Max(y0, c.Y);
            x1 = MathF.Min(x1, c.X + c.Width);
            y1 = MathF.Min(y1, c.Y + c.Height);
        }
        return r.X - margin < x1 && r.X + r.Width + margin > x0 && r.Y - margin < y1 && r.Y + r.Height + margin > y0;
    }

    private void PushClip(Rectangle r)
    {
        if (clips.Count > 0) r = Intersect(r, clips[^1]);
        clips.Add(r);
        Scissor(r);
    }

    private void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) Scissor(clips[^1]);
        else batch.SetClip(false, 0, 0, 0, 0);
    }

    private void Scissor(Rectangle r)
    {
        int x0 = Math.Clamp((int)MathF.Round(r.X), 0, width), y0 = Math.Clamp((int)MathF.Round(r.Y), 0, height);
        int x1 = Math.Clamp((int)MathF.Round(r.X + r.Width), 0, width), y1 = Math.Clamp((int)MathF.Round(r.Y + r.Height), 0, height);
        batch.SetClip(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
