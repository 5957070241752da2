using System.Numerics;
using System.Text;

namespace Tessel.Levels;

/// <summary>
/// Cell helpers for the generator. Besides (column, row) it uses doubled coordinates
/// (column, 2 × row + column parity), in which moving a shape is plain addition and a
/// mirror image is a sign change.
/// </summary>
public static class Cells
{
    public const double ROW_STEP = 0.8660254037844386; // half a cell height, in edge lengths

    public static int DoubledY(int c, int r) => 2 * r + (c & 1);

    public static (int C, int R) FromDoubled(int c, int y2) => (c, (y2 - (c & 1)) >> 1);

    /// <summary>Centre of a cell in edge lengths: columns 1.5 apart, rows √3 apart.</summary>
    public static (double X, double Y) Centre(int c, int r) => (1.5 * c, DoubledY(c, r) * ROW_STEP);

    public static bool OnBoard((int C, int R) cell) =>
        cell.C >= 0 && cell.C < LevelFit.BOARD_COLUMNS && cell.R >= 0 && cell.R < LevelFit.BOARD_ROWS;

    public static Vector2 ToVector((int C, int R) cell) => new(cell.C, cell.R);

    public static List<Vector2> ToVectors(IEnumerable<(int C, int R)> cells)
    {
        var list = new List<Vector2>();
        foreach (var cell in cells) list.Add(ToVector(cell));
        return list;
    }

    public static string Text(IEnumerable<(int C, int R)> cells)
    {
        var text = new StringBuilder();
        foreach (var (c, r) in cells) text.Append(c).Append(',').Append(r).Append(';');
        return text.ToString();
    }

    /// <summary>Moves cells by dc columns and dy2 doubled rows; dy2 must have the parity of dc.</summary>
    public static List<(int C, int R)> Shift(IEnumerable<(int C, int R)> cells, int dc, int dy2)
    {
        var result = new List<(int C, int R)>();
        foreach (var (c, r) in cells) result.Add(FromDoubled(c + dc, DoubledY(c, r) + dy2));
        return result;
    }

    public static void Neighbours((int C, int R) cell, List<(int Col, int Row)> into) =>
        HexGeometry.GetNeighbours(cell.C, cell.R, into);

    public static bool IsConnected(IReadOnlyCollection<(int C, int R)> cells)
    {
        if (cells.Count == 0) return false;
        var set = new HashSet<(int, int)>(cells);
        var seen = new HashSet<(int, int)>();
        var stack = new Stack<(int, int)>();
        var around = new List<(int Col, int Row)>();
        foreach (var first in cells)
        {
            stack.Push(first);
            seen.Add(first);
            break;
        }
        while (stack.Count > 0)
        {
            var (c, r) = stack.Pop();
            HexGeometry.GetNeighbours(c, r, around);
            foreach (var n in around)
                if (set.Contains(n) && seen.Add(n)) stack.Push(n);
        }
        return seen.Count == set.Count;
    }

    /// <summary>True when the cells map onto themselves under a mirror about a vertical or a horizontal line.</summary>
    public static bool IsMirrorSymmetric(IReadOnlyCollection<(int C, int R)> slots, IReadOnlyCollection<(int C, int R)> stones) =>
        IsSymmetric(slots, stones, vertical: true) || IsSymmetric(slots, stones, vertical: false);

    public static bool IsSymmetric(IReadOnlyCollection<(int C, int R)> slots, IReadOnlyCollection<(int C, int R)> stones, bool vertical)
    {
        int min = int.MaxValue, max = int.MinValue;
        foreach (var (c, r) in slots.Concat(stones))
        {
            int v = vertical ? c : DoubledY(c, r);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        int sum = min + max;
        if ((sum & 1) != 0) return false;
        return Maps(slots, sum, vertical) && Maps(stones, sum, vertical);
    }

    private static bool Maps(IReadOnlyCollection<(int C, int R)> cells, int sum, bool vertical)
    {
        var set = new HashSet<(int, int)>(cells);
        foreach (var (c, r) in cells)
        {
            var image = vertical ? FromDoubled(sum - c, DoubledY(c, r)) : FromDoubled(c, sum - DoubledY(c, r));
            if (!set.Contains(image)) return false;
        }
        return true;
    }
}
