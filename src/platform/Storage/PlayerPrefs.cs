namespace Tessel.Platform;

/// <summary>
/// The engine's preference API that the game calls. It forwards to <see cref="Store"/>, which the
/// host sets at start-up to the store file in the player's data folder; until then, and in tests
/// that set a fresh one, the store lives in memory.
/// </summary>
public static class PlayerPrefs
{
    private static PreferenceStore store = new();

    public static PreferenceStore Store
    {
        get => store;
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => store.HasKey(key);

    public static void DeleteKey(string key) => store.DeleteKey(key);

    public static void DeleteAll() => store.DeleteAll();

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => store.SetString(key, value);

    /// <summary>True when the last save did not reach the disk, so the game must not tell the player their progress is kept.</summary>
    public static bool LastSaveFailed => store.LastSaveFailed;

    /// <summary>
    /// Writes the store to disk. A failed write is logged and reported by returning false rather
    /// than thrown, because the game flushes at every scene start and a full disk must not stop it;
    /// the values stay in memory and the next save tries again.
    /// </summary>
    public static bool Save()
    {
        try
        {
            store.Save();
            return true;
        }
        catch (IOException e)
        {
            Log.Warning("The preferences could not be saved. " + e.Message + " They stay in memory and the game tries again at the next save.");
            return false;
        }
    }
}
