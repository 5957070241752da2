using Tessel.Platform;

namespace Tessel;

// The scene changes: every one replaces the current scene at the end of the frame.
public static partial class CUtils
{
    /// <summary>The tag of the object that carries a scene's controller.</summary>
    public const string GameControllerTag = "GameController";

    /// <summary>Loads scene <paramref name="sceneIndex"/>, replacing the current one; the fader flag is kept for the scene data and does not fade.</summary>
    public static void LoadScene(int sceneIndex, bool useScreenFader) => DoLoadScene(sceneIndex);

    public static void DoLoadScene(int sceneIndex) => World.Current.scenes.LoadScene(sceneIndex);

    /// <summary>Loads the current scene again.</summary>
    public static void ReloadScene(bool useScreenFader)
    {
        var scenes = World.Current.scenes;
        var active = scenes.activeScene ?? throw new InvalidOperationException("No scene is loaded, so there is none to reload.");
        DoLoadScene(active.index);
    }

    /// <summary>The controller on the object tagged "GameController", or null when the scene has none.</summary>
    public static BaseController? GetGameController() => GameObject.FindWithTag(GameControllerTag)?.GetComponent<BaseController>();
}
