/*
 * Checks level records against the rules of their world and reports the outcome as text and an
 * exit code, 0 for a pass and 1 for a failure. Run goes through the levels of all worlds under a
 * data root, and RunFile takes a single file by path. Both turn a record into a LevelCheckReport
 * through LevelRecordChecker and then only format what the report holds, so a new rule belongs in
 * the checker and not here. A negative Solutions in a report means that no count was made, and
 * both printing paths depend on that.
 */
using System.Diagnostics;
using System.Text;

namespace Tessel.Levels;

/// <summary>Reads every shipped record through the game's reader, checks it and prints one line per level.</summary>
public static class CheckCommand
{
    /// <summary>
    /// A bad record does not stop the run: its problems are collected and the next level follows,
    /// so one run shows all failures. Level lines and summaries go to the given writer, while the
    /// failure list goes to standard error after the totals.
    /// </summary>
    public static int Run(string dataRoot, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        int passed = 0;
        var failures = new List<string>();
        long maxNodes = 0;
        string maxNodesLevel = "";
        foreach (WorldRules rules in WorldRules.All)
        {
            // These figures start afresh for each world. The minimums start at the largest int so
            // that the first counted level replaces them.
            int stoneLevels = 0, decoyLevels = 0, minSlots = int.MaxValue, maxSlots = 0, minPieces = int.MaxValue, maxPieces = 0;
            var difficulties = new List<long>(LevelLibrary.LEVELS_PER_WORLD);
            for (int level = 1; level <= LevelLibrary.LEVELS_PER_WORLD; level++)
            {
                string name = LevelLibrary.LevelName(rules.World, level);
                LevelCheckReport report;
                try
                {
                    GameLevel record = LevelLibrary.Load(dataRoot, rules.World, level);
                    report = LevelRecordChecker.Check(record, name, rules);
                }
                catch (LevelFormatException e)
                {
                    // An unreadable record becomes a report holding just this problem, so the code
                    // below handles it like a failed check. Problem is used here because the
                    // failure list puts the level name in front itself.
                    report = new LevelCheckReport(name);
                    report.Problems.Add(e.Problem);
                }
                output.WriteLine(Line(rules.World, level, report));
                if (report.Passed) passed++;
                else failures.Add(name + ": " + string.Join(" ", report.Problems));
                // The comparison is strict, so of two levels with equal node counts the earlier
                // one is named.
                if (report.SolverNodes > maxNodes)
                {
                    maxNodes = report.SolverNodes;
                    maxNodesLevel = name;
                }
                // Of gives null for a report without a difficulty, so the list can hold fewer
                // figures than the world has levels.
                if (LevelDifficulty.Of(report) is { } difficulty) difficulties.Add(difficulty);
                if (report.Stones > 0) stoneLevels++;
                if (report.Decoys > 0) decoyLevels++;
                // Decoys are not needed to fill the board, so a level with 7 pieces of which 1 is
                // a decoy counts as 6.
                int needed = report.Pieces - report.Decoys;
                // Only levels whose solutions were counted enter the ranges; otherwise an
                // unreadable record with 0 slots would pull the minimum down to 0.
                if (report.Solutions >= 0)
                {
                    minSlots = Math.Min(minSlots, report.Slots);
                    maxSlots = Math.Max(maxSlots, report.Slots);
                    minPieces = Math.Min(minPieces, needed);
                    maxPieces = Math.Max(maxPieces, needed);
                }
            }
            output.WriteLine("World " + rules.World + " (" + rules.Name + "): " + Range(minSlots, maxSlots, "slot") + ", " + Range(minPieces, maxPieces, "piece") +
                " besides decoys, stones in " + CUtils.Count(stoneLevels, "level") + ", a decoy in " + CUtils.Count(decoyLevels, "level") +
                (difficulties.Count > 0 ? ", difficulty " + Difficulties(difficulties) : "") + ".");
        }
        clock.Stop();
        // Each level adds either to passed or to failures, so those two always sum to this total.
        int total = WorldRules.All.Count * LevelLibrary.LEVELS_PER_WORLD;
        output.WriteLine("Checked " + CUtils.Count(total, "level") + " in " + clock.Elapsed.TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) +
            " s: " + passed + " passed, " + failures.Count + " failed; difficulty at most " + maxNodes + " (" + maxNodesLevel + ").");
        if (failures.Count == 0) return 0;
        foreach (string failure in failures) Console.Error.WriteLine(failure);
        return 1;
    }

    private static string Difficulties(List<long> figures)
    {
        // Sorts the caller's list in place, so that LevelDifficulty.Range receives the figures in
        // ascending order.
        figures.Sort();
        return LevelDifficulty.Range(figures);
    }

    /// <summary>"3-4 pieces", or "1 piece" when the range is one number.</summary>
    private static string Range(int min, int max, string noun) =>
        min == max ? CUtils.Count(min, noun) : min + "-" + max + " " + noun + "s";

    /// <summary>
    /// Checks one record file the way the level maker does before it exports: it must read, fit
    /// the board and the tray and have exactly one solution. With a world, that world's make-up
    /// is checked too. Prints one line and every problem; 0 when it passes, 1 when not.
    /// </summary>
    public static int RunFile(string path, int? world, TextWriter output, TextWriter errors)
    {
        string name = Path.GetFileName(path);
        // Tested before loading so that a mistyped path gets its own message, with the full path
        // showing which folder a relative one was resolved against.
        if (!File.Exists(path))
        {
            errors.WriteLine("There is no file " + Path.GetFullPath(path) + ": give the path of a level record, such as the level maker's export.");
            return 1;
        }
        LevelCheckReport report;
        try
        {
            GameLevel record = LevelLibrary.LoadFile(path, name);
            // Without a world the checker gets null for the rules and leaves out the make-up of
            // the world.
            report = LevelRecordChecker.Check(record, name, world is { } w ? WorldRules.ForWorld(w) : null);
        }
        catch (LevelFormatException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        var line = new StringBuilder(name).Append(": ");
        // When neither a solution count nor any slots are known, the figures are skipped and the
        // line is just the name and FAILED. With slots but no count, the solutions read "not
        // counted".
        if (report.Solutions >= 0 || report.Slots > 0)
            line.Append("slots ").Append(report.Slots)
                .Append("  stones ").Append(report.Stones)
                .Append("  pieces ").Append(report.Pieces)
                .Append("  decoys ").Append(report.Decoys)
                .Append("  solutions ").Append(report.Solutions < 0 ? "not counted" : report.Solutions.ToString())
                .Append(LevelDifficulty.Of(report) is { } difficulty ? "  difficulty " + difficulty : "")
                .Append("  ");
        line.Append(report.Passed ? "ok" : "FAILED");
        output.WriteLine(line.ToString());
        foreach (string problem in report.Problems) errors.WriteLine(problem);
        return report.Passed ? 0 : 1;
    }

    private static string Line(int world, int level, LevelCheckReport r)
    {
        var line = new StringBuilder();
        line.Append('W').Append(world).Append(" L").Append(level.ToString("00")).Append("  ");
        // A record that gave no slots and no count has nothing to put in the columns, so its
        // problems follow the level number directly.
        if (r.Solutions < 0 && r.Slots == 0)
            return line.Append("FAILED  ").Append(string.Join(" ", r.Problems)).ToString();
        // The padding keeps the columns aligned from level to level. The dash for a missing
        // difficulty is five characters wide, the same as a padded figure.
        line.Append("slots ").Append(r.Slots.ToString().PadLeft(2))
            .Append("  stones ").Append(r.Stones)
            .Append("  pieces ").Append(r.Pieces.ToString().PadLeft(2))
            .Append("  decoys ").Append(r.Decoys)
            .Append("  sizes ").Append(string.Join(",", r.PieceSizes).PadRight(22))
            .Append("  solutions ").Append(r.Solutions)
            .Append("  difficulty ").Append(LevelDifficulty.Of(r) is { } d ? d.ToString().PadLeft(5) : "    -")
            .Append("  ").Append(r.Passed ? "ok" : "FAILED  " + string.Join(" ", r.Problems));
        return line.ToString();
    }
}
