/*
 * Checks that a press toggles a background cell, and that the cell opens its CanvasGroup to input,
 * only while Utils.LevelMakerActive is set. The flag is static: each test sets it before building
 * its cell, and Dispose clears it afterwards.
 */
using Tessel.Platform;
using Tessel.Tests.Platform;

namespace Tessel.Tests.Puzzle;

/// <summary>The two things a cell does only in the level maker.</summary>
public sealed class TileTests : IDisposable
{
    public TileTests() => TestScene.Create();

    public void Dispose() => Utils.LevelMakerActive = false;

    /// <summary>A background cell under a group that hides it from input, with a label as first child, as the level maker builds it.</summary>
    private static Tile MakeCell()
    {
        var go = GameObject.CreateRect("Cell");
        // Both switches start off, so finding them on later shows that the tile turned them on.
        go.AddComponent<CanvasGroup>(g => { g.interactable = false; g.blocksRaycasts = false; });
        go.AddComponent<Image>();
        GameObject.CreateRect("Label", go.transform).AddComponent<Text>();
        // Added last, when the group, image and label it works on are already there.
        return go.AddComponent<Tile>(t => t.type = Tile.Type.Background);
    }

    /// <summary>
    /// The first press hides image and label (alpha 0) in the level maker and the second brings
    /// them back. Outside it, both presses change nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyTheLevelMakerMakesCellsCatchInputAndFlipsBackgroundCellsOnPress(bool makingLevel)
    {
        Utils.LevelMakerActive = makingLevel;
        var cell = MakeCell();
        var group = cell.GetComponent<CanvasGroup>()!;
        Assert.Equal(makingLevel, group.interactable);
        Assert.Equal(makingLevel, group.blocksRaycasts);

        cell.OnPointerDown(new PointerEventData());

        Assert.Equal(!makingLevel, cell.isActive);
        float alpha = makingLevel ? 0f : 1f;
        Assert.Equal(alpha, cell.GetComponent<Image>()!.color.a);
        Assert.Equal(alpha, cell.transform.GetChild(0).gameObject.GetComponent<Text>()!.color.a);

        cell.OnPointerDown(new PointerEventData());
        Assert.True(cell.isActive);
        Assert.Equal(1f, cell.GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void CellsOtherThanBackgroundIgnorePressesEvenInTheLevelMaker()
    {
        Utils.LevelMakerActive = true;
        // A stone stands for the other types: with the flag on, its type alone must stop the
        // toggle.
        var cell = BoardTemplates.Stone().Instantiate(null).GetComponent<Tile>()!;

        cell.OnPointerDown(new PointerEventData());

        Assert.True(cell.isActive);
        Assert.Equal(1f, cell.GetComponent<Image>()!.color.a);
    }
}
