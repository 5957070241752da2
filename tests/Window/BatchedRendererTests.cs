using System.Numerics;
using Raylib_cs;
using Tessel.Desktop;
using Tessel.Platform;
using Color = Tessel.Platform.Color;

namespace Tessel.Tests.Window;

/// <summary>
/// The batched renderer against raylib's own drawing: letters come out pixel for pixel as
/// raylib's text call draws them, and font atlases are baked only for the sizes drawn.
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
}
