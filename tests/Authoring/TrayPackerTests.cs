/*
 * Gives `TrayPacker.Pack` sets of piece shapes and judges the anchors it returns, one per shape in
 * the same order. A layout is good when its moved cells stay on the tray and no two pieces overlap
 * or touch; a set that cannot be laid out gives null. Seeded random sources make the runs
 * repeatable.
 */
using System.Numerics;
using Tessel;

namespace Tessel.Tests.Authoring;

public class TrayPackerTests
{
    private static IReadOnlyList<Vector2> Shape(params (int C, int R)[] cells) => cells.Select(c => new Vector2(c.C, c.R)).ToArray();

    [Fact]
    public void ElevenSizeablePiecesFitWithoutTouching()
    {
        // Awkward shapes of 3 to 6 cells, as many as a level may hold.
        var shapes = new[]
        {
            Shape((0, 0), (0, 1), (1, 1), (2, 1), (2, 2), (3, 2)),
            Shape((4, 1), (4, 2), (5, 2), (5, 3), (6, 2)),
            Shape((1, 0), (1, 1), (1, 2), (1, 3), (2, 3)),
            Shape((3, 3), (4, 3), (4, 4), (5, 4)),
            Shape((0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0)),
            Shape((2, 2), (2, 3), (3, 2), (3, 3)),
            Shape((6, 0), (6, 1), (7, 0), (7, 1), (8, 1)),
            Shape((0, 4), (1, 4), (1, 5)),
            Shape((5, 5), (5, 6), (6, 5), (6, 6), (4, 5)),
            Shape((7, 3), (8, 3), (8, 4)),
            Shape((3, 0), (3, 1), (3, 2), (4, 0)),
        };

        var anchors = TrayPacker.Pack(shapes, new Random(5));

        Assert.NotNull(anchors);
        // The shapes may share cells as given, as the first and fifth both do at 0,0; only the
        // cells moved to their anchors are compared.
        var trayCells = shapes.Select((s, i) => HexGeometry.TranslateCells(s, anchors![i])).ToList();
        foreach (var cells in trayCells)
            Assert.All(cells, c => Assert.True(LevelFit.IsOnTrayGrid(c), "cell " + c + " leaves the tray"));
        // Starting `b` after `a` visits each of the 55 pairs once and never compares a piece with
        // itself.
        for (int a = 0; a < trayCells.Count; a++)
        for (int b = a + 1; b < trayCells.Count; b++)
        foreach (var p in trayCells[a])
        foreach (var q in trayCells[b])
        {
            Assert.NotEqual(p, q);
            Assert.False(HexGeometry.AreNeighbours((int)p.X, (int)p.Y, (int)q.X, (int)q.Y), "pieces " + a + " and " + b + " touch");
        }
    }

    [Fact]
    public void SameSeedGivesTheSameLayout()
    {
        var shapes = new[] { Shape((0, 0), (1, 0)), Shape((0, 0), (0, 1), (0, 2)), Shape((2, 2), (3, 2), (3, 3)) };

        // Each call needs its own `Random`: a shared one would enter the second call already
        // advanced.
        Assert.Equal(TrayPacker.Pack(shapes, new Random(9)), TrayPacker.Pack(shapes, new Random(9)));
    }

    [Fact]
    public void ImpossibleLayoutsGiveNull()
    {
        // One straight column of eight cells fails by its shape alone, while the 40 pieces below
        // fail by their number, 120 cells before any gaps. The small limits keep that hopeless
        // search short.
        var tooTall = new[] { Shape(Enumerable.Range(0, 8).Select(r => (0, r)).ToArray()) };
        var tooMany = Enumerable.Range(0, 40).Select(_ => Shape((0, 0), (0, 1), (1, 0))).ToArray();

        Assert.Null(TrayPacker.Pack(tooTall, new Random(1)));
        Assert.Null(TrayPacker.Pack(tooMany, new Random(1), attempts: 3, nodeBudget: 2000));
    }
}
