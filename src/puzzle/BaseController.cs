using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The base of every scene controller. When it is created it makes the persistent object from
/// its template if the run has none yet, and counts the visit of its scene; when it starts it
/// has the store written to disk at the next frame, tells the hub which scene was entered and
/// starts the scene's music.
/// </summary>
public class BaseController : Component
{
    /// <summary>The template of the persistent object; may be left empty.</summary>
    public ITemplate? donotDestroyOnLoad;

    /// <summary>The scene's name, for the visit count and the scene-entered notification.</summary>
    public string sceneName = "";

    public Music.Type music;

    /// <summary>How many times this scene has been entered, this visit included.</summary>
    public int numofEnterScene;

    // The tween facility here works in the plane already, so it needs no mode switch.
    protected override void Awake()
    {
        if (DonotDestroyOnLoad.instance == null && donotDestroyOnLoad != null) donotDestroyOnLoad.Instantiate();
        CPlayerPrefs.useRijndael(true);
        numofEnterScene = CUtils.IncreaseNumofEnterScene(sceneName);
    }

    // Written at the start of the next frame: a scene's first frame need not wait for the disk.
    private static readonly Action SaveStore = () => CPlayerPrefs.Save();

    protected override void Start()
    {
        MainThread.Post(SaveStore);
        JobWorker.instance?.onEnterScene?.Invoke(sceneName);
        Music.instance?.Play(music);
    }

    /// <summary>Both going to the background and coming back write the store, so nothing is lost if the app is killed there.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("On Application Pause");
        CPlayerPrefs.Save();
    }
}
