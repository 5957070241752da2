using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Puzzle;

/// <summary>Which piece a hint goes to, where its copy appears, and what a hint costs.</summary>
[Collection(PrefsCollection.Name)]
public sealed class HintTests : GameSceneTestBase
{
    // Two pairs of the same shape with homes at column 0 and column 2, a spare pair place at
    // column 4, a single cell with its home at (6,0) and a decoy single of the same shape.
    private const string Positions = "0,0|0,1|2,0|2,1|4,0|4,1|6,0|";
    private const string Pieces = "0,0-0,1-1,2|2,0-2,1-5,2|6,0-9,2|6,0-13,2-r|";

    private TileRegion Build(string placed = "") =>
        scene.Build(Positions, Pieces, placed.Length == 0 ? null : "{\"piecesPrefs\":[" + Placed(placed) + "]}");

    /// <summary>"0@0,0 1@4,0" as saved-board entries.</summary>
    private static string Placed(string entries) => string.Join(",", entries.Split(' ').Select(p =>
    {
        var parts = p.Split('@');
        return "{\"id\":" + parts[0] + ",\"boardPosition\":\"" + parts[1] + "\"}";
    }));

    private static string Cells(Piece hint) => string.Join(" ", hint.defaultPositions.Select(c => c.X + "," + c.Y));

    [Theory]
    // Everything in the tray: the first piece, at its own home.
    [InlineData("", true, 0, "0,0 0,1")]
    // A piece on the board in a wrong place comes before any piece in the tray.
    [InlineData("0@0,0 1@4,0", true, 1, "2,0 2,1")]
    // A piece on the home of its twin counts as placed; the twin is sent to the home still free.
    [InlineData("0@2,0", true, 1, "0,0 0,1")]
    // The single's only home is taken by the decoy of its shape: the search goes on to the pairs.
    [InlineData("2@4,0 3@6,0", true, 0, "0,0 0,1")]
    // Left in the tray: a single whose home the decoy holds, and the decoy itself. Nothing to show.
    [InlineData("0@0,0 1@2,0 3@6,0", false, -1, "")]
    // Only the decoy is left: it is never hinted.
    [InlineData("0@0,0 1@2,0 2@6,0", false, -1, "")]
    public void TheHintGoesToTheRightPieceAtAFreeHomeOfItsShape(string placed, bool shown, int id, string cells)
    {
        var board = Build(placed);
        Assert.Equal(shown, board.ShowHint());
        if (!shown)
        {
            Assert.Empty(board.hintPieces);
            Assert.Equal(0, MonoUtils.instance!.hintPiecesTransform!.childCount);
            return;
        }
        var hint = Assert.Single(board.hintPieces);
        Assert.Equal(id, hint.id);
        Assert.Equal(cells, Cells(hint));
        Assert.DoesNotContain(hint, board.pieces);
        Assert.Equal(Piece.Status.OnBottom, hint.status);
        Assert.Equal(TileRegion.GetLocalPosition(hint.defaultPositions[0]), hint.transform.localPosition);
    }

    [Fact]
    public void ACopyGrowsSevenTimesTooLargeAndShrinksOntoItsPlaceInThreeTenthsOfASecond()
    {
        var board = Build();
        board.ShowHint();
        var hint = board.hintPieces[0];
        Assert.Equal(new Vector3(7, 7, 7), hint.transform.localScale);
        scene.host.StepSeconds(0.15f);
        Assert.InRange(hint.transform.localScale.X, 1.01f, 6.99f);
        scene.host.StepSeconds(0.17f);
        Assert.Equal(Vector3.One, hint.transform.localScale);
        // It carries the colour of the piece it was asked for.
        Assert.Equal(board.pieces[0].tiles[0].GetComponent<Image>()!.color, hint.tiles[0].GetComponent<Image>()!.color);
    }

    [Fact]
    public void APieceOnceHintedIsNotHintedAgainEvenAfterItIsPlaced()
    {
        var board = Build();
        Assert.True(board.ShowHint());
        scene.host.StepSeconds(0.4f);
        scene.DragHome(board.pieces[0]);
        Assert.True(board.ShowHint());
        Assert.Equal([0, 1], board.hintPieces.Select(h => h.id));
    }

    [Fact]
    public void ACopyTakesNoInputAndThePieceBeneathItCanStillBePickedUp()
    {
        var board = Build();
        board.ShowHint();
        scene.host.StepSeconds(0.4f);
        var hint = board.hintPieces[0];

        // A press on the copy reaches nothing: the copy never moves and is never counted as placed.
        scene.host.Press(GameSceneHost.CellWorld(hint));
        Assert.Equal(Piece.Status.OnBottom, hint.status);
        Assert.Null(scene.host.world.PressedObject?.GetComponent<Tile>()?.piece);
        scene.host.Release(GameSceneHost.CellWorld(hint));
        Assert.All(board.slots.Values, s => Assert.False(s.hasCover));

        scene.DragHome(board.pieces[0]);
        Assert.Equal(Piece.Status.OnBoard, board.pieces[0].status);
        scene.host.Press(GameSceneHost.CellWorld(board.pieces[0]));
        Assert.Equal(Piece.Status.Dragging, board.pieces[0].status);
    }

