/*
 * Checks when a half-done board is stored, restored and dropped, by playing on a scene with drags,
 * taps and key placement. A test either stores progress text before scene.Build or makes moves
 * after it, then reads the outcome from the board and through Utils. Progress and the completed
 * board are separate records for the same world and level, so several tests look at both. The
 * tests expect a progress record while some pieces lie on an unfinished board, and none once the
 * board is emptied, replayed or completed.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Puzzle;

/// <summary>A half-done board kept under "level_progress_W_L" and put back when the level opens again.</summary>
[Collection(PrefsCollection.Name)]
public sealed class LevelProgressTests : GameSceneTestBase
{
    // Piece 0 covers (0,0) and (1,0); piece 1 covers (0,1) and (0,2); piece 2 covers (1,1); piece 3 is a decoy copy of piece 0.
    private const string Positions = "0,0|1,0|0,1|0,2|1,1|";
    /// <summary>
    /// The last element before an optional "r" is the tray position and those ahead of it are
    /// cells, so piece 0 has cells (0,0) and (1,0) and tray position (1,1). Pieces 0, 1 and 2 fill
    /// the five slots exactly (2 + 2 + 1), which lets a test complete the board without piece 3.
    /// </summary>
    private const string Pieces = "0,0-1,0-1,1|0,1-0,2-5,1|1,1-8,1|0,0-1,0-11,1-r|";

    [Fact]
    public void TheKeyIsNamedLikeTheSavedBoardsAndKeptEnciphered()
    {
        Assert.Equal("level_progress_3_12", PrefKeys.LevelProgress(3, 12));
        Utils.SetLevelProgress(3, 12, "{\"piecesPrefs\":[]}");
        Assert.True(Utils.HasLevelProgress(3, 12));
        // The raw preference must differ from the JSON, while GetLevelProgress gives back the
        // exact text. Code that needs the progress therefore has to read it through Utils.
        Assert.NotEqual("{\"piecesPrefs\":[]}", PlayerPrefs.GetString("level_progress_3_12", ""));
        Assert.Equal("{\"piecesPrefs\":[]}", Utils.GetLevelProgress(3, 12));
        Utils.ClearLevelProgress(3, 12);
        Assert.False(Utils.HasLevelProgress(3, 12));
    }

    [Fact]
    public void AHalfDoneBoardIsKeptAfterEveryMoveAndOpensAsItWasLeft()
    {
        scene.Build(Positions, Pieces);
        scene.DragHome(scene.Piece(0));
        // Piece 2 is a single cell, so it fits on (0,1) although its home is (1,1). This shows
        // that the record holds where a piece lies, not where it belongs.
        scene.DragAnchorTo(scene.Piece(2), scene.SlotWorld(0, 1));
        Assert.Equal("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":2,\"boardPosition\":\"0,1\"}]}", Utils.GetLevelProgress(1, 1));
        // The completed board keeps its own meaning: nothing was completed.
        Assert.Equal("", Utils.GetLevelData(1, 1));

        scene.Open();

        var board = scene.Board;
        Assert.Equal(Piece.Status.OnBoard, scene.Piece(0).status);
        Assert.Equal(Piece.Status.OnBoard, scene.Piece(2).status);
        Assert.Equal(new Vector2(0, 1), scene.Piece(2).boardPositions[0]);
        Assert.Equal(Piece.Status.OnBottom, scene.Piece(1).status);
        // The slots follow the order of Positions: (0,0) and (1,0) lie under piece 0, (0,1) under
        // piece 2, and (0,2) and (1,1) are free.
        Assert.Equal(new[] { true, true, true, false, false }, board.slots.Values.Select(s => s.hasCover));
        // A new visit has no moves to take back.
        Assert.False(board.CanUndo);
        // Opening the level reads the record without using it up.
        Assert.True(Utils.HasLevelProgress(1, 1));
        Assert.Empty(LogLines);
    }

    [Fact]
    public void HintsKeysAndCompletionWorkOnARestoredBoard()
    {
        Utils.SetLevelProgress(1, 1, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":2,\"boardPosition\":\"0,1\"}]}");
        scene.Build(Positions, Pieces);

        // Piece 2 lies on a place of another shape: the hint shows where it belongs.
        Assert.True(scene.Board.ShowHint());
        Assert.Equal(2, Assert.Single(scene.Board.hintPieces).id);
        // Moving piece 2 to (1,1) also frees (0,1), which piece 1 needs together with (0,2).
        // Without this step the key placement below could not finish the board.
        scene.DragHome(scene.Piece(2));
        var keys = new KeyPlayer(scene.host);
        keys.PlaceHome(scene.Piece(1));

        Assert.False(GameState.canPlay);
        Assert.Equal(5, Utils.GetScore());
        Assert.False(Utils.HasLevelProgress(1, 1));
        Assert.Contains("\"id\":1", Utils.GetLevelData(1, 1));
    }

    [Theory]
    [InlineData("replay")]
    [InlineData("every piece back")]
    public void AReplayOrAnEmptiedBoardLeavesNoHalfDoneBoard(string how)
    {
        scene.Build(Positions, Pieces);
        scene.DragHome(scene.Piece(0));
        scene.DragHome(scene.Piece(1));
        Assert.True(Utils.HasLevelProgress(1, 1));

        if (how == "replay")
        {
            scene.Controller.Replay();
            // The record must be gone as soon as Replay returns, before any time is stepped.
            Assert.False(Utils.HasLevelProgress(1, 1));
            scene.host.StepSeconds(0.6f);
        }
        else
        {
            scene.Tap(scene.Piece(0));
            // Piece 1 is still on the board, so the record stays until the second tap takes off
            // the last piece.
            Assert.True(Utils.HasLevelProgress(1, 1));
            scene.Tap(scene.Piece(1));
        }
        Assert.False(Utils.HasLevelProgress(1, 1));

        // Taken back, the pieces are a half-done board again.
        scene.Board.Undo();
        scene.host.StepSeconds(0.6f);
        Assert.True(Utils.HasLevelProgress(1, 1));
    }

    [Fact]
    public void AHalfDoneBoardOpensBeforeTheCompletedOneAndCompletingItAgainClearsIt()
    {
        // The two records disagree on purpose: the completed one places pieces 0, 1 and 2, the
        // half-done one only piece 1. Finding piece 1 alone on the board proves which record was
        // used.
        Utils.SetLevelData(1, 1, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"0,1\"},{\"id\":2,\"boardPosition\":\"1,1\"}]}");
        Utils.SetLevelProgress(1, 1, "{\"piecesPrefs\":[{\"id\":1,\"boardPosition\":\"0,1\"}]}");
        scene.Build(Positions, Pieces);
        Assert.Equal(new[] { Piece.Status.OnBottom, Piece.Status.OnBoard, Piece.Status.OnBottom, Piece.Status.OnBottom },
            scene.Board.pieces.Select(p => p.status));

        scene.DragHome(scene.Piece(0));
        scene.DragHome(scene.Piece(2));
        Assert.False(Utils.HasLevelProgress(1, 1));

        // With the progress record gone, opening again falls back to the completed board.
        scene.Open();
        Assert.True(scene.Board.IsComplete());
    }

    /// <summary>
    /// Apart from the truncated last row, the first entry in each row is a valid placement, so an
    /// empty board shows that one bad entry rejects the whole record. In the second row piece 3 at
    /// (0,0) needs (0,0) and (1,0), both already taken by piece 0.
    /// </summary>
    [Theory]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"4,4\"}]}", "the cell 4,4 is not a slot")]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":3,\"boardPosition\":\"0,0\"}]}", "already covered")]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":7,\"boardPosition\":\"0,1\"}]}", "piece 7, which the level does not have")]
    [InlineData("{\"piecesPrefs\":[{\"id\":2,\"boardPosition\":\"1,1\"},{\"id\":2,\"boardPosition\":\"0,1\"}]}", "piece 2 twice")]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"one\"}]}", "not column,row")]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1}]}", "without a position")]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,", "could not be read")]
    public void AHalfDoneBoardThatNoLongerFitsOpensEmptyWithOneWarningAndIsDropped(string stored, string reason)
    {
        Utils.SetLevelProgress(1, 1, stored);
        scene.Build(Positions, Pieces);

        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.All(scene.Board.slots.Values, s => Assert.False(s.hasCover));
        var warning = Assert.Single(LogLines);
        Assert.Contains("half-done board of World 1, level 1", warning);
        Assert.Contains(reason, warning);
        Assert.False(Utils.HasLevelProgress(1, 1));
        Assert.True(GameState.canPlay);
    }
}
