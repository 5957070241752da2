/*
 * Checks how a saved placement is written as JSON, read back, and applied to the pieces when a
 * level opens. The first two tests call LevelPrefs alone; the others store a text with
 * Utils.SetLevelData, then write and open level 1-1 and look at the pieces and slots. The text
 * must be stored before the level opens, because that is when it is applied. Text that cannot be
 * used costs a logged warning and leaves the pieces concerned in the tray.
 */
using System.Numerics;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Puzzle;

/// <summary>The saved placement: its JSON text, and how a saved board is put back when the level opens.</summary>
[Collection(PrefsCollection.Name)]
public sealed class SavedBoardTests : GameSceneTestBase
{
    // Piece 0 covers (0,0) and (1,0); piece 1 covers (0,1) and (0,2); piece 2 is a redundant copy of piece 0.
    private const string Positions = "0,0|1,0|0,1|0,2|1,1|";
    /// <summary>
    /// Ids follow the order of the entries from zero, so the single cell at (1,1) is piece 2 and
    /// the entry marked "-r", the redundant one, is piece 3.
    /// </summary>
    private const string Pieces = "0,0-1,0-1,1|0,1-0,2-5,1|1,1-8,1|0,0-1,0-11,1-r|";


    /// <summary>
    /// Compares the exact text, so field names, their order and the lack of spaces are fixed. The
    /// last case adds a two-digit column and a negative one.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new string[0], "{\"piecesPrefs\":[]}")]
    [InlineData(new[] { 0 }, new[] { "3,2" }, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"3,2\"}]}")]
    [InlineData(new[] { 1, 7 }, new[] { "12,0", "-1,4" },
        "{\"piecesPrefs\":[{\"id\":1,\"boardPosition\":\"12,0\"},{\"id\":7,\"boardPosition\":\"-1,4\"}]}")]
    public void TheRecordIsStoredAsCompactJsonAndReadBack(int[] ids, string[] positions, string json)
    {
        var prefs = LevelPrefs.Empty();
        for (int i = 0; i < ids.Length; i++) prefs.piecesPrefs!.Add(new PiecePrefs(ids[i], positions[i]));

        Assert.Equal(json, prefs.ToJson());
        var read = LevelPrefs.FromJson(json, "World 1, level 1");
        Assert.Equal(ids, read.piecesPrefs!.Select(p => p.id));
        Assert.Equal(positions, read.piecesPrefs!.Select(p => p.boardPosition));
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// Null and empty text mean nothing was saved and pass quietly. Anything else without a usable
    /// list, even a valid "{}", is logged once under the label given to FromJson.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("not json", true)]
    [InlineData("{}", true)]
    [InlineData("{\"piecesPrefs\":null}", true)]
    [InlineData("{\"piecesPrefs\":[null]}", true)]
    [InlineData("{\"piecesPrefs\":[{\"id\":\"zero\",\"boardPosition\":\"0,0\"}]}", true)]
    [InlineData("[1,2]", true)]
    public void AnAbsentOrUnreadableTextIsAnEmptyRecord(string? text, bool logged)
    {
        var read = LevelPrefs.FromJson(text, "World 2, level 9");

        Assert.NotNull(read.piecesPrefs);
        Assert.Empty(read.piecesPrefs);
        if (logged) Assert.Contains("World 2, level 9", Assert.Single(LogLines));
        else Assert.Empty(LogLines);
    }

    [Fact]
    public void ASavedEntryPutsThatPieceOnTheBoardWithItsOutlineStillInTheTray()
    {
        Utils.SetLevelData(1, 1, "{\"piecesPrefs\":[{\"id\":1,\"boardPosition\":\"0,1\"}]}");
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();

        var piece = scene.Piece(1);
        Assert.Equal(Piece.Status.OnBoard, piece.status);
        Assert.Same(MonoUtils.instance!.piecesTransform, piece.transform.parent);
        Assert.Equal(Vector3.One, piece.transform.localScale);
        // The record holds only the anchor, (0,1). The second cell, (0,2), follows from the
        // piece's shape.
        Assert.Equal(HexGeometry.GetLocalPosition(0, 1), piece.transform.localPosition);
        Assert.False(piece.shadows!.activeSelf);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(0, 2) }, piece.boardPositions);
        Assert.Equal(piece.boardPositions, piece.tiles.Select(t => t.boardPosition));
        // Slots come in the order of Positions: (0,0), (1,0), (0,1), (0,2), (1,1). Piece 1 covers
        // the third and fourth.
        Assert.Equal(new[] { false, false, true, true, false }, scene.Board.slots.Values.Select(s => s.hasCover));
        Assert.All(new[] { 0, 2, 3 }, id => Assert.Equal(Piece.Status.OnBottom, scene.Piece(id).status));
        // One outline cell for each cell of all four pieces, 2 + 2 + 1 + 2 = 7, so the piece on
        // the board still has its place in the tray.
        Assert.Equal(7, MonoUtils.instance.bottomRegionBGTransform!.childCount);
        Assert.Empty(LogLines);
    }

    [Fact]
    public void ARedundantPieceIsRestoredLikeAnyOther()
    {
        Utils.SetLevelData(1, 1, "{\"piecesPrefs\":[{\"id\":3,\"boardPosition\":\"0,0\"}]}");
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();

        Assert.True(scene.Piece(3).isRedundant);
        Assert.Equal(Piece.Status.OnBoard, scene.Piece(3).status);
        Assert.True(scene.Board.slots[new Vector2(1, 0)].hasCover);
    }

    /// <summary>
    /// The second case has an anchor on a real slot, (1,1), but its other cell falls on (1,2), so
    /// every cell is checked. In the third, piece 0 takes the slots first and piece 3 is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1,\"boardPosition\":\"4,4\"}", "the cell 4,4 is not a slot")]
    [InlineData("{\"id\":1,\"boardPosition\":\"1,1\"}", "the cell 1,2 is not a slot")]
    [InlineData("{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":3,\"boardPosition\":\"0,0\"}", "the cell 0,0 is already covered")]
    [InlineData("{\"id\":1,\"boardPosition\":\"zero\"}", "not column,row")]
    [InlineData("{\"id\":1}", "without a position")]
    public void ASavedPlaceThatDoesNotFitLeavesThePieceInTheTray(string entries, string reason)
    {
        Utils.SetLevelData(1, 1, "{\"piecesPrefs\":[" + entries + "]}");
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();

        var warning = Assert.Single(LogLines);
        Assert.Contains("World 1, level 1", warning);
        Assert.Contains(reason, warning);
        // The space after the id keeps "Piece 1" from matching a longer number such as 10.
        var left = scene.Board.pieces.Single(p => warning.Contains("Piece " + p.id + " "));
        Assert.Equal(Piece.Status.OnBottom, left.status);
        Assert.Same(MonoUtils.instance!.piecesBottomTransform, left.transform.parent);
        Assert.Equal(Const.SCALED_TILE, left.transform.localScale.X);
        // Only pieces that were put back cover slots.
        int covered = scene.Board.pieces.Where(p => p.status == Piece.Status.OnBoard).Sum(p => p.tiles.Count);
        // Two slots in the overlap case, where piece 0 stays, and none in the others: a refused
        // piece must not leave part of its cells covered.
        Assert.Equal(covered, scene.Board.slots.Values.Count(s => s.hasCover));
    }

    /// <summary>
    /// The text breaks off in the middle of an entry, so nothing is taken from it, not even the id
    /// that can be read.
    /// </summary>
    [Fact]
    public void AnUnreadableSavedBoardStartsEveryPieceInTheTray()
    {
        Utils.SetLevelData(1, 1, "{\"piecesPrefs\":[{\"id\":0,");
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();

        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.Contains("World 1, level 1", Assert.Single(LogLines));
    }
}
