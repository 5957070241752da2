using System.Numerics;
using System.Text;

namespace Tessel;

/// <summary>
/// Shape identity under the game's moves. Pieces are moved, never turned, so two pieces have the
/// same shape exactly when one's cells are a translation of the other's. Translations are plain
/// vector additions in "doubled" coordinates (column, 2 × row + column parity), so a shape is
/// written there, shifted to a fixed corner and sorted.
/// </summary>
public static class HexShape
{
    /// <summary>A text that is equal for two cell lists exactly when they are translations of each other.</summary>
    public static string Key(IReadOnlyList<Vector2> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Count == 0) return "";
        var doubled = new List<(int C, int Y)>(cells.Count);
        int minC = int.MaxValue, minY = int.MaxValue;
        for (int i = 0; i < cells.Count; i++)
        {
            int c = (int)cells[i].X;
            int y = 2 * (int)cells[i].Y + (c & 1);
            doubled.Add((c, y));
            if (c < minC) minC = c;
            if (y < minY) minY = y;
        }
        // The row shift must have the parity of the column shift, or the result is not a cell.
        int dy = -minY;
        if (((dy - minC) & 1) != 0) dy++;
        for (int i = 0; i < doubled.Count; i++) doubled[i] = (doubled[i].C - minC, doubled[i].Y + dy);
        doubled.Sort();
        var key = new StringBuilder(doubled.Count * 5);
        for (int i = 0; i < doubled.Count; i++)
        {
            if (i > 0 && doubled[i] == doubled[i - 1]) continue;
            key.Append(doubled[i].C).Append(',').Append(doubled[i].Y).Append(';');
        }
        return key.ToString();
    }

    /// <summary>True when the cells are all different and form one group joined edge to edge.</summary>
    public static bool IsConnected(IReadOnlyList<Vector2> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Count == 0) return false;
        var reached = new bool[cells.Count];
        var stack = new Stack<int>();
        reached[0] = true;
        stack.Push(0);
        int count = 1;
        while (stack.Count > 0)
        {
            int at = stack.Pop();
            for (int j = 0; j < cells.Count; j++)
            {
                if (reached[j]) continue;
                if (!HexGeometry.AreNeighbours((int)cells[at].X, (int)cells[at].Y, (int)cells[j].X, (int)cells[j].Y)) continue;
                reached[j] = true;
                count++;
                stack.Push(j);
            }
        }
        return count == cells.Count;
    }

    /// <summary>True when two entries of the list are the same cell.</summary>
    public static bool HasRepeatedCell(IReadOnlyList<Vector2> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var seen = new HashSet<Vector2>(cells.Count);
        for (int i = 0; i < cells.Count; i++)
            if (!seen.Add(cells[i])) return true;
        return false;
    }
}
