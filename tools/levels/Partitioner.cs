/*
 * Partition numbers the slots, lists each slot's neighbours by number, and then fills owner, which
 * holds a slot's piece number or -1 while the slot is free. Each round picks a start slot, grows a
 * piece to its size and passes owner to FreeRegionsFit, which measures the free regions and lets
 * Assign search for a way to fill them. A dead end returns null rather than undoing earlier
 * pieces, so another attempt means another call with the Random further along.
 */
namespace Tessel.Levels;

/// <summary>
/// Cuts a board into connected pieces of given sizes by growing one piece at a time from the
/// most hemmed-in free slot, so no slot is left stranded, and checking after every piece that the
/// free regions can still take the sizes that are left.
/// </summary>
public static class Partitioner
{
    /// <summary>
    /// The sizes must add up to the number of slots: a slot still free after the last piece is a
    /// region with no size left for it, and the result is null. Pieces come back in the order they
    /// were cut, which is random, not in the order of sizes.
    /// </summary>
    public static List<List<(int C, int R)>>? Partition(IReadOnlyList<(int C, int R)> slots, List<int> sizes, Random random, double compactness)
    {
        int n = slots.Count;
        var index = new Dictionary<(int, int), int>(n);
        for (int i = 0; i < n; i++) index[slots[i]] = i;
        var adjacent = new int[n][];
        var around = new List<(int Col, int Row)>();
        for (int i = 0; i < n; i++)
        {
            Cells.Neighbours(slots[i], around);
            var list = new List<int>();
            foreach (var cell in around)
                if (index.TryGetValue(cell, out int j)) list.Add(j);
            adjacent[i] = list.ToArray();
        }

        var owner = new int[n];
        Array.Fill(owner, -1);
        // Sizes are removed as they are used, so this copy keeps the caller's list intact.
        var remaining = new List<int>(sizes);
        var pieces = new List<List<(int C, int R)>>();
        var frontier = new List<int>();
        var weights = new List<double>();

        while (remaining.Count > 0)
        {
            int start = -1, fewest = int.MaxValue;
            double tie = 0;
            for (int i = 0; i < n; i++)
            {
                if (owner[i] >= 0) continue;
                int free = FreeDegree(i, adjacent, owner);
                // Drawn for every free slot, even one that cannot win, so the number of draws
                // depends on the free slots alone. Among slots with equally few free neighbours
                // the lowest draw wins.
                double t = random.NextDouble();
                if (free < fewest || (free == fewest && t < tie))
                {
                    start = i;
                    fewest = free;
                    tie = t;
                }
            }
            if (start < 0) return null;

            int pick = random.Next(remaining.Count);
            int size = remaining[pick];
            remaining.RemoveAt(pick);
            int id = pieces.Count;
            var cells = new List<int> { start };
            owner[start] = id;
            while (cells.Count < size)
            {
                frontier.Clear();
                weights.Clear();
                double total = 0;
                foreach (int c in cells)
                foreach (int v in adjacent[c])
                {
                    if (owner[v] >= 0 || frontier.Contains(v)) continue;
                    int touching = 0;
                    foreach (int w in adjacent[v]) if (owner[w] == id) touching++;
                    // With compactness 0 each candidate weighs 1; with 1 it weighs as much as the
                    // number of piece cells it touches. At 0.5, a slot touching three cells gets 1
                    // + 0.5 * 2 = 2, or 5 with the bonus below.
                    double weight = 1 + compactness * (touching - 1);
                    if (FreeDegree(v, adjacent, owner) <= 1) weight += 3; // take cells that would be stranded
                    frontier.Add(v);
                    weights.Add(weight);
                    total += weight;
                }
                if (frontier.Count == 0) return null;
                double roll = random.NextDouble() * total;
                // The last candidate stands in if rounding leaves roll just above zero after the
                // loop. With weights 1, 2, 5 and a roll of 2, the first leaves 1 and the second
                // -1, so the second is taken.
                int chosen = frontier[^1];
                for (int k = 0; k < frontier.Count; k++)
                {
                    roll -= weights[k];
                    if (roll <= 0)
                    {
                        chosen = frontier[k];
                        break;
                    }
                }
                owner[chosen] = id;
                cells.Add(chosen);
            }
            var piece = new List<(int C, int R)>(cells.Count);
            foreach (int c in cells) piece.Add(slots[c]);
            piece.Sort();
            pieces.Add(piece);
            if (!FreeRegionsFit(adjacent, owner, remaining)) return null;
        }
        return pieces;
    }

    private static int FreeDegree(int i, int[][] adjacent, int[] owner)
    {
        int free = 0;
        foreach (int j in adjacent[i]) if (owner[j] < 0) free++;
        return free;
    }

    // Every free region must be exactly fillable by some of the remaining sizes.
    private static bool FreeRegionsFit(int[][] adjacent, int[] owner, List<int> remaining)
    {
        var regions = new List<int>();
        var seen = new bool[owner.Length];
        var stack = new Stack<int>();
        for (int i = 0; i < owner.Length; i++)
        {
            if (owner[i] >= 0 || seen[i]) continue;
            int size = 0;
            seen[i] = true;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int at = stack.Pop();
                size++;
                foreach (int j in adjacent[at])
                    if (owner[j] < 0 && !seen[j])
                    {
                        seen[j] = true;
                        stack.Push(j);
                    }
            }
            regions.Add(size);
        }
        // Largest first, since big sizes have the fewest regions to go to and fail soonest. The
        // test compares cell counts, not shapes, so passing it does not promise that the growth
        // will succeed.
        var sorted = new List<int>(remaining);
        sorted.Sort((a, b) => b.CompareTo(a));
        return Assign(sorted, 0, regions.ToArray());
    }

    /// <summary>
    /// Backtracks over which region takes each size. Sizes 5, 4, 3 with room 7, 5: putting 5 into 7
    /// leaves 2, 5 and strands the 3, so 5 goes into 5, then 4 and 3 fill the 7.
    /// </summary>
    private static bool Assign(List<int> sizes, int next, int[] room)
    {
        if (next == sizes.Count)
        {
            foreach (int r in room) if (r != 0) return false;
            return true;
        }
        for (int i = 0; i < room.Length; i++)
        {
            if (room[i] < sizes[next]) continue;
            // A region with the same room as an earlier one would give the same answer, so it is
            // tried once.
            bool repeat = false;
            for (int j = 0; j < i; j++) if (room[j] == room[i]) repeat = true;
            if (repeat) continue;
            room[i] -= sizes[next];
            bool ok = Assign(sizes, next + 1, room);
            // The room is given back before the result is looked at, so the array is unchanged for
            // the caller on success and on failure.
            room[i] += sizes[next];
            if (ok) return true;
        }
        return false;
    }
}
