/*
 * Builds the level maker's status text and wraps long text to a character width. Describe gathers
 * one string per finding in a fixed order: board, cut, disconnected pieces, then the checker's
 * results once the record has pieces. It takes the cut from the maker's live state but the board
 * and the verdict from the record, so the two can differ while pieces are still being cut. Each
 * finding then goes through Wrap, which is also public for other text.
 */
using System.Numerics;
using System.Text;

namespace Tessel;

/// <summary>
/// What the level checker says of the record the level maker holds so far, in a few short lines:
/// the board, the pieces cut, the number of solutions, the tray, and the verdict.
/// </summary>
public static class MakerReport
{
    /// <summary>Characters on a line of the report panel, which is 690 design pixels wide.</summary>
    public const int LINE_LENGTH = 88;

    /// <summary>Characters on a line of the note area, 700 design pixels wide.</summary>
    public const int NOTE_LINE_LENGTH = 88;

    public static string Describe(MakeLevelController maker)
    {
        ArgumentNullException.ThrowIfNull(maker);
        var lines = new List<string>();
        var record = maker.gameLevel;

        if (record.positions.Length == 0)
        {
            lines.Add("Board: not recorded yet; " + maker.ShownCellCount() + " cells shown. Click away the cells outside the board, then Board (P).");
        }
        else
        {
            int slots = 0, stones = 0;
            try
            {
                // Reading throws LevelFormatException on a malformed text, so the counts are
                // reported only if the whole text reads; otherwise the reader's problem takes the
                // place of the board line.
                foreach (var entry in LevelRecordReader.ReadPositions(record.positions))
                    if (entry.IsStone) stones++;
                    else slots++;
                lines.Add("Board: " + slots + " slots" + (stones > 0 ? " and " + stones + " stones" : "") + " recorded.");
            }
            catch (LevelFormatException e)
            {
                lines.Add("Board: " + e.Problem);
            }
        }

        int decoys = CUtils.BuildListFromString<string>(maker.redundantPiece, LevelRecordReader.ENTRY_SEPARATOR).Count;
        lines.Add("Cut: " + maker.pieces.Count + (maker.pieces.Count == 1 ? " piece" : " pieces") + " holding " + maker.totalTiles + " of " +
            maker.listSlots.Count + " slots" + (decoys > 0 ? ", " + decoys + (decoys == 1 ? " decoy" : " decoys") : "") + ".");
        for (int i = 0; i < maker.pieces.Count; i++)
        {
            var cells = new List<Vector2>(maker.pieces[i].Count);
            foreach (var tile in maker.pieces[i]) cells.Add(tile.position);
            // Pieces are numbered from 1 here, so index 0 is reported as piece 1.
            if (!HexShape.IsConnected(cells)) lines.Add("Piece " + (i + 1) + "'s cells do not form one connected group.");
        }

        if (record.pieces.Length == 0)
        {
            lines.Add("Checker: waiting for the pieces; they are stored once every slot is in a piece.");
        }
        else
        {
            var report = LevelRecordChecker.Check(record, maker.LevelName);
            lines.Add("Solutions: " + Solutions(report.Solutions) + Difficulty(report, maker.world));
            string? trayProblem = null, otherProblem = null;
            // Problems are sorted only by whether their text contains "tray" in any case, so the
            // wording of the checker's messages decides which line they reach. The first of each
            // kind is kept.
            foreach (var problem in report.Problems)
            {
                if (problem.Contains("tray", StringComparison.OrdinalIgnoreCase)) trayProblem ??= problem;
                else otherProblem ??= problem;
            }
            lines.Add(trayProblem == null ? "Tray: every piece lies on the tray grid, apart from the others." : "Tray: " + trayProblem);
            if (report.Passed)
            {
                lines.Add("Checker: the record passes; Export (E) writes it.");
                string? advice = WorldAdvice(record, maker);
                if (advice != null) lines.Add(advice);
            }
            else
            {
                // The count includes tray problems, but only the first other problem is quoted.
                // With two tray problems and one other, the line says 3 problems and quotes the
                // other one.
                lines.Add("Checker: " + report.Problems.Count + (report.Problems.Count == 1 ? " problem" : " problems") +
                    (otherProblem != null ? ". " + otherProblem : "."));
            }
        }

        var text = new StringBuilder();
        foreach (var line in lines)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append(Wrap(line, LINE_LENGTH));
        }
        return text.ToString();
    }

    /// <summary>
    /// A negative count means the solutions were not counted, which differs from 0, counted and
    /// none found.
    /// </summary>
    private static string Solutions(int count) => count switch
    {
        < 0 => "not counted until the problems below are fixed.",
        0 => "none: the pieces cannot cover the board.",
        1 => "exactly one, as a level needs.",
        _ => "more than one: the level is ambiguous.",
    };

    /// <summary>" Difficulty 37: harder than 52 of the 80 World 1 levels (4-30, median 8)." for a level with one solution.</summary>
    private static string Difficulty(LevelCheckReport report, int world)
    {
        // Without a figure the result is empty; otherwise it starts with a space, because it is
        // joined straight onto the solutions sentence.
        if (LevelDifficulty.Of(report) is not { } figure) return "";
        string text = " Difficulty " + figure;
        if (world < 1 || world > LevelLibrary.WORLD_COUNT) return text + ".";
        return text + ": " + LevelDifficulty.PlaceInRamp(figure, world, LevelDifficulty.ShippedFigures(Tessel.Platform.Application.dataPath, world)) + ".";
    }

    // The shipped worlds' make-up is advice for a hand-made level, not a reason to refuse it.
    private static string? WorldAdvice(GameLevel record, MakeLevelController maker)
    {
        if (maker.world < 1 || maker.world > WorldRules.All.Count) return null;
        var rules = WorldRules.ForWorld(maker.world);
        // The record is checked without and with the world's rules. The plain count serves as the
        // index of the first extra problem, which relies on the checker listing the rule problems
        // after the plain ones.
        var plain = LevelRecordChecker.Check(record, maker.LevelName).Problems.Count;
        var withRules = LevelRecordChecker.Check(record, maker.LevelName, rules).Problems;
        return withRules.Count > plain ? "Unlike the shipped World " + maker.world + " levels: " + withRules[plain] : null;
    }

    /// <summary>Breaks a line at spaces so that no part is longer than <paramref name="width"/> characters, where it can.</summary>
    public static string Wrap(string line, int width)
    {
        ArgumentNullException.ThrowIfNull(line);
        var text = new StringBuilder(line.Length + 8);
        int lineStart = 0;
        foreach (var word in line.Split(' '))
        {
            int current = text.Length - lineStart;
            // The 1 is the joining space. At width 11, "Tray: every piece" keeps "Tray: every"
            // together, as 5 + 1 + 5 is not over 11, and breaks before "piece". A word longer than
            // the width stays whole on its own line.
            if (current > 0 && current + 1 + word.Length > width)
            {
                text.Append('\n');
                lineStart = text.Length;
            }
            else if (current > 0) text.Append(' ');
            text.Append(word);
        }
        return text.ToString();
    }
}
