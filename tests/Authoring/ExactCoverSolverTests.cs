using System.Numerics;
using Tessel;

namespace Tessel.Tests.Authoring;

public class ExactCoverSolverTests
{
    private static Vector2[] Column(int col, int from, int count) =>
        Enumerable.Range(from, count).Select(r => new Vector2(col, r)).ToArray();

    private static SolverPiece Piece(bool redundant, params (int C, int R)[] cells) =>
        new(cells.Select(c => new Vector2(c.C, c.R)).ToArray(), redundant);

    private static SolverPiece VerticalBar(int length, bool redundant = false) =>
        new(Column(0, 0, length), redundant);

    [Fact]
    public void TwoDifferentArrangementsCountTwo()
    {
        // Five cells in a column: the pair can sit above or below the three.
        var result = ExactCoverSolver.CountSolutions(Column(3, 0, 5), new[] { VerticalBar(2), VerticalBar(3) }, limit: 10);

        Assert.Equal(2, result.Solutions);
        Assert.False(result.ReachedLimit);
        Assert.True(result.Nodes > 0);
    }

    [Fact]
    public void SwappingPiecesOfOneShapeIsNotANewSolution()
    {
        var result = ExactCoverSolver.CountSolutions(Column(4, 1, 4), new[] { VerticalBar(2), VerticalBar(2) }, limit: 10);

        Assert.Equal(1, result.Solutions);
    }

    [Fact]
    public void DecoyMayStayInTheTray()
    {
        // The decoy fits nowhere, so the two real pieces give the only cover.
        var board = Column(2, 0, 4);
        var pieces = new[] { VerticalBar(2), VerticalBar(2), Piece(true, (0, 0), (1, 0), (2, 0)) };

        Assert.Equal(1, ExactCoverSolver.CountSolutions(board, pieces, 10).Solutions);
        Assert.Equal(1, ExactCoverSolver.CountSolutions(board, pieces, 10, UnusedPieces.OnlyRedundantMayStayUnused).Solutions);
    }

    [Fact]
    public void GameRuleAlsoCountsCoversThatLeaveARealPieceUnused()
    {
        // Bars of 2 and 2 cover a column of 4, and so does the decoy bar of 4 on its own.
        var board = Column(0, 0, 4);
        var pieces = new[] { VerticalBar(2), VerticalBar(2), VerticalBar(4, redundant: true) };

        Assert.Equal(2, ExactCoverSolver.CountSolutions(board, pieces, 10).Solutions);
        Assert.Equal(1, ExactCoverSolver.CountSolutions(board, pieces, 10, UnusedPieces.OnlyRedundantMayStayUnused).Solutions);
    }

    [Fact]
    public void LimitStopsTheCount()
    {
        // Three pairs and two triples in a column of twelve: 5!/(3!2!) = 10 orders.
        var board = Column(1, 0, 12);
        var pieces = new[] { VerticalBar(2), VerticalBar(3), VerticalBar(2), VerticalBar(3), VerticalBar(2) };

        var all = ExactCoverSolver.CountSolutions(board, pieces, 100);
        var limited = ExactCoverSolver.CountSolutions(board, pieces, 3);

        Assert.Equal(10, all.Solutions);
        Assert.False(all.ReachedLimit);
        Assert.Equal(3, limited.Solutions);
        Assert.True(limited.ReachedLimit);
        Assert.True(limited.Nodes < all.Nodes);
    }

    [Theory]
    [InlineData(3, 2, 4, 3, 1)] // a move by an odd number of columns lifts the odd-offset cell
    [InlineData(3, 2, 4, 2, 0)]
    [InlineData(2, 2, 3, 2, 1)]
    [InlineData(2, 2, 3, 3, 0)]
    public void PlacementsFollowTheShapeTranslation(int c1, int r1, int c2, int r2, int expected)
    {
        var board = new[] { new Vector2(c1, r1), new Vector2(c2, r2) };
        var pieces = new[] { Piece(false, (0, 0), (1, 0)) };

        Assert.Equal(expected, ExactCoverSolver.CountSolutions(board, pieces, 10).Solutions);
    }

