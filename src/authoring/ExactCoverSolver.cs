using System.Numerics;

namespace Tessel;

/// <summary>Which pieces a solution may leave in the tray.</summary>
public enum UnusedPieces
{
    /// <summary>The game's own rule: the board is complete when every slot is covered, whatever stays in the tray.</summary>
    AnyMayStayUnused,

    /// <summary>Every piece not marked redundant must be on the board.</summary>
    OnlyRedundantMayStayUnused,
}

/// <summary>A piece as the solver sees it: its home cells (any placement of the shape will do) and its decoy mark.</summary>
public readonly record struct SolverPiece(IReadOnlyList<Vector2> Cells, bool IsRedundant);

/// <summary>How many solutions were found (at most the limit) and how many search nodes it took.</summary>
public readonly record struct SolverResult(int Solutions, long Nodes, bool ReachedLimit);

/// <summary>
/// Counts the ways the pieces can cover every slot of a board exactly once. Pieces keep their
/// orientation and move by the game's shape translation; pieces of the same shape are one kind
/// with a count, so swapping two of them is not a new solution. The search always fills the first
/// free slot in column order, which means each placement is tried only at the one slot that can
/// be its first cell.
/// </summary>
public sealed class ExactCoverSolver
{
    public const int MAX_SLOTS = 128;

    private readonly int slotCount;
    private readonly UInt128 full;
    private readonly int kindCount;
    private readonly int[] kindSize;
    private readonly int[] kindAvailable;
    private readonly int[] kindRequired;
    // placementsByFirst[kind][slot]: the placements of that kind whose lowest slot index is slot.
    private readonly UInt128[][][] placementsByFirst;

    private readonly int[] used;
    private int limit;
    private int solutions;
    private long nodes;

    public ExactCoverSolver(IReadOnlyList<Vector2> slots, IReadOnlyList<SolverPiece> pieces, UnusedPieces unused = UnusedPieces.AnyMayStayUnused)
    {
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(pieces);
        if (slots.Count > MAX_SLOTS)
            throw new ArgumentException("The solver handles boards of up to " + MAX_SLOTS + " slots; this one has " + slots.Count + ".", nameof(slots));

        var ordered = new List<(int C, int R)>(slots.Count);
        for (int i = 0; i < slots.Count; i++) ordered.Add(((int)slots[i].X, (int)slots[i].Y));
        ordered.Sort();
        var index = new Dictionary<(int, int), int>(ordered.Count);
        for (int i = 0; i < ordered.Count; i++)
            if (!index.TryAdd(ordered[i], i))
                throw new ArgumentException("Two slots share the cell (" + ordered[i].C + "," + ordered[i].R + ").", nameof(slots));
        slotCount = ordered.Count;
        full = slotCount == 128 ? UInt128.MaxValue : (UInt128.One << slotCount) - UInt128.One;

        // Group the pieces into kinds of one shape; the order of first appearance keeps runs repeatable.
        var kindOf = new Dictionary<string, int>();
        var kindCells = new List<IReadOnlyList<Vector2>>();
        var sizes = new List<int>();
        var available = new List<int>();
        var required = new List<int>();
        for (int p = 0; p < pieces.Count; p++)
        {
            var cells = pieces[p].Cells ?? throw new ArgumentException("Piece " + p + " has no cell list.", nameof(pieces));
            if (cells.Count == 0) throw new ArgumentException("Piece " + p + " has no cells.", nameof(pieces));
            string key = HexShape.Key(cells);
            if (!kindOf.TryGetValue(key, out int kind))
            {
                kind = kindCells.Count;
                kindOf.Add(key, kind);
                kindCells.Add(Distinct(cells));
                sizes.Add(kindCells[kind].Count);
                available.Add(0);
                required.Add(0);
            }
            available[kind]++;
            if (unused == UnusedPieces.OnlyRedundantMayStayUnused && !pieces[p].IsRedundant) required[kind]++;
        }
        kindCount = kindCells.Count;
        kindSize = sizes.ToArray();
        kindAvailable = available.ToArray();
        kindRequired = required.ToArray();
        used = new int[kindCount];

        placementsByFirst = new UInt128[kindCount][][];
        var buckets = new List<UInt128>[slotCount];
        for (int k = 0; k < kindCount; k++)
        {
            for (int s = 0; s < slotCount; s++) (buckets[s] ??= new List<UInt128>()).Clear();
            var home = kindCells[k];
            var offsets = HexGeometry.OffsetsFromAnchor(home);
            var cells = new List<Vector2>(home.Count);
            for (int s = 0; s < slotCount; s++)
            {
                HexGeometry.TranslateShape(home[0], offsets, new Vector2(ordered[s].C, ordered[s].R), cells);
                UInt128 mask = UInt128.Zero;
                bool fits = true;
                for (int i = 0; i < cells.Count && fits; i++)
                {
                    if (index.TryGetValue(((int)cells[i].X, (int)cells[i].Y), out int at)) mask |= UInt128.One << at;
                    else fits = false;
                }
                if (fits) buckets[(int)UInt128.TrailingZeroCount(mask)].Add(mask);
            }
            placementsByFirst[k] = new UInt128[slotCount][];
            for (int s = 0; s < slotCount; s++) placementsByFirst[k][s] = buckets[s].ToArray();
        }
    }

