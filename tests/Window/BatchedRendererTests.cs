using System.Numerics;
using Raylib_cs;
using Tessel.Desktop;
using Tessel.Platform;
using Color = Tessel.Platform.Color;
using Image = Tessel.Platform.Image;
using Transform = Tessel.Platform.Transform;

namespace Tessel.Tests.Window;

/// <summary>
/// The batched renderer against raylib's own drawing: letters come out pixel for pixel as
/// raylib's text call draws them, a frame that copies what did not change still shows every
/// change within its clips, and font atlases are baked only for the sizes drawn.
/// </summary>
public sealed class BatchedRendererTests : IClassFixture<OffscreenRenderer>
{
    private static readonly Color Back = new(0.1f, 0.1f, 0.1f);

    private readonly OffscreenRenderer renderer;
    private readonly HeadlessHost host;

    public BatchedRendererTests(OffscreenRenderer renderer)
    {
        this.renderer = renderer;
        host = new HeadlessHost(OffscreenRenderer.Size, OffscreenRenderer.Size);
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 1f;
            c.backgroundColor = Back;
        });
    }

    [WindowFact]
    public void LettersComeOutExactlyAsRaylibDrawsThem()
    {
        // Two world units across 200 pixels: the label spans the width, 40 pixels high around the middle, in 30-pixel letters.
        const string line = "Level 68 \u2013 \u201Cdone\u201D \u2713 Wy";
        foreach (bool bold in new[] { false, true })
        {
            var go = GameObject.CreateRect("label");
            go.rectTransform.sizeDelta = new Vector2(2f, 0.4f);
            go.AddComponent<Text>(t =>
            {
                t.text = line;
                t.fontSize = 0.3f;
                t.alignment = TextAlignment.Left;
                t.bold = bold;
                t.color = new Color(1f, 0.9f, 0.6f);
            });
            host.Step();
            var drawn = renderer.Render(host);

            var target = Raylib.LoadRenderTexture(OffscreenRenderer.Size, OffscreenRenderer.Size);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ShapePainter.ToRl(Back));
            Raylib.DrawTextEx(renderer.Fonts.Pick(bold, 30f), line, new Vector2(0, 85), 30f, 0f, ShapePainter.ToRl(new Color(1f, 0.9f, 0.6f)));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var expected = new Pixels(image);
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);

            int differing = 0, inked = 0;
            for (int y = 0; y < expected.height; y++)
                for (int x = 0; x < expected.width; x++)
                {
                    if (!expected.Is(x, y, Back, 0)) inked++;
                    if (!drawn[x, y].Equals(expected[x, y])) differing++;
                }
            Assert.True(inked > 500, $"raylib drew only {inked} pixels of the line.");
            Assert.True(differing == 0, $"{differing} pixels differ from raylib's drawing of the {(bold ? "bold" : "regular")} line.");
            GameObject.Destroy(go);
            host.Step();
        }
    }

    [WindowFact]
    public void AFringeIsLeftOutOnlyWhereALaterOpaqueCellHidesItAndComesBackWhenThatCellGoes()
    {
        // Cells drawn ring by ring (as see-through and irregular ones are) smooth their edges with a
        // band of fringe triangles. Three touching cells: b against a's lower right edge, c against a's bottom and b's lower left.
        var size = new Vector2(0.4f, 0.4f * MathF.Sqrt(3f) / 2f);
        var sprite = new Sprite("cell", SpriteShape.Hexagon) { outline = new Color(0.1f, 0.2f, 0.5f), outlineWidth = 0.02f, bevel = 0.5f };
        Image Cell(Vector2 centre)
        {
            var image = Box(centre, size, new Color(0.95f, 0.75f, 0.2f));
            image.sprite = sprite;
            return image;
        }
        var a = Cell(new Vector2(-0.15f, 0.15f));
        var b = Cell(new Vector2(0.15f, 0.15f - size.Y / 2f));
        var c = Cell(new Vector2(-0.15f, 0.15f - size.Y));
        host.Step();

        void AssertSamePicture(Pixels expected, Pixels actual)
        {
            int off = 0;
            for (int y = 0; y < expected.height; y++)
                for (int x = 0; x < expected.width; x++)
                {
                    Raylib_cs.Color e = expected[x, y], g = actual[x, y];
                    if (Math.Max(Math.Max(Math.Abs(e.R - g.R), Math.Abs(e.G - g.G)), Math.Abs(e.B - g.B)) > 2) off++;
                }
            // A fringe left out where nothing hides it would change a whole edge of pixels.
            Assert.True(off <= 3, $"{off} pixels differ by more than 2 levels.");
        }

        var (whole, wholeVertices) = Render(skip: false, fans: false);
        var (skipped, skippedVertices) = Render(skip: true, fans: false);
        Assert.Equal(3 * 6, wholeVertices - skippedVertices); // a's two hidden edges and b's one, two triangles each
        AssertSamePicture(whole, skipped);

        // A see-through cell hides nothing.
        c.color = c.color.WithAlpha(0.5f);
        host.Step();
        (whole, wholeVertices) = Render(skip: false, fans: false);
        (skipped, skippedVertices) = Render(skip: true, fans: false);
        Assert.Equal(6, wholeVertices - skippedVertices);
        AssertSamePicture(whole, skipped);

        // b moves away: a, which did not change, gets its fringe back in the very next frame.
        c.color = c.color.WithAlpha(1f);
        host.Step();
        Render(skip: true, fans: false);
        b.transform.position = new Vector3(0.6f, -0.6f, 0);
        host.Step();
        (skipped, skippedVertices) = Render(skip: true, fans: false);
        (whole, wholeVertices) = Render(skip: false, fans: false);
        Assert.Equal(6, wholeVertices - skippedVertices);
        AssertSamePicture(whole, skipped);
    }

    [WindowTheory]
    [InlineData(true, 4 * 3)] // as fans: the outline's face; its outermost fan stays for its fading edge
    [InlineData(false, 8 * 3)] // ring by ring: the outline's fan and its face, four triangles each
    public void ACellUnderAnOpaqueCellOfTheSamePlaceDrawsOnlyItsFringeAndAllOfItOnceUncovered(bool fans, int fewerVertices)
    {
        // A tray outline with its piece's cell on top, and a see-through marker over a third cell.
        var size = new Vector2(0.4f, 0.4f * MathF.Sqrt(3f) / 2f);
        Image Cell(Vector2 centre, Sprite sprite, Color colour)
        {
            var image = Box(centre, size, colour);
            image.sprite = sprite;
            return image;
        }
        var outlineSprite = new Sprite("outline", SpriteShape.Hexagon) { outline = new Color(0.35f, 0.4f, 0.5f), outlineWidth = 0.05f };
        var cellSprite = new Sprite("cell", SpriteShape.Hexagon) { bevel = 0.75f, outline = new Color(0.1f, 0.1f, 0.1f), outlineWidth = 0.03f };
        Cell(new Vector2(-0.4f, 0.3f), outlineSprite, new Color(0.2f, 0.22f, 0.3f));
        var piece = Cell(new Vector2(-0.4f, 0.3f), cellSprite, new Color(0.2f, 0.5f, 0.95f));
        Cell(new Vector2(0.4f, -0.3f), outlineSprite, new Color(0.2f, 0.22f, 0.3f));
        Cell(new Vector2(0.4f, -0.3f), cellSprite, new Color(1f, 0.95f, 0.7f, 0.92f));
        host.Step();

        static int Differing(Pixels a, Pixels b)
        {
            int off = 0;
            for (int y = 0; y < a.height; y++)
                for (int x = 0; x < a.width; x++)
                    if (!a[x, y].Equals(b[x, y])) off++;
            return off;
        }

        var (whole, wholeVertices) = Render(skip: false, fans);
        var (skipped, skippedVertices) = Render(skip: true, fans);
        // Only the covered outline leaves anything out; the one under the see-through marker keeps it all.
        Assert.Equal(fewerVertices, wholeVertices - skippedVertices);
        Assert.Equal(0, Differing(whole, skipped));

        // The piece goes: the outline is drawn whole again although it did not change itself.
        piece.transform.position = new Vector3(0.5f, 0.6f, 0);
        host.Step();
        (skipped, skippedVertices) = Render(skip: true, fans);
        (whole, wholeVertices) = Render(skip: false, fans);
        Assert.Equal(wholeVertices, skippedVertices);
        Assert.Equal(0, Differing(whole, skipped));
    }

    [WindowFact]
    public void RegularHexagonsDrawnAsFadingFansLookAsTheyDoRingByRingFromFarFewerVertices()
    {
        // Every kind of cell the board draws, off the pixel grid, so each edge has pixels its fade crosses.
        var size = new Vector2(0.36f, 0.36f * MathF.Sqrt(3f) / 2f);
        (Sprite sprite, Color colour)[] kinds =
        [
            (new Sprite("slot", SpriteShape.Hexagon), new Color(0.3f, 0.35f, 0.45f)),
            (new Sprite("marker", SpriteShape.Hexagon), new Color(0.9f, 0.3f, 0.3f, 0.45f)),
            (new Sprite("outline", SpriteShape.Hexagon) { outline = new Color(0.35f, 0.4f, 0.5f), outlineWidth = 0.04f }, new Color(0.2f, 0.22f, 0.3f)),
            (new Sprite("backdrop", SpriteShape.Hexagon) { bevel = 0.75f }, new Color(0.95f, 0.75f, 0.2f)),
            (new Sprite("cell", SpriteShape.Hexagon) { bevel = 0.6f, outline = new Color(0.1f, 0.1f, 0.1f), outlineWidth = 0.02f }, new Color(0.2f, 0.5f, 0.95f)),
        ];
        var cells = new List<Image>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var cell = Box(new Vector2(-0.6f + 0.6f * (i % 3) + 0.0037f * i, 0.5f - 0.5f * (i / 3) - 0.0041f * i), size, kinds[i].colour);
            cell.sprite = kinds[i].sprite;
            cells.Add(cell);
        }
        host.Step();

        static (int off, int worst) Compare(Pixels a, Pixels b)
        {
            int off = 0, worst = 0;
            for (int y = 0; y < a.height; y++)
                for (int x = 0; x < a.width; x++)
                {
                    Raylib_cs.Color p = a[x, y], q = b[x, y];
                    int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Max(Math.Abs(p.B - q.B), Math.Abs(p.A - q.A)));
                    if (d > 2) off++;
                    worst = Math.Max(worst, d);
                }
            return (off, worst);
        }

        var (rings, ringVertices) = Render(skip: true, fans: false);
        var (fanned, fanVertices) = Render(skip: true, fans: true);
        var (off, worst) = Compare(rings, fanned);
        // Only rounding of the fade may tell them apart; a fade that did not fade would be off along every edge.
        Assert.True(off == 0 && worst <= 4, $"{off} pixels differ by more than 2 levels, the worst by {worst}.");
        // Rings: 48, 48, 60, 90 and 102 vertices (a band of 36 for each fringe); fans: 18, 18, 30, 36 and 54.
        Assert.Equal(348 - 156, ringVertices - fanVertices);

        // Left to the rings, and drawn alike both ways: a see-through cell with an outline, and a cell squashed out of the regular shape.
        foreach (var cell in cells) GameObject.Destroy(cell.gameObject);
        var seeThrough = Box(new Vector2(-0.4f, 0.3f), size, new Color(0.2f, 0.22f, 0.3f, 0.6f));
        seeThrough.sprite = kinds[2].sprite;
        var squashed = Box(new Vector2(0.4f, -0.3f), new Vector2(size.X, size.Y * 0.8f), kinds[4].colour);
        squashed.sprite = kinds[4].sprite;
        host.Step();
        (rings, ringVertices) = Render(skip: true, fans: false);
        (fanned, fanVertices) = Render(skip: true, fans: true);
        Assert.Equal(ringVertices, fanVertices);
        Assert.Equal((0, 0), Compare(rings, fanned));
    }

    /// <summary>A frame drawn with covered fringes left out or not, as fans or not, and its vertex count; the shared renderer is left as it was made.</summary>
    private (Pixels frame, int vertices) Render(bool skip, bool fans = true)
    {
        var drawer = renderer.Renderer;
        drawer.SkipCoveredFringes = skip;
        drawer.HexagonFans = fans;
        try
        {
            var frame = renderer.Render(host);
            return (frame, drawer.LastFrame.vertices);
        }
        finally
        {
            drawer.SkipCoveredFringes = true;
            drawer.HexagonFans = true;
        }
    }

    private static Image Box(Vector2 centre, Vector2 size, Color colour, Transform? parent = null)
    {
        var go = GameObject.CreateRect("box", parent);
        go.rectTransform.sizeDelta = size;
        go.transform.position = new Vector3(centre, 0);
        var image = go.AddComponent<Image>();
        image.sprite = new Sprite("box");
        image.color = colour;
        return image;
    }

    private static void AssertAt(Pixels frame, int x, int y, Color colour, string what) =>
        Assert.True(frame.Is(x, y, colour, 1), $"{what}: {frame.Describe(x, y)}");

    [WindowFact]
    public void AFrameThatReusesTheUnchangedItemsShowsEveryChangeAndKeepsTheClips()
    {
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var blue = new Color(0, 0, 1);
        // A box, then a mask over the left half of the window holding a box as wide as the window, then a box on the right.
        var left = Box(new Vector2(-0.6f, 0.6f), new Vector2(0.4f, 0.4f), red);
        var mask = GameObject.CreateRect("mask");
        mask.rectTransform.sizeDelta = new Vector2(1f, 2f);
        mask.transform.position = new Vector3(-0.5f, 0, 0);
        mask.AddComponent<RectMask>();
        Box(new Vector2(0, 0), new Vector2(2f, 0.4f), green, mask.transform);
        var right = Box(new Vector2(0.6f, -0.6f), new Vector2(0.4f, 0.4f), red);
        host.Step();
        renderer.Render(host);

        right.color = blue;
        var frame = renderer.Render(host);
        AssertAt(frame, 160, 160, blue, "The changed box");
        AssertAt(frame, 40, 40, red, "The box before the change");
        AssertAt(frame, 40, 100, green, "The masked box inside its mask");
        AssertAt(frame, 160, 100, Back, "The masked box outside its mask");

        left.color = blue;
        frame = renderer.Render(host);
        AssertAt(frame, 40, 40, blue, "The first box, changed");
        AssertAt(frame, 160, 100, Back, "The masked box outside its mask, all drawn again");

        GameObject.Destroy(right.gameObject);
        host.Step();
        frame = renderer.Render(host);
        AssertAt(frame, 160, 160, Back, "Where the last box was");
        AssertAt(frame, 40, 100, green, "The masked box, copied");
    }

    [WindowFact]
    public void AClearMadeRightAfterTheSwapStandsInForTheFramesOwnOnlyWhileItsColourAndSizeHold()
    {
        var red = new Color(1, 0, 0);
        var green = new Color(0, 0.5f, 0);
        var box = Box(new Vector2(-0.6f, 0.6f), new Vector2(0.4f, 0.4f), red);
        using var drawer = renderer.NewRenderer();
        host.Step();
        renderer.Render(host, drawer);

        // The box moves: where it was shows the colour cleared after the swap.
        ClearAfterSwap(drawer, OffscreenRenderer.Size, stale: false);
        box.transform.position = new Vector3(0.6f, -0.6f, 0);
        var frame = renderer.Render(host, drawer);
        AssertAt(frame, 40, 40, Back, "Where the box was, cleared ahead");
        AssertAt(frame, 160, 160, red, "The box where it went");

        // A new background, or a target of another size than the one cleared, is cleared by the frame itself.
        Camera.main!.backgroundColor = green;
        ClearAfterSwap(drawer, OffscreenRenderer.Size, stale: true);
        frame = renderer.Render(host, drawer);
        AssertAt(frame, 40, 40, green, "A new background");
        ClearAfterSwap(drawer, OffscreenRenderer.Size - 10, stale: true);
        frame = renderer.Render(host, drawer);
        AssertAt(frame, 40, 40, green, "After a clear of another size");
        AssertAt(frame, 160, 160, red, "The box, after a clear of another size");
    }

    /// <summary>The clear after a swap, into the test's target; <paramref name="stale"/> then paints it blue, as pixels no clear of the frame's own would leave.</summary>
    private void ClearAfterSwap(DrawListRenderer drawer, int size, bool stale)
    {
        renderer.InTarget(() =>
        {
            drawer.AfterSwap(size, size);
            if (!stale) return;
            Raylib.DrawRectangle(0, 0, OffscreenRenderer.Size, OffscreenRenderer.Size, new Raylib_cs.Color(0, 0, 255, 255));
            Rlgl.DrawRenderBatchActive();
        });
    }

    [WindowFact]
    public void WhatLiesWhollyOutsideItsClipOrTheWindowCostsNoVerticesAndWhatReachesInIsDrawn()
    {
        var green = new Color(0, 1, 0);
        using var drawer = renderer.NewRenderer();
        // A mask over the left half of the window, like a scroller's viewport; its first page inside it.
        var mask = GameObject.CreateRect("mask");
        mask.rectTransform.sizeDelta = new Vector2(1f, 2f);
        mask.transform.position = new Vector3(-0.5f, 0, 0);
        mask.AddComponent<RectMask>();
        Box(new Vector2(-0.5f, 0), new Vector2(0.6f, 0.6f), green, mask.transform);
        host.Step();
        renderer.Render(host, drawer);
        int shown = drawer.LastFrame.vertices;

        // The next page beside it, off the mask, and a panel past the window's edge.
        var page = GameObject.CreateRect("page", mask.transform);
        page.rectTransform.sizeDelta = new Vector2(0.9f, 2f);
        page.transform.position = new Vector3(0.5f, 0, 0);
        var cell = Box(new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.5f), new Color(1, 0, 0), page.transform);
        cell.sprite = new Sprite("cell", SpriteShape.Hexagon) { bevel = 1f, outline = Color.white, outlineWidth = 0.05f };
        GameObject.CreateRect("label", page.transform).AddComponent<Text>(t =>
        {
            t.text = "Level 21";
            t.fontSize = 0.2f;
            t.color = Color.white;
        });
        Box(new Vector2(1.5f, 0), new Vector2(0.4f, 0.4f), green);
        host.Step();
        var frame = renderer.Render(host, drawer);
        Assert.Equal(shown, drawer.LastFrame.vertices);
        AssertAt(frame, 150, 70, Back, "The hidden page");

        // A page gliding in: the part inside the mask shows.
        page.transform.position = new Vector3(0.1f, 0, 0);
        host.Step();
        frame = renderer.Render(host, drawer);
        Assert.True(drawer.LastFrame.vertices > shown, "The page reaching into the mask was not drawn.");
        AssertAt(frame, 120, 70, Back, "The gliding page outside its mask");
        Assert.False(frame.Is(95, 70, Back, 8), $"The gliding page inside its mask: {frame.Describe(95, 70)}");
    }

    [WindowFact]
    public void AnIconFromTheAtlasIsOneQuadAndLooksAsItsTrianglesDo()
    {
        var gold = new Color(1f, 0.8f, 0.2f);
        var go = GameObject.CreateRect("icon");
        var image = go.AddComponent<Image>();
        image.color = gold;
        using var atlas = renderer.NewRenderer();
        using var triangles = renderer.NewRenderer();
        triangles.IconsFromAtlas = false;
        foreach (var icon in Enum.GetValues<Icon>().Where(i => i != Icon.None))
            // Off the pixel grid, at a size between whole pixels, as a button mid-glide draws it.
            foreach (var (size, x) in new[] { (0.613f, 0.0137f), (1.2f, -0.05f) })
            {
                go.rectTransform.sizeDelta = new Vector2(size, size);
                go.transform.position = new Vector3(x, 0.0071f, 0);
                image.sprite = new Sprite(icon.ToString()) { icon = icon };
                host.Step();
                var expected = renderer.Render(host, triangles);
                int cut = triangles.LastFrame.vertices;
                var drawn = renderer.Render(host, atlas);
                Assert.Equal(6, atlas.LastFrame.vertices);
                Assert.True(cut >= 3, $"{icon} was cut into {cut} vertices.");

                int inked = 0, differing = 0, inside = 0;
                bool Inked(int px, int py) => !expected.Is(Math.Clamp(px, 0, OffscreenRenderer.Size - 1), Math.Clamp(py, 0, OffscreenRenderer.Size - 1), Back, 1);
                for (int py = 0; py < OffscreenRenderer.Size; py++)
                    for (int px = 0; px < OffscreenRenderer.Size; px++)
                    {
                        bool ink = Inked(px, py);
                        if (ink) inked++;
                        if (drawn[px, py].Equals(expected[px, py])) continue;
                        differing++;
                        if (ink == Inked(px - 1, py) && ink == Inked(px + 1, py) && ink == Inked(px, py - 1) && ink == Inked(px, py + 1)) inside++;
                    }
                Assert.True(inked > 100, $"{icon} inked only {inked} pixels.");
                // Only a pixel whose centre lies on an edge, to within the raster's step, may come out the other way.
                Assert.True(inside == 0, $"{inside} pixels of {icon} at {size} away from its edges differ from its triangles.");
                Assert.True(differing <= inked / 25 + 2, $"{differing} of {inked} pixels of {icon} at {size} differ from its triangles.");
            }
        Assert.True(atlas.IconRasters >= 2 * (Enum.GetValues<Icon>().Length - 1));
        GameObject.Destroy(go);
        host.Step();
    }

    [WindowFact]
    public void APlainDotFromTheAtlasIsOneQuadAndLooksAsThePaintedCircleDoes()
    {
        using var painted = renderer.NewRenderer();
        painted.IconsFromAtlas = false;
        painted.ItemsFromRasters = false;
        var image = Box(new Vector2(0.0137f, -0.0071f), Vector2.One, new Color(0.9f, 0.9f, 0.85f));
        foreach (var (size, alpha) in new[] { (0.093f, 1f), (0.36f, 1f), (1.21f, 0.6f) })
        {
            // A renderer of its own for each size: one dot growing frame after frame is painted instead (see below).
            using var atlas = renderer.NewRenderer();
            image.rectTransform.sizeDelta = new Vector2(size, size);
            image.sprite = new Sprite("dot", SpriteShape.Circle);
            image.color = image.color.WithAlpha(alpha);
            host.Step();
            var expected = renderer.Render(host, painted);
            Assert.True(painted.LastFrame.vertices >= 100, $"The painted circle took {painted.LastFrame.vertices} vertices.");
            var drawn = renderer.Render(host, atlas);
            Assert.Equal(6, atlas.LastFrame.vertices);

            int worst = 0, inked = 0;
            for (int y = 0; y < OffscreenRenderer.Size; y++)
                for (int x = 0; x < OffscreenRenderer.Size; x++)
                {
                    var (a, b) = (drawn[x, y], expected[x, y]);
                    if (!expected.Is(x, y, Back, 1)) inked++;
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                }
            Assert.True(inked > 40, $"The dot of {size} inked {inked} pixels.");
            // The same polygon and rim, sampled at texel centres: no pixel may differ by more than 2 % (rounding).
            Assert.True(worst <= 5, $"A pixel of the dot of {size} differs by {worst} levels from the painted circle.");
        }
        GameObject.Destroy(image.gameObject);
        host.Step();
    }

    [WindowFact]
    public void TheAtlasIsMadeWholeOnlyForTheFirstIconAndAFrameThatMakesItLooksAsOneDrawnWithItReady()
    {
        // A bevelled cell (the fade's texels) before an icon, so the atlas is made in the middle of a frame.
        var cell = Box(new Vector2(-0.45f, 0.1f), new Vector2(0.8f, 0.7f), new Color(0.3f, 0.6f, 0.4f));
        cell.sprite = new Sprite("cell", SpriteShape.Hexagon) { bevel = 0.5f };
        using var drawer = renderer.NewRenderer();
        using var ready = renderer.NewRenderer();
        host.Step();
        renderer.Render(host, drawer);
        Assert.Equal(VertexBatch.AtlasTop, drawer.AtlasRows);

        var icon = Box(new Vector2(0.5f, -0.2f), new Vector2(0.7f, 0.7f), new Color(1f, 0.8f, 0.2f));
        icon.sprite = new Sprite("lock") { icon = Icon.Lock };
        host.Step();
        renderer.Render(host, ready);
        renderer.Render(host, ready);
        foreach (var colour in new[] { new Color(1f, 0.8f, 0.2f), new Color(0.2f, 0.5f, 1f) })
        {
            // The first time the cell is drawn and then copied into the frame that makes the atlas,
            // the second time copied from that frame: both must look as the ready renderer draws them.
            icon.color = colour;
            host.Step();
            var drawn = renderer.Render(host, drawer);
            var expected = renderer.Render(host, ready);
            Assert.Equal(VertexBatch.AtlasHeight, drawer.AtlasRows);
            Assert.Equal(ready.LastFrame, drawer.LastFrame);
            int differing = 0;
            for (int y = 0; y < expected.height; y++)
                for (int x = 0; x < expected.width; x++)
                    if (!drawn[x, y].Equals(expected[x, y])) differing++;
            Assert.True(differing == 0, $"{differing} pixels differ from the frame drawn with the atlas ready.");
            Assert.False(drawn.Is(55, 90, Back, 8), $"The cell drawn before the atlas was made: {drawn.Describe(55, 90)}");
        }
        GameObject.Destroy(cell.gameObject);
        GameObject.Destroy(icon.gameObject);
        host.Step();
    }

    [WindowFact]
    public void ADotOrIconChangingSizeEveryFrameIsDrawnFromItsLatestRasterWhileNearItsSizeAndGetsItsOwnOnceItSettles()
    {
        var image = Box(new Vector2(0.0137f, -0.0071f), Vector2.One, new Color(0.9f, 0.9f, 0.85f));
        var other = Box(new Vector2(-0.7f, 0.7f), new Vector2(0.3f, 0.3f), new Color(0.5f, 0.9f, 0.85f));
        foreach (var sprite in new[] { new Sprite("dot", SpriteShape.Circle), new Sprite("lock") { icon = Icon.Lock } })
        {
            image.sprite = other.sprite = sprite;
            other.gameObject.SetActive(false);
            using var drawer = renderer.NewRenderer();
            using var triangles = renderer.NewRenderer();
            // The atlas alone: a circle it refuses is painted, not handed to the item rasters.
            drawer.ItemsFromRasters = triangles.ItemsFromRasters = false;
            triangles.IconsFromAtlas = false;
            // A dialog's opening: a little larger in each of sixteen frames, then still. A size not drawn
            // the frame before is drawn from the latest raster, stretched, while that is within a quarter
            // of it, and asks for the next frame; only a size with none so near is rasterised.
            int borrowed = 0;
            for (int frame = 0; frame < 16; frame++)
            {
                float size = 0.5f + 0.03f * frame;
                image.rectTransform.sizeDelta = new Vector2(size, size);
                host.Step();
                var drawn = renderer.Render(host, drawer);
                var painted = renderer.Render(host, triangles);
                string what = $"{sprite.name} in frame {frame} ({drawer.LastFrame.vertices} vertices)";
                Assert.True(drawer.LastFrame.vertices == 6, what);
                if (drawer.Provisional) borrowed++;
                // Stretched, its edge is a little softer, and nothing else differs.
                Worst(drawn, painted, out int off);
                Assert.True(off < 3f * size * 100f * MathF.PI, $"{what}: {off} pixels differ by more than 5 levels from its triangles.");
            }
            Assert.True(drawer.IconRasters <= 3 && borrowed >= 12, $"{drawer.IconRasters} rasters of {sprite.name} were made while it grew, {borrowed} of 16 frames borrowed.");
            // Held still beside another of a size of its own, each gets a raster of its own: the frame
            // after is drawn as a fresh renderer draws it and asks for no other.
            other.gameObject.SetActive(true);
            for (int frame = 0; frame < 3; frame++)
            {
                host.Step();
                renderer.Render(host, drawer);
            }
            Assert.Equal(12, drawer.LastFrame.vertices);
            Assert.False(drawer.Provisional, $"{sprite.name} at rest still asks for the next frame.");
            Assert.True(drawer.IconRasters <= 5, $"{drawer.IconRasters} rasters of {sprite.name} were made.");
            using var fresh = renderer.NewRenderer();
            fresh.ItemsFromRasters = false;
            var settled = renderer.Render(host, drawer);
            var expected = renderer.Render(host, fresh);
            Assert.True(Worst(settled, expected, out _) == 0, $"{sprite.name} at rest differs from a fresh renderer's picture.");
        }
        GameObject.Destroy(image.gameObject);
        GameObject.Destroy(other.gameObject);
        host.Step();
    }

    [WindowFact]
    public void ASeeThroughShapeIsDrawnFromTheRasterOfItsOpaqueLookAtItsAlphaAndLooksAsItsTrianglesDo()
    {
        // A dialog's buttons fading in over a backdrop, off the pixel grid; an icon first, so the atlas is in use.
        var icon = Box(new Vector2(-0.8f, -0.8f), new Vector2(0.2f, 0.2f), new Color(1f, 0.8f, 0.2f));
        icon.sprite = new Sprite("lock") { icon = Icon.Lock };
        var backdrop = Box(new Vector2(0f, 0.1f), new Vector2(2f, 1.2f), new Color(0.2f, 0.5f, 0.8f));
        var button = Box(new Vector2(-0.45f + 0.0137f, 0.3f + 0.0071f), new Vector2(0.8f, 0.5f), new Color(0.9f, 0.6f, 0.3f));
        button.sprite = new Sprite("button", SpriteShape.RoundedRectangle) { cornerRadius = 0.1f, bevel = 0.6f, outline = new Color(0.1f, 0.1f, 0.1f), outlineWidth = 0.03f };
        var circle = Box(new Vector2(0.45f - 0.0043f, 0.3f), new Vector2(0.6f, 0.6f), new Color(0.3f, 0.9f, 0.4f));
        circle.sprite = new Sprite("round", SpriteShape.Circle) { bevel = 0.4f };
        // An outline fainter than its inside, beside its twin of the same size with an opaque outline.
        var faint = Box(new Vector2(-0.45f, -0.35f), new Vector2(0.6f, 0.4f), new Color(0.95f, 0.95f, 0.9f));
        faint.sprite = new Sprite("faint", SpriteShape.RoundedRectangle) { cornerRadius = 0.08f, outline = new Color(0f, 0f, 0f, 0.5f), outlineWidth = 0.04f };
        var twin = Box(new Vector2(0.45f + 0.0031f, -0.35f), new Vector2(0.6f, 0.4f), new Color(0.95f, 0.95f, 0.9f));
        twin.sprite = new Sprite("twin", SpriteShape.RoundedRectangle) { cornerRadius = 0.08f, outline = new Color(0f, 0f, 0f), outlineWidth = 0.04f };
        // A flat hexagon, as the shade over a locked level is: a fan fading out at its edge, see-through or not.
        var shade = Box(new Vector2(0.0071f, -0.35f), new Vector2(0.28f, 0.28f * 0.8660254f), new Color(0.1f, 0.1f, 0.15f));
        shade.sprite = new Sprite("shade", SpriteShape.Hexagon);
        // A cell with a rim and a bevel, as the markers on the slots a held piece would cover are:
        // painted ring by ring when see-through, as fans drawn over each other when opaque.
        var marker = Box(new Vector2(0.62f, -0.72f), new Vector2(0.28f, 0.28f * 0.8660254f), new Color(0.95f, 0.85f, 0.4f));
        marker.sprite = new Sprite("marker", SpriteShape.Hexagon) { outline = new Color(1f, 0.77f, 0.24f), outlineWidth = 0.035f, bevel = 0.3f };
        Image[] fading = [button, circle, faint, twin, shade, marker];
        using var triangles = renderer.NewRenderer();
        triangles.ItemsFromRasters = false;
        using var drawer = renderer.NewRenderer();

        void Frame(string what, int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                var expected = renderer.Render(host, triangles);
                var drawn = renderer.Render(host, drawer);
                int worst = Worst(drawn, expected, out _);
                // Colour times alpha kept in eight bits, twice over: no pixel may be off by more than 2 %.
                Assert.True(worst <= 5, $"{what}: a pixel differs by {worst} levels from the triangles.");
            }
        }
        void Fade(float alpha)
        {
            foreach (var image in fading) image.color = image.color.WithAlpha(alpha);
        }

        // Opaque and held still, the buttons get rasters of their own.
        foreach (var image in new[] { faint, twin }) image.gameObject.SetActive(false);
        Frame("Opaque", 3);
        int atRest = drawer.LastFrame.vertices, made = drawer.ItemRasterCount;
        Assert.True(atRest == 6 * 6, $"The icon, the backdrop and the opaque shapes at rest took {atRest} vertices, not a quad each.");
        foreach (float alpha in new[] { 0.85f, 0.5f, 0.2f })
        {
            Fade(alpha);
            Frame($"Faded to {alpha}");
            Assert.Equal(atRest, drawer.LastFrame.vertices);
            Assert.False(drawer.Provisional, $"Faded to {alpha}, the buttons at rest were drawn provisionally.");
        }
        Assert.Equal(made, drawer.ItemRasterCount);

        Fade(1f);
        foreach (var image in new[] { faint, twin }) image.gameObject.SetActive(true);
        Frame("All opaque", 3);
        int allAtRest = drawer.LastFrame.vertices;
        foreach (float alpha in new[] { 0.6f, 0.3f })
        {
            Fade(alpha);
            Frame($"All faded to {alpha}", 3);
            Assert.Equal(allAtRest, drawer.LastFrame.vertices);
        }

        // A look first drawn see-through and held gets a raster of its opaque look, which draws it opaque as well.
        foreach (var image in new[] { faint, twin }) image.gameObject.SetActive(false);
        circle.color = new Color(0.9f, 0.2f, 0.2f, 0.4f);
        made = drawer.ItemRasterCount;
        Frame("A new look, see-through", 3);
        Assert.Equal(made + 1, drawer.ItemRasterCount);
        Assert.Equal(atRest, drawer.LastFrame.vertices);
        circle.color = circle.color.WithAlpha(1f);
        Frame("That look opaque");
        Assert.Equal(atRest, drawer.LastFrame.vertices);
        Assert.Equal(made + 1, drawer.ItemRasterCount);

        foreach (var image in new[] { icon, backdrop, button, circle, faint, twin, shade, marker }) GameObject.Destroy(image.gameObject);
        host.Step();
    }

    [WindowFact]
    public void AFrameAfterSmallerAndLargerScenesLooksAsAFreshRendererDrawsIt()
    {
        // Small cells (every twentieth a letter, so textures take turns) and one large cell drawn last, its colour changing every frame.
        const int Most = 3000, Columns = 50;
        var size = new Vector2(0.025f, 0.022f);
        var sprite = new Sprite("cell", SpriteShape.Hexagon) { bevel = 0.5f };
        var cells = new GameObject[Most];
        for (int i = 0; i < Most; i++)
        {
            var centre = new Vector2(-0.98f + 0.03f * (i % Columns), -0.98f + 0.03f * (i / Columns));
            if (i % 20 == 19)
            {
                var label = GameObject.CreateRect("letter");
                label.rectTransform.sizeDelta = size;
                label.transform.position = new Vector3(centre, 0);
                label.AddComponent<Text>(t => { t.text = "7"; t.fontSize = 0.03f; });
                cells[i] = label;
            }
            else
            {
                var cell = Box(centre, size, new Color(0.3f + 0.002f * (i % 300), 0.6f, 0.4f));
                cell.sprite = sprite;
                cells[i] = cell.gameObject;
            }
        }
        var last = Box(new Vector2(0.75f, 0.75f), new Vector2(0.3f, 0.26f), Back);
        last.sprite = new Sprite("last", SpriteShape.Hexagon);
        Color[] colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];

        using var drawer = renderer.NewRenderer();
        // Cells shown in each frame: a scene that grows, a smaller one, larger ones, and the smallest.
        int[] shown = [256, 1, 599, 599, 600, 40, 2999, 2999, 3000, 0, 3000];
        for (int frame = 0; frame < shown.Length; frame++)
        {
            for (int i = 0; i < Most; i++) cells[i].SetActive(i < shown[frame]);
            last.color = colours[frame % colours.Length];
            host.Step();
            var drawn = renderer.Render(host, drawer);
            int vertices = drawer.LastFrame.vertices;
            using var fresh = renderer.NewRenderer();
            var expected = renderer.Render(host, fresh);
            // A frame drawn over the copy of its still part draws fewer; the picture must still be the same.
            if (drawer.LastFrameFromLayer == 0) Assert.Equal(fresh.LastFrame.vertices, vertices);
            AssertAt(drawn, 175, 25, last.color, $"The last cell after {shown[frame]} cells");
            int differing = 0;
            for (int y = 0; y < expected.height; y++)
                for (int x = 0; x < expected.width; x++)
                    if (!drawn[x, y].Equals(expected[x, y])) differing++;
            Assert.True(differing == 0, $"{differing} pixels differ from a fresh renderer's frame of {shown[frame]} cells.");
        }
    }

    [WindowFact]
    public void AnAtlasIsBakedForASizeOnlyWhenATextFirstNeedsIt()
    {
        using var fonts = GameFonts.Load(Application.dataPath);
        Assert.Equal(0, fonts.BakedCount);
        Assert.True(fonts.MeasureWidth("Hexagons", 30f) > 60f);
        Assert.Equal(0, fonts.BakedCount);

        var atlas = fonts.Atlas(false, 30f);
        Assert.Equal(40, atlas.BaseSize);
        Assert.Same(atlas, fonts.Atlas(false, 36f));
        Assert.Equal(1, fonts.BakedCount);
        Assert.Equal(20, fonts.Atlas(true, 12f).BaseSize);
        Assert.Equal(2, fonts.BakedCount);
    }

    [WindowFact]
    public unsafe void AnAtlasRasterisedAheadOffTheWindowsThreadIsTheAtlasRaylibWouldBake()
    {
        GameFonts? loaded = null;
        var worker = new Thread(() => loaded = GameFonts.Load(Application.dataPath, [(false, 40), (true, 20), (false, 33)]));
        worker.Start();
        worker.Join();
        using var fonts = loaded!;
        Assert.Equal(2, fonts.AheadCount); // 33 is no atlas size
        Assert.Equal(0, fonts.BakedCount);

        var atlas = fonts.Atlas(false, 30f);
        Assert.Equal(1, fonts.AheadCount);
        Assert.Equal([(false, 40)], fonts.Baked);

        var all = GameFonts.Codepoints();
        var baked = Raylib.LoadFontEx(Path.Combine(Application.dataPath, GameFonts.RegularFile), 40, all, all.Length);
        try
        {
            var ahead = atlas.font;
            Assert.Equal((baked.BaseSize, baked.GlyphCount, baked.GlyphPadding), (ahead.BaseSize, ahead.GlyphCount, ahead.GlyphPadding));
            for (int i = 0; i < baked.GlyphCount; i++)
            {
                var (b, a) = (baked.Glyphs[i], ahead.Glyphs[i]);
                Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                Assert.Equal(baked.Recs[i], ahead.Recs[i]);
            }
            var bakedPixels = Raylib.LoadImageFromTexture(baked.Texture);
            var aheadPixels = Raylib.LoadImageFromTexture(ahead.Texture);
            try
            {
                Assert.Equal((bakedPixels.Width, bakedPixels.Height, bakedPixels.Format), (aheadPixels.Width, aheadPixels.Height, aheadPixels.Format));
                int bytes = Raylib.GetPixelDataSize(bakedPixels.Width, bakedPixels.Height, bakedPixels.Format);
                Assert.True(new ReadOnlySpan<byte>(bakedPixels.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(aheadPixels.Data, bytes)));
            }
            finally
            {
                Raylib.UnloadImage(bakedPixels);
                Raylib.UnloadImage(aheadPixels);
            }
        }
        finally { Raylib.UnloadFont(baked); }
        // The bold 20 the first frame did not need after all is given back.
        Assert.Equal(1, fonts.AheadCount);
        fonts.ReleaseAhead();
        Assert.Equal(0, fonts.AheadCount);
        Assert.Equal(20, fonts.Atlas(true, 12f).BaseSize); // baked the usual way when it is needed later
    }

    [WindowFact]
    public void AStillPartKeptAsACopyLooksAsTheFrameDrawnWholeAndIsDroppedWhenAnythingInItChanges()
    {
        // Bevelled cells, some see-through, under a mask whose last child, a box, moves every frame, as a dragged piece does.
        var sprite = new Sprite("cell", SpriteShape.Hexagon) { bevel = 0.5f };
        var cells = new List<Image>();
        for (int i = 0; i < 300; i++)
        {
            var cell = Box(new Vector2(-0.95f + 0.1f * (i % 20), -0.95f + 0.12f * (i / 20)), new Vector2(0.09f, 0.08f),
                new Color(0.3f + 0.002f * i, 0.6f, 0.4f, i % 7 == 0 ? 0.5f : 1f));
            cell.sprite = sprite;
            cells.Add(cell);
        }
        var mask = GameObject.CreateRect("mask");
        mask.rectTransform.sizeDelta = new Vector2(1.2f, 1.2f);
        mask.AddComponent<RectMask>();
        var moving = Box(Vector2.Zero, new Vector2(0.5f, 0.5f), new Color(1, 0, 0, 0.8f), mask.transform);

        using var drawer = renderer.NewRenderer();
        for (int frame = 0; frame < 12; frame++)
        {
            // The box reaches past the mask on the right, where it must stay cut off.
            moving.transform.position = new Vector3(0.08f * frame, 0.04f * frame, 0);
            // In frame 7 a cell of the still part changes: the copy must go, and come back once all is still again.
            if (frame == 7) cells[5].color = new Color(0, 0, 1);
            host.Step();
            var drawn = renderer.Render(host, drawer);
            using var fresh = renderer.NewRenderer();
            fresh.StillLayer = false;
            var expected = renderer.Render(host, fresh);
            int differing = 0;
            for (int y = 0; y < expected.height; y++)
                for (int x = 0; x < expected.width; x++)
                    if (!drawn[x, y].Equals(expected[x, y])) differing++;
            Assert.True(differing == 0, $"Frame {frame}: {differing} pixels differ from the frame drawn whole.");
            // The cells and the mask's clip held still for three frames (0 to 2, 8 to 10) and were copied after the third.
            if (frame is >= 4 and <= 6 or 11)
            {
                Assert.Equal(cells.Count + 1, drawer.LastFrameFromLayer);
                Assert.True(drawer.LastFrame.vertices * 10 < fresh.LastFrame.vertices,
                    $"Frame {frame} drew {drawer.LastFrame.vertices} vertices, the whole frame {fresh.LastFrame.vertices}.");
            }
            else Assert.True(drawer.LastFrameFromLayer == 0, $"Frame {frame} was drawn from a copy of {drawer.LastFrameFromLayer} items.");
        }
    }

    [WindowFact]
    public void LettersFromTheFontsCopyInThePlainTextureLookAsFromTheFontsOwnAndShareOneDrawCallWithTheShapes()
    {
        // Buttons with numbers on them, as the level screen shows: a lock (so the atlas is in use), then a box, a label, a box, a label...
        var made = new List<GameObject>();
        var padlock = Box(new Vector2(0.8f, -0.8f), new Vector2(0.2f, 0.2f), new Color(1f, 0.8f, 0.2f));
        padlock.sprite = new Sprite("lock") { icon = Icon.Lock };
        made.Add(padlock.gameObject);
        for (int i = 0; i < 6; i++)
        {
            var centre = new Vector2(-0.7f + 0.28f * i, 0.1f * (i % 2));
            made.Add(Box(centre, new Vector2(0.25f, 0.25f), new Color(0.2f, 0.4f + 0.05f * i, 0.7f)).gameObject);
            var label = GameObject.CreateRect("number");
            label.rectTransform.sizeDelta = new Vector2(0.25f, 0.25f);
            label.transform.position = new Vector3(centre, 0);
            label.AddComponent<Text>(t => { t.text = (i + 1).ToString(); t.fontSize = 0.12f; t.bold = i % 2 == 1; });
            made.Add(label);
        }
        host.Step();
        using var own = renderer.NewRenderer();
        own.GlyphsInAtlas = false;
        var expected = renderer.Render(host, own);
        using var shared = renderer.NewRenderer();
        var drawn = renderer.Render(host, shared);
        Assert.True(own.LastFrame.drawCalls >= 12, $"From the fonts' own textures the frame took {own.LastFrame.drawCalls} draw calls.");
        Assert.Equal(1, shared.LastFrame.drawCalls);
        int differing = 0;
        for (int y = 0; y < expected.height; y++)
            for (int x = 0; x < expected.width; x++)
                if (!drawn[x, y].Equals(expected[x, y])) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ from the letters drawn from the fonts' own textures.");
        foreach (var go in made) GameObject.Destroy(go);
        host.Step();
    }

    [WindowFact]
    public void RoundedBoxesAndCirclesFromTheirRastersLookAsTheirTrianglesDoAndWhatFollowsThemIsDrawn()
    {
        // The parts of a lock on a gliding page: rounded bodies and circles off the pixel grid, then a box drawn over the last;
        // an icon first, as the screens that have these have, so the atlas is in use.
        var made = new List<GameObject>();
        var icon = Box(new Vector2(-0.8f, -0.8f), new Vector2(0.2f, 0.2f), new Color(1f, 0.8f, 0.2f));
        icon.sprite = new Sprite("lock") { icon = Icon.Lock };
        made.Add(icon.gameObject);
        var rounded = new Sprite("body", SpriteShape.RoundedRectangle) { cornerRadius = 0.05f };
        var bevelled = new Sprite("button", SpriteShape.RoundedRectangle) { cornerRadius = 0.06f, bevel = 0.6f, outline = new Color(0.1f, 0.1f, 0.1f), outlineWidth = 0.02f };
        var circle = new Sprite("shackle", SpriteShape.Circle);
        for (int i = 0; i < 9; i++)
        {
            var part = Box(new Vector2(-0.75f + 0.19f * i + 0.0137f * i, 0.3f - 0.0071f * i), new Vector2(0.17f, 0.15f + 0.01f * (i % 3)),
                new Color(0.6f, 0.65f + 0.02f * (i % 2), 0.7f));
            part.sprite = (i % 3) switch { 0 => rounded, 1 => bevelled, _ => circle };
            made.Add(part.gameObject);
        }
        var over = Box(new Vector2(0.4f, 0.3f), new Vector2(0.3f, 0.3f), new Color(1, 0, 0));
        made.Add(over.gameObject);
        using var triangles = renderer.NewRenderer();
        triangles.ItemsFromRasters = false;
        using var drawer = renderer.NewRenderer();
        for (int frame = 0; frame < 4; frame++)
        {
            // The first frame shows shapes not drawn before, so it keeps the triangles; the second moves
            // everything by a pixel and a bit, which asks for nothing; the third asks for rasters of the
            // shapes that held their size and place; the fourth draws from them.
            if (frame == 1) foreach (var go in made) go.transform.position += new Vector3(0.01137f, 0, 0);
            host.Step();
            var expected = renderer.Render(host, triangles);
            var drawn = renderer.Render(host, drawer);
            if (frame == 1) Assert.True(drawer.ItemRasterCount == 0, $"{drawer.ItemRasterCount} rasters were made of shapes that had just moved.");
            if (frame == 3)
                Assert.True(drawer.LastFrame.vertices * 4 < triangles.LastFrame.vertices,
                    $"Frame {frame}: {drawer.LastFrame.vertices} vertices from rasters, {triangles.LastFrame.vertices} as triangles.");
            int worst = Worst(drawn, expected, out _);
            // Colour times alpha kept in eight bits: no pixel may be off by more than 2 %.
            Assert.True(worst <= 5, $"Frame {frame}: a pixel differs by {worst} levels from the triangles.");
            AssertAt(drawn, 140, 70, new Color(1, 0, 0), "The box drawn after the rasters");
        }
        int rasterCount = drawer.ItemRasterCount;
        Assert.True(rasterCount >= 3, $"{rasterCount} rasters were made.");

        // Gliding by a fraction of a pixel in every frame, as a page does, the shapes borrow the rasters
        // made at rest, moved to their new places, ask for the next frame, and make no new ones.
        for (int frame = 0; frame < 6; frame++)
        {
            foreach (var go in made) go.transform.position += new Vector3(0.0029f, 0.0011f, 0);
            host.Step();
            var expected = renderer.Render(host, triangles);
            var drawn = renderer.Render(host, drawer);
            Assert.True(drawer.LastFrame.vertices * 4 < triangles.LastFrame.vertices,
                $"Gliding frame {frame}: {drawer.LastFrame.vertices} vertices, {triangles.LastFrame.vertices} as triangles.");
            Assert.True(drawer.Provisional, $"Gliding frame {frame} was drawn from moved rasters without asking for the next.");
            Worst(drawn, expected, out int moved);
            Assert.True(moved < 600, $"Gliding frame {frame}: {moved} pixels differ by more than 5 levels from the triangles.");
            AssertAt(drawn, 140, 70, new Color(1, 0, 0), "The box drawn after the moved rasters");
        }
        Assert.Equal(rasterCount, drawer.ItemRasterCount);
        // Come to rest, they are drawn as their triangles show them again, and then from rasters of their own.
        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            var expected = renderer.Render(host, triangles);
            var drawn = renderer.Render(host, drawer);
            int worst = Worst(drawn, expected, out _);
            if (frame > 0) Assert.True(worst <= 5, $"At rest, frame {frame}: a pixel differs by {worst} levels from the triangles.");
            if (frame == 1) Assert.False(drawer.Provisional, "Shapes at rest still borrow.");
        }
        Assert.True(drawer.LastFrame.vertices * 4 < triangles.LastFrame.vertices, "The shapes at rest were not drawn from rasters of their own.");
        Assert.True(drawer.ItemRasterCount > rasterCount, "No rasters were made of the shapes come to rest.");

        // A box growing in every frame, as a dialog's panel does while it opens, makes no raster and keeps its triangles.
        foreach (var go in made) go.SetActive(false);
        var panel = made[2].GetComponent<Image>()!;
        panel.gameObject.SetActive(true);
        int before = drawer.ItemRasterCount;
        for (int frame = 0; frame < 10; frame++)
        {
            panel.rectTransform.sizeDelta = new Vector2(0.3f + 0.02f * frame, 0.2f + 0.02f * frame);
            host.Step();
            renderer.Render(host, drawer);
        }
        Assert.Equal(before, drawer.ItemRasterCount);
        Assert.True(drawer.LastFrame.vertices > 6, "The growing panel was drawn from a raster in its last frame.");

        // Once it holds its size (moved a whole pixel at a time, so it is drawn anew) it gets a raster;
        // grown by a twentieth it borrows that raster, scaled, looks nearly as its triangles do, and asks for the next frame to be drawn.
        for (int frame = 0; frame < 3; frame++)
        {
            panel.transform.position += new Vector3(0, 0.01f, 0);
            host.Step();
            renderer.Render(host, drawer);
        }
        Assert.Equal(6, drawer.LastFrame.vertices);
        panel.rectTransform.sizeDelta *= 1.05f;
        host.Step();
        var painted = renderer.Render(host, triangles);
        var scaled = renderer.Render(host, drawer);
        Assert.Equal(6, drawer.LastFrame.vertices);
        Assert.True(drawer.Provisional, "A frame drawn from a borrowed raster did not ask for the next.");
        Worst(scaled, painted, out int off);
        // Resampled, its edge and rim are a little softer: what differs lies along its outline.
        var size = panel.rectTransform.sizeDelta * 100f;
        float outline = 2f * (size.X + size.Y);
        Assert.True(off < 1.5f * outline, $"{off} pixels of the scaled raster differ by more than 5 levels from the triangles, along an outline of {outline:F0}.");
        // Holding that size, it borrows once more while its own raster is made, and then draws from it.
        renderer.Render(host, drawer);
        Assert.True(drawer.Provisional, "The frame that asked for the panel's raster did not ask for the next.");
        var own = renderer.Render(host, drawer);
        Assert.False(drawer.Provisional, "The panel holding its size still borrows.");
        Assert.Equal(6, drawer.LastFrame.vertices);
        Assert.True(Worst(own, painted, out _) <= 5, "The panel's own raster does not look as its triangles do.");
        foreach (var go in made) GameObject.Destroy(go);
        host.Step();
    }

    [WindowFact]
    public void AShapeAHairEitherSideOfAPixelsEdgeIsDrawnFromItsRasterWhereItsTrianglesAre()
    {
        // Left edges 0.0004 of a pixel short of pixel 40 and then as far past it: one place within a
        // pixel to a 32nd, but in two pixels. An icon first, so the atlas is in use.
        var icon = Box(new Vector2(-0.8f, -0.8f), new Vector2(0.2f, 0.2f), new Color(1f, 0.8f, 0.2f));
        icon.sprite = new Sprite("lock") { icon = Icon.Lock };
        var circle = Box(new Vector2(-0.300004f, 0.2f), new Vector2(0.6f, 0.6f), new Color(0.3f, 0.9f, 0.4f));
        circle.sprite = new Sprite("round", SpriteShape.Circle) { bevel = 0.4f };
        using var triangles = renderer.NewRenderer();
        triangles.ItemsFromRasters = false;
        using var drawer = renderer.NewRenderer();
        foreach (float x in new[] { -0.300004f, -0.299996f, -0.300004f })
        {
            circle.transform.position = new Vector3(x, 0.2f, 0);
            for (int frame = 0; frame < 3; frame++)
            {
                host.Step();
                var expected = renderer.Render(host, triangles);
                var drawn = renderer.Render(host, drawer);
                int worst = Worst(drawn, expected, out int off);
                Assert.True(worst <= 5, $"At {x}, frame {frame}: {off} pixels differ from the triangles, by up to {worst} levels.");
            }
            Assert.True(drawer.LastFrame.vertices == 12, $"At {x} the circle at rest took {drawer.LastFrame.vertices - 6} vertices.");
        }
        GameObject.Destroy(icon.gameObject);
        GameObject.Destroy(circle.gameObject);
        host.Step();
    }

    [WindowFact]
    public void LooksSeenOnlyInPassingLeaveTheRastersOfOthersForThemToBorrow()
    {
        // A round button gliding by a fraction of a pixel a frame borrows its raster made at rest, while
        // forty boxes change colour in every frame, as a pulsing or fading screen's do: hundreds of
        // looks, none of them held long enough for a raster. An icon first, so the atlas is in use.
        var icon = Box(new Vector2(-0.8f, -0.8f), new Vector2(0.2f, 0.2f), new Color(1f, 0.8f, 0.2f));
        icon.sprite = new Sprite("lock") { icon = Icon.Lock };
        var circle = Box(new Vector2(-0.5f, 0.5f), new Vector2(0.6f, 0.6f), new Color(0.3f, 0.9f, 0.4f));
        circle.sprite = new Sprite("round", SpriteShape.Circle) { bevel = 0.4f };
        using var triangles = renderer.NewRenderer();
        triangles.ItemsFromRasters = false;
        host.Step();
        renderer.Render(host, triangles);
        int circleTriangles = triangles.LastFrame.vertices - 6;
        using var drawer = renderer.NewRenderer();
        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            renderer.Render(host, drawer);
        }
        Assert.Equal(12, drawer.LastFrame.vertices);

        var pulsing = new List<Image>();
        var rounded = new Sprite("pulsing", SpriteShape.RoundedRectangle) { cornerRadius = 0.05f };
        for (int i = 0; i < 40; i++)
        {
            var box = Box(new Vector2(-0.9f + 0.2f * (i % 10), 0.1f - 0.22f * (i / 10)), new Vector2(0.18f, 0.18f), Color.white);
            box.sprite = rounded;
            pulsing.Add(box);
        }
        for (int frame = 0; frame < 20; frame++)
        {
            circle.transform.position += new Vector3(0.0037f, 0, 0);
            for (int i = 0; i < pulsing.Count; i++) pulsing[i].color = new Color(i / 40f, frame / 20f, 0.5f);
            host.Step();
            renderer.Render(host, triangles);
            renderer.Render(host, drawer);
            Assert.True(drawer.LastFrame.vertices == triangles.LastFrame.vertices - circleTriangles + 6,
                $"Frame {frame}: the gliding circle was drawn from {drawer.LastFrame.vertices - (triangles.LastFrame.vertices - circleTriangles)} vertices, not from its raster.");
        }
        foreach (var box in pulsing) GameObject.Destroy(box.gameObject);
        GameObject.Destroy(icon.gameObject);
        GameObject.Destroy(circle.gameObject);
        host.Step();
    }

    [WindowFact]
    public void ALargeFlatBoxIsDrawnInNineSlicesFromASmallRasterAndLooksAsItsTrianglesDo()
    {
        // A window 720 pixels high, 360 to a unit: a see-through page of levels over a backdrop and an
        // outlined banner, both wider than a raster of their own may be, off the pixel grid; an icon
        // first, so the atlas is in use.
        const int side = 720;
        host.Resize(side, side);
        var made = new List<GameObject>();
        Image Add(Vector2 centre, Vector2 size, Color colour, Sprite? sprite = null)
        {
            var image = Box(centre, size, colour);
            if (sprite != null) image.sprite = sprite;
            made.Add(image.gameObject);
            return image;
        }
        Add(new Vector2(-0.85f, 0.85f), new Vector2(0.2f, 0.2f), new Color(1f, 0.8f, 0.2f), new Sprite("lock") { icon = Icon.Lock });
        Add(new Vector2(0f, 0.1f), new Vector2(2f, 1.8f), new Color(0.2f, 0.5f, 0.8f));
        var page = Add(new Vector2(-0.08f + 0.0137f, 0.02f + 0.0071f), new Vector2(1.45f, 1.7f), new Color(0.95f, 0.93f, 0.88f, 0.6f),
            new Sprite("page", SpriteShape.RoundedRectangle) { cornerRadius = 0.09f });
        var banner = Add(new Vector2(0.0031f, -0.9f), new Vector2(1.9f, 0.17f), new Color(0.9f, 0.5f, 0.3f),
            new Sprite("banner", SpriteShape.RoundedRectangle) { cornerRadius = 0.05f, outline = new Color(0.1f, 0.1f, 0.1f), outlineWidth = 0.015f });
        using var triangles = renderer.NewRenderer();
        triangles.ItemsFromRasters = false;
        using var drawer = renderer.NewRenderer();
        try
        {
            // Held still, the boxes are drawn from their slices from the third frame on, pixel for pixel as their triangles.
            for (int frame = 0; frame < 4; frame++)
            {
                host.Step();
                var expected = renderer.Render(host, triangles, side);
                var drawn = renderer.Render(host, drawer, side);
                int worst = Worst(drawn, expected, out int off);
                Assert.True(worst <= 5, $"At rest, frame {frame}: {off} pixels differ from the triangles, by up to {worst} levels.");
            }
            Assert.True(drawer.LastFrame.vertices == 2 * 6 + 2 * 54,
                $"At rest the boxes took {drawer.LastFrame.vertices - 12} vertices ({triangles.LastFrame.vertices - 12} as triangles).");
            Assert.False(drawer.Provisional, "The boxes at rest were drawn provisionally.");
            int rasters = drawer.ItemRasterCount;

            // Gliding by a pixel and a bit in every frame, as a page does, they borrow the slices made at rest, moved.
            for (int frame = 0; frame < 5; frame++)
            {
                foreach (var image in new[] { page, banner }) image.transform.position += new Vector3(0.0029f, 0.0011f, 0);
                host.Step();
                var expected = renderer.Render(host, triangles, side);
                var drawn = renderer.Render(host, drawer, side);
                Assert.True(drawer.LastFrame.vertices == 2 * 6 + 2 * 54, $"Gliding frame {frame}: {drawer.LastFrame.vertices} vertices.");
                Assert.True(drawer.Provisional, $"Gliding frame {frame} was drawn from moved slices without asking for the next.");
                Worst(drawn, expected, out int moved);
                // Resampled at another place within a pixel, their edges are a little softer: what differs lies
                // along them, a pixel or two deep (the page's edge and the banner's and its outline's).
                Assert.True(moved < 2 * (2 * (522 + 612) + 2 * (684 + 61)), $"Gliding frame {frame}: {moved} pixels differ by more than 5 levels from the triangles.");
            }
            Assert.Equal(rasters, drawer.ItemRasterCount);

            // Sixteen pages of sixteen looks, each larger than the raster texture's sixteenth, all come from it at once.
            foreach (var go in made) go.SetActive(false);
            for (int i = 0; i < 16; i++)
                Add(new Vector2(0.001f * i, -0.002f * i), new Vector2(1.9f, 1.9f), new Color(0.3f + 0.04f * i, 0.6f, 0.5f),
                    new Sprite("page", SpriteShape.RoundedRectangle) { cornerRadius = 0.09f });
            for (int frame = 0; frame < 4; frame++)
            {
                host.Step();
                var expected = renderer.Render(host, triangles, side);
                var drawn = renderer.Render(host, drawer, side);
                Assert.True(Worst(drawn, expected, out _) <= 5, $"Sixteen pages, frame {frame}: a pixel differs from the triangles.");
            }
            Assert.True(drawer.LastFrame.vertices == 16 * 54, $"Sixteen pages at rest took {drawer.LastFrame.vertices} vertices.");
        }
        finally
        {
            foreach (var go in made) GameObject.Destroy(go);
            host.Step();
            host.Resize(OffscreenRenderer.Size, OffscreenRenderer.Size);
        }
    }

    [WindowFact]
    public void APieceDraggedAlongWholePixelsIsDrawnFromTheRastersOfItsCellsAndLooksAsItsTrianglesDo()
    {
        // A piece of three touching cells, each but the last with an edge against a later one, off the pixel
        // grid; a placed cell over its slot's outline, which shows only its fringe. An icon first, so the atlas is in use.
        var icon = Box(new Vector2(-0.8f, -0.8f), new Vector2(0.2f, 0.2f), new Color(1f, 0.8f, 0.2f));
        icon.sprite = new Sprite("lock") { icon = Icon.Lock };
        var size = new Vector2(0.3f, 0.3f * 0.8660254f);
        var cellSprite = new Sprite("cell", SpriteShape.Hexagon) { bevel = 0.6f, outline = new Color(0.1f, 0.1f, 0.15f), outlineWidth = 0.015f };
        var slotSprite = new Sprite("slot", SpriteShape.Hexagon) { outline = new Color(0.35f, 0.4f, 0.5f), outlineWidth = 0.03f };
        Image Cell(Vector2 centre, Sprite sprite, Color colour, Transform? parent = null)
        {
            var image = Box(centre, size, colour, parent);
            image.sprite = sprite;
            return image;
        }
        var slot = Cell(new Vector2(0.5f, 0.5f), slotSprite, new Color(0.2f, 0.22f, 0.3f));
        var placed = Cell(new Vector2(0.5f, 0.5f), cellSprite, new Color(0.9f, 0.4f, 0.3f));
        var piece = GameObject.CreateRect("piece");
        piece.transform.position = new Vector3(-0.3f + 0.0137f, 0.0071f, 0);
        var colour = new Color(0.2f, 0.5f, 0.95f);
        Cell(new Vector2(-0.3f + 0.0137f, 0.0071f), cellSprite, colour, piece.transform);
        Cell(new Vector2(-0.3f + 0.0137f + 0.75f * size.X, 0.0071f - 0.5f * size.Y), cellSprite, colour, piece.transform);
        Cell(new Vector2(-0.3f + 0.0137f, 0.0071f - size.Y), cellSprite, colour, piece.transform);
        using var triangles = renderer.NewRenderer();
        triangles.ItemsFromRasters = false;
        using var drawer = renderer.NewRenderer();
        const int quads = 6 * (1 + 5);
        try
        {
            void Frame(string what)
            {
                host.Step();
                var expected = renderer.Render(host, triangles);
                var drawn = renderer.Render(host, drawer);
                int worst = Worst(drawn, expected, out int off);
                Assert.True(worst <= 5, $"{what}: {off} pixels differ from the triangles, by up to {worst} levels.");
            }
            for (int frame = 0; frame < 3; frame++) Frame($"At rest, frame {frame}");
            Assert.True(drawer.LastFrame.vertices == quads,
                $"At rest the cells took {drawer.LastFrame.vertices - 6} vertices ({triangles.LastFrame.vertices - 6} as triangles), not a quad each.");
            int rasters = drawer.ItemRasterCount;

            // Dragged by whole pixels, as a mouse moves it, the piece keeps its place within a pixel: its cells
            // come from their own rasters in every frame, moved, with nothing drawn provisionally and nothing new made.
            for (int frame = 0; frame < 5; frame++)
            {
                piece.transform.position += new Vector3(0.03f, -0.02f, 0);
                Frame($"Dragged, frame {frame}");
                Assert.True(drawer.LastFrame.vertices == quads, $"Dragged, frame {frame}: {drawer.LastFrame.vertices} vertices.");
                Assert.False(drawer.Provisional, $"Dragged, frame {frame}: the piece was drawn provisionally.");
            }
            Assert.Equal(rasters, drawer.ItemRasterCount);
        }
        finally
        {
            foreach (var go in new[] { icon.gameObject, slot.gameObject, placed.gameObject, piece }) GameObject.Destroy(go);
            host.Step();
        }
    }

    /// <summary>The largest difference of a channel between two frames, and how many pixels differ by more than 5 levels.</summary>
    private static int Worst(Pixels drawn, Pixels expected, out int off)
    {
        int worst = 0;
        off = 0;
        for (int y = 0; y < expected.height; y++)
            for (int x = 0; x < expected.width; x++)
            {
                var (a, b) = (drawn[x, y], expected[x, y]);
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                if (d > 5) off++;
            }
        return worst;
    }
}
