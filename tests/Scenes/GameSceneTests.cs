/*
 * Plays whole levels through the pointer and checks what the player, the saved data and the log
 * get to see. A test writes a level record and, where needed, a saved board, then opens the scene
 * and drags or taps pieces through the host, which also waits for their flights to end. The
 * remaining tests open levels that cannot be built and expect an error in the log and an empty
 * board or a message. The level constants here are shared with the resizing and drawing tests.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>The game scene played headless with the pointer, as a player would.</summary>
[Collection(PrefsCollection.Name)]
public sealed class GameSceneTests : GameSceneTestBase
{
    // Three pieces on a board of six slots and a stone; their tray places lie apart, from left to right.
    internal const string Positions = "0,0|1,0|2,0|0,1|1,1|2,1|3,0,x|";
    /// <summary>
    /// Entries end with '|'. In "0,0-1,0-1,2|" the piece covers the cells 0,0 and 1,0, and the last
    /// pair, 1,2, is its tray place. The three pieces cover the six slots exactly.
    /// </summary>
    internal const string Pieces = "0,0-1,0-1,2|2,0-2,1-6,2|0,1-1,1-11,2|";
    /// <summary>
    /// Each boardPosition is the first cell of that piece in Pieces, so this is the board with
    /// every piece at home. The text is compared exactly, including the order of the ids.
    /// </summary>
    internal const string SolvedJson =
        "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"2,0\"},{\"id\":2,\"boardPosition\":\"0,1\"}]}";


    [Fact]
    public void DraggingEveryPieceHomeCompletesTheLevelAndStoresIt()
    {
        scene.WriteLevel(1, 3, Positions, Pieces);
        scene.Open(1, 3);
        Assert.Equal(3, scene.Board.pieces.Count);
        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.Equal(1, Utils.GetNumMoves(1, 3)); // the visit itself counts

        foreach (var piece in scene.Board.pieces)
        {
            scene.DragHome(piece);
            Assert.Equal(Piece.Status.OnBoard, piece.status);
        }

        // Comparing the whole list also proves that the line is logged once, on the last piece and
        // not on the earlier ones. The stone is not among the 6 cells.
        Assert.Equal(new[] { "Level complete: World 1, level 3, 6 cells" }, LogLines.Where(l => l.StartsWith("Level complete")));
        Assert.Equal(SolvedJson, scene.Controller.levelPrefs!.ToJson());
        Assert.Equal(SolvedJson, Utils.GetLevelData(1, 3));
        // One for the visit and one for each of the three drags.
        Assert.Equal(4, Utils.GetNumMoves(1, 3));
        Assert.False(GameState.canPlay);
        Assert.All(scene.Board.slots.Values, s => Assert.True(s.hasCover));
        Assert.False(scene.Controller.messageText!.gameObject.activeSelf);

        // The cells fade out, the completion dialog opens, and a finished board takes no presses.
        scene.host.StepSeconds(1f);
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Complete));
        Assert.All(scene.Board.pieces.SelectMany(p => p.tiles), t => Assert.Equal(0f, t.GetComponent<Image>()!.fadeAlpha));
        // A press would lift a piece in play; here its status must stay OnBoard.
        scene.host.Press(GameSceneHost.CellWorld(scene.Piece(0)));
        Assert.Equal(Piece.Status.OnBoard, scene.Piece(0).status);
    }

    [Fact]
    public void ASolvedLevelOpensSolvedAndATapSendsAPieceBack()
    {
        scene.WriteLevel(1, 3, Positions, Pieces);
        // Stored before Open, since the scene reads the saved board while it builds the level.
        Utils.SetLevelData(1, 3, SolvedJson);
        scene.Open(1, 3);

        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBoard, p.status));
        Assert.All(scene.Board.slots.Values, s => Assert.True(s.hasCover));
        Assert.All(scene.Board.pieces, p => Assert.False(p.shadows!.activeSelf));
        // Opening a solved board is not a new completion, so nothing is logged until the piece is
        // taken off and put back below.
        Assert.DoesNotContain(LogLines, l => l.StartsWith("Level complete"));

        var piece = scene.Piece(1);
        scene.Tap(piece);

        Assert.Equal(Piece.Status.OnBottom, piece.status);
        Assert.Same(MonoUtils.instance!.piecesBottomTransform, piece.transform.parent);
        Assert.Equal(Const.SCALED_TILE, piece.transform.localScale.X, 0.0001f);
        Assert.True(piece.shadows!.activeSelf);
        // Piece 1 covered 2,0 and 2,1, so exactly these slots must be free again after the tap.
        Assert.False(scene.Board.slots[new Vector2(2, 0)].hasCover);
        Assert.False(scene.Board.slots[new Vector2(2, 1)].hasCover);
        Assert.True(Vector3.Distance(scene.Board.GetBotPosition(piece.bottomPosition), piece.transform.position) < 1e-4f);

        scene.DragHome(piece);
        Assert.Single(LogLines, l => l == "Level complete: World 1, level 3, 6 cells");
    }

    [Fact]
    public void ARecordThatBreaksTheGrammarShowsAMessageInsteadOfTheBoard()
    {
        // The second board entry has a letter where its row belongs. Entries are counted from 0,
        // which is why the log calls it entry 1.
        scene.WriteLevel(1, 2, "0,0|1,x|", "0,0-1,1|");
        scene.Open(1, 2);
        scene.host.Step(3);

        var message = scene.Controller.messageText!;
        Assert.True(message.gameObject.activeInHierarchy);
        Assert.Equal("World 1, level 2 could not be opened.\nIts level record is damaged:\nthe log says where.", message.text);
        Assert.True(message.preferredWidth <= 720, $"The message is {message.preferredWidth} design pixels wide.");
        var error = Assert.Single(LogLines, l => l.StartsWith("error:"));
        Assert.Contains("World 1, level 2", error);
        Assert.Contains("Board entry 1 \"1,x\"", error);
        // A record that fails leaves nothing half built: no slots, no pieces, and play switched
        // off.
        Assert.Empty(scene.Board.slots);
        Assert.Empty(scene.Board.pieces);
        Assert.False(GameState.canPlay);
    }

    [Fact]
    public void AMissingLevelFileShowsAMessage()
    {
        // No record is written first, and the host's temporary data folder starts empty, so the
        // file cannot be found.
        scene.Open(2, 7);

        var message = scene.Controller.messageText!;
        Assert.Equal("World 2, level 7 could not be opened.\nIts level file is missing or unreadable:\nreinstall the game's data folder.", message.text);
        Assert.True(message.preferredWidth <= 720, $"The message is {message.preferredWidth} design pixels wide.");
        Assert.Contains(LogLines, l => l.StartsWith("error:") && l.Contains("World 2, level 7") && l.Contains("could not be read"));
    }

    [Fact]
    public void MorePiecesThanColoursIsAClearError()
    {
        // Builds a row of one-cell pieces, one more than the palette has colours. Taking the count
        // from the palette keeps the test valid when colours are added.
        int colours = PiecePalette.Colours.Length;
        var positions = string.Concat(Enumerable.Range(0, colours + 1).Select(i => i + ",0|"));
        var pieces = string.Concat(Enumerable.Range(0, colours + 1).Select(i => i + ",0-0,0|"));
        scene.WriteLevel(1, 5, positions, pieces);
        scene.Open(1, 5);

        var error = Assert.Single(LogLines, l => l.StartsWith("error:"));
        Assert.Contains("World 1, level 5", error);
        Assert.Contains((colours + 1) + " pieces", error);
        // The record itself follows the grammar, yet the surplus piece must stop the whole board,
        // not just the last piece.
        Assert.Empty(scene.Board.pieces);
        Assert.Empty(scene.Board.slots);
    }
}
