namespace Tessel;

/// <summary>The game-wide tables.</summary>
public static class Const
{
    /// <summary>Scale of tray pieces and tray cells relative to the board.</summary>
    public const float SCALED_TILE = 0.53f;

    /// <summary>Display name of world w at index w - 1.</summary>
    public static readonly string[] WORLD_NAME = ["Beginner", "Advanced", "Master", "Expert"];

    /// <summary>Points added to the score for each completed level of world w, at index w - 1.</summary>
    public static readonly int[] WORLD_Points = [5, 10, 15, 20];

    /// <summary>Levels per world.</summary>
    public const int MAX_LEVEL = 80;
}
