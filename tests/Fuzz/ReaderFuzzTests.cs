using Tessel.Fuzz;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Fuzz;

/// <summary>
/// A short run of the mutation fuzzer over every reader of outside text; the long run is
/// tools/fuzz. A reader added to the fuzz targets is covered here without another line.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class ReaderFuzzTests : PrefsTestBase
{
    private const int Inputs = 3000;

    // Generous beside the long run's 10 ms: tests share the machine, and a quadratic reader
    // still takes far longer on the largest inputs.
    private const double LimitMs = 50;

    public static TheoryData<string> Targets
    {
        get
        {
            var names = new TheoryData<string>();
            foreach (var t in FuzzTargets.All) names.Add(t.Name);
            return names;
        }
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void EveryMutatedInputReadsOrFailsWithTheReadersOwnErrorQuickly(string name)
    {
        var target = FuzzTargets.Find(name)!;
        foreach (var seed in target.Seeds()) target.Read(seed);

        var report = FuzzRunner.Run(target, Inputs, seed: 20261224, LimitMs);

        Assert.Equal(Inputs, report.Inputs);
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures.Select(f => f.Kind + ": " + f.Message + "\n  " + FuzzRunner.Show(f.Input))));
        Assert.True(report.Slow.Count == 0, report.Summary());
    }

    [Fact]
    public void TheSameSeedGivesTheSameInputs()
    {
        var target = FuzzTargets.Find("level")!;
        var a = new Mutator(7, target);
        var b = new Mutator(7, target);
        for (int i = 0; i < 200; i++) Assert.Equal(a.Next(), b.Next());
    }
}
