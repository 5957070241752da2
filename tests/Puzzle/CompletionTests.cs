using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Puzzle;

/// <summary>What happens when the last slot is covered: the saved placement, the fade and the report.</summary>
[Collection(PrefsCollection.Name)]
public sealed class CompletionTests : GameSceneTestBase
{
    private TileRegion Build(string positions, string pieces, string? saved = null) => scene.Build(positions, pieces, saved);

    private IEnumerable<string> Completions() => LogLines.Where(l => l.StartsWith("Level complete"));

    [Theory]
    // Cells on (0,0), (1,0), (2,0) and (0,2): the two with column plus row 2 first, in piece order, then (1,0), then (0,0).
    // Every piece but the last starts on its home; the last one is dragged there.
    [InlineData("0,0-1,0-4,1|2,0-8,1|0,2-12,1|", "{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"2,0\"}", 2, "2,0 0,2 1,0 0,0")]
    [InlineData("0,0-1,0-4,1|0,2-8,1|2,0-12,1|", "{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":2,\"boardPosition\":\"2,0\"}", 1, "0,2 2,0 1,0 0,0")]
    public void CellsFadeOutFromTheUpperRightOneEveryThreeHundredthsOfASecond(string pieces, string saved, int last, string order)
    {
        var board = Build("0,0|1,0|2,0|0,2|", pieces, "{\"piecesPrefs\":[" + saved + "]}");
        var cells = board.pieces.SelectMany(p => p.tiles).ToList();
        var images = cells.ToDictionary(t => t, t => t.GetComponent<Image>()!);

        scene.host.frameSeconds = 0.01f;
        var piece = board.pieces[last];
        scene.host.Press(GameSceneHost.CellWorld(piece));
        var to = scene.SlotWorld(piece.center) - piece.beginPosition - piece.upDelta + piece.beginTouchPosition;
        scene.host.Move(to);
        scene.host.Release(to);

        // The frame at which each cell starts to fade.
        var started = new Dictionary<Tile, int>();
        for (int frame = 0; frame < 120; frame++)
        {
            foreach (var cell in cells)
                if (!started.ContainsKey(cell) && images[cell].fadeAlpha < 1f) started[cell] = frame;
            scene.host.Step();
        }

        Assert.Equal(4, started.Count);
        var byStart = started.OrderBy(kv => kv.Value).ToList();
        Assert.Equal(order, string.Join(" ", byStart.Select(kv => Utils.ConvertToString(kv.Key.boardPosition))));
        // At 0.01 s a frame the fades start 0.03 s apart; the first, begun by the landing's tween,
        // shows from the next frame on, so the first gap can look a frame shorter.
        Assert.InRange(byStart[1].Value - byStart[0].Value, 2, 3);
        for (int i = 2; i < byStart.Count; i++) Assert.Equal(3, byStart[i].Value - byStart[i - 1].Value);
        Assert.All(images.Values, i => Assert.Equal(0f, i.fadeAlpha));
        Assert.Single(Completions());
    }

    [Fact]
    public void TheSavedPlacementHoldsEveryPieceOnTheBoardRedundantOnesIncluded()
    {
        // Piece 2 is a redundant copy of piece 1; at completion it lies on the board and piece 1 in the tray.
        var board = Build("0,0|1,0|2,0|", "0,0-1,0-1,2|2,0-6,2|2,0-10,2-r|");

        scene.DragHome(board.pieces[0]);
        scene.DragHome(board.pieces[2]);

        Assert.Equal("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":2,\"boardPosition\":\"2,0\"}]}", Utils.GetLevelData(1, 1));
        Assert.Same(board.levelPrefs, scene.Controller.levelPrefs);
        Assert.Equal("Level complete: World 1, level 1, 3 cells", Assert.Single(Completions()));
    }

    [Fact]
    public void ALandingThatLeavesASlotFreeChangesNothing()
    {
        var board = Build("0,0|1,0|2,0|", "0,0-1,0-1,2|2,0-6,2|");

        scene.DragHome(board.pieces[0]);
        scene.host.StepSeconds(1f);

        Assert.Equal(Piece.Status.OnBoard, board.pieces[0].status);
        Assert.Empty(Completions());
        Assert.Equal("", Utils.GetLevelData(1, 1));
        Assert.Empty(board.levelPrefs.piecesPrefs!);
        Assert.All(board.pieces[0].tiles, t => Assert.Equal(1f, t.GetComponent<Image>()!.fadeAlpha));
        Assert.True(GameState.canPlay);
    }

    [Fact]
    public void CompletionIsReportedBeforeTheLastMoveIsCounted()
    {
        var board = Build("0,0|1,0|2,0|", "0,0-1,0-1,2|2,0-6,2|");
        int? movesAtCompletion = null;
        Log.Sink = line =>
        {
            LogLines.Add(line);
            if (line.StartsWith("Level complete")) movesAtCompletion = Utils.GetNumMoves(1, 1);
        };

        scene.DragHome(board.pieces[0]);
        scene.DragHome(board.pieces[1]);

        Assert.Equal(2, movesAtCompletion); // the visit and the first landing
        Assert.Equal(3, Utils.GetNumMoves(1, 1));
    }

    [Fact]
    public void CompletionRemovesTheHintPieces()
    {
        var board = Build("0,0|1,0|", "0,0-1,0-1,2|");
        var hints = MonoUtils.instance!.hintPiecesTransform!;
        var hint = board.CreatePiece(new[] { new Vector2(0, 0), new Vector2(1, 0) }, hints);
        board.hintPieces.Add(hint);

        scene.DragHome(board.pieces[0]);

        Assert.Empty(board.hintPieces);
        Assert.True(hint.gameObject.isDestroyed);
        Assert.Equal(0, hints.childCount);
        Assert.Single(board.pieces);
    }

    [Fact]
    public void PiecesSentBackAfterCompletionComeBackOpaqueAndTheLevelCanBeCompletedAgain()
    {
        var board = Build("0,0|1,0|2,0|", "0,0-1,0-1,2|2,0-6,2|");
        scene.DragHome(board.pieces[0]);
        scene.DragHome(board.pieces[1]);
        scene.host.StepSeconds(1f);
        Assert.False(GameState.canPlay);

        DialogController.instance!.CloseCurrentDialog(); // the completion dialog
        GameState.canPlay = true; // as a replay does
        foreach (var piece in board.pieces) piece.MoveToBottom();
        scene.host.StepSeconds(1f);

        Assert.All(board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.All(board.pieces.SelectMany(p => p.tiles), t => Assert.Equal(1f, t.GetComponent<Image>()!.fadeAlpha));
        Assert.All(board.slots.Values, s => Assert.False(s.hasCover));
        Assert.Equal(2, board.pieces[0].boardPositions.Count); // left as they were until the next press

        scene.DragHome(board.pieces[1]);
        scene.DragHome(board.pieces[0]);
        Assert.Equal(2, Completions().Count());
        Assert.Equal("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"2,0\"}]}", Utils.GetLevelData(1, 1));
    }
}
