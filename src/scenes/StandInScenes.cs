using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Until the build has its home and world selection scenes, their numbers open the game on the
/// level the player would pick there: home on the next level to play in the chosen world, the
/// world selection (after a world's last level) on the next world's next level.
/// </summary>
public static class StandInScenes
{
    public const int HomeIndex = 1;
    public const int WorldsIndex = 2;

    public static void RegisterMissing(SceneManager scenes)
    {
        if (!scenes.Has(HomeIndex)) scenes.Register(HomeIndex, "Home", () => OpenLevel(GameState.chosenWorld));
        if (!scenes.Has(WorldsIndex))
            scenes.Register(WorldsIndex, "Worlds", () => OpenLevel(Math.Min(GameState.chosenWorld + 1, Const.WORLD_Points.Length)));
    }

    /// <summary>Builds the game scene in place, so no empty frame shows between the two.</summary>
    private static void OpenLevel(int world)
    {
        GameState.chosenWorld = world;
        GameState.chosenLevel = Math.Clamp(LevelController.GetUnlockLevel(world), 1, Const.MAX_LEVEL);
        GameScene.Build();
    }
}
