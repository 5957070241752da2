using System.Numerics;
using Tessel;

namespace Tessel.Tests.Authoring;

public class HexShapeTests
{
    private static Vector2[] Cells(params (int C, int R)[] cells) => cells.Select(c => new Vector2(c.C, c.R)).ToArray();

    [Fact]
    public void TranslatedCopiesShareAKey()
    {
        var home = Cells((0, 0), (1, 0), (1, 1), (2, 0));
        string key = HexShape.Key(home);
        for (int col = 0; col < 6; col++)
        for (int row = 0; row < 4; row++)
            Assert.Equal(key, HexShape.Key(HexGeometry.TranslateCells(home, new Vector2(col, row))));
    }

    [Theory]
    [InlineData(new[] { 0, 0, 1, 0 }, new[] { 0, 0, 1, -1 })]   // up-right and down-right pairs differ
    [InlineData(new[] { 0, 0, 1, 0 }, new[] { 1, 0, 2, 0 })]    // same numbers, moved one column: a different shape
    [InlineData(new[] { 0, 0, 1, 0, 2, 0 }, new[] { 0, 0, 1, 0, 2, 1 })]   // a zigzag is not a straight slant
    [InlineData(new[] { 0, 0, 0, 1 }, new[] { 0, 0, 0, 1, 0, 2 })]
    public void DifferentShapesHaveDifferentKeys(int[] a, int[] b)
    {
        Assert.NotEqual(HexShape.Key(Pairs(a)), HexShape.Key(Pairs(b)));
    }

    [Fact]
    public void ZigzagsFromEvenAndOddColumnsAreOneShape()
    {
        // (0,0),(1,0),(2,0) goes up-right then down-right; so does (-2,0),(-1,0),(0,0), the odd column being higher.
        Assert.Equal(HexShape.Key(Cells((0, 0), (1, 0), (2, 0))), HexShape.Key(Cells((0, 0), (-1, 0), (-2, 0))));
    }

    [Fact]
    public void KeyIgnoresCellOrder()
    {
        Assert.Equal(HexShape.Key(Cells((3, 1), (4, 1), (3, 2))), HexShape.Key(Cells((3, 2), (3, 1), (4, 1))));
    }

    [Theory]
    [InlineData(new[] { 0, 0, 1, 0, 2, 0 }, true)]
    [InlineData(new[] { 0, 0, 1, -1 }, true)]
    [InlineData(new[] { 0, 0, 1, 1 }, false)]
    [InlineData(new[] { 0, 0, 0, 2 }, false)]
    [InlineData(new[] { 4, 4 }, true)]
    public void ConnectionFollowsHexNeighbours(int[] cells, bool connected)
    {
        Assert.Equal(connected, HexShape.IsConnected(Pairs(cells)));
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 1)]
    [InlineData(0, 0, 1, -1, 1)]
    [InlineData(0, 0, 2, 0, 2)]
    [InlineData(0, 0, 2, 1, 2)]
    [InlineData(1, 0, 1, 3, 3)]
    [InlineData(0, 0, 3, 2, 4)]
    [InlineData(0, 0, 3, 1, 3)]
    [InlineData(0, 3, 3, 0, 4)]
    [InlineData(-1, 0, 1, 0, 2)]
    public void DistanceCountsCellSteps(int ca, int ra, int cb, int rb, int expected)
    {
        Assert.Equal(expected, HexGeometry.Distance(ca, ra, cb, rb));
        Assert.Equal(expected, HexGeometry.Distance(cb, rb, ca, ra));
    }

    private static Vector2[] Pairs(int[] flat)
    {
        var cells = new Vector2[flat.Length / 2];
        for (int i = 0; i < cells.Length; i++) cells[i] = new Vector2(flat[2 * i], flat[2 * i + 1]);
        return cells;
    }
}
