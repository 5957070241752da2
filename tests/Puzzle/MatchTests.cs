using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Puzzle;

/// <summary>The match test of a drag step: the nearest free slot, the distance limit, the fit and the markers.</summary>
[Collection(PrefsCollection.Name)]
public sealed class MatchTests : GameSceneTestBase
{
    private TileRegion Build(string positions, string pieces, string? saved = null) => scene.Build(positions, pieces, saved);

    /// <summary>Puts the piece's anchor cell about <paramref name="distance"/> world units right of <paramref name="slot"/>.</summary>
    private static void PlaceAnchorNear(Piece piece, Vector3 slot, float distance) =>
        piece.transform.position = slot + new Vector3(distance, 0, 0);

    /// <summary>
    /// Puts the piece's anchor cell <paramref name="distance"/> world units right of <paramref name="slot"/>,
    /// nudged by the last bit until the distance the board measures is exactly that float. The piece
    /// goes to the top level, where its position is not rounded through a parent's scale.
    /// </summary>
    private static void PlaceAnchorAt(Piece piece, Vector3 slot, float distance)
    {
        piece.transform.SetParent(null, true);
        float x = slot.X + distance;
        for (int i = 0; i < 64; i++)
        {
            piece.transform.position = new Vector3(x, slot.Y, 0);
            float measured = Vector3.Distance(GameSceneHost.CellWorld(piece), slot);
            if (measured == distance) return;
            x = measured < distance ? MathF.BitIncrement(x) : MathF.BitDecrement(x);
        }
        throw new InvalidOperationException("No float position lies exactly " + distance + " from the slot.");
    }

    private static int ActiveMarkers() => MonoUtils.instance!.highlightsTransform!.Children.Count(c => c.gameObject.activeSelf);

    [Theory]
    [InlineData(0.39f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.45f, false)]
    [InlineData(0f, true)]
    public void TheNearestFreeSlotCountsOnlyWhenCloserThanTheLimit(float distance, bool matched)
    {
        var board = Build("0,0|", "0,0-2,2|");
        var piece = board.pieces[0];

        PlaceAnchorAt(piece, scene.SlotWorld(0, 0), distance);

        Assert.Equal(matched, board.CheckMatch(piece));
        Assert.Equal(matched ? 1 : 0, piece.matches.Count);
        Assert.Equal(matched ? 1 : 0, ActiveMarkers());
    }

    [Theory]
    [InlineData("0,0|0,1|", 0, 0)]
    [InlineData("0,1|0,0|", 0, 1)]
    public void OfTwoEquallyNearSlotsTheFirstListedWins(string positions, int col, int row)
    {
        var board = Build(positions, "0,0-3,3|");
        var piece = board.pieces[0];
        // Drawn at board size, as the largest boards are, the point halfway between the two slots
        // lies within reach of both; and out of the scaled tray the piece lies exactly where it is put.
        var frame = scene.Find("Board Frame").transform;
        frame.localScale = Vector3.One;
        frame.localPosition = Vector3.Zero;
        piece.transform.SetParent(null, true);
        var low = scene.SlotWorld(0, 0);
        var high = scene.SlotWorld(0, 1);

        // Halfway between the two, nudged until both distances are the same float.
        float y = (low.Y + high.Y) * 0.5f;
        bool tied = false;
        for (int i = -32; i <= 32 && !tied; i++)
        {
            float candidate = y;
            for (int k = 0; k < Math.Abs(i); k++) candidate = i < 0 ? MathF.BitDecrement(candidate) : MathF.BitIncrement(candidate);
            piece.transform.position = new Vector3(low.X, candidate, 0);
            var anchor = GameSceneHost.CellWorld(piece);
            tied = Vector3.Distance(low, anchor) == Vector3.Distance(high, anchor);
        }
        Assert.True(tied);

        Assert.True(board.CheckMatch(piece));
        Assert.Equal(new Vector2(col, row), Assert.Single(piece.matches).position);
    }

    [Fact]
    public void AShapeWithACellOffTheBoardDoesNotMatch()
    {
        // Anchored on (1,0), the second cell of (0,0)-(1,0) falls on (2,1), which is no slot.
        var board = Build("0,0|1,0|2,0|", "0,0-1,0-1,2|");
        var piece = board.pieces[0];

        PlaceAnchorNear(piece, scene.SlotWorld(1, 0), 0.1f);

        Assert.False(board.CheckMatch(piece));
        Assert.Equal(new[] { new Vector2(1, 0) }, piece.matches.Select(t => t.position)); // the slots found before it stay
        Assert.Equal(0, ActiveMarkers());
    }

    [Fact]
    public void AShapeWithACellOnACoveredSlotDoesNotMatchAndItsReleaseReturnsIt()
    {
        // Piece 1 lies on (1,0); piece 0 would need (0,0) and (1,0).
        var board = Build("0,0|1,0|2,0|", "0,0-1,0-1,2|1,0-6,2|", "{\"piecesPrefs\":[{\"id\":1,\"boardPosition\":\"1,0\"}]}");
        var piece = board.pieces[0];

        scene.DragAnchorTo(piece, scene.SlotWorld(0, 0));

        Assert.Equal(Piece.Status.OnBottom, piece.status);
        Assert.False(board.slots[new Vector2(0, 0)].hasCover);
        Assert.Equal(0, ActiveMarkers());
    }

