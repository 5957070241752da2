/*
 * Plays moves on an opened level 1-1 and checks what undo and redo do to the pieces, the saved
 * move count, the score and the buttons. Play turns a short command into a drag, tap, undo, redo
 * or replay, and PlaceOf turns a piece back into text, so a whole board compares as one string
 * such as "0,0 T T T". Undo and redo start flights and are refused while a piece is held or
 * flying, so time has to be stepped between commands. The tests with buttons, keys and held pieces
 * go through scene.host instead.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Puzzle;

/// <summary>Undo and redo of the moves of one visit: placements, returns to the tray, replays.</summary>
[Collection(PrefsCollection.Name)]
public sealed class UndoRedoTests : GameSceneTestBase
{
    // Piece 0 covers (0,0) and (1,0); piece 1 covers (0,1) and (0,2); piece 2 covers (1,1); piece 3 is a decoy copy of piece 0.
    private const string Positions = "0,0|1,0|0,1|0,2|1,1|";
    /// <summary>
    /// Pieces 0, 1 and 2 together fill all five slots. Scripts that should go on must leave one of
    /// them off the board, because completing it ends play.
    /// </summary>
    private const string Pieces = "0,0-1,0-1,1|0,1-0,2-5,1|1,1-8,1|0,0-1,0-11,1-r|";

    /// <summary>
    /// Plays a script of moves and checks where each piece ends (its anchor, or T for the tray) and
    /// the move counter, which counts the level's start and every landing on the board, whoever
    /// made it. Pn: piece n dragged home; Pn@c,r: dragged with its anchor onto (c,r); Tn: tapped;
    /// On: picked up and let go over the tray; U: undo; R: redo; X: replay.
    /// </summary>
    [Theory]
    [InlineData("U", "T T T T", 1)]
    [InlineData("P0 U", "T T T T", 2)]
    [InlineData("P0 U R", "0,0 T T T", 3)]
    [InlineData("P0 U U R R", "0,0 T T T", 3)]
    [InlineData("P0 P1 U U R", "0,0 T T T", 4)]
    [InlineData("P0 P1 U R U", "0,0 T T T", 4)]
    [InlineData("P0 P1 U P2 R", "0,0 T 1,1 T", 4)]
    [InlineData("P0 T0 U", "0,0 T T T", 3)]
    [InlineData("P0 T0 U R", "T T T T", 3)]
    [InlineData("P0 O0 U", "0,0 T T T", 3)]
    [InlineData("P0 T1 U", "T T T T", 2)]
    [InlineData("P2 P2@0,0 U", "T T 1,1 T", 4)]
    [InlineData("P2 P2@0,0 U R", "T T 0,0 T", 5)]
    [InlineData("P0 P1 X U", "0,0 0,1 T T", 5)]
    [InlineData("P0 P1 X U R", "T T T T", 5)]
    public void AScriptOfMovesLeavesTheBoardTheTrayAndTheMoveCountAsAPlayerExpects(string script, string places, int moves)
    {
        var board = scene.Build(Positions, Pieces);
        foreach (var command in script.Split(' ')) Play(command);

        Assert.Equal(places, string.Join(" ", board.pieces.Select(PlaceOf)));
        // For "P0 P1 X U": 1 for the start, 2 for the landings, then 2 more as the undo puts both
        // pieces back, which makes 5. Flights to the tray add nothing, so a redo of the replay
        // leaves it at 5.
        Assert.Equal(moves, Utils.GetNumMoves(1, 1));
        // The slots covered are exactly those under the pieces on the board.
        var under = board.pieces.Where(p => p.status == Piece.Status.OnBoard).SelectMany(p => p.boardPositions).ToHashSet();
        // Looks at every slot in both directions, so cover left behind by an undone move fails as
        // well as cover that is missing.
        Assert.All(board.slots, s => Assert.Equal(under.Contains(s.Key), s.Value.hasCover));
        Assert.All(board.pieces, p => Assert.Equal(p.status == Piece.Status.OnBoard ? 1f : Const.SCALED_TILE, p.transform.localScale.X));
        Assert.Empty(LogLines);
    }

    [Fact]
    public void ACompleteBoardHasNoUndoUntilAReplayAndThatReplayIsNoMoveToTakeBack()
    {
        var board = scene.Build(Positions, Pieces);
        Play("P0");
        Play("P1");
        Assert.True(board.CanUndo);
        Play("P2");
        Assert.False(GameState.canPlay);
        Assert.False(board.CanUndo);
        // Undo must refuse by itself, not only report through CanUndo that there is nothing to
        // take back.
        Assert.False(board.Undo());
        Assert.Equal(5, Utils.GetScore());

        Play("X");
        Assert.True(GameState.canPlay);
        Assert.False(board.CanUndo);
        Assert.False(board.Undo());
        Assert.All(board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        // The history starts afresh after the replay: this undo takes back P1 alone and does not
        // bring the completed board back.
        Play("P1");
        Play("U");
        Assert.All(board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.Equal(5, Utils.GetScore());
    }

    [Fact]
    public void AnUndoThatFillsTheLastSlotsOfAnOpenedCompletedBoardCompletesTheLevelAsADragWould()
    {
        var board = scene.Build(Positions, Pieces,
            "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"0,1\"},{\"id\":2,\"boardPosition\":\"1,1\"}]}");
        // Opening a finished board does not end play, so the tap below still works. The restored
        // pieces are no moves, so there is nothing to undo yet.
        Assert.True(board.IsComplete());
        Assert.False(board.CanUndo);

        Play("T2");
        Assert.True(board.CanUndo);
        // The undo flies piece 2 back onto (1,1), the last open slot, and that landing has to end
        // play, score and unlock level 2 just as a drag would.
        Play("U");

        Assert.Equal("0,0 0,1 1,1 T", Places());
        Assert.False(GameState.canPlay);
        Assert.Equal(5, Utils.GetScore());
        Assert.Equal(2, LevelController.GetUnlockLevel(1));
        Assert.False(board.CanRedo);
    }

    [Fact]
    public void UndoAndRedoWaitWhileAPieceIsHeldOrFlying()
    {
        var board = scene.Build(Positions, Pieces);
        Play("P0");
        var piece = scene.Piece(1);
        scene.host.Press(GameSceneHost.CellWorld(piece));
        Assert.False(board.CanUndo);
        Assert.False(board.Undo());
        // Let go where it was picked up, the piece flies back to the tray. That flight blocks
        // undo, but it is not recorded as a move.
        scene.host.Release(GameSceneHost.CellWorld(piece));
        Assert.Equal(Piece.Status.OnTween, piece.status);
        Assert.False(board.CanUndo);
        scene.host.StepSeconds(0.6f);
        // Takes back P0, since piece 1 only left the tray and returned. Redo stays off until the
        // undo's own flight has ended.
        Assert.True(board.Undo());
        Assert.False(board.CanRedo);
        scene.host.StepSeconds(0.6f);
        Assert.True(board.CanRedo);
        Assert.All(board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
    }

    [Fact]
    public void TheKeysAndTheButtonsUndoAndRedoAndTheButtonsAreOffWhenThereIsNothingToDo()
    {
        scene.Build(Positions, Pieces);
        var undo = scene.Find("Undo Button").GetComponent<Button>()!;
        var redo = scene.Find("Redo Button").GetComponent<Button>()!;
        Assert.False(undo.interactable);
        Assert.False(redo.interactable);

        Play("P0");
        Play("P1");
        // Gives the buttons a frame to take up the new state.
        scene.host.Step();
        Assert.True(undo.interactable);
        Assert.False(redo.interactable);

        Chord(Key.Z);
        Assert.Equal("0,0 T T T", Places());
        scene.host.Click(undo.transform.position);
        scene.host.StepSeconds(0.6f);
        Assert.Equal("T T T T", Places());
        Assert.False(undo.interactable);
        Assert.True(redo.interactable);

        Chord(Key.Y);
        Assert.Equal("0,0 T T T", Places());
        // Ctrl+Shift+Z is a second way to redo, beside Ctrl+Y.
        Chord(Key.Z, shift: true);
        Assert.Equal("0,0 0,1 T T", Places());
        Assert.False(redo.interactable);

        // Z alone, or Ctrl+Z under a dialog, is no undo.
        scene.host.PressKey(Key.Z);
        scene.host.StepSeconds(0.6f);
        Assert.Equal("0,0 0,1 T T", Places());
        // Two placements are still there to undo, so an unchanged board shows that the dialog
        // holds the keys back.
        DialogController.instance!.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        scene.host.StepSeconds(0.5f);
        Chord(Key.Z);
        Assert.Equal("0,0 0,1 T T", Places());
    }

    /// <summary>
    /// Holds the modifiers down around the key press, then steps 0.6 s so that the flights it
    /// starts have landed before the caller looks.
    /// </summary>
    private void Chord(Key key, bool shift = false)
    {
        Input.PostKeyDown(Key.Control);
        if (shift) Input.PostKeyDown(Key.Shift);
        scene.host.PressKey(key);
        if (shift) Input.PostKeyUp(Key.Shift);
        Input.PostKeyUp(Key.Control);
        scene.host.StepSeconds(0.6f);
    }

    private string Places() => string.Join(" ", scene.Board.pieces.Select(PlaceOf));

    /// <summary>
    /// A piece that is still held or flying yields its status name, which matches no expected place
    /// and shows in the failure what went wrong.
    /// </summary>
    private static string PlaceOf(Piece piece) => piece.status switch
    {
        Piece.Status.OnBoard => Utils.ConvertToString(piece.boardPositions[0]),
        Piece.Status.OnBottom => "T",
        _ => piece.status.ToString(),
    };

    private void Play(string command)
    {
        var board = scene.Board;
        switch (command[0])
        {
            // Must stand before the plain 'P' case, where the number parse would fail on text like
            // "2@0,0".
            case 'P' when command.Contains('@'):
                var parts = command[1..].Split('@');
                scene.DragAnchorTo(scene.Piece(int.Parse(parts[0])), scene.SlotWorld(Utils.ConvertToVector2(parts[1])));
                break;
            case 'P':
                scene.DragHome(scene.Piece(int.Parse(command[1..])));
                break;
            case 'T':
                scene.Tap(scene.Piece(int.Parse(command[1..])));
                break;
            case 'O':
                var piece = scene.Piece(int.Parse(command[1..]));
                // Aims at a point in the tray, so the piece is carried there by a real drag and
                // not merely tapped.
                scene.DragAnchorTo(piece, board.GetBotPosition(new Vector2(14, 5)));
                break;
            case 'U':
                // The result is ignored on purpose: scripts such as "U" or "P0 U U R R" ask for
                // more undos or redos than there are, and these must do nothing.
                board.Undo();
                scene.host.StepSeconds(0.6f);
                break;
            case 'R':
                board.Redo();
                scene.host.StepSeconds(0.6f);
                break;
            case 'X':
                scene.Controller.Replay();
                scene.host.StepSeconds(0.6f);
                break;
            default:
                throw new ArgumentException("Unknown command " + command);
        }
    }
}
