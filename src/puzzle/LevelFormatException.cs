namespace Tessel;

/// <summary>
/// A level record that cannot be read. <see cref="Problem"/> names the entry and what is wrong;
/// the caller who knows which level it was reading adds its name with <see cref="WithLevel"/>.
/// </summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string problem, Exception? inner = null)
        : this(null, problem, inner)
    {
    }

    public LevelFormatException(string? level, string problem, Exception? inner = null)
        : base(Compose(level, problem), inner)
    {
        Level = level;
        Problem = problem;
    }

    /// <summary>The level the record belongs to, as the caller named it; null until named.</summary>
    public string? Level { get; }

    /// <summary>What is wrong, without the level's name.</summary>
    public string Problem { get; }

    /// <summary>The same problem, now naming the level it was found in.</summary>
    public LevelFormatException WithLevel(string level) => new(level, Problem, InnerException);

    private static string Compose(string? level, string problem) =>
        level is null ? problem : level + ": " + problem;
}
