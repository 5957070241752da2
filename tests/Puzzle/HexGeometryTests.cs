using System.Numerics;
using Tessel;

namespace Tessel.Tests.Puzzle;

public class HexGeometryTests
{
    // The board, the tray and the snapping all compare these values, so they are pinned bit for bit.
    [Theory]
    [InlineData(0, 0, 42f, 36.372f)]
    [InlineData(1, 0, 105f, 72.744f)]
    [InlineData(2, 0, 168f, 36.372f)]
    [InlineData(-1, 0, -21f, 72.744f)] // a negative odd column is shifted up like a positive one
    [InlineData(-2, 0, -84f, 36.372f)]
    // 1.5 times 72.744f in single precision: one step above the float nearest 109.116, where
    // arithmetic in double precision would land.
    [InlineData(2, 1, 168f, 109.116005f)]
    [InlineData(3, 1, 231f, 145.488f)]
    [InlineData(9, 6, 609f, 509.208f)]
    public void CellCentresFollowTheColumnParity(int col, int row, float x, float y)
    {
        Vector3 centre = HexGeometry.GetLocalPosition(col, row);

        Assert.Equal(x, centre.X);
        Assert.Equal(y, centre.Y);
        Assert.Equal(0f, centre.Z);
    }

    [Theory]
    [InlineData(1.9f, 2.7f, 1, 2)]
    [InlineData(-1.5f, 0.4f, -1, 0)]
    [InlineData(-0.5f, -0.9f, 0, 0)]
    [InlineData(3f, 4f, 3, 4)]
    public void VectorFormTruncatesTowardZero(float x, float y, int col, int row)
    {
        Assert.Equal(HexGeometry.GetLocalPosition(col, row), HexGeometry.GetLocalPosition(new Vector2(x, y)));
    }

    public static TheoryData<Vector2[], Vector2, Vector2[]> ShapeCases => new()
    {
        // home (0,0),(1,0): an even move keeps the offsets, an odd move shifts the odd-column cell
        { new[] { new Vector2(0, 0), new Vector2(1, 0) }, new Vector2(2, 2), new[] { new Vector2(2, 2), new Vector2(3, 2) } },
        { new[] { new Vector2(0, 0), new Vector2(1, 0) }, new Vector2(3, 2), new[] { new Vector2(3, 2), new Vector2(4, 3) } },
        { new[] { new Vector2(0, 0), new Vector2(1, 0) }, new Vector2(1, 4), new[] { new Vector2(1, 4), new Vector2(2, 5) } },
        // offset x = -1 counts as odd
        { new[] { new Vector2(1, 0), new Vector2(0, 0) }, new Vector2(2, 0), new[] { new Vector2(2, 0), new Vector2(1, -1) } },
        // even-offset cells never move, whatever the parity
        { new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(2, 0), new Vector2(1, 0) }, new Vector2(5, 1),
          new[] { new Vector2(5, 1), new Vector2(5, 2), new Vector2(7, 1), new Vector2(6, 2) } },
        // from an odd home column to an even one the odd offsets drop a row
        { new[] { new Vector2(1, 3), new Vector2(2, 3), new Vector2(0, 3) }, new Vector2(4, 0),
          new[] { new Vector2(4, 0), new Vector2(5, -1), new Vector2(3, -1) } },
        { new[] { new Vector2(3, 3) }, new Vector2(0, 0), new[] { new Vector2(0, 0) } },
        // an even move keeps every offset
        { new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) }, new Vector2(2, 0),
          new[] { new Vector2(2, 0), new Vector2(3, 0), new Vector2(4, 0) } },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void ShapeTranslationMovesTheAnchorOntoTheTarget(Vector2[] home, Vector2 target, Vector2[] expected)
    {
        Assert.Equal(expected, HexGeometry.TranslateCells(home, target));
    }

    [Fact]
    public void TranslatedShapeKeepsItsPhysicalForm()
    {
        // A translation moves every centre by the same vector; that is what makes the shape the same.
        var home = new[] { new Vector2(1, 2), new Vector2(2, 2), new Vector2(2, 1), new Vector2(3, 1), new Vector2(0, 2), new Vector2(1, 3) };
        for (int col = 0; col < 8; col++)
        for (int row = 0; row < 5; row++)
        {
            var moved = HexGeometry.TranslateCells(home, new Vector2(col, row));
            Vector3 shift = HexGeometry.GetLocalPosition(moved[0]) - HexGeometry.GetLocalPosition(home[0]);
            for (int i = 1; i < home.Length; i++)
            {
                Vector3 cellShift = HexGeometry.GetLocalPosition(moved[i]) - HexGeometry.GetLocalPosition(home[i]);
                Assert.Equal(shift.X, cellShift.X, 0.01f);
                Assert.Equal(shift.Y, cellShift.Y, 0.01f);
            }
        }
    }

    [Fact]
    public void ReusedResultListAllocatesNothing()
    {
        var offsets = new List<Vector2> { new(0, 0), new(1, 0), new(-1, 1), new(0, 2) };
        var result = new List<Vector2>(8);
        HexGeometry.TranslateShape(new Vector2(2, 2), offsets, new Vector2(3, 1), result);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) HexGeometry.TranslateShape(new Vector2(2, 2), offsets, new Vector2(i % 9, 1), result);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        Assert.Equal(4, result.Count);
    }

    [Theory]
    [InlineData(2, 2, 2, 3, true)]
    [InlineData(2, 2, 3, 2, true)]
    [InlineData(2, 2, 3, 1, true)]
    [InlineData(2, 2, 1, 1, true)]
    [InlineData(2, 2, 3, 3, false)]
    [InlineData(3, 2, 4, 3, true)]
    [InlineData(3, 2, 2, 3, true)]
    [InlineData(3, 2, 4, 1, false)]
    [InlineData(-1, 0, 0, 1, true)]
    [InlineData(2, 2, 4, 2, false)]
    [InlineData(2, 2, 2, 2, false)]
    public void NeighboursFollowTheHalfCellShift(int colA, int rowA, int colB, int rowB, bool expected)
    {
        Assert.Equal(expected, HexGeometry.AreNeighbours(colA, rowA, colB, rowB));
        Assert.Equal(expected, HexGeometry.AreNeighbours(colB, rowB, colA, rowA));
    }

    [Fact]
    public void NeighbourListsAgreeWithCentreDistance()
    {
        var list = new List<(int Col, int Row)>();
        foreach (int col in new[] { -1, 0, 1, 4, 7 })
        {
            HexGeometry.GetNeighbours(col, 3, list);
            Assert.Equal(6, list.Count);
            Vector3 centre = HexGeometry.GetLocalPosition(col, 3);
            foreach (var (c, r) in list)
            {
                // Neighbouring centres are one cell height apart.
                Assert.Equal(HexGeometry.HEIGHT, Vector3.Distance(centre, HexGeometry.GetLocalPosition(c, r)), 0.01f);
                Assert.True(HexGeometry.AreNeighbours(col, 3, c, r));
            }
        }
    }
}
