using System.Text;

namespace Tessel.Fuzz;

/// <summary>
/// One reader of outside text under test. A reader passes when every input either reads or
/// fails with one of <see cref="IsExpected"/>'s exceptions, quickly. To fuzz a new reader,
/// derive from this class and add an instance to <see cref="FuzzTargets.All"/>.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The name the command line and the test report use.</summary>
    public abstract string Name { get; }

    /// <summary>Well-formed inputs the mutations start from: shipped records, stores the game writes.</summary>
    public abstract IReadOnlyList<byte[]> Seeds();

    /// <summary>Inputs that once showed a fault: every run reads them first, timed and judged like the mutated ones.</summary>
    public virtual IReadOnlyList<byte[]> FixedCases => [];

    /// <summary>Reads one input the way the game would; says how it went, so a run shows which paths it reached.</summary>
    public abstract string Read(byte[] input);

    /// <summary>An exception the reader documents for bad input; any other is a fault.</summary>
    public virtual bool IsExpected(Exception error) => false;

    /// <summary>Turns a token of the mutation dictionary into this reader's bytes (UTF-8 unless it reads other units).</summary>
    public virtual byte[] Encode(string token) => Encoding.UTF8.GetBytes(token);

    /// <summary>Fragments worth splicing into this reader's inputs, beside the common JSON ones.</summary>
    public virtual IReadOnlyList<string> Tokens => [];
}

/// <summary>Every fuzzed reader, in the order the runs report them.</summary>
public static class FuzzTargets
{
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new StoreFileTarget(),
        new LevelRecordTarget(),
        new LevelTextsTarget(),
        new SavedBoardTarget(),
        new AchievementsTarget(),
        new AdSettingsTarget(),
        new MakerStartRecordTarget(),
        new PictureTarget(),
    ];

    public static FuzzTarget? Find(string name)
    {
        foreach (var target in All)
            if (target.Name == name) return target;
        return null;
    }
}
