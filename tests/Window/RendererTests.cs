/*
 * Draws small scenes through the desktop renderer and compares single pixels with values worked
 * out by hand. Each test builds objects with Box or directly, calls Render on the shared fixture
 * with its own headless host, and reads the returned frame at points that Px converts from world
 * units. xUnit creates this class anew for each test case, so the scene starts with nothing but
 * the camera, while the window, fonts and textures in the fixture are shared. The clipping,
 * opacity and bevel tests rely on the exact background colour set in the constructor.
 */
using System.Numerics;
using Tessel.Desktop;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// What the desktop renderer puts on screen for a draw list: shapes that match what the pointer
/// hits, fills, clipping, opacity, text placement and the bevel's light. Drawn off-screen at
/// 200 x 200 pixels, with a camera 2 world units tall, so one world unit is 100 pixels.
/// </summary>
public sealed class RendererTests : IClassFixture<OffscreenRenderer>
{
    /// <summary>
    /// Both the camera's clear colour and the value expected wherever nothing was drawn.
    /// </summary>
    private static readonly Color Back = new(0.1f, 0.1f, 0.1f);
    private static readonly Color Paint = Color.Hex("#E69F00");

    private readonly OffscreenRenderer renderer;
    private readonly HeadlessHost host;

    public RendererTests(OffscreenRenderer renderer)
    {
        this.renderer = renderer;
        // The host comes before the camera and the boxes: they are never handed to it, yet its
        // draw list has to contain them.
        host = new HeadlessHost(OffscreenRenderer.Size, OffscreenRenderer.Size);
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c =>
        {
            // This is half the visible height, which gives the 2 world units, and so 100 pixels to
            // a unit.
            c.orthographicSize = 1f;
            c.backgroundColor = Back;
        });
    }

    /// <summary>
    /// World y points up and pixel y down, with the origin at the centre: (0.25, 0.5) becomes (125,
    /// 50). Coordinates must stay below 1 in x and above -1 in y, because 200 is already outside
    /// the frame.
    /// </summary>
    private static (int x, int y) Px(Vector2 world) =>
        ((int)MathF.Round(100 + world.X * 100), (int)MathF.Round(100 - world.Y * 100));

    private static Image Box(Vector2 centre, Vector2 size, Color colour, Sprite? sprite = null, Transform? parent = null)
    {
        var go = GameObject.CreateRect("box", parent);
        go.rectTransform.sizeDelta = size;
        // Set after parenting, so centre is a position in the world even for a box nested in
        // another.
        go.transform.position = new Vector3(centre, 0);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.color = colour;
        return image;
    }

    /// <summary>
    /// With painted false the colour is ignored and the pixel must match the background instead.
    /// </summary>
    private static void AssertPainted(Pixels frame, Vector2 world, Color colour, bool painted, string what, int tolerance = 3)
    {
        var (x, y) = Px(world);
        Assert.True(frame.Is(x, y, painted ? colour : Back, tolerance),
            $"{what}: {frame.Describe(x, y)}, expected it {(painted ? "painted" : "left as background")}.");
    }

    [WindowTheory]
    [InlineData(SpriteShape.Rectangle)]
    [InlineData(SpriteShape.Hexagon)]
    [InlineData(SpriteShape.Circle)]
    public void EveryShapeCoversExactlyWhatThePointerHits(SpriteShape shape)
    {
        // Not a regular hexagon or a circle: a stretched box shows whether drawing and hitting agree.
        var image = Box(Vector2.Zero, new Vector2(1.7f, 1.1f), Paint, new Sprite("s", shape));
        var frame = renderer.Render(host);
        int checkedPoints = 0;
        for (int y = 2; y < OffscreenRenderer.Size - 2; y += 3)
            for (int x = 2; x < OffscreenRenderer.Size - 2; x += 3)
            {
                // Tests the middle of the pixel, moved by dx and dy pixels, with positive dy going
                // down the screen. Pixel 150 across has its middle at 50.5 pixels from the centre,
                // or world x 0.505.
                bool Hit(float dx, float dy) => image.HitTest(new Vector2((x + 0.5f + dx - 100) / 100f, (100 - y - 0.5f - dy) / 100f));
                bool inside = Hit(0, 0);
                // Pixels on the boundary are partly covered; judge only those clearly in or out.
                if (Hit(-2, -2) != inside || Hit(2, -2) != inside || Hit(-2, 2) != inside || Hit(2, 2) != inside) continue;
                // Counted so that the test cannot pass by skipping nearly every point.
                checkedPoints++;
                Assert.True(frame.Is(x, y, inside ? Paint : Back),
                    $"{shape}: {frame.Describe(x, y)}, expected {(inside ? "painted" : "background")}.");
            }
        // About 4,400 points lie in the frame's grid; only the boundary's few hundred are left out.
        Assert.True(checkedPoints > 3000);
    }

    /// <summary>
    /// Each row holds the method, the amount, points that must be painted and points that must stay
    /// empty. Horizontal at 0.25 fills 0.4 of the 1.6 width, from -0.8 to -0.4, so x = -0.6 is
    /// painted and x = -0.2 is not.
    /// </summary>
    public static TheoryData<FillMethod, float, float[], float[]> Fills => new()
    {
        // Points as x, y pairs in world units; the box spans -0.8 to 0.8 both ways.
        { FillMethod.Horizontal, 0.5f, [-0.4f, 0f, -0.7f, 0.7f], [0.4f, 0f, 0.1f, -0.7f] },
        { FillMethod.Horizontal, 0.25f, [-0.6f, 0.5f], [-0.2f, 0f, 0.5f, 0f] },
        { FillMethod.Vertical, 0.5f, [0f, -0.4f, 0.7f, -0.7f], [0f, 0.4f, -0.7f, 0.1f] },
        // Radial fills start at the bottom and go clockwise: bottom, left, top, right.
        { FillMethod.Radial360, 0.25f, [-0.4f, -0.4f], [0.4f, -0.4f, -0.4f, 0.4f, 0.4f, 0.4f] },
        { FillMethod.Radial360, 0.5f, [-0.4f, -0.4f, -0.4f, 0.4f], [0.4f, -0.4f, 0.4f, 0.4f] },
        { FillMethod.Radial360, 0.75f, [-0.4f, -0.4f, -0.4f, 0.4f, 0.4f, 0.4f], [0.4f, -0.4f] },
        { FillMethod.Radial360, 1f, [-0.4f, -0.4f, -0.4f, 0.4f, 0.4f, 0.4f, 0.4f, -0.4f], [] },
        { FillMethod.Horizontal, 0f, [], [-0.4f, 0f, 0.4f, 0f] },
    };

    [WindowTheory]
    [MemberData(nameof(Fills))]
    public void FillAmountsDrawOnlyTheirPart(FillMethod method, float amount, float[] painted, float[] empty)
    {
        var image = Box(Vector2.Zero, new Vector2(1.6f, 1.6f), Paint, new Sprite("s"));
        image.fillMethod = method;
        image.fillAmount = amount;
        var frame = renderer.Render(host);
        // Steps by two because the array is flat x, y pairs; an empty array simply checks nothing.
        for (int i = 0; i < painted.Length; i += 2)
            AssertPainted(frame, new Vector2(painted[i], painted[i + 1]), Paint, true, $"{method} {amount}");
        for (int i = 0; i < empty.Length; i += 2)
            AssertPainted(frame, new Vector2(empty[i], empty[i + 1]), Paint, false, $"{method} {amount}");
    }

    [WindowFact]
    public void ClipsNestAndEndWithTheirObject()
    {
        // The outer clip spans -0.5 to 0.5 both ways and the inner one 0 to 0.9 across, so only x
        // from 0 to 0.5 may show paint. Both carriers are transparent, so the large box inside
        // them is what colours the frame there.
        var outer = Box(Vector2.Zero, new Vector2(1f, 1f), Color.clear);
        outer.gameObject.AddComponent<RectMask>();
        var inner = Box(new Vector2(0.45f, 0), new Vector2(0.9f, 1.8f), Color.clear, parent: outer.transform);
        inner.gameObject.AddComponent<RectMask>();
        Box(Vector2.Zero, new Vector2(1.8f, 1.8f), Paint, parent: inner.transform);
        // Has no parent and is created last, so it shows whether clipping stops once the masked
        // objects are done.
        Box(new Vector2(0.75f, 0.75f), new Vector2(0.3f, 0.3f), Paint);

        var frame = renderer.Render(host);
        AssertPainted(frame, new Vector2(0.25f, 0), Paint, true, "Inside both clips");
        AssertPainted(frame, new Vector2(-0.25f, 0), Paint, false, "Inside the outer clip only");
        AssertPainted(frame, new Vector2(0.7f, 0), Paint, false, "Inside the inner clip only");
        AssertPainted(frame, new Vector2(0.75f, 0.75f), Paint, true, "A later object outside the clips");
    }

    [WindowFact]
    public void GroupOpacityAndFadeOpacityMultiply()
    {
        var group = GameObject.CreateRect("group");
        group.AddComponent<CanvasGroup>().alpha = 0.5f;
        Box(new Vector2(-0.5f, 0), new Vector2(0.6f, 0.6f), Color.white, parent: group.transform);
        var quarter = Box(new Vector2(0.5f, 0), new Vector2(0.6f, 0.6f), Color.white, parent: group.transform);
        // 0.5 from the group times 0.5 here leaves 0.25. White over the 0.1 background then gives
        // 0.1 + 0.9 * 0.25 = 0.325, about 83 of 255; if only one factor applied it would be about
        // 140.
        quarter.fadeAlpha = 0.5f;

        var frame = renderer.Render(host);
        var (hx, hy) = Px(new Vector2(-0.5f, 0));
        var (qx, qy) = Px(new Vector2(0.5f, 0));
        Assert.True(frame.Is(hx, hy, Color.Lerp(Back, Color.white, 0.5f)), frame.Describe(hx, hy));
        Assert.True(frame.Is(qx, qy, Color.Lerp(Back, Color.white, 0.25f)), frame.Describe(qx, qy));
    }

    [WindowFact]
    public void TheBevelIsLitFromAboveAndTheOutlineRunsAlongTheEdge()
    {
        var outline = Color.Hex("#F3EFE4");
        // A height of √3/2 times the width makes the hexagon regular, with flat edges at the top
        // and bottom.
        Box(Vector2.Zero, new Vector2(1.6f, 1.6f * MathF.Sqrt(3) / 2),
            Paint, new Sprite("cell", SpriteShape.Hexagon) { bevel = 1f, outline = outline, outlineWidth = 0.04f });
        var frame = renderer.Render(host);
        float top = 0.8f * MathF.Sqrt(3) / 2;

        // The wider tolerance leaves room for slight shading of the face.
        AssertPainted(frame, Vector2.Zero, Paint, true, "The face", tolerance: 6);
        AssertPainted(frame, new Vector2(0, top - 0.015f), outline, true, "The outline at the top edge");
        AssertPainted(frame, new Vector2(0, -top + 0.015f), outline, true, "The outline at the bottom edge");
        // 0.08 inside the edge is past the 0.04 outline, so these samples land on the bevelled
        // rim.
        var (x, yTop) = Px(new Vector2(0, top - 0.08f));
        var (_, yBottom) = Px(new Vector2(0, -top + 0.08f));
        // Sum of three channels, so a difference of 30 means about 10 per channel.
        int Brightness(int px, int py) { var c = frame[px, py]; return c.R + c.G + c.B; }
        int face = Brightness(100, 100);
        Assert.True(Brightness(x, yTop) > face + 30, $"The upper rim is not lighter: {frame.Describe(x, yTop)}.");
        Assert.True(Brightness(x, yBottom) < face - 30, $"The lower rim is not darker: {frame.Describe(x, yBottom)}.");
    }

    [WindowFact]
    public void AHalfTransparentCellBlendsItsBevelAsItsFace()
    {
        // The same bevelled cell twice, opaque on the left and at half alpha on the right.
        var (frame, ox, tx, _) = OpaqueAndHalfAlpha(new Sprite("cell", SpriteShape.Hexagon) { bevel = 1f });
        // Every pixel on the vertical through the centres, from the lit rim at the top to the
        // shaded one at the bottom, is halfway between the background and the opaque cell's pixel.
        AssertHalfwayDownTheMiddle(frame, ox, tx);
    }

    /// <summary>
    /// Two of these, centred at -0.5 and 0.5, span 0.1 to 0.9 on either side and never touch, so
    /// neither cell affects the other's pixels.
    /// </summary>
    private static readonly Vector2 SideBySideSize = new(0.8f, 0.8f * MathF.Sqrt(3) / 2);

    /// <summary>The cell opaque on the left and at half alpha on the right; the frame, their centres' columns and the row of the outline's middle.</summary>
    private (Pixels frame, int opaqueX, int halfX, int outlineY) OpaqueAndHalfAlpha(Sprite sprite)
    {
        Box(new Vector2(-0.5f, 0), SideBySideSize, Paint, sprite);
        Box(new Vector2(0.5f, 0), SideBySideSize, Paint.WithAlpha(0.5f), sprite);
        var frame = renderer.Render(host);
        var (ox, _) = Px(new Vector2(-0.5f, 0));
        var (tx, _) = Px(new Vector2(0.5f, 0));
        // 0.02 inside the top edge, which falls within an outline 0.05 wide. The row is meaningful
        // only for a sprite that has an outline.
        var (_, yOutline) = Px(new Vector2(0, SideBySideSize.Y * 0.5f - 0.02f));
        return (frame, ox, tx, yOutline);
    }

    /// <summary>Down the column through the centres, each half-alpha pixel lies halfway between the background and the opaque cell's.</summary>
    private static void AssertHalfwayDownTheMiddle(Pixels frame, int ox, int tx)
    {
        // Stops at 97% of the half height, since pixels on the very edge are only partly covered.
        // That leaves rows 66 to 134.
        var (_, yTop) = Px(new Vector2(0, SideBySideSize.Y * 0.5f * 0.97f));
        var (_, yBottom) = Px(new Vector2(0, -SideBySideSize.Y * 0.5f * 0.97f));
        for (int y = yTop; y <= yBottom; y++)
        {
            var o = frame[ox, y];
            // The opaque cell serves as the reference, so no shading has to be worked out here.
            // Where its red is 230, the other cell must show (25.5 + 230) / 2, about 128.
            var expected = Color.Lerp(Back, new Color(o.R / 255f, o.G / 255f, o.B / 255f), 0.5f);
            Assert.True(frame.Is(tx, y, expected, tolerance: 5),
                $"{frame.Describe(tx, y)} at half alpha; the opaque cell has rgb({o.R}, {o.G}, {o.B}) there.");
        }
    }

    [WindowTheory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void AHalfTransparentOutlinedCellShowsNoOutlineUnderItsFace(float bevel)
    {
        // An opaque cell may paint its outline under the face; a see-through one must not.
        var (frame, ox, tx, yOutline) = OpaqueAndHalfAlpha(new Sprite("cell", SpriteShape.Hexagon) { bevel = bevel, outline = Color.Hex("#F3EFE4"), outlineWidth = 0.05f });
        // Proves that an outline is drawn at all; without it the comparison below could pass on
        // two plain cells.
        Assert.True(frame.Is(ox, yOutline, Color.Hex("#F3EFE4")), $"The opaque cell's outline: {frame.Describe(ox, yOutline)}.");
        // A half-alpha outline left under the face would show through: red would be about 182
        // where 128 is expected.
        AssertHalfwayDownTheMiddle(frame, ox, tx);
    }

    [WindowTheory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void TextSitsInItsRectangleAsAlignedAndIsAsWideAsMeasured(TextAlignment alignment)
    {
        var go = GameObject.CreateRect("label");
        go.rectTransform.sizeDelta = new Vector2(1.8f, 0.6f);
        go.transform.position = new Vector3(0, 0.3f, 0);
        var label = go.AddComponent<Text>();
        label.text = "Hexagons";
        label.fontSize = 0.3f;
        label.alignment = alignment;

        var frame = renderer.Render(host);
        // Start values no pixel can have, so if nothing is lit right stays below left and the
        // first assertion fails.
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (int y = 0; y < OffscreenRenderer.Size; y++)
            for (int x = 0; x < OffscreenRenderer.Size; x++)
            {
                var c = frame[x, y];
                // Keeps pixels averaging at least 140 per channel. The background sums to about
                // 77, and faint edge pixels of the glyphs drop out too.
                if (c.R + c.G + c.B < 3 * 140) continue;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        Assert.True(right > left, $"{alignment}: no text was drawn.");
        // Font size 0.3 world units is 30 pixels. The range reaches further down than up because
        // the measured width can include side spacing and faint edges that are not counted as lit.
        float measured = renderer.Fonts.MeasureWidth("Hexagons", 30f);
        Assert.InRange(right - left + 1, measured - 6, measured + 2);
        // The rectangle spans x 10..190 and y 40..100 in pixels; the line is 30 pixels tall in its middle.
        Assert.InRange(top, 55, 80);
        Assert.InRange(bottom, 70, 100);
        // Left and right check the edge the text should touch, within a few pixels of the
        // rectangle's 10 and 190. Centre checks the midpoint of the lit span against 100.
        switch (alignment)
        {
            case TextAlignment.Left: Assert.InRange(left, 10, 14); break;
            case TextAlignment.Right: Assert.InRange(right, 185, 190); break;
            default: Assert.InRange((left + right) / 2f, 97f, 103f); break;
        }
    }

    [WindowFact]
    public void ADamagedFontFallsBackWithAWarningInsteadOfTakingTheProcessDown()
    {
        var data = Directory.CreateTempSubdirectory("tessel-fonts-").FullName;
        var lines = new List<string>();
        // The sink is static and shared with other tests, so it is kept here and put back in the
        // finally block even when an assertion fails.
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "fonts"));
            var shipped = File.ReadAllBytes(Path.Combine(Application.dataPath, GameFonts.RegularFile));
            File.WriteAllBytes(Path.Combine(data, GameFonts.RegularFile), shipped);
            // Only the bold file is cut short, so this first load must warn once about bold while
            // the regular font still measures text.
            File.WriteAllBytes(Path.Combine(data, GameFonts.BoldFile), shipped[..1000]);
            using (var fonts = GameFonts.Load(data))
                Assert.True(fonts.MeasureWidth("Hexagons", 30f) > 60f);
            Assert.Single(lines, l => l.Contains(GameFonts.BoldFile) && l.Contains("bold text is drawn in the regular font"));

            // Cleared so that the second count sees only the second load's warnings.
            lines.Clear();
            // Now the regular file is cut in half as well, with the bold one still damaged,
            // leaving neither file whole. The width check shows that the font used instead still
            // has usable glyphs.
            File.WriteAllBytes(Path.Combine(data, GameFonts.RegularFile), shipped[..(shipped.Length / 2)]);
            using (var fonts = GameFonts.Load(data))
                Assert.True(fonts.MeasureWidth("Hexagons", 30f) > 60f);
            Assert.Single(lines, l => l.Contains(GameFonts.RegularFile) && l.Contains("plain built-in font"));
        }
        finally
        {
            Log.Sink = sink;
            Directory.Delete(data, recursive: true);
        }
    }
}
