using System.Diagnostics;
using System.Text;
using Tessel.Platform;

namespace Tessel.Fuzz;

/// <summary>What one run over one reader found.</summary>
public sealed class FuzzReport
{
    public required string Target { get; init; }
    public long Inputs { get; set; }
    public long Expected { get; set; }

    /// <summary>How many inputs ended each way the reader reported, refusals included.</summary>
    public SortedDictionary<string, long> Outcomes { get; } = new(StringComparer.Ordinal);
    public TimeSpan Elapsed { get; set; }

    /// <summary>The slowest input's best time over its reruns.</summary>
    public double SlowestMs { get; set; }
    public int SlowestLength { get; set; }

    /// <summary>Unexpected exceptions, one per kind and place, each with the smallest input that raised it.</summary>
    public List<FuzzFailure> Failures { get; } = [];

    /// <summary>Inputs slower than the limit even at their best of three.</summary>
    public List<byte[]> Slow { get; } = [];

    public bool Passed => Failures.Count == 0 && Slow.Count == 0;

    public string Summary() =>
        $"{Target}: {Inputs} inputs in {Elapsed.TotalSeconds:F1} s ({Elapsed.TotalMilliseconds * 1000 / Math.Max(1, Inputs):F1} us each), " +
        $"{Failures.Count} unexpected exception kinds, {Slow.Count} slow; slowest {SlowestMs:F2} ms ({SlowestLength} bytes); " +
        string.Join(", ", Outcomes.Select(o => $"{o.Key} {o.Value}"));
}

public sealed record FuzzFailure(string Kind, string Message, byte[] Input);

/// <summary>Runs one target over a number of mutated inputs, timing each and keeping what went wrong.</summary>
public static class FuzzRunner
{
    public static FuzzReport Run(FuzzTarget target, long inputs, int seed, double limitMs)
    {
        var report = new FuzzReport { Target = target.Name };
        var previousSink = Log.Sink;
        // The readers log what they refuse; a million warnings are noise here.
        Log.Sink = _ => { };
        try
        {
            var mutator = new Mutator(seed, target);
            // The seeds first, untimed: they must read, and they warm the code up.
            foreach (var s in mutator.Seeds) Try(target, s, out _, out _);
            var failures = new Dictionary<string, FuzzFailure>(StringComparer.Ordinal);
            var total = Stopwatch.StartNew();
            double slowest = 0;
            var fixedCases = target.FixedCases;
            for (long i = 0; i < inputs; i++)
            {
                byte[] input = i < fixedCases.Count ? fixedCases[(int)i] : mutator.Next();
                long begin = Stopwatch.GetTimestamp();
                var error = Try(target, input, out bool expected, out string? outcome);
                double ms = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
                report.Inputs++;
                if (expected) report.Expected++;
                outcome ??= expected ? "refused with its own error" : "unexpected exception";
                report.Outcomes[outcome] = report.Outcomes.GetValueOrDefault(outcome) + 1;
                if (error != null)
                {
                    string kind = error.GetType().FullName + " at " + FirstFrame(error);
                    if (!failures.TryGetValue(kind, out var known) || known.Input.Length > input.Length)
                        failures[kind] = new FuzzFailure(kind, error.Message, input);
                }
                if (ms > slowest)
                {
                    // A pause of the collector or the machine is not the reader's: take the best of three.
                    double best = ms;
                    for (int r = 0; r < 3 && best > slowest; r++)
                    {
                        long again = Stopwatch.GetTimestamp();
                        Try(target, input, out _, out _);
                        best = Math.Min(best, Stopwatch.GetElapsedTime(again).TotalMilliseconds);
                    }
                    if (best > slowest)
                    {
                        slowest = best;
                        report.SlowestMs = best;
                        report.SlowestLength = input.Length;
                    }
                    if (best > limitMs && report.Slow.Count < 10) report.Slow.Add(input);
                }
            }
            report.Elapsed = total.Elapsed;
            report.Failures.AddRange(failures.Values.OrderBy(f => f.Kind, StringComparer.Ordinal));
        }
        finally
        {
            Log.Sink = previousSink;
        }
        return report;
    }

    /// <summary>The unexpected exception the input raised, or null; <paramref name="expected"/> tells a documented refusal.</summary>
    private static Exception? Try(FuzzTarget target, byte[] input, out bool expected, out string? outcome)
    {
        expected = false;
        outcome = null;
        try
        {
            outcome = target.Read(input);
            return null;
        }
        catch (Exception e) when (target.IsExpected(e))
        {
            expected = true;
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private static string FirstFrame(Exception e)
    {
        var frames = new StackTrace(e, fNeedFileInfo: false).GetFrames();
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            if (method?.DeclaringType?.Namespace?.StartsWith("Tessel", StringComparison.Ordinal) == true)
                return method.DeclaringType.Name + "." + method.Name;
        }
        return frames.Length > 0 ? frames[0].GetMethod()?.Name ?? "?" : "?";
    }

    /// <summary>An input shown for a person: printable ASCII as it is, everything else as \xNN.</summary>
    public static string Show(byte[] input, int max = 200)
    {
        var text = new StringBuilder();
        for (int i = 0; i < input.Length && text.Length < max; i++)
        {
            byte b = input[i];
            if (b >= 0x20 && b < 0x7F && b != '\\') text.Append((char)b);
            else text.Append("\\x").Append(b.ToString("X2"));
        }
        if (text.Length >= max) text.Append("...");
        return text.ToString();
    }
}
