namespace Tessel;

/// <summary>
/// What the level's dialogs ask of the level controller. The controller of the game scene sets
/// <see cref="replay"/> when it is created; without one the replay buttons only close their dialog.
/// </summary>
public static class LevelActions
{
    /// <summary>Restarts the level being played.</summary>
    public static Action? replay;

    public static void Replay() => replay?.Invoke();
}
