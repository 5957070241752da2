namespace Tessel;

/// <summary>What the checker found in one level record: its make-up, its solutions and every problem.</summary>
public sealed class LevelCheckReport
{
    public LevelCheckReport(string level) => Level = level;

    public string Level { get; }

    public int Slots { get; internal set; }
    public int Stones { get; internal set; }
    public int Pieces { get; internal set; }
    public int Decoys { get; internal set; }

    /// <summary>Cells of each piece in id order; decoys included.</summary>
    public IReadOnlyList<int> PieceSizes { get; internal set; } = Array.Empty<int>();

    /// <summary>Solutions found, counted up to the checker's limit; -1 when the solver did not run.</summary>
    public int Solutions { get; internal set; } = -1;

    public long SolverNodes { get; internal set; }

    public List<string> Problems { get; } = new();

    public bool Passed => Problems.Count == 0;
}
