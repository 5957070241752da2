using System.Diagnostics;
using Tessel.Platform;
using Tessel.Tests.Rewards;

namespace Tessel.Tests.Window;

/// <summary>
/// The real game given a promotion list of 2,000 entries with large pictures and a few broken
/// JPEGs among them: it starts, fills memory and settles as it does without a list.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class PromotionLoadWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-promo-load-").FullName;
    private readonly LocalWebServer server = new();

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private sealed record Run(TimeSpan firstFrame, long peakBytes, double cpuShare, string output);

    [WindowFact]
    public void AHugeListWithBrokenPicturesStartsFillsMemoryAndIdlesAsNoListDoes()
    {
        server.Put("/list.json", PromotionBoundsTests.LongList(server, 2000));
        server.fallback = new ServedFile(200, "image/png", TestPictures.Noise(720, 720, seed: 5));
        foreach (int broken in new[] { 2, 5, 9, 14, 20, 27 })
            server.Put($"/p/{broken}.png", PictureDecodeTests.TruncatedJpeg, "image/jpeg");

        var normal = Start("normal", promotions: null, peakLimit: long.MaxValue);
        var promoted = Start("promoted", server.Url("/list.json"), peakLimit: normal.peakBytes * 3 / 2);

        Assert.True(promoted.firstFrame < normal.firstFrame + TimeSpan.FromSeconds(1),
            $"The first frame came after {promoted.firstFrame.TotalSeconds:F2} s against {normal.firstFrame.TotalSeconds:F2} s without a list.");
        Assert.True(promoted.peakBytes <= normal.peakBytes * 3 / 2,
            $"Memory peaked at {promoted.peakBytes >> 20} MB against {normal.peakBytes >> 20} MB without a list.");
        Assert.True(promoted.cpuShare < normal.cpuShare + 0.1,
            $"Settled, the game used {promoted.cpuShare:P0} of a core against {normal.cpuShare:P0} without a list.\n{promoted.output}");
        Assert.InRange(server.Requests, 2, 1 + Promotes.MaxEntries);
        Assert.Contains("dropped", promoted.output);
    }

    /// <summary>Starts the game on home, waits for its downloads to end, then reads its peak memory and its CPU over two quiet seconds.</summary>
    private Run Start(string name, string? promotions, long peakLimit)
    {
        var arguments = new List<string> { "--size", "540x960", "--data-dir", Path.Combine(folder, name), "--scene", "home" };
        if (promotions != null) arguments.AddRange(["--promotions", promotions]);
        var clock = Stopwatch.StartNew();
        using var game = GameProcess.Start(arguments,
            new Dictionary<string, string?> { [DesktopHostActivity.InstalledAppsVariable] = null, [DesktopHostActivity.InstalledAppsFileVariable] = null });
        game.WaitForFirstFrame();
        var firstFrame = clock.Elapsed;

        // Settled: no new request for two seconds; memory is watched all along, so a runaway game is stopped early.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        int requests = -1;
        var quietSince = DateTime.UtcNow;
        while (DateTime.UtcNow - quietSince < TimeSpan.FromSeconds(2))
        {
            Assert.False(game.HasExited, "The game ended:\n" + game.Output);
            Assert.True(DateTime.UtcNow < deadline, $"The downloads did not settle within 30 s ({server.Requests} requests).");
            long peak = PeakBytes(game.Id);
            Assert.True(peak <= peakLimit, $"Memory reached {peak >> 20} MB, over the limit of {peakLimit >> 20} MB, after {server.Requests} requests.");
            if (server.Requests != requests)
            {
                requests = server.Requests;
                quietSince = DateTime.UtcNow;
            }
            Thread.Sleep(100);
        }

        double cpu = CpuSeconds(game.Id);
        Thread.Sleep(2000);
        double share = (CpuSeconds(game.Id) - cpu) / 2.0;
        return new Run(firstFrame, PeakBytes(game.Id), share, game.Output);
    }

    /// <summary>User and system time of the whole process, its pool and GL threads included.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    private static long PeakBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]) * 1024;
        throw new InvalidOperationException("The kernel did not report the game's peak memory.");
    }
}
