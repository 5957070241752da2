using Tessel.Desktop;

namespace Tessel.Bench;

/// <summary>
/// Cold start to the splash's first drawn frame against a bare Raylib-cs window, for the game built
/// beside the benchmark and, given "--game PATH", for another copy (a published one, say).
/// </summary>
public sealed class SplashStartBenchmark : IBenchmark
{
    private const int Runs = 9;

    public string Name => "splash-start";

    public void Run(TextWriter output)
    {
        using (var display = DisplayCheck.Open())
            if (display == null)
            {
                output.WriteLine("skipped: " + DisplayCheck.NoDisplayMessage);
                return;
            }
        var games = new List<(string label, string dll)> { ("built", Path.Combine(AppContext.BaseDirectory, "Tessel.Desktop.dll")) };
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, "--game");
        if (at >= 0 && at + 1 < args.Length) games.Add(("given", Path.GetFullPath(args[at + 1])));
        foreach (var (label, dll) in games)
        {
            var (game, bare) = StartProcesses.Measure(dll, [], DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight, Runs);
            output.WriteLine($"{label} {dll}: splash first frame {game.firstFrame * 1000:F0} ms, bare {bare.firstFrame * 1000:F0} ms, ratio {game.firstFrame / bare.firstFrame:F2} (medians of {Runs})");
        }
    }
}
