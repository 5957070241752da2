using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The base of every scene controller. When it is created it makes the persistent object from
/// its template if the run has none yet, and counts the visit of its scene; when it starts it
/// writes the store to disk, tells the hub which scene was entered and starts the scene's music.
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

    protected override void Start()
    {
        CPlayerPrefs.Save();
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