    [Theory]
    [InlineData(0)] // the anchor cell
    [InlineData(1)]
    [InlineData(2)] // the last cell
    public void WhileAnyCellIsOverACoveredSlotNoMarkersShowAndTheReleaseSendsThePieceBack(int coveredCol)
    {
        // A bar of three along the row; a single piece already lies on one of its slots.
        var board = Build("0,0|1,0|2,0|", "0,0-1,0-2,0-1,2|0,0-6,2|",
            "{\"piecesPrefs\":[{\"id\":1,\"boardPosition\":\"" + coveredCol + ",0\"}]}");
        Assert.True(board.slots[new Vector2(coveredCol, 0)].hasCover);
        var piece = board.pieces[0];
        var host = scene.host;
        host.Press(GameSceneHost.CellWorld(piece));
        host.StepSeconds(Piece.LIFT_SECONDS);

        // Held over its home and wiggled there, as a player hunting for the snap would.
        var overHome = scene.SlotWorld(0, 0) - piece.beginPosition - piece.upDelta + piece.beginTouchPosition;
        foreach (var (dx, dy) in new[] { (0f, 0f), (0.1f, 0f), (-0.1f, 0.05f), (0f, -0.1f), (0.02f, 0.02f) })
        {
            host.Move(overHome + new Vector3(dx, dy, 0));
            Assert.Equal(0, ActiveMarkers());
            Assert.False(board.CheckMatch(piece));
            Assert.Equal(0, ActiveMarkers());
        }

        // Let go there: it shrinks on its way back to the tray at once instead of flying to the board first.
        host.Release(overHome);
        host.StepSeconds(0.1f);
        Assert.Equal(Piece.Status.OnTween, piece.status);
        Assert.True(piece.transform.localScale.X < 0.95f, $"The piece kept board size after the release: {piece.transform.localScale.X}.");
        host.StepSeconds(1f);
        Assert.Equal(Piece.Status.OnBottom, piece.status);
        Assert.Equal([new Vector2(coveredCol, 0)], board.slots.Where(s => s.Value.hasCover).Select(s => s.Key));
        Assert.Equal(Piece.Status.OnBoard, board.pieces[1].status);
    }

    [Fact]
    public void ARedundantPieceSnapsLikeAnyOther()
    {
        var board = Build("0,0|1,0|", "0,0-1,0-1,2|0,0-1,0-6,2-r|");

        scene.DragHome(board.pieces[1]);

        Assert.Equal(Piece.Status.OnBoard, board.pieces[1].status);
        Assert.All(board.slots.Values, s => Assert.True(s.hasCover));
    }

    [Fact]
    public void MarkersShowOnEveryMatchedSlotAndComeFromThePool()
    {
        var board = Build("0,0|1,0|0,1|1,1|", "0,0-1,0-1,1-2,2|");
        var piece = board.pieces[0];
        var highlights = MonoUtils.instance!.highlightsTransform!;

        for (int step = 0; step < 20; step++)
        {
            PlaceAnchorNear(piece, scene.SlotWorld(0, 0), step % 2 == 0 ? 0.05f : 0.5f);
            board.CheckMatch(piece);
        }
        PlaceAnchorNear(piece, scene.SlotWorld(0, 0), 0.05f);
        Assert.True(board.CheckMatch(piece));

        // Markers are parked, never destroyed: the pool grew to the piece's size and no further.
        Assert.Equal(3, highlights.childCount);
        var shown = highlights.Children.Where(c => c.gameObject.activeSelf).Select(c => c.position).ToList();
        Assert.Equal(3, shown.Count);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(piece.matches[i].transform.position, shown[i]) < 1e-5f);
        Assert.All(highlights.Children, c => Assert.Equal(Vector3.One, c.localScale));

        PlaceAnchorNear(piece, scene.SlotWorld(0, 0), 0.5f);
        Assert.False(board.CheckMatch(piece));
        Assert.Equal(0, ActiveMarkers());
        Assert.Equal(3, scene.Controller.markerPool!.pooledObjects.Count);
    }

    [Fact]
    public void ADragStepAllocatesNothingOnceThePoolHasGrown()
    {
        var board = Build("0,0|1,0|0,1|1,1|2,0|2,1|", "0,0-1,0-1,1-2,2|");
        var piece = board.pieces[0];
        var host = scene.host;
        host.Press(GameSceneHost.CellWorld(piece));
        // Pointer points that put the anchor on its home slot and beside the board, in turn.
        var onHome = scene.SlotWorld(0, 0) - piece.beginPosition - piece.upDelta + piece.beginTouchPosition;
        var away = onHome + new Vector3(0, 2f, 0);
        var a = host.ToScreen(onHome);
        var b = host.ToScreen(away);
        for (int i = 0; i < 40; i++) host.MoveScreen(i % 2 == 0 ? a : b);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) host.MoveScreen(i % 2 == 0 ? a : b);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        host.MoveScreen(a);
        Assert.Equal(3, piece.matches.Count);
    }
}
