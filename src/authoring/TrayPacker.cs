using System.Numerics;

namespace Tessel;

/// <summary>
/// Lays pieces out in the tray grid so that no two overlap or touch: a depth-first search that
/// always places the piece with the fewest places left, leftmost places first, restarted with
/// shuffled preferences when a search runs out of budget. A found layout is then spread out so
/// the pieces do not crowd one corner.
/// </summary>
public static class TrayPacker
{
    private sealed class Placement
    {
        public Vector2 Anchor;
        public UInt128 Cells;
        public UInt128 Halo;
        public (int C, int R)[] CellList = Array.Empty<(int, int)>();
    }

    /// <summary>
    /// Tray positions (where each shape's first cell sits) for every shape, or null when no layout
    /// was found within the attempts.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was signalled between two attempts.</exception>
    public static Vector2[]? Pack(IReadOnlyList<IReadOnlyList<Vector2>> shapes, Random random,
        int columns = LevelFit.TRAY_COLUMNS, int rows = LevelFit.TRAY_ROWS, int attempts = 60, int nodeBudget = 20000,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(random);
        if (columns * rows > 128) throw new ArgumentException("The packer handles trays of up to 128 cells.");
        int n = shapes.Count;
        if (n == 0) return Array.Empty<Vector2>();

        var placements = new Placement[n][];
        for (int i = 0; i < n; i++)
        {
            placements[i] = Enumerate(shapes[i], columns, rows);
            if (placements[i].Length == 0) return null;
        }

        var chosen = new int[n];
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            cancel.ThrowIfCancellationRequested();
            // The first attempt keeps the plain leftmost order; later ones shuffle it a little.
            var order = new Placement[n][];
            for (int i = 0; i < n; i++)
            {
                var list = (Placement[])placements[i].Clone();
                if (attempt > 0)
                {
                    double jitter = 1.0 + attempt * 0.25;
                    var keys = new double[list.Length];
                    for (int k = 0; k < list.Length; k++) keys[k] = list[k].Anchor.X + random.NextDouble() * jitter;
                    Array.Sort(keys, list);
                }
                order[i] = list;
            }
            var search = new Search(order, nodeBudget);
            if (search.Run(chosen))
            {
                var layout = new Placement[n];
                for (int i = 0; i < n; i++) layout[i] = order[i][chosen[i]];
                Spread(layout, placements, random, columns, rows);
                var anchors = new Vector2[n];
                for (int i = 0; i < n; i++) anchors[i] = layout[i].Anchor;
                return anchors;
            }
        }
        return null;
    }

    private static Placement[] Enumerate(IReadOnlyList<Vector2> shape, int columns, int rows)
    {
        var result = new List<Placement>();
        var neighbours = new List<(int Col, int Row)>();
        for (int c = 0; c < columns; c++)
        for (int r = 0; r < rows; r++)
        {
            var cells = HexGeometry.TranslateCells(shape, new Vector2(c, r));
            UInt128 mask = UInt128.Zero, halo = UInt128.Zero;
            var list = new (int, int)[cells.Count];
            bool inside = true;
            for (int i = 0; i < cells.Count && inside; i++)
            {
                int cc = (int)cells[i].X, rr = (int)cells[i].Y;
                if (cc < 0 || cc >= columns || rr < 0 || rr >= rows) { inside = false; break; }
                list[i] = (cc, rr);
                mask |= UInt128.One << (cc * rows + rr);
                halo |= UInt128.One << (cc * rows + rr);
                HexGeometry.GetNeighbours(cc, rr, neighbours);
                foreach (var (nc, nr) in neighbours)
                    if (nc >= 0 && nc < columns && nr >= 0 && nr < rows) halo |= UInt128.One << (nc * rows + nr);
            }
            if (inside) result.Add(new Placement { Anchor = new Vector2(c, r), Cells = mask, Halo = halo, CellList = list });
        }
        return result.ToArray();
    }

    private sealed class Search
    {
        private readonly Placement[][] order;
        private readonly bool[] placed;
        private readonly int budget;
        private int nodes;

        public Search(Placement[][] order, int budget)
        {
            this.order = order;
            this.budget = budget;
            placed = new bool[order.Length];
        }

        public bool Run(int[] chosen) => Place(0, UInt128.Zero, chosen);

        private bool Place(int count, UInt128 occupied, int[] chosen)
        {
            if (count == order.Length) return true;
            if (++nodes > budget) return false;

            // The piece with the fewest free places goes next: a dead end shows up at once.
            int best = -1, bestFree = int.MaxValue, bestSize = 0;
            for (int i = 0; i < order.Length; i++)
            {
                if (placed[i]) continue;
                int free = 0;
                foreach (Placement p in order[i])
                    if ((p.Halo & occupied) == UInt128.Zero) free++;
                if (free == 0) return false;
                int size = order[i][0].CellList.Length;
                if (free < bestFree || (free == bestFree && size > bestSize))
                {
                    best = i;
                    bestFree = free;
                    bestSize = size;
                }
            }

            placed[best] = true;
            Placement[] candidates = order[best];
            for (int k = 0; k < candidates.Length; k++)
            {
                if ((candidates[k].Halo & occupied) != UInt128.Zero) continue;
                chosen[best] = k;
                if (Place(count + 1, occupied | candidates[k].Cells, chosen)) return true;
                if (nodes > budget) break;
            }
            placed[best] = false;
            return false;
        }
    }

    // Moves one piece at a time to its least crowded free place while that helps, so gaps even out.
    private static void Spread(Placement[] layout, Placement[][] all, Random random, int columns, int rows)
    {
        int n = layout.Length;
        var indices = new int[n];
        for (int i = 0; i < n; i++) indices[i] = i;
        for (int round = 0; round < 30; round++)
        {
            bool moved = false;
            random.Shuffle(indices);
            foreach (int i in indices)
            {
                UInt128 others = UInt128.Zero;
                for (int j = 0; j < n; j++) if (j != i) others |= layout[j].Cells;
                Placement? best = null;
                double bestScore = Crowding(layout, i, layout[i], columns, rows) - 1e-6;
                foreach (Placement next in all[i])
                {
                    if ((next.Halo & others) != UInt128.Zero) continue;
                    double score = Crowding(layout, i, next, columns, rows);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = next;
                    }
                }
                if (best is not null)
                {
                    layout[i] = best;
                    moved = true;
                }
            }
            if (!moved) break;
        }
    }

    // How much piece i, placed at p, is pressed against the other pieces and the tray's edges.
    private static double Crowding(Placement[] layout, int i, Placement p, int columns, int rows)
    {
        double score = 0;
        for (int j = 0; j < layout.Length; j++)
        {
            if (j == i) continue;
            int gap = int.MaxValue;
            foreach (var (ac, ar) in p.CellList)
            foreach (var (bc, br) in layout[j].CellList)
                gap = Math.Min(gap, HexGeometry.Distance(ac, ar, bc, br));
            double g = gap - 1;
            score += 1.0 / (g * g);
        }
        int edge = int.MaxValue;
        foreach (var (c, r) in p.CellList)
            edge = Math.Min(edge, Math.Min(Math.Min(c, columns - 1 - c), Math.Min(r, rows - 1 - r)));
        double e = edge + 1;
        score += 0.5 / (e * e);
        return score;
    }
}