    [Fact]
    public void AgreesWithBruteForceOnSmallBoards()
    {
        var random = new Random(1234);
        int withNone = 0, withOne = 0, withSeveral = 0;
        for (int round = 0; round < 300; round++)
        {
            var board = RandomRegion(random, random.Next(4, 10));
            var pieces = new List<SolverPiece>();
            int pieceCount = random.Next(1, 5);
            for (int p = 0; p < pieceCount; p++)
            {
                var shape = RandomRegion(random, random.Next(1, 4));
                pieces.Add(new SolverPiece(shape, random.Next(4) == 0));
            }
            foreach (var rule in new[] { UnusedPieces.AnyMayStayUnused, UnusedPieces.OnlyRedundantMayStayUnused })
            {
                int expected = BruteForce(board, pieces, rule);
                Assert.Equal(expected, ExactCoverSolver.CountSolutions(board, pieces, 1000, rule).Solutions);
                if (expected == 0) withNone++;
                else if (expected == 1) withOne++;
                else withSeveral++;
            }
        }
        // The random fixture must reach every kind of answer, or agreeing on it would prove little.
        Assert.True(withNone > 20, $"Only {withNone} boards had no solution.");
        Assert.True(withOne > 20, $"Only {withOne} boards had exactly one solution.");
        Assert.True(withSeveral > 20, $"Only {withSeveral} boards had several solutions.");
    }

    [Fact]
    public void RepeatedSlotIsRefused()
    {
        Assert.Throws<ArgumentException>(() => ExactCoverSolver.CountSolutions(
            new[] { new Vector2(0, 0), new Vector2(0, 0) }, new[] { VerticalBar(1) }, 2));
    }

    private static Vector2[] RandomRegion(Random random, int size)
    {
        var cells = new List<(int, int)> { (random.Next(0, 4), random.Next(0, 3)) };
        var around = new List<(int Col, int Row)>();
        while (cells.Count < size)
        {
            var (c, r) = cells[random.Next(cells.Count)];
            HexGeometry.GetNeighbours(c, r, around);
            var next = around[random.Next(around.Count)];
            if (!cells.Contains(next)) cells.Add(next);
        }
        return cells.Select(c => new Vector2(c.Item1, c.Item2)).ToArray();
    }

    // Tries every piece at every anchor, one piece after another, and counts distinct covers,
    // where a cover is the set of (shape, cells) pairs so that swapping equal shapes adds nothing.
    private static int BruteForce(IReadOnlyList<Vector2> board, IReadOnlyList<SolverPiece> pieces, UnusedPieces rule)
    {
        var slots = new HashSet<Vector2>(board);
        var covers = new HashSet<string>();
        var chosen = new List<string>();
        var covered = new HashSet<Vector2>();

        void Walk(int p)
        {
            if (p == pieces.Count)
            {
                if (covered.Count == slots.Count) covers.Add(string.Join(" ", chosen.OrderBy(s => s, StringComparer.Ordinal)));
                return;
            }
            var piece = pieces[p];
            if (piece.IsRedundant || rule == UnusedPieces.AnyMayStayUnused) Walk(p + 1);
            foreach (var anchor in board)
            {
                var cells = HexGeometry.TranslateCells(piece.Cells, anchor);
                if (!cells.All(slots.Contains) || cells.Any(covered.Contains) || cells.Distinct().Count() != cells.Count) continue;
                foreach (var c in cells) covered.Add(c);
                chosen.Add(HexShape.Key(piece.Cells) + "@" + string.Join(";", cells.Select(c => c.X + "," + c.Y).OrderBy(s => s, StringComparer.Ordinal)));
                Walk(p + 1);
                chosen.RemoveAt(chosen.Count - 1);
                foreach (var c in cells) covered.Remove(c);
            }
        }

        Walk(0);
        return covers.Count;
    }
}
