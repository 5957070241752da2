namespace Tessel.Bench;

/// <summary>One named benchmark; Program finds every implementation and runs the ones asked for.</summary>
public interface IBenchmark
{
    string Name { get; }

    /// <summary>Runs the measurement and prints its figures to standard output.</summary>
    void Run(TextWriter output);
}
