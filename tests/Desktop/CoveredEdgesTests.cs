using Tessel.Desktop;
using Tessel.Platform;
using Tessel.Tests.Platform;

namespace Tessel.Tests.Desktop;

/// <summary>The renderer's covered-edge pass over draw lists whose length changes from frame to frame.</summary>
public sealed class CoveredEdgesTests
{
    /// <summary>
    /// Lone hexagons two cells apart, then a slot with a cell on top of it: only the slot has
    /// anything covered, its whole body.
    /// </summary>
    private static List<DrawItem> Frame(int count, Image hexagon)
    {
        var items = new List<DrawItem>(count);
        for (int i = 0; i < count - 2; i++) items.Add(Hexagon(hexagon, 2f * (i % 20) - 20f, 2f * (i / 20)));
        items.Add(Hexagon(hexagon, -30f, 0f));
        items.Add(Hexagon(hexagon, -30f, 0f));
        return items;
    }

    private static DrawItem Hexagon(Image image, float x, float y) => new()
    {
        kind = DrawKind.Image,
        rect = new RectF(x, y, 1f, 0.866f),
        color = Color.white,
        image = image,
        scale = 1f,
    };

    [Theory]
    // Item counts of successive frames: the shortest run that overran, then scenes of every size coming and going.
    [InlineData(new[] { 257, 2, 600, 600, 601 })]
    [InlineData(new[] { 40, 300, 40, 300, 1100, 700, 1100, 2300, 2, 2300, 2301 })]
    public void ADrawListThatGrowsShrinksAndGrowsAgainFindsTheCoveredSlotInEveryFrame(int[] counts)
    {
        TestScene.Create();
        var hexagon = TestScene.Box("cell", default, new System.Numerics.Vector2(1f, 0.866f), shape: SpriteShape.Hexagon);
        var map = new ScreenMapping(Camera.main!, 540, 960);
        var cover = new CoveredEdges();
        int previous = 0;
        foreach (int count in counts)
        {
            var items = Frame(count, hexagon);
            int first = cover.Find(items, map);
            Assert.Equal(CoveredEdges.Body, cover.Edges(count - 2));
            Assert.Equal(0, cover.Edges(count - 1));
            if (count > 2) Assert.Equal(0, cover.Edges(0));
            // The slot's cover moved with it: the frame differs from the one before from the shorter list's slot on.
            Assert.Equal(previous == 0 ? 0 : count == previous ? count : Math.Min(count, previous) - 2, first);
            previous = count;
        }
    }
}
