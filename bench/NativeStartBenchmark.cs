/*
 * Starts four programs again and again as separate processes and compares their time to the first
 * frame and their peak memory. Run checks for a display and hands over to Compare, which gathers
 * the four builds, starts each once uncounted and then collects one result per program and round
 * in lists keyed by label. Spread and MedianOf turn those lists into the printed figures and
 * ratios. Publish, Argument and RepositoryRoot supply the builds, and the temporary folder that
 * holds the output is deleted at the end, also after a failure.
 */
using System.Diagnostics;
using Tessel.Desktop;

namespace Tessel.Bench;

/// <summary>
/// Cold start to the splash's first drawn frame and peak memory of the game compiled ahead
/// (NativeAOT) against the game under the JIT and a bare Raylib-cs window built both ways
/// (bench/bare), the four taking turns in every round so that load from elsewhere falls on all
/// alike. Prints medians and spreads (quartiles, least and most) over the rounds. The native
/// builds are published into a temporary folder first (about a minute), unless
/// "--native-game PATH" and "--native-bare PATH" name ready ones.
/// </summary>
public sealed class NativeStartBenchmark : IBenchmark
{
    /// <summary>
    /// With nine rounds the median and both quartiles fall exactly on measured values, at sorted
    /// indexes 4, 2 and 6.
    /// </summary>
    public const int Rounds = 9;

    public string Name => "native-start";

    public void Run(TextWriter output)
    {
        // The display is opened just for the check and closed again before Compare starts any
        // process. A using statement accepts null, so the failed case needs no special handling.
        using (var display = DisplayCheck.Open())
            if (display == null)
            {
                output.WriteLine("skipped: " + DisplayCheck.NoDisplayMessage);
                return;
            }
        Compare(output, DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight, Rounds);
    }