    [Fact]
    public void CompletionTakesTheCopiesAwayAndEveryPieceCanBeHintedAgainAfterAReplay()
    {
        // Without the spare place, so that the board can be completed.
        var board = scene.Build("0,0|0,1|2,0|2,1|6,0|", Pieces, "{\"piecesPrefs\":[" + Placed("0@0,0 1@2,0") + "]}");
        GameState.hint.SetValue(3);
        scene.Controller.ShowHint();
        Assert.Equal(2, GameState.hint.GetValue());
        scene.DragHome(board.pieces[2]);
        Assert.Empty(board.hintPieces);
        scene.host.Step();
        Assert.Equal(0, MonoUtils.instance!.hintPiecesTransform!.childCount);

        scene.Controller.Replay();
        scene.host.StepSeconds(1f);
        Assert.True(board.ShowHint());
        Assert.Equal(0, board.hintPieces[0].id);
    }

    [Theory]
    // Completed by the two decoys, with the pair still in the tray and its home free of its shape.
    [InlineData("0,0|0,1|", "0,0-0,1-1,2|0,0-5,2-r|0,1-9,2-r|", "1@0,0 2@0,1")]
    // Completed the other way round: both pieces lie off their homes.
    [InlineData("0,0|0,1|0,2|", "0,0-0,1-1,2|0,2-5,2|", "0@0,1 1@0,0")]
    public void AHintPressedAfterTheBoardIsCompleteShowsNothingAndCostsNothing(string positions, string pieces, string placed)
    {
        var board = scene.Build(positions, pieces);
        GameState.hint.SetValue(3);
        foreach (var entry in placed.Split(' '))
        {
            var parts = entry.Split('@', ',');
            scene.DragAnchorTo(board.pieces[int.Parse(parts[0])], scene.SlotWorld(int.Parse(parts[1]), int.Parse(parts[2])));
        }
        Assert.False(GameState.canPlay);
        // Between the completion and its dialog.
        Assert.Null(DialogController.instance!.current);

        scene.Controller.ShowHint();
        scene.host.Step();

        Assert.Equal(3, GameState.hint.GetValue());
        Assert.Empty(board.hintPieces);
        Assert.Equal(0, MonoUtils.instance!.hintPiecesTransform!.childCount);
    }

    [Theory]
    [InlineData(0, "", 0, false)]
    [InlineData(3, "0@0,0 1@2,0 2@6,0", 3, false)]
    [InlineData(3, "", 2, true)]
    public void AHintCostsOneOnlyWhenTheBoardShowsOne(int held, string placed, int left, bool shown)
    {
        GameState.hint.SetValue(held);
        var board = Build(placed);
        var label = scene.Find("Hint Count").GetComponent<Text>()!;
        Assert.Equal(held.ToString(), label.text);

        scene.Controller.ShowHint();
        Assert.Equal(left, GameState.hint.GetValue());
        Assert.Equal(shown, board.hintPieces.Count == 1);
        Assert.Equal(left.ToString(), label.text);
    }

    [Fact]
    public void TheHintPiecesPulseBetweenTwoOpacitiesWhileAHintShowsAndRestOtherwise()
    {
        var board = Build();
        var group = MonoUtils.instance!.hintPiecesTransform!.gameObject.GetComponent<CanvasGroup>()!;
        scene.host.Step(5);
        Assert.Equal(0, scene.host.world.TweenCount);
        Assert.True(board.ShowHint());
        var seen = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            scene.host.Step();
            seen.Add(group.alpha);
        }
        Assert.InRange(seen.Min(), 0.2f, 0.22f);
        Assert.InRange(seen.Max(), 0.63f, 0.65f);
        Assert.False(group.blocksRaycasts);
    }

    [Fact]
    public void SameShapeAndListComparison()
    {
        var board = Build();
        Assert.Equal([0, 1], board.FindSamePieces(board.pieces[0]).Select(p => p.id));
        Assert.Equal([1, 0], board.FindSamePieces(board.pieces[1]).Select(p => p.id));
        Assert.Equal([2, 3], board.FindSamePieces(board.pieces[2]).Select(p => p.id));
        Assert.True(TileRegion.Compare2List([new(1, 2), new(3, 4)], [new(1, 2), new(3, 4)]));
        Assert.False(TileRegion.Compare2List([new(1, 2), new(3, 4)], [new(3, 4), new(1, 2)]));
        Assert.False(TileRegion.Compare2List([new(1, 2)], [new(1, 2), new(3, 4)]));
    }
}
