using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// What every test of the real game window keeps: a folder of its own for the game's data and
/// screenshots, and the preference store, log sink and chosen level of the headless copy it
/// drives beside the window, put back when the test ends.
/// </summary>
public abstract class WindowTestBase : IDisposable
{
    protected readonly string folder;
    protected readonly List<string> mirrorLog = new();
    private readonly PreferenceStore previousStore = PlayerPrefs.Store;
    private readonly Action<string> previousSink = Log.Sink;

    protected WindowTestBase(string folderPrefix) => folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;

    /// <summary>Where screenshots go: TESSEL_SCREENSHOTS when set, to keep them, else the test's own folder.</summary>
    protected string ShotPath(string name) => X11.ShotPath(folder, name);

    /// <summary>
    /// A headless copy of a screen of the game, over a copy of the store file at
    /// <paramref name="storePath"/> as it is now (the headless scenes flush their store too, and
    /// must not write the game's), logging into <see cref="mirrorLog"/>.
    /// </summary>
    protected HeadlessHost MirrorScene(string storePath, int width, int height, int sceneIndex)
    {
        var copy = Path.Combine(folder, "mirror-" + Guid.NewGuid().ToString("N") + ".json");
        if (File.Exists(storePath)) File.Copy(storePath, copy);
        PlayerPrefs.Store = File.Exists(copy) ? PreferenceStore.Open(copy) : new PreferenceStore();
        Log.Sink = mirrorLog.Add;
        var host = new HeadlessHost(width, height);
        GameScenes.Register(host.world.scenes);
        host.world.scenes.LoadSceneNow(sceneIndex);
        host.Step();
        return host;
    }

    public virtual void Dispose()
    {
        PlayerPrefs.Store = previousStore;
        Log.Sink = previousSink;
        GameState.chosenWorld = GameState.chosenLevel = 1;
        GameState.canPlay = true;
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