    /// <summary>
    /// Needs at least one round: with none the lists stay empty and MedianOf throws.
    /// </summary>
    public static void Compare(TextWriter output, int width, int height, int rounds)
    {
        string temp = Directory.CreateTempSubdirectory("tessel-native-bench-").FullName;
        try
        {
            string root = RepositoryRoot();
            // Publish runs just when the argument is absent, so naming a ready build saves the
            // slow native compile.
            string nativeGame = Argument("--native-game") ?? Publish(root, "src/desktop/Tessel.Desktop.csproj", Path.Combine(temp, "game"), aot: true, "Tessel.Desktop");
            string nativeBare = Argument("--native-bare") ?? Publish(root, "bench/bare/Tessel.BareWindow.csproj", Path.Combine(temp, "bare-native"), aot: true, "Tessel.BareWindow");
            // This build has no argument to replace it and is published on every run.
            string jitBare = Publish(root, "bench/bare/Tessel.BareWindow.csproj", Path.Combine(temp, "bare-jit"), aot: false, "Tessel.BareWindow.dll");
            // The JIT game is not published but taken from the folder the benchmark itself runs
            // from.
            string jitGame = Path.Combine(AppContext.BaseDirectory, "Tessel.Desktop.dll");
            // Both game builds share this data folder, which lies inside the temporary one and is
            // deleted with it.
            string data = Path.Combine(temp, "data");
            string size = $"{width}x{height}";
            string[] gameArgs = ["--size", size, "--frames", "3", "--data-dir", data];
            string[] bareArgs = [size, "3"];

            // The labels are also the lookup keys for the ratios below, so a renamed label must
            // change there too.
            var runs = new Dictionary<string, List<StartProcesses.Start>> { ["native game"] = [], ["JIT game"] = [], ["native bare"] = [], ["JIT bare"] = [] };
            // One start of each first, not counted: the disk cache and the game's start cache warm up.
            StartProcesses.Run(nativeGame, gameArgs);
            StartProcesses.Run(jitGame, gameArgs);
            StartProcesses.Run(nativeBare, bareArgs);
            StartProcesses.Run(jitBare, bareArgs);
            for (int round = 0; round < rounds; round++)
            {
                runs["native game"].Add(StartProcesses.Run(nativeGame, gameArgs));
                runs["JIT bare"].Add(StartProcesses.Run(jitBare, bareArgs));
                runs["JIT game"].Add(StartProcesses.Run(jitGame, gameArgs));
                runs["native bare"].Add(StartProcesses.Run(nativeBare, bareArgs));
            }

            output.WriteLine($"{size} start to the splash's first frame, {rounds} rounds, the four in turn each round:");
            foreach (var (label, list) in runs)
            {
                // Seconds become milliseconds here and bytes become units of 1,048,576 below. The
                // ratios further down use the raw values, since the unit cancels out.
                var frames = list.Select(r => r.firstFrame * 1000).ToArray();
                var peaks = list.Select(r => r.peakBytes / 1048576.0).ToArray();
                output.WriteLine($"  {label,-12} first frame {Spread(frames, "ms")}; peak memory {Spread(peaks, "MB")}");
            }
            // Each ratio divides two medians and is not a median of per-round ratios: 0.18 s
            // against 0.20 s prints 0.90. The targets are printed beside the ratios, and missing
            // one does not fail the run.
            double Median(string label, Func<StartProcesses.Start, double> of) => MedianOf(runs[label].Select(of).ToArray());
            static double frame(StartProcesses.Start s) => s.firstFrame;
            static double peak(StartProcesses.Start s) => s.peakBytes;
            output.WriteLine($"  native game / JIT bare: first frame {Median("native game", frame) / Median("JIT bare", frame):F2} (target 1.00 at most), peak memory {Median("native game", peak) / Median("JIT bare", peak):F2} (target 1.00 at most)");
            output.WriteLine($"  native game / native bare: first frame {Median("native game", frame) / Median("native bare", frame):F2} (target 1.15 at most), peak memory {Median("native game", peak) / Median("native bare", peak):F2}");
            output.WriteLine($"  JIT game / JIT bare: first frame {Median("JIT game", frame) / Median("JIT bare", frame):F2}, peak memory {Median("JIT game", peak) / Median("JIT bare", peak):F2}; native bare / JIT bare: first frame {Median("native bare", frame) / Median("JIT bare", frame):F2}, peak memory {Median("native bare", peak) / Median("JIT bare", peak):F2}");
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static string Spread(double[] values, string unit)
    {
        var sorted = values.Order().ToArray();
        // Takes the nearest measured value instead of interpolating. Halves round to the even
        // index: with 7 values 0.25 gives 1.5 and so index 2, while 0.75 gives 4.5 and so index 4.
        double Quantile(double q) => sorted[(int)Math.Round(q * (sorted.Length - 1))];
        return $"median {MedianOf(values):F0} {unit} (quartiles {Quantile(0.25):F0}-{Quantile(0.75):F0}, range {sorted[0]:F0}-{sorted[^1]:F0})";
    }

    /// <summary>
    /// An even count yields the upper of the two middle values, not their average.
    /// </summary>
    private static double MedianOf(double[] values) => values.Order().ElementAt(values.Length / 2);

    private static string? Argument(string name)
    {
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, name);
        // A name given as the last argument has no value and counts as absent. The path is made
        // absolute against the benchmark's own working directory.
        return at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the program's folder until a parent holds the solution file, so the build
        // output may lie at any depth inside the checkout.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The benchmark runs from a checkout: no Tessel.slnx above " + AppContext.BaseDirectory + ".");
    }

    private static string Publish(string root, string project, string output, bool aot, string file)
    {
        // The working directory lets the project paths be given relative to the root. Standard
        // error is not redirected and goes straight to the console.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = root };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-o", output }) info.ArgumentList.Add(a);
        if (aot) foreach (var a in new[] { "-r", "linux-x64", "-p:PublishAot=true" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The output is read to its end before waiting, because a full pipe would block the child
        // while the parent waits for it to exit.
        string log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish {project} failed:\n{log}");
        return Path.Combine(output, file);
    }
}
