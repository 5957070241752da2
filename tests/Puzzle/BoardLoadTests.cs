using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Puzzle;

/// <summary>How the board is built from its record: size, placement, cells and their order.</summary>
[Collection(PrefsCollection.Name)]
public sealed class BoardLoadTests : GameSceneTestBase
{
    private TileRegion Build(string positions, string pieces = "") => scene.Build(positions, pieces);

    [Theory]
    [InlineData("0,0", 84f, 72.744f)]
    [InlineData("0,0|1,0|2,0|", 210f, 109.116f)]
    [InlineData("2,1|3,1|", 399f, 254.604f)]                 // a box of 147 by 109.116 with margins of 126 and 72.744
    [InlineData("0,0|2,1,x|", 210f, 145.488f)]               // a stone widens the board as a slot does
    [InlineData("0,0|2,1|", 210f, 145.488f)]
    [InlineData("||0,0||1,0||2,0||", 210f, 109.116f)]        // empty entries change nothing
    public void TheBoardIsSizedAndMovedSoItsCellsAreCentred(string positions, float width, float height)
    {
        var board = Build(positions);

        var size = board.rectTransform.sizeDelta;
        Assert.Equal(width, size.X, 0.001f);
        Assert.Equal(height, size.Y, 0.001f);
        var moved = board.transform.localPosition - new Vector3(GameScene.BoardCentre, 0);
        Assert.Equal(-width / 2, moved.X, 0.001f);
        Assert.Equal(-height / 2, moved.Y, 0.001f);
        Assert.Equal(Vector2.Zero, board.rectTransform.pivot);
    }

    [Fact]
    public void ASlotAndAStoneMayShareACellButOnlyTheSlotCounts()
    {
        var board = Build("0,0|0,0,x|");

        var cells = MonoUtils.instance!.backgroundTilesTransform!;
        // Two backdrops first, so every backdrop draws beneath every slot and stone.
        Assert.Equal(new[] { "Backdrop", "Backdrop", "Slot", "Stone" }, cells.Children.Select(c => c.gameObject.name));
        Assert.Equal(new[] { new Vector2(0, 0) }, board.slots.Keys);
        Assert.All(cells.Children, c => Assert.Equal(new Vector2(0, 0), c.gameObject.GetComponent<Tile>()!.position));
    }

    [Fact]
    public void SlotsKeepTheirEntryOrderAndSitAtTheirCellCentres()
    {
        var board = Build("2,0|-1,0|0,0|1,0|3,4,|");

        Assert.Equal(new[] { new Vector2(2, 0), new Vector2(-1, 0), new Vector2(0, 0), new Vector2(1, 0) }, board.slots.Keys);
        Assert.Equal(board.slots.Values, board.SlotsInOrder);
        // The geometry's own table pins the centres, odd and negative columns included.
        foreach (var (cell, slot) in board.slots)
            Assert.Equal(HexGeometry.GetLocalPosition(cell), slot.transform.localPosition);
    }

    [Fact]
    public void PiecesStartInTheTrayAtTheirTrayPlaceWithShadows()
    {
        var board = Build("0,0|1,0|1,1|", "0,0-0,0|1,0-1,1-4,1|");

        var single = board.pieces[0];
        Assert.Equal(new[] { Vector2.Zero }, single.tilePositions);
        Assert.Same(MonoUtils.instance!.piecesBottomTransform, single.transform.parent);
        Assert.Equal(new Vector3(Const.SCALED_TILE), single.transform.localScale);
        Assert.Equal(new Vector3(42f * 0.53f, 36.372f * 0.53f, 0f), single.transform.localPosition);

        var pair = board.pieces[1];
        Assert.Equal(new[] { Vector2.Zero, new Vector2(0, 1) }, pair.tilePositions);
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(1, 1) }, pair.tiles.Select(t => t.position));
        Assert.All(pair.tiles, t => Assert.Same(pair, t.piece));
        Assert.All(board.pieces, p => Assert.True(p.shadows!.activeSelf));
        // One shadow per cell, 5 right and 5 down of it, in a group drawn beneath the cells.
        var shadows = pair.shadows!.transform;
        Assert.Equal(0, shadows.GetSiblingIndex());
        Assert.Equal(pair.tiles[1].transform.localPosition + new Vector3(5, -5, 0), shadows.GetChild(1).localPosition);
        Assert.Null(shadows.GetChild(1).gameObject.GetComponent<Tile>()!.piece);
        // Every piece leaves its outline in the tray: one outline cell per cell, at the tray cell it lies on.
        var outlines = MonoUtils.instance.bottomRegionBGTransform!.Children.Select(c => c.gameObject.GetComponent<Tile>()!.position);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(4, 1), new Vector2(4, 2) }, outlines);
    }

    [Fact]
    public void EachPieceIsDrawnInTheColourOfItsId()
    {
        var board = Build("0,0|1,0|2,0|", "0,0-0,0|1,0-3,0|2,0-6,0|");

        for (int id = 0; id < 3; id++)
            Assert.All(board.pieces[id].tiles, t => Assert.Equal(PiecePalette.Colours[id], t.GetComponent<Image>()!.color));
        Assert.Equal(16, PiecePalette.Colours.Distinct().Count());
    }

    // The board's match positions on every case of the geometry's own shape table.
    [Theory]
    [MemberData(nameof(HexGeometryTests.ShapeCases), MemberType = typeof(HexGeometryTests))]
    public void MatchPositionsTranslateAPieceShape(Vector2[] home, Vector2 anchor, Vector2[] expected)
    {
        var board = Build("0,0|1,0|2,0|", string.Join("-", home.Select(c => c.X + "," + c.Y)) + "-0,0|");

        Assert.Equal(expected, board.GetMatchPositions(board.pieces[0], anchor));
    }
}
