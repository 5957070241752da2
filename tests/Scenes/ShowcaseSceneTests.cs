/*
 * Checks the showcase's engine page: a counting button, a draggable hexagon, a breathing cell, the
 * drawn cells and the back key. Each test gets a fresh headless host with the scene loaded and one
 * frame stepped, sends it presses, moves or frames, and reads the transforms, labels or draw list.
 * The quit flag is static, so it is reset before and after each test.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Scenes;

public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);

    public ShowcaseSceneTests()
    {
        Application.ResetQuit();
        ShowcaseScene.Register(host.world.scenes);
        host.world.scenes.LoadSceneNow(ShowcaseScene.Name);
        host.Step();
    }

    public void Dispose() => Application.ResetQuit();

    /// <summary>
    /// Looks under the engine page first and then directly under the canvas; a path found in
    /// neither throws with its name.
    /// </summary>
    private Transform Find(string path) => (host.world.Roots[1].Find("Engine Page/" + path) ?? host.world.Roots[1].Find(path)) ?? throw new InvalidOperationException($"No '{path}' in the showcase.");

    private static Vector3 World(Vector2 design) => new(design * ShowcaseScene.UnitsPerDesignPixel, 0);

    [Fact]
    public void TheSceneIsRegisteredByNumberAndByNameAndHasAMainCamera()
    {
        Assert.True(host.world.scenes.Has(ShowcaseScene.Index));
        Assert.True(host.world.scenes.Has(ShowcaseScene.Name));
        Assert.NotNull(Camera.main);
        Assert.Equal(6.4f, Camera.main!.orthographicSize);
    }

    [Fact]
    public void TheButtonCountsItsPressesInItsLabelAndAPressBesideItCountsNothing()
    {
        var label = Find("Button/Label").gameObject.GetComponent<Text>()!;
        Assert.Equal("Press me", label.text);

        host.Click(World(ShowcaseScene.ButtonPosition));
        Assert.Equal("Pressed 1 time", label.text);
        // Still inside the button although 150 to the side, while the next click, 80 off
        // vertically, misses it and leaves the count at 2.
        host.Click(World(ShowcaseScene.ButtonPosition + new Vector2(150, -30)));
        Assert.Equal("Pressed 2 times", label.text);

        host.Click(World(ShowcaseScene.ButtonPosition + new Vector2(0, 80)));
        Assert.Equal("Pressed 2 times", label.text);
    }

    [Fact]
    public void TheDraggedHexagonKeepsItsGripOffsetAndComesToTheTop()
    {
        var cell = Find("Draggable Cell");
        var start = cell.position;
        // Gripped off centre on purpose: a cell that snapped its centre to the pointer would end
        // 40 and 25 design pixels away from start + travel.
        var grip = World(ShowcaseScene.DraggableStart + new Vector2(40, -25));
        var travel = new Vector3(1.7f, -0.9f, 0);

        host.Press(grip);
        // The press alone must make the cell the last sibling, which is drawn over the others,
        // before any move arrives.
        Assert.Equal(cell.parent!.childCount - 1, cell.GetSiblingIndex());
        for (int i = 1; i <= 8; i++) host.Move(grip + travel * (i / 8f));
        host.Release(grip + travel);

        AssertClose(start + travel, cell.position);
        host.StepSeconds(0.2f);
        AssertClose(Vector3.One, cell.localScale);
    }

    [Fact]
    public void APressThatDoesNotReachTheDragThresholdLeavesTheHexagonInPlace()
    {
        var cell = Find("Draggable Cell");
        var start = cell.position;
        var grip = World(ShowcaseScene.DraggableStart);
        host.Press(grip);
        host.Move(grip + new Vector3(0.02f, 0, 0));
        host.Release(grip + new Vector3(0.02f, 0, 0));
        Assert.Equal(start, cell.position);
    }

    [Fact]
    public void APressOnTheHexagonsCornerBoxButOutsideTheHexagonDoesNotGrabIt()
    {
        var cell = Find("Draggable Cell");
        var start = cell.position;
        // A hexagon lying on a flat side, W wide, reaches W / 2 sideways and W * √3 / 4 upwards.
        // Eight pixels inside that corner of its box, the slanted side reaches only 8 * √3, about
        // 14 pixels, from the middle line, so the point is off the shape.
        float half = ShowcaseScene.DraggableWidth * 0.5f, tall = ShowcaseScene.DraggableWidth * MathF.Sqrt(3) / 4;
        var corner = World(ShowcaseScene.DraggableStart + new Vector2(half - 8, tall - 8));
        host.Drag(corner, corner + new Vector3(1, 1, 0));
        Assert.Equal(start, cell.position);
    }

    [Fact]
    public void TheCentreCellBreathesBetweenItsSmallAndFullSize()
    {
        var centre = Find("Centre Cell");
        // Frames need not fall exactly on the turning points of the motion, so the ranges below
        // leave room beside both extremes.
        float smallest = float.MaxValue, largest = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            smallest = MathF.Min(smallest, centre.localScale.X);
            largest = MathF.Max(largest, centre.localScale.X);
        }
        Assert.InRange(smallest, 0.879f, 0.9f);
        Assert.InRange(largest, 0.98f, 1.0001f);
    }

    [Fact]
    public void TheBackKeyQuits()
    {
        Assert.False(Application.quitRequested);
        host.PressKey(Key.Back);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void EveryCellIsDrawnAsABevelledHexagonInItsOwnColour()
    {
        host.Draw();
        var colours = new HashSet<Color>();
        int hexagons = 0;
        for (int i = 0; i < host.drawList.Count; i++)
        {
            var item = host.drawList[i];
            // An item without an image or a sprite gives null here, which differs from Hexagon, so
            // it is skipped too.
            if (item.image?.sprite?.shape != SpriteShape.Hexagon) continue;
            hexagons++;
            Assert.True(item.image.sprite.bevel > 0);
            colours.Add(item.image.color);
        }
        // Eight cells in seven colours: exactly one colour occurs twice.
        Assert.Equal(8, hexagons);
        Assert.Equal(7, colours.Count);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");
}
