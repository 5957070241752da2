using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>
/// A fresh world and store, a scratch data folder holding a store file that no download may
/// touch, a local web server, and a way to run frames until downloads have come back.
/// </summary>
public abstract class RewardsTestBase : PrefsTestBase
{
    private readonly string previousPersistent = Application.persistentDataPath;
    private readonly DownloadLimits previousLimits = CUtils.PictureLimits;
    private readonly IHostActivity previousHost = CUtils.host;

    protected readonly string root = Path.Combine(Path.GetTempPath(), "tessel-rewards-" + Guid.NewGuid().ToString("N"));
    protected readonly string dataFolder;
    protected readonly string storeFile;
    protected readonly byte[] storeBytes = "{\"kept\":\"as it was\"}"u8.ToArray();
    protected readonly LocalWebServer server = new();
    protected readonly HeadlessHost host = new();
    protected readonly Component owner;

    protected RewardsTestBase()
    {
        dataFolder = Path.Combine(root, "data");
        Directory.CreateDirectory(dataFolder);
        Application.persistentDataPath = dataFolder;
        storeFile = Path.Combine(dataFolder, PreferenceStore.DefaultFileName);
        File.WriteAllBytes(storeFile, storeBytes);
        owner = new GameObject("Owner").AddComponent<Marker>();
        host.Step();
    }

    protected sealed class Marker : Component
    {
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or ten seconds pass.</summary>
    protected void RunUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The downloads did not come back in time.");
            Thread.Sleep(5);
            host.Step();
        }
    }

    /// <summary>Caches the picture of <paramref name="url"/> for <see cref="owner"/> and says whether it was cached.</summary>
    protected bool? Cache(string url)
    {
        bool? cached = null;
        CUtils.CachePicture(owner, url, ok => cached = ok);
        RunUntil(() => cached != null);
        return cached;
    }

    /// <summary>Every file under the scratch folder, by its path relative to it.</summary>
    protected List<string> FilesOutsideCache() =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetDirectoryName(f) != CUtils.PictureCacheFolder)
            .Select(f => Path.GetRelativePath(root, f)).Order().ToList();

    protected void AssertStoreUntouchedAndNothingOutsideCache()
    {
        Assert.Equal(storeBytes, File.ReadAllBytes(storeFile));
        Assert.Equal([Path.Combine("data", PreferenceStore.DefaultFileName)], FilesOutsideCache());
    }

    protected string[] CacheFiles() =>
        Directory.Exists(CUtils.PictureCacheFolder) ? Directory.GetFiles(CUtils.PictureCacheFolder) : [];

    protected override void CleanUp()
    {
        server.Dispose();
        CUtils.PictureLimits = previousLimits;
        CUtils.host = previousHost;
        Application.persistentDataPath = previousPersistent;
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
