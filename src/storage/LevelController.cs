namespace Tessel;

/// <summary>Level unlocks, one record per world.</summary>
public static class LevelController
{
    /// <summary>Highest playable level of <paramref name="world"/>; levels 1 to this value are open. 81 once level 80 is done.</summary>
    public static int GetUnlockLevel(int world) => CPlayerPrefs.GetInt(PrefKeys.UnlockedLevelWorld(world), PrefDefaults.UnlockedLevel);

    public static void SetUnlockLevel(int world, int level) => CPlayerPrefs.SetInt(PrefKeys.UnlockedLevelWorld(world), level);

    /// <summary>Nothing writes this record, so it reads 1.</summary>
    public static int GetCurrentLevel() => CPlayerPrefs.GetInt(PrefKeys.CURRENT_LEVEL, PrefDefaults.CurrentLevel);
}
