using Tessel.Platform;

namespace Tessel;

/// <summary>Shows the background picture of the range the stored current level falls in.</summary>
public sealed class BackgroundChanger : Component
{
    public Image? image;
    public Sprite?[] sprites = [];

    /// <summary>The first level of each picture's range, ascending.</summary>
    public int[] levelIndexes = [];

    protected override void Start()
    {
        int i = GetLevelIndex(LevelController.GetCurrentLevel());
        if (image != null && i < sprites.Length) image.sprite = sprites[i];
    }

    /// <summary>The last range that starts at or before <paramref name="level"/>; 0 when none does.</summary>
    public int GetLevelIndex(int level)
    {
        for (int i = levelIndexes.Length - 1; i >= 0; i--)
            if (levelIndexes[i] <= level) return i;
        return 0;
    }
}