    /// <summary>Number of slots on the board.</summary>
    public int SlotCount => slotCount;

    /// <summary>Number of distinct shapes among the pieces.</summary>
    public int KindCount => kindCount;

    /// <summary>Counts solutions until <paramref name="limit"/> are found or the search is exhausted.</summary>
    public SolverResult Count(int limit)
    {
        if (limit < 1) throw new ArgumentOutOfRangeException(nameof(limit), "The limit must be at least 1.");
        this.limit = limit;
        solutions = 0;
        nodes = 0;
        Array.Clear(used);
        int capacity = 0, requiredCells = 0;
        for (int k = 0; k < kindCount; k++)
        {
            capacity += kindSize[k] * kindAvailable[k];
            requiredCells += kindSize[k] * kindRequired[k];
        }
        if (slotCount == 0)
        {
            // An empty board is covered already, but only if nothing has to be placed.
            nodes = 1;
            solutions = requiredCells == 0 ? 1 : 0;
        }
        else
        {
            Search(UInt128.Zero, slotCount, capacity, requiredCells);
        }
        return new SolverResult(solutions, nodes, solutions >= limit);
    }

    /// <summary>Builds a solver for one board and counts its solutions.</summary>
    public static SolverResult CountSolutions(IReadOnlyList<Vector2> slots, IReadOnlyList<SolverPiece> pieces, int limit,
        UnusedPieces unused = UnusedPieces.AnyMayStayUnused) =>
        new ExactCoverSolver(slots, pieces, unused).Count(limit);

    private void Search(UInt128 covered, int remaining, int capacity, int requiredCells)
    {
        nodes++;
        if (remaining == 0)
        {
            if (requiredCells == 0) solutions++;
            return;
        }
        if (capacity < remaining || requiredCells > remaining) return;

        int first = (int)UInt128.TrailingZeroCount(~covered & full);
        for (int k = 0; k < kindCount; k++)
        {
            if (used[k] == kindAvailable[k]) continue;
            UInt128[] candidates = placementsByFirst[k][first];
            if (candidates.Length == 0) continue;
            int size = kindSize[k];
            int requiredDrop = used[k] < kindRequired[k] ? size : 0;
            used[k]++;
            for (int i = 0; i < candidates.Length; i++)
            {
                UInt128 mask = candidates[i];
                if ((mask & covered) != UInt128.Zero) continue;
                Search(covered | mask, remaining - size, capacity - size, requiredCells - requiredDrop);
                if (solutions >= limit) break;
            }
            used[k]--;
            if (solutions >= limit) return;
        }
    }

    private static List<Vector2> Distinct(IReadOnlyList<Vector2> cells)
    {
        var seen = new HashSet<Vector2>(cells.Count);
        var result = new List<Vector2>(cells.Count);
        for (int i = 0; i < cells.Count; i++)
            if (seen.Add(cells[i])) result.Add(cells[i]);
        return result;
    }
}
