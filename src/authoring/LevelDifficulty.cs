using System.Globalization;

namespace Tessel;

/// <summary>
/// The difficulty figure of a level: the partial boards the checker's solver visits to prove that
/// the solution is the only one. The solver fills the first free slot, column by column, with
/// every piece that fits there, so a level whose every piece has one obvious place scores about
/// its number of pieces, and every wrong turn a methodical player could take adds to it. The whole
/// search is walked for a level with one solution, so the figure does not depend on the order of
/// the pieces in the record. The shipped levels of each world give the ramp a new level is placed in.
/// </summary>
public static class LevelDifficulty
{
    /// <summary>The figure of a checked record, or null when its solutions were not counted or are not exactly one.</summary>
    public static long? Of(LevelCheckReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        return report.Solutions == 1 ? report.SolverNodes : null;
    }

    private static readonly Dictionary<(string root, int world), long[]> shipped = new();

    /// <summary>
    /// The figures of the shipped levels of <paramref name="world"/> under <paramref name="dataRoot"/>,
    /// ascending; levels that cannot be read or have no single solution are left out. Worked out
    /// once per world and kept: some 80 checks, a few hundredths of a second.
    /// </summary>
    public static IReadOnlyList<long> ShippedFigures(string dataRoot, int world)
    {
        ArgumentNullException.ThrowIfNull(dataRoot);
        var key = (Path.GetFullPath(dataRoot), world);
        lock (shipped)
        {
            if (shipped.TryGetValue(key, out var known)) return known;
        }
        var figures = new List<long>(LevelLibrary.LEVELS_PER_WORLD);
        for (int level = 1; level <= LevelLibrary.LEVELS_PER_WORLD; level++)
        {
            try
            {
                var report = LevelRecordChecker.Check(LevelLibrary.Load(dataRoot, world, level), LevelLibrary.LevelName(world, level));
                if (Of(report) is { } figure) figures.Add(figure);
            }
            catch (LevelFormatException)
            {
            }
        }
        figures.Sort();
        var result = figures.ToArray();
        lock (shipped) shipped[key] = result;
        return result;
    }

    /// <summary>The median of ascending figures; the lower middle one for an even count.</summary>
    public static long Median(IReadOnlyList<long> sorted)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0) throw new ArgumentException("There are no figures.", nameof(sorted));
        return sorted[(sorted.Count - 1) / 2];
    }

    /// <summary>"4-30, median 8": the range and the median of ascending figures.</summary>
    public static string Range(IReadOnlyList<long> sorted) =>
        sorted[0].ToString(CultureInfo.InvariantCulture) + "-" + sorted[^1].ToString(CultureInfo.InvariantCulture) + ", median " +
        Median(sorted).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Where <paramref name="figure"/> sits among a world's shipped levels, for instance
    /// "harder than 52 of the 80 World 1 levels (4-30, median 8)".
    /// </summary>
    public static string PlaceInRamp(long figure, int world, IReadOnlyList<long> sorted)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0) return "World " + world + " has no shipped level to compare it with";
        int easier = 0, same = 0;
        foreach (long f in sorted)
        {
            if (f < figure) easier++;
            else if (f == figure) same++;
        }
        string place = easier == sorted.Count ? "harder than every one of the " + sorted.Count + " World " + world + " levels"
            : easier == 0 && same == 0 ? "easier than every one of the " + sorted.Count + " World " + world + " levels"
            : "harder than " + easier + " of the " + sorted.Count + " World " + world + " levels" + (same > 0 ? ", as hard as " + same : "");
        return place + " (" + Range(sorted) + ")";
    }
}
