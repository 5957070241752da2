using System.Diagnostics;
using System.Globalization;
using Tessel.Tests.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The real game started on files it did not write that are no sound settings at all: a pipe, a
/// link to an endless device, a huge file. Each must start as quickly as a normal start, stay
/// within its memory, and keep running.
/// </summary>
public sealed class HostileInputWindowTests : WindowTestBase
{
    // One normal start, measured once for every case, over the same start cache the cases use.
    private static readonly string CacheHome = Directory.CreateTempSubdirectory("tessel-hostile-cache-").FullName;
    private static readonly Lazy<Start> Normal = new(() =>
    {
        string data = Directory.CreateTempSubdirectory("tessel-hostile-normal-").FullName;
        try { return Run(data, []); }
        finally { Directory.Delete(data, recursive: true); }
    });

    public HostileInputWindowTests() : base("tessel-hostile-") { }

    private sealed record Start(TimeSpan FirstFrame, long PeakKb, string Output);

    /// <summary>Time from the start to the first frame, and the peak memory a second and a half later; the game must still run then.</summary>
    private static Start Run(string data, string[] arguments)
    {
        var watch = Stopwatch.StartNew();
        using var game = GameProcess.Start(["--data-dir", data, "--scene", "home", .. arguments], new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = CacheHome });
        game.WaitForFirstFrame();
        var firstFrame = watch.Elapsed;
        // Readers that run beside the window (the promotion list) have had their time to grow.
        Thread.Sleep(1500);
        Assert.False(game.HasExited, "The game ended by itself:\n" + game.Output);
        return new Start(firstFrame, PeakKb(game.Id), game.Output);
    }

    private static long PeakKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("The system did not tell the game's peak memory.");
    }

    [WindowTheory]
    [InlineData("ads.json", "pipe")]
    [InlineData("ads.json", "link to /dev/zero")]
    [InlineData("ads.json", "link to /dev/urandom")]
    [InlineData("ads.json", "huge sparse file")]
    [InlineData("--promotions", "link to /dev/zero")]
    [InlineData("--promotions", "pipe")]
    public void TheFirstFrameComesAsSoonAsNormalAndMemoryStaysNearNormalWhateverTheFileIs(string where, string kind)
    {
        var normal = Normal.Value;
        string data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        string[] arguments = [];
        if (where == "--promotions") arguments = ["--promotions", OutsideFileTests.Make(folder, kind)];
        else OutsideFileTests.Make(data, kind, where);

        var start = Run(data, arguments);

        Assert.True(start.FirstFrame < normal.FirstFrame + TimeSpan.FromSeconds(1),
            $"The first frame came after {start.FirstFrame.TotalSeconds:F2} s against {normal.FirstFrame.TotalSeconds:F2} s for a normal start.");
        Assert.True(start.PeakKb < normal.PeakKb * 3 / 2, $"The game peaked at {start.PeakKb / 1024} MB against {normal.PeakKb / 1024} MB for a normal start.");
        Assert.Contains(start.Output.Split('\n'), l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains(where == "--promotions" ? "promotion list" : where, StringComparison.Ordinal));
    }

    [WindowFact]
    public void AFileInThePlaceOfTheLevelMakersFolderIsToldInOneSentenceAndTheGameExitsWithTwo()
    {
        string data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "level-maker"), "");

        using var game = GameProcess.Start(["--data-dir", data, "--make-level", "--frames", "3"]);

        Assert.Equal(2, game.WaitForExit());
        var line = Assert.Single(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("ALSA", StringComparison.Ordinal));
        Assert.Equal($"The level maker keeps its scratch data in {Path.Combine(data, "level-maker")}, which cannot be used " +
                     $"(The file '{Path.Combine(data, "level-maker")}' already exists): move away what is in its place, or choose another data folder with --data-dir.", line);
        Assert.True(File.Exists(Path.Combine(data, "level-maker")));
    }
}
