/*
 * Turns a level into a report of readable sentences rather than stopping at the first problem. The
 * overload for a raw record has it parsed and hands the result to the overload for a parsed level,
 * which sorts the board entries into slots and stones, stores the counts in the report and lets
 * the private checks append to its one problem list. The world rules are checked against those
 * stored counts, so that step must follow them. The solver runs last, whatever the earlier checks
 * found, and its count decides between no solution, one and several. No state is kept between
 * calls.
 */
using System.Numerics;

namespace Tessel;

/// <summary>
/// Checks a level record the way the game will use it: it must read, fit the board area and the
/// tray, its pieces' home cells must be a solution, and that solution must be the only one (pieces
/// of one shape being interchangeable, any piece allowed to stay in the tray).
/// </summary>
public static class LevelRecordChecker
{
    /// <summary>Counting stops here: two solutions already mean the level is ambiguous.</summary>
    public const int SOLUTION_LIMIT = 2;

    public static LevelCheckReport Check(GameLevel record, string levelName, WorldRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        ParsedLevel parsed;
        try
        {
            parsed = LevelRecordReader.Read(record);
        }
        catch (LevelFormatException e)
        {
            // An unreadable record yields a report with this single problem. Its counts stay 0 and
            // Solutions stays -1, which LevelDifficulty.Of turns into null rather than a figure.
            var failed = new LevelCheckReport(levelName);
            failed.Problems.Add(e.Problem);
            return failed;
        }
        return Check(parsed, levelName, rules);
    }

    public static LevelCheckReport Check(ParsedLevel level, string levelName, WorldRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var report = new LevelCheckReport(levelName);
        var problems = report.Problems;

        // The list feeds the solver, which throws when two slots share a cell, so a slot enters it
        // only when the set had not seen it. The sets serve the lookups of the home check.
        var slots = new List<Vector2>();
        var slotSet = new HashSet<Vector2>();
        var stoneSet = new HashSet<Vector2>();
        foreach (BoardEntry entry in level.Entries)
        {
            // A cell outside the area is reported but still recorded below, so the home check and
            // the solver work on the board as the record describes it.
            if (!LevelFit.IsOnBoardArea(entry.Cell))
                problems.Add((entry.IsStone ? "Stone " : "Slot ") + Text(entry.Cell) + " lies outside the board area of columns 0 to " +
                    (LevelFit.BOARD_COLUMNS - 1) + " and rows 0 to " + (LevelFit.BOARD_ROWS - 1) + ".");
            if (entry.IsStone) stoneSet.Add(entry.Cell);
            else if (slotSet.Add(entry.Cell)) slots.Add(entry.Cell);
        }
        report.Slots = slots.Count;
        report.Stones = stoneSet.Count;

        var pieces = level.Pieces;
        var sizes = new int[pieces.Count];
        int decoys = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            sizes[i] = pieces[i].Cells.Count;
            if (pieces[i].IsRedundant) decoys++;
        }
        report.Pieces = pieces.Count;
        report.Decoys = decoys;
        report.PieceSizes = sizes;

        if (pieces.Count - decoys == 0) problems.Add("The level has no piece that is not a decoy, so its board can never be covered.");
        if (pieces.Count > LevelFit.MAX_PIECES)
            problems.Add("The level has " + CUtils.Count(pieces.Count, "piece") + "; the palette tells at most " + LevelFit.MAX_PIECES + " apart.");

        CheckPieceShapes(pieces, problems);
        CheckHomeCover(pieces, slotSet, stoneSet, problems);
        CheckTray(pieces, problems);
        // Without rules the level is judged on its own, with no world's ranges applied. The method
        // reads Slots, Stones, Pieces, Decoys and PieceSizes from the report, so they must be set
        // by now.
        if (rules is not null) CheckRules(report, rules, problems);

