/*
 * Builds playable level records by random trial: propose a board, cut it, and keep only what the
 * solver confirms has one solution. GenerateWorld yields the levels in order, and Generate repeats
 * PickShape and TryShape until a level succeeds. TryShape partitions the slots, solves each cut,
 * adds the decoy, packs the tray and has Compose write the record text. The family counters are
 * shared by the levels of a world, so each level depends on those before it. Finish enumerating
 * one world before starting another on the same instance, because starting clears the counters.
 */
using System.Numerics;
using System.Text;

namespace Tessel.Levels;

/// <summary>One generated level: its record and how it was made, for the log.</summary>
public sealed record GeneratedLevel(int World, int Level, GameLevel Record, string Family, LevelPlan Plan, long SolverNodes, string Note);

/// <summary>
/// Makes the levels of every world: picks a silhouette for the planned size, cuts it into pieces
/// until the cut is the board's only solution, adds a decoy that keeps it so, and lays the pieces
/// out in the tray. Everything follows from the seed, world and level, so a run can be repeated.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>
    /// Counts levels, not distinct families: a family used twice within the last six levels takes
    /// two places in the queue.
    /// </summary>
    private const int RECENT_FAMILIES = 6;

    private readonly int seed;
    private readonly List<BoardShape> catalogue;
    private readonly Dictionary<string, int> familyUse = new(StringComparer.Ordinal);
    private readonly Queue<string> recent = new();

    public LevelGenerator(int seed)
    {
        this.seed = seed;
        catalogue = ShapeCatalogue.Build();
    }

    public int CatalogueSize => catalogue.Count;

    /// <summary>
    /// This is an iterator, so nothing runs until the caller enumerates, and each level is made
    /// when it is asked for. Clearing the counters at the start makes a world come out the same
    /// whichever worlds were generated before it.
    /// </summary>
    public IEnumerable<GeneratedLevel> GenerateWorld(int world)
    {
        WorldRules rules = WorldRules.ForWorld(world);
        familyUse.Clear();
        recent.Clear();
        for (int level = 1; level <= LevelLibrary.LEVELS_PER_WORLD; level++)
            yield return Generate(rules, level);
    }

    private GeneratedLevel Generate(WorldRules rules, int level)
    {
        // All random choices for the level draw from this one generator in a fixed order. Adding,
        // removing or reordering a draw anywhere below changes the levels a given seed produces.
        var random = new Random(Mix(seed, rules.World, level));
        LevelPlan plan = DifficultyRamp.Plan(rules, level, random);
        string note = "";
        for (int round = 0; round < 400; round++)
        {
            // After many failed shapes, relax the plan rather than give up.
            bool wantDecoy = plan.Decoy && round < 300;
            // A planned decoy is tried in rounds 0 to 299 and dropped from round 300 on. The plan
            // in the result still says Decoy, so the note is what tells the log about the
            // difference.
            if (plan.Decoy && !wantDecoy && note.Length == 0) note = "no decoy kept the solution unique";
            // The allowed distance from the target size grows by one slot every 20 rounds, from 2
            // at the start to 21 in the last rounds.
            BoardShape? shape = PickShape(rules, plan, random, widen: round / 20);
            if (shape is null) continue;
            var made = TryShape(rules, plan, shape, wantDecoy, random);
            if (made is null) continue;
            // Recorded only on success, so shapes that failed do not count against their family.
            Use(shape.Family);
            return made with { Level = level, Note = note };
        }
        throw new InvalidOperationException("No level could be made for world " + rules.World + " level " + level + "; try another seed.");
    }

    /// <summary>
    /// Gives null when the slot count allows no piece count, when no cut has a unique solution, or
    /// when no unique cut gets both its decoy and a tray layout. The caller then spends another
    /// round on a newly picked shape.
    /// </summary>
    private GeneratedLevel? TryShape(WorldRules rules, LevelPlan plan, BoardShape shape, bool wantDecoy, Random random)
    {
        int slots = shape.Slots.Count;
        int count = DifficultyRamp.PieceCount(rules, slots, plan.Difficulty);
        if (count == 0) return null;

        // Several unique cuts are collected; harder levels take the one the solver works hardest on.
        var found = new List<(List<List<(int C, int R)>> Pieces, long Nodes)>();
        // Stops at four unique cuts or 120 attempts, whichever comes first, which bounds the time
        // spent on a stubborn shape.
        for (int attempt = 0; attempt < 120 && found.Count < 4; attempt++)
        {
            var sizes = DifficultyRamp.PieceSizes(rules, slots, count, random);
            var pieces = Partitioner.Partition(shape.Slots, sizes, random, compactness: 1.5 + random.NextDouble() * 2);
            if (pieces is null) continue;
            var result = Solve(shape, pieces, null);
            // The cut itself is one solution, so any count other than 1 means the same pieces also
            // cover the board in another way.
            if (result.Solutions == 1) found.Add((pieces, result.Nodes));
        }
        if (found.Count == 0) return null;
        found.Sort((a, b) => a.Nodes.CompareTo(b.Nodes));
        // The list runs from fewest solver nodes to most. With four cuts, difficulty 0 picks index
        // 0, 0.5 gives 1.5 and rounds to index 2, and 1 picks index 3.
        int pick = (int)Math.Round(plan.Difficulty * (found.Count - 1));

        // If the chosen cut fails at the decoy or the tray, the others get their turn, wrapping
        // round: from index 2 of four the order is 2, 3, 0, 1.
        for (int k = 0; k < found.Count; k++)
        {
            var (pieces, nodes) = found[(pick + k) % found.Count];
            List<(int C, int R)>? decoy = null;
            if (wantDecoy)
            {
                decoy = MakeDecoy(rules, shape, pieces, random);
                if (decoy is null) continue;
            }
            var all = new List<List<(int C, int R)>>(pieces);
            // The decoy must come last: its index is then pieces.Count, by which Compose finds its
            // anchor and marks it.
            if (decoy is not null) all.Add(decoy);
            var shapes = new List<IReadOnlyList<Vector2>>();
            foreach (var p in all) shapes.Add(Cells.ToVectors(p));
            Vector2[]? anchors = TrayPacker.Pack(shapes, random);
            if (anchors is null) continue;
            var record = Compose(shape, pieces, decoy, anchors);
            // Solved again because the decoy gives the solver more to try, so the earlier node
            // count would not describe the finished level.
            long finalNodes = Solve(shape, pieces, decoy).Nodes;
            return new GeneratedLevel(rules.World, plan.Level, record, shape.Family, plan, finalNodes, "");
        }
        return null;
    }

    /// <summary>
    /// Scans the whole catalogue and keeps the shape with the lowest score. Widening loosens only
    /// the distance to the target, never the world's own slot limits.
    /// </summary>
    private BoardShape? PickShape(WorldRules rules, LevelPlan plan, Random random, int widen)
    {
        int window = 2 + widen;
        BoardShape? best = null;
        double bestScore = double.MaxValue;
        foreach (BoardShape shape in catalogue)
        {
            bool hasStones = shape.Stones.Count > 0;
            if (hasStones && !rules.StonesAllowed) continue;
            if (hasStones && !plan.Stones) continue;
            // A plain silhouette can still get stones added; count the slots they will take.
            int slots = shape.Slots.Count;
            // Two is an estimate, since AddStones takes one to three slots. It checks the real
            // count against the limits again.
            if (plan.Stones && !hasStones) slots -= 2;
            if (slots < rules.MinSlots || slots > rules.MaxSlots) continue;
            if (Math.Abs(slots - plan.TargetSlots) > window) continue;
            familyUse.TryGetValue(shape.Family, out int used);
            // Lower is better. A family used twice, not recent and 3 slots off target scores 4 +
            // 1.5 plus a random part below 3; if it is also recent, 50 more pushes it behind
            // nearly any other candidate. The random part varies the choice among near equals.
            double score = used * 2 + (recent.Contains(shape.Family) ? 50 : 0) + Math.Abs(slots - plan.TargetSlots) * 0.5
                + (plan.Stones && !hasStones ? 1.5 : 0) + random.NextDouble() * 3;
            if (score < bestScore)
            {
                bestScore = score;
                best = shape;
            }
        }
        if (best is null) return null;
        if (plan.Stones && best.Stones.Count == 0) return AddStones(best, rules, random);
        return best;
    }

    // Turns one or a mirrored pair of inner slots into stones, keeping the mirror symmetry.
    private static BoardShape? AddStones(BoardShape shape, WorldRules rules, Random random)
    {
        // When the shape has no left-right symmetry the other axis is assumed. A shape with
        // neither symmetry yields nothing, because the test at the end of each attempt rejects it.
        bool vertical = Cells.IsSymmetric(shape.Slots, shape.Stones, vertical: true);
        var set = new HashSet<(int, int)>(shape.Slots);
        int min = int.MaxValue, max = int.MinValue;
        foreach (var (c, r) in shape.Slots)
        {
            int v = vertical ? c : Cells.DoubledY(c, r);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        // A coordinate v mirrors to sum - v. With columns 2 to 8 the sum is 10, so column 3 maps
        // to 7 and column 5 to itself.
        int sum = min + max;
        (int C, int R) Mirror((int C, int R) cell) => vertical
            ? Cells.FromDoubled(sum - cell.C, Cells.DoubledY(cell.C, cell.R))
            : Cells.FromDoubled(cell.C, sum - Cells.DoubledY(cell.C, cell.R));

        var around = new List<(int Col, int Row)>();
        var inner = new List<(int C, int R)>();
        foreach (var cell in shape.Slots)
        {
            Cells.Neighbours(cell, around);
            bool allIn = true;
            foreach (var n in around) if (!set.Contains(n)) allIn = false;
            // Only cells whose neighbours are all slots qualify, which keeps stones off the rim so
            // that the silhouette stays recognisable.
            if (allIn) inner.Add(cell);
        }
        for (int attempt = 0; attempt < 20 && inner.Count > 0; attempt++)
        {
            var first = inner[random.Next(inner.Count)];
            var stones = new List<(int C, int R)> { first };
            var image = Mirror(first);
            // A cell off the axis brings its image, making two stones. A cell on the axis stays
            // alone or, half the time, draws a second cell with that one's image, for up to three.
            if (image != first) stones.Add(image);
            else if (random.Next(2) == 0)
            {
                var second = inner[random.Next(inner.Count)];
                var secondImage = Mirror(second);
                if (second != first && !stones.Contains(secondImage)) { stones.Add(second); if (secondImage != second) stones.Add(secondImage); }
            }
            var slots = new List<(int C, int R)>();
            foreach (var cell in shape.Slots) if (!stones.Contains(cell)) slots.Add(cell);
            if (slots.Count < rules.MinSlots || slots.Count > rules.MaxSlots) continue;
            // Stones can cut the remaining slots into separate parts, and such a board is refused.
            if (!Cells.IsConnected(slots)) continue;
            var made = new BoardShape(shape.Family, slots, stones);
            if (Cells.IsMirrorSymmetric(made.Slots, made.Stones)) return made;
        }
        return null;
    }

    // A decoy looks like a real piece with one cell moved, added or taken away, fits somewhere on
    // the board, and still leaves the board a single solution.
    private static List<(int C, int R)>? MakeDecoy(WorldRules rules, BoardShape shape, List<List<(int C, int R)>> pieces, Random random)
    {
        // Keys of the real pieces: a candidate whose key matches one of them is refused below.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in pieces) keys.Add(HexShape.Key(Cells.ToVectors(p)));
        var slotSet = new HashSet<(int, int)>(shape.Slots);
        var around = new List<(int Col, int Row)>();
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var cells = new List<(int C, int R)>(pieces[random.Next(pieces.Count)]);
            // 0 moves a cell by removing one and adding one, 1 only removes and 2 only adds. The
            // size limits can suppress either half, so a move on a piece of MinCells cells just
            // adds one.
            int op = random.Next(3);
            if ((op == 0 || op == 1) && cells.Count > rules.MinCells) cells.RemoveAt(random.Next(cells.Count));
            if ((op == 0 || op == 2) && cells.Count < rules.MaxCells)
            {
                var from = cells[random.Next(cells.Count)];
                Cells.Neighbours(from, around);
                var add = around[random.Next(around.Count)];
                if (!cells.Contains(add)) cells.Add(add);
            }
            // Taking a cell away can split the piece, so connection is tested after both edits.
            if (cells.Count < rules.MinCells || cells.Count > rules.MaxCells || !Cells.IsConnected(cells)) continue;
            cells.Sort();
            var vectors = Cells.ToVectors(cells);
            if (keys.Contains(HexShape.Key(vectors))) continue;

            var fits = new List<List<(int C, int R)>>();
            // Tries the candidate with its anchor on each slot in turn and keeps the placements
            // that lie wholly on slots.
            foreach (var anchor in shape.Slots)
            {
                var moved = HexGeometry.TranslateCells(vectors, Cells.ToVector(anchor));
                bool all = true;
                var placed = new List<(int C, int R)>();
                foreach (var v in moved)
                {
                    var cell = ((int)v.X, (int)v.Y);
                    if (!slotSet.Contains(cell)) { all = false; break; }
                    placed.Add(cell);
                }
                if (all) fits.Add(placed);
            }
            if (fits.Count == 0) continue;
            // The solver comes after the tests that need no search. The candidate is passed as a
            // decoy, and the board must still have exactly one solution.
            if (Solve(shape, pieces, cells).Solutions != 1) continue;
            // The decoy is returned at a place on the board where it fits, because the record
            // lists the cells of real pieces and decoys alike by board position.
            var home = fits[random.Next(fits.Count)];
            home.Sort();
            return home;
        }
        return null;
    }

    /// <summary>
    /// Callers take a count of exactly 1 as unique, so the limit passed here has to stay above 1
    /// for that test to mean anything.
    /// </summary>
    private static SolverResult Solve(BoardShape shape, List<List<(int C, int R)>> pieces, List<(int C, int R)>? decoy)
    {
        var solverPieces = new List<SolverPiece>(pieces.Count + 1);
        foreach (var p in pieces) solverPieces.Add(new SolverPiece(Cells.ToVectors(p), false));
        if (decoy is not null) solverPieces.Add(new SolverPiece(Cells.ToVectors(decoy), true));
        return ExactCoverSolver.CountSolutions(Cells.ToVectors(shape.Slots), solverPieces, LevelRecordChecker.SOLUTION_LIMIT);
    }

    // Pieces are listed left to right as they lie in the tray, the decoy last as the level maker writes it.
    private static GameLevel Compose(BoardShape shape, List<List<(int C, int R)>> pieces, List<(int C, int R)>? decoy, Vector2[] anchors)
    {
        var entries = new List<((int C, int R) Cell, bool Stone)>();
        foreach (var s in shape.Slots) entries.Add((s, false));
        foreach (var s in shape.Stones) entries.Add((s, true));
        // Slots and stones are merged and sorted by column, then row. Slots 0,0 and 1,0 with a
        // stone at 1,1 become "0,0|1,0|1,1,x|".
        entries.Sort((a, b) => a.Cell.CompareTo(b.Cell));
        var positions = new StringBuilder();
        foreach (var (cell, stone) in entries)
            positions.Append(cell.C).Append(',').Append(cell.R).Append(stone ? ",x|" : "|");

        var order = new List<int>();
        for (int i = 0; i < pieces.Count; i++) order.Add(i);
        // Sorts indices rather than the pieces, so that anchors[i] still belongs to piece i. The
        // decoy's index is added after the sort to keep it last wherever it lies in the tray.
        order.Sort((a, b) => anchors[a].X != anchors[b].X ? anchors[a].X.CompareTo(anchors[b].X) : anchors[a].Y.CompareTo(anchors[b].Y));
        if (decoy is not null) order.Add(pieces.Count);

        var text = new StringBuilder();
        foreach (int i in order)
        {
            var cells = i < pieces.Count ? pieces[i] : decoy!;
            foreach (var (c, r) in cells) text.Append(c).Append(',').Append(r).Append('-');
            // The tray anchor follows the cells: cells 0,0 and 0,1 with anchor 5,1 give
            // "0,0-0,1-5,1|", and a decoy ends in "-r|" instead.
            text.Append((int)anchors[i].X).Append(',').Append((int)anchors[i].Y);
            if (i == pieces.Count) text.Append("-r");
            text.Append('|');
        }
        return new GameLevel(positions.ToString(), text.ToString());
    }

    /// <summary>
    /// Updates both memories that PickShape scores by: the count over the whole world and the queue
    /// of latest families, which drops its oldest entry beyond the limit.
    /// </summary>
    private void Use(string family)
    {
        familyUse[family] = familyUse.GetValueOrDefault(family) + 1;
        recent.Enqueue(family);
        while (recent.Count > RECENT_FAMILIES) recent.Dequeue();
    }

    /// <summary>
    /// Spreads seed, world and level over the bits so that neighbouring levels start from unlike
    /// random seeds. Overflow is expected, hence unchecked, and the final mask keeps the result
    /// non-negative. Changing any constant changes the levels made from existing seeds.
    /// </summary>
    private static int Mix(int seed, int world, int level)
    {
        unchecked
        {
            uint h = (uint)seed * 2654435761u ^ (uint)world * 40503u ^ (uint)level * 97u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (int)(h & 0x7FFFFFFF);
        }
    }
}
