using Tessel.Platform;

namespace Tessel;

/// <summary>The chain of scenes the game is played in, from the splash to the board.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        SplashScene.Register(scenes);
        HomeScene.Register(scenes);
        WorldScene.Register(scenes);
        LevelScene.Register(scenes);
        GameScene.Register(scenes);
    }
}
