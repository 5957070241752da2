using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Scenes;

/// <summary>
/// The whole chain of scenes on a headless host, over the shipped data folder unless a test
/// points it elsewhere. Use it inside a <see cref="Storage.PrefsTestBase"/> test; dispose it to
/// put the game state, the data folder and the quit flag back.
/// </summary>
internal sealed class MenuSceneHost : IDisposable
{
    private readonly string previousDataPath = Application.dataPath;

    public readonly HeadlessHost host;

    public MenuSceneHost(int width = 540, int height = 960)
    {
        host = new HeadlessHost(width, height);
        GameScenes.Register(host.world.scenes);
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        Application.ResetQuit();
    }

    public SceneManager Scenes => host.world.scenes;

    public int ActiveScene => Scenes.activeScene?.index ?? -1;

    /// <summary>Loads a scene at once and runs its first frame; the helpers below wait for it to appear before they act.</summary>
    public void Open(int sceneIndex)
    {
        Scenes.LoadSceneNow(sceneIndex);
        host.Step();
    }

    /// <summary>Steps until the screen switched to last has appeared and takes input, as a player waits for it.</summary>
    public void Settle()
    {
        for (int i = 0; i < 600 && Scenes.isAppearing; i++) host.Step();
    }

    /// <summary>The first live object of that name, searched depth first.</summary>
    public GameObject Find(string name) =>
        TryFind(name) ?? throw new InvalidOperationException("The scene has no object called '" + name + "'.");

    public GameObject? TryFind(string name)
    {
        foreach (var root in host.world.Roots)
        {
            var found = Find(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.gameObject.name == name && !t.gameObject.isDestroyed) return t.gameObject;
        foreach (var child in t.Children)
        {
            var found = Find(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public string TextOf(string name) => Find(name).GetComponent<Text>()!.text;

    /// <summary>Once the screen has appeared, a press and a release on the middle of the object, then one more frame for a scene switch.</summary>
    public void Click(string name)
    {
        Settle();
        host.Click(Find(name).transform.position);
        host.Step();
    }

    /// <summary>A horizontal drag across the middle of the screen, in screen pixels.</summary>
    public void Swipe(float pixels, int frames)
    {
        Settle();
        var from = new Vector2(Screen.width / 2f, Screen.height / 2f);
        host.PressScreen(from);
        for (int i = 1; i <= frames; i++) host.MoveScreen(from + new Vector2(pixels * i / frames, 0));
        host.ReleaseScreen(from + new Vector2(pixels, 0));
    }

    public void PressBack()
    {
        Settle();
        host.PressKey(Key.Back);
        host.Step();
    }

    public int PersistentObjects()
    {
        int count = 0;
        foreach (var root in host.world.Roots)
            if (!root.gameObject.isDestroyed && root.gameObject.GetComponent<DonotDestroyOnLoad>() != null) count++;
        return count;
    }

    public void Dispose()
    {
        host.world.ClearForSceneLoad();
        foreach (var root in host.world.Roots.ToArray()) GameObject.Destroy(root.gameObject);
        host.Step();
        Application.dataPath = previousDataPath;
        Application.ResetQuit();
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        GameState.canPlay = true;
    }
}
