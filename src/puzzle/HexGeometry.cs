using System.Numerics;

namespace Tessel;

/// <summary>
/// The hexagonal grid shared by the board, the pieces, the tray and the hints: flat-topped cells
/// addressed by (column, row), odd columns half a cell higher than even ones.
/// </summary>
public static class HexGeometry
{
    public const float EDGE_SIZE = 42f;
    public const float WIDTH = 84f;
    public const float HEIGHT = 72.744f;

    /// <summary>
    /// Centre of cell (col, row) in board units. Each step runs in single precision in the order
    /// written, so every caller lands on the very same float values.
    /// </summary>
    public static Vector3 GetLocalPosition(int col, int row)
    {
        float x = (col * 1.5f + 1f) * EDGE_SIZE;
        // The lowest bit decides the parity so that negative odd columns shift up like positive ones.
        float y = (col & 1) == 0 ? (row + 0.5f) * HEIGHT : (row + 1f) * HEIGHT;
        return new Vector3(x, y, 0f);
    }

    /// <summary>The centre of the cell whose coordinates are <paramref name="cell"/>, truncated toward zero.</summary>
    public static Vector3 GetLocalPosition(Vector2 cell) => GetLocalPosition((int)cell.X, (int)cell.Y);

    /// <summary>
    /// The cells a shape covers when its anchor cell sits on <paramref name="anchor"/>: clears
    /// <paramref name="result"/> and fills it with one cell per offset, in order, so the first is the
    /// anchor itself. Moving by an odd number of columns shifts the rows of the odd-offset cells,
    /// since odd columns sit half a cell higher. Allocates nothing once <paramref name="result"/> has
    /// grown, which keeps the drag step free of garbage.
    /// </summary>
    /// <param name="anchorHome">Home coordinates of the anchor cell (only its column matters).</param>
    /// <param name="offsets">Each cell's home coordinates minus the anchor's; the first is (0,0).</param>
    public static void TranslateShape(Vector2 anchorHome, IReadOnlyList<Vector2> offsets, Vector2 anchor, List<Vector2> result)
    {
        ArgumentNullException.ThrowIfNull(offsets);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        int d = (int)(anchor.X - anchorHome.X);
        bool oddMove = (d & 1) != 0;
        float shift = anchor.X % 2f == 0f ? -1f : 1f;
        for (int i = 0; i < offsets.Count; i++)
        {
            Vector2 offset = offsets[i];
            if (oddMove && ((int)offset.X & 1) != 0) offset.Y += shift;
            result.Add(anchor + offset);
        }
    }

    /// <summary>The allocating form of <see cref="TranslateShape(Vector2, IReadOnlyList{Vector2}, Vector2, List{Vector2})"/>.</summary>
    public static List<Vector2> TranslateShape(Vector2 anchorHome, IReadOnlyList<Vector2> offsets, Vector2 anchor)
    {
        var result = new List<Vector2>(offsets?.Count ?? 0);
        TranslateShape(anchorHome, offsets!, anchor, result);
        return result;
    }

    /// <summary>
    /// The offsets of a shape from its anchor (its first cell): home coordinates minus the first
    /// entry, in order.
    /// </summary>
    public static List<Vector2> OffsetsFromAnchor(IReadOnlyList<Vector2> homeCells)
    {
        ArgumentNullException.ThrowIfNull(homeCells);
        var offsets = new List<Vector2>(homeCells.Count);
        if (homeCells.Count == 0) return offsets;
        Vector2 anchor = homeCells[0];
        for (int i = 0; i < homeCells.Count; i++) offsets.Add(homeCells[i] - anchor);
        return offsets;
    }

    /// <summary>
    /// The cells a shape given by its home cells covers when its anchor (first cell) moves to
    /// <paramref name="anchor"/>.
    /// </summary>
    public static List<Vector2> TranslateCells(IReadOnlyList<Vector2> homeCells, Vector2 anchor)
    {
        ArgumentNullException.ThrowIfNull(homeCells);
        if (homeCells.Count == 0) return new List<Vector2>();
        return TranslateShape(homeCells[0], OffsetsFromAnchor(homeCells), anchor);
    }

    /// <summary>
    /// True when two cells share an edge. Odd columns sit half a cell higher, so an even column
    /// touches the neighbouring columns at its own row and the row below, an odd column at its own
    /// row and the row above.
    /// </summary>
    public static bool AreNeighbours(int colA, int rowA, int colB, int rowB)
    {
        int dc = colB - colA;
        int dr = rowB - rowA;
        if (dc == 0) return dr == 1 || dr == -1;
        if (dc != 1 && dc != -1) return false;
        return (colA & 1) == 0 ? dr == 0 || dr == -1 : dr == 0 || dr == 1;
    }

    /// <summary>Writes the six neighbours of (col, row) into <paramref name="result"/>, cleared first.</summary>
    public static void GetNeighbours(int col, int row, List<(int Col, int Row)> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        int side = (col & 1) == 0 ? -1 : 1;
        result.Add((col, row + 1));
        result.Add((col, row - 1));
        result.Add((col - 1, row));
        result.Add((col + 1, row));
        result.Add((col - 1, row + side));
        result.Add((col + 1, row + side));
    }

    /// <summary>Number of steps from cell to cell between (colA, rowA) and (colB, rowB); neighbours are 1 apart.</summary>
    public static int Distance(int colA, int rowA, int colB, int rowB)
    {
        // Axial coordinates: the row measured along the slanted axis, which removes the half-cell shift.
        int ra = rowA - ((colA - (colA & 1)) / 2);
        int rb = rowB - ((colB - (colB & 1)) / 2);
        int dq = colB - colA;
        int dr = rb - ra;
        return Math.Max(Math.Abs(dq), Math.Max(Math.Abs(dr), Math.Abs(dq + dr)));
    }
}