        // Decoys go in too, and under the solver's default rule the decoy mark has no effect on
        // the count. A decoy that can take part in another cover therefore makes the level
        // ambiguous.
        var solverPieces = new List<SolverPiece>(pieces.Count);
        foreach (PieceRecord piece in pieces) solverPieces.Add(new SolverPiece(piece.Cells, piece.IsRedundant));
        // The search stops at the second solution, so a result of 2 means "at least two" and its
        // node count covers only part of the search. With 0 or 1 the whole search was walked,
        // which is what makes the nodes usable as a difficulty figure.
        SolverResult result = ExactCoverSolver.CountSolutions(slots, solverPieces, SOLUTION_LIMIT);
        report.Solutions = result.Solutions;
        report.SolverNodes = result.Nodes;
        if (result.Solutions == 0) problems.Add("The pieces cannot cover the board; no solution exists.");
        else if (result.Solutions > 1) problems.Add("The board has more than one solution; it must have exactly one.");
        return report;
    }

    private static void CheckPieceShapes(IReadOnlyList<PieceRecord> pieces, List<string> problems)
    {
        foreach (PieceRecord piece in pieces)
        {
            foreach (Vector2 cell in piece.Cells)
                if (cell.X < 0 || cell.Y < 0)
                    problems.Add(Name(piece) + " has the home cell " + Text(cell) + " with a negative coordinate.");
            if (piece.BottomPosition.X < 0 || piece.BottomPosition.Y < 0)
                problems.Add(Name(piece) + " has the tray position " + Text(piece.BottomPosition) + " with a negative coordinate.");
            // Repeats are tested first because IsConnected compares the cells it reached with the
            // number of list entries, not of different cells. A piece gets at most one of these
            // two messages.
            if (HexShape.HasRepeatedCell(piece.Cells)) problems.Add(Name(piece) + " lists one cell twice.");
            else if (!HexShape.IsConnected(piece.Cells)) problems.Add(Name(piece) + "'s cells do not form one connected group.");
        }
    }

    private static void CheckHomeCover(IReadOnlyList<PieceRecord> pieces, HashSet<Vector2> slots, HashSet<Vector2> stones, List<string> problems)
    {
        // Maps a home cell to the Id of the first piece that claims it. Later claimants are
        // reported against that first one: if Ids 0, 2 and 3 share a cell, the messages name
        // pieces 1 and 3, then 1 and 4.
        var coveredBy = new Dictionary<Vector2, int>();
        foreach (PieceRecord piece in pieces)
        {
            // A decoy has no part in the intended solution, so its home cells may neither clash
            // with other pieces nor count as covering a slot.
            if (piece.IsRedundant) continue;
            foreach (Vector2 cell in piece.Cells)
            {
                if (stones.Contains(cell) && !slots.Contains(cell))
                    problems.Add(Name(piece) + "'s home cell " + Text(cell) + " is a stone.");
                else if (!slots.Contains(cell))
                    problems.Add(Name(piece) + "'s home cell " + Text(cell) + " is not a slot of the board.");
                if (coveredBy.TryGetValue(cell, out int other))
                {
                    // The same Id means one piece lists the cell twice, which CheckPieceShapes has
                    // already reported.
                    if (other != piece.Id) problems.Add("Pieces " + (other + 1) + " and " + (piece.Id + 1) + " both have the home cell " + Text(cell) + ".");
                }
                else
                {
                    coveredBy.Add(cell, piece.Id);
                }
            }
        }
        foreach (Vector2 slot in slots)
            if (!coveredBy.ContainsKey(slot))
                problems.Add("Slot " + Text(slot) + " is no home cell of any piece, so the pieces' homes are not a solution.");
    }

    private static void CheckTray(IReadOnlyList<PieceRecord> pieces, List<string> problems)
    {
        // Decoys are included here, unlike in the home check, because they lie in the tray with
        // the other pieces.
        var owner = new Dictionary<Vector2, int>();
        var trayCells = new List<List<Vector2>>(pieces.Count);
        foreach (PieceRecord piece in pieces)
        {
            var cells = LevelFit.TrayCells(piece);
            trayCells.Add(cells);
            foreach (Vector2 cell in cells)
            {
                if (!LevelFit.IsOnTrayGrid(cell))
                    problems.Add(Name(piece) + "'s tray cell " + Text(cell) + " lies outside the tray grid of " + LevelFit.TRAY_COLUMNS +
                        " columns by " + LevelFit.TRAY_ROWS + " rows.");
                // The first owner of a cell stays recorded after an overlap. When the piece meets
                // its own repeated cell, TryAdd changes nothing.
                if (owner.TryGetValue(cell, out int other) && other != piece.Id)
                    problems.Add("Pieces " + (other + 1) + " and " + (piece.Id + 1) + " overlap in the tray at " + Text(cell) + ".");
                else owner.TryAdd(cell, piece.Id);
            }
        }
        // Takes each pair once, 55 pairs for 11 pieces, and reports only the first touching cells
        // found. Numbers here come from list positions, elsewhere from Id, so they agree only
        // while a piece's Id equals its position.
        for (int a = 0; a < pieces.Count; a++)
        for (int b = a + 1; b < pieces.Count; b++)
            if (Touch(trayCells[a], trayCells[b], out Vector2 at, out Vector2 next))
                problems.Add("Pieces " + (a + 1) + " and " + (b + 1) + " touch in the tray at " + Text(at) + " and " + Text(next) + "; leave a free cell between them.");
    }

    private static void CheckRules(LevelCheckReport report, WorldRules rules, List<string> problems)
    {
        string world = "World " + rules.World + " (" + rules.Name + ")";
        // The piece range applies to non-decoys: 7 pieces with 2 decoys count as 5. The cell range
        // below applies to decoys as well. Both ends of a range are allowed.
        int needed = report.Pieces - report.Decoys;
        if (report.Slots < rules.MinSlots || report.Slots > rules.MaxSlots)
            problems.Add("The board has " + CUtils.Count(report.Slots, "slot") + "; " + world + " levels have " + rules.MinSlots + " to " + rules.MaxSlots + ".");
        if (needed < rules.MinPieces || needed > rules.MaxPieces)
            problems.Add("The level has " + CUtils.Count(needed, "piece") + " besides decoys; " + world + " levels have " + rules.MinPieces + " to " + rules.MaxPieces + ".");
        for (int i = 0; i < report.PieceSizes.Count; i++)
            if (report.PieceSizes[i] < rules.MinCells || report.PieceSizes[i] > rules.MaxCells)
                problems.Add("Piece " + (i + 1) + " has " + CUtils.Count(report.PieceSizes[i], "cell") + "; " + world + " pieces have " + rules.MinCells + " to " + rules.MaxCells + ".");
        if (!rules.StonesAllowed && report.Stones > 0)
            problems.Add("The board has stones; " + world + " levels have none.");
        if (report.Decoys > rules.MaxDecoys)
            problems.Add("The level has " + CUtils.Count(report.Decoys, "decoy") + "; " + world + " levels have " +
                (rules.MaxDecoys == 0 ? "none." : "at most " + rules.MaxDecoys + "."));
    }

    /// <summary>
    /// Stops at the first neighbouring pair, in the order of the two lists. The out cells mean
    /// something only when the result is true; otherwise both are (0,0), which is also a real cell.
    /// </summary>
    private static bool Touch(List<Vector2> a, List<Vector2> b, out Vector2 at, out Vector2 next)
    {
        foreach (Vector2 p in a)
        foreach (Vector2 q in b)
        {
            if (HexGeometry.AreNeighbours((int)p.X, (int)p.Y, (int)q.X, (int)q.Y))
            {
                at = p;
                next = q;
                return true;
            }
        }
        at = next = default;
        return false;
    }

    /// <summary>Pieces are counted from 1, as a designer counts them; the first record is piece 1.</summary>
    private static string Name(PieceRecord piece) => (piece.IsRedundant ? "Decoy piece " : "Piece ") + (piece.Id + 1);

    private static string Text(Vector2 cell) => "(" + (int)cell.X + "," + (int)cell.Y + ")";
}
