using Tessel.Platform;

namespace Tessel;

/// <summary>The chain of scenes the game is played in, from the splash to the board.</summary>
public static class GameScenes
{
    private static readonly Action<string?> PageNotOpened = Notice.OnPageNotOpened;

    public static void Register(SceneManager scenes)
    {
        // A page of the game that no browser would open is told on screen, not only in the log.
        if (!Browser.onOpenFailed.Contains(PageNotOpened)) Browser.onOpenFailed.Add(PageNotOpened);
        SplashScene.Register(scenes);
        HomeScene.Register(scenes);
        WorldScene.Register(scenes);
        LevelScene.Register(scenes);
        GameScene.Register(scenes);
    }
}
