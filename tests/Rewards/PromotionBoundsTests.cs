/*
 * Runs the promotion controller against a local web server with deliberately excessive input: a
 * list of 2000 entries, slow answers, and more large pictures than the cache may hold. The
 * constructor gives the game a desktop host with an empty list of installed apps, and CleanUp
 * clears the static list source before the base class restores the rest. Downloads come back only
 * while frames are run, so the tests drive the world with RunUntil or RunFor and then look at the
 * cache folder, the server's counters and the log.
 */
using System.Text;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>However long a promotion list is, the game takes a few dozen entries, downloads a few pictures at a time and keeps its picture cache within its total.</summary>
[Collection(PrefsCollection.Name)]
public sealed class PromotionBoundsTests : RewardsTestBase
{
    private static readonly byte[] Small = TestPictures.Png(16, 8, 10, 200, 90);

    public PromotionBoundsTests()
    {
        string installed = Path.Combine(root, "installed.txt");
        File.WriteAllText(installed, "");
        CUtils.host = new DesktopHostActivity([]) { installedAppsFile = installed };
    }

    protected override void CleanUp()
    {
        PromoteController.source = null;
        base.CleanUp();
    }

    /// <summary>A list of <paramref name="count"/> promotions, each with a picture of its own at /p/N.png.</summary>
    internal static string LongList(LocalWebServer server, int count)
    {
        // Built by hand as one JSON text; a count of 2 gives app.1 and app.2 with /p/1.png and
        // /p/2.png, numbered from 1.
        var text = new StringBuilder("{\"promotes\":[");
        for (int i = 1; i <= count; i++)
        {
            if (i > 1) text.Append(',');
            text.Append($$"""{"package":"app.{{i}}","featureUrl":"{{server.Url($"/p/{i}.png")}}"}""");
        }
        return text.Append("]}").ToString();
    }

    private PromoteController StartController(string source)
    {
        PromoteController.source = source;
        var go = new GameObject("Persistent");
        go.AddComponent<JobWorker>();
        var controller = go.AddComponent<PromoteController>();
        host.Step();
        return controller;
    }

    /// <summary>
    /// Unlike RunUntil this has no condition to wait for, so work that should not happen gets time
    /// to show itself.
    /// </summary>
    private void RunFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { Thread.Sleep(5); host.Step(); }
    }

    [Fact]
    public void ALongListTakesOnlyItsFirstEntriesAndFetchesOnlyTheirPictures()
    {
        server.Put("/list.json", LongList(server, 2000));
        server.fallback = new ServedFile(200, "image/png", Small);
        var controller = StartController(server.Url("/list.json"));

        RunUntil(() => CacheFiles().Length >= Promotes.MaxEntries);
        // The wait above ends as soon as enough files exist; the extra half second would reveal
        // further downloads.
        RunFor(0.5);

        Assert.Equal(Promotes.MaxEntries, controller.promotes!.Count);
        Assert.Equal("app.1", controller.promotes[0].package);
        Assert.Equal($"app.{Promotes.MaxEntries}", controller.promotes[^1].package);
        Assert.Equal(Promotes.MaxEntries, CacheFiles().Length);
        // One request for the list and one for each picture kept.
        Assert.Equal(1 + Promotes.MaxEntries, server.Requests);
        string warning = Assert.Single(LogLines, l => l.Contains("dropped", StringComparison.Ordinal));
        Assert.Contains((2000 - Promotes.MaxEntries).ToString(System.Globalization.CultureInfo.InvariantCulture), warning);
    }

    [Fact]
    public void OnlyAFewPicturesAreDownloadedAtOnce()
    {
        server.Put("/list.json", LongList(server, 12));
        // The delay of 0.2 s per answer makes downloads overlap; instant answers could hide a
        // missing limit.
        server.fallback = new ServedFile(200, "image/png", Small, TimeSpan.FromSeconds(0.2));
        StartController(server.Url("/list.json"));

        RunUntil(() => CacheFiles().Length == 12);

        Assert.InRange(server.MostAtOnce, 1, Downloads.MaxAtOnce);
    }

    [Fact]
    public void TheCacheStaysWithinItsTotalAndTheOldestPicturesGoFirst()
    {
        var big = TestPictures.Noise(720, 720, seed: 3);
        // A picture just under the size limit for one file is still accepted, yet fills the total
        // with few downloads.
        Assert.InRange(big.Length, CUtils.MaxPictureBytes * 9 / 10, CUtils.MaxPictureBytes);
        server.fallback = new ServedFile(200, "image/png", big);
        // Three more than fit whole, so the first three must have been evicted at the end.
        int count = (int)(CUtils.MaxPictureCacheBytes / big.Length) + 3;
        var urls = new List<string>();
        for (int i = 0; i < count; i++)
        {
            urls.Add(server.Url($"/p/{i}.png"));
            Assert.True(Cache(urls[^1]));
            Thread.Sleep(10); // distinct write times on any file system
            Assert.InRange(CacheFiles().Sum(f => new FileInfo(f).Length), 0, CUtils.MaxPictureCacheBytes);
        }

        int kept = (int)(CUtils.MaxPictureCacheBytes / big.Length);
        var cached = urls.Select(CUtils.IsCacheExists).ToList();
        // Expected oldest first: three times false, then true for the kept ones.
        Assert.Equal(Enumerable.Repeat(false, count - kept).Concat(Enumerable.Repeat(true, kept)), cached);
        Assert.Equal(storeBytes, File.ReadAllBytes(storeFile));
    }
}
