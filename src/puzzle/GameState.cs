namespace Tessel;

/// <summary>
/// What the selection screens hand to the game scene, whether pieces may be picked up, and the
/// persisted hint counter. Only the hints outlive a run: every launch starts at world 1, level 1.
/// </summary>
public static class GameState
{
    /// <summary>World of the level to play, 1 to 4.</summary>
    public static int chosenWorld = 1;

    /// <summary>Level within the world, 1 to <see cref="Const.MAX_LEVEL"/>.</summary>
    public static int chosenLevel = 1;

    /// <summary>Pieces may be picked up from the tray or the board.</summary>
    public static bool canPlay = true;

    /// <summary>The hints the player holds; listeners hear of every change made through ChangeValue.</summary>
    public static readonly StoredValue<int> hint = new(PrefKeys.Hint, PrefDefaults.Hint);
}
