using Tessel.Platform;

namespace Tessel;

// The preference part of CUtils: flags, counters and the clock of timed actions.
public static partial class CUtils
{
    private static readonly DateTime UnixEpochLocal = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Told after "remove_ads" is set, with the new value, so a banner on screen can go at once.</summary>
    public static readonly List<Action<bool>> onRemoveAdsChanged = new();

    public static void SetRemoveAds(bool value)
    {
        CPlayerPrefs.SetInt(PrefKeys.RemoveAds, value ? 1 : 0);
        for (int i = 0; i < onRemoveAdsChanged.Count; i++) onRemoveAdsChanged[i](value);
    }

    public static bool IsAdsRemoved() => CPlayerPrefs.GetBool(PrefKeys.RemoveAds, PrefDefaults.RemoveAds);

    /// <summary>Opens this game's page in the store for the player to rate it, and remembers that they went.</summary>
    public static void RateGame()
    {
        JobWorker.instance?.onLink2Store?.Invoke();
        OpenStore();
        SetRateGame();
    }

    public static void SetRateGame() => CPlayerPrefs.SetBool(PrefKeys.RateGame, true);

    public static void SetInitGame() => CPlayerPrefs.SetInt(PrefKeys.InitGame, 1);

    public static bool IsGameInitialzied() => CPlayerPrefs.GetBool(PrefKeys.InitGame, PrefDefaults.InitGame);

    /// <summary>Counts one more visit of <paramref name="sceneName"/> and returns the new count.</summary>
    public static int IncreaseNumofEnterScene(string sceneName)
    {
        string key = PrefKeys.NumofEnterScene(sceneName);
        int count = unchecked(CPlayerPrefs.GetInt(key, PrefDefaults.NumofEnterScene) + 1);
        CPlayerPrefs.SetInt(key, count);
        return count;
    }

    public static int GetLeaderboardScore() => CPlayerPrefs.GetInt(PrefKeys.LeaderboardScore, PrefDefaults.LeaderboardScore);

    public static void SetLeaderboardScore(int score) => CPlayerPrefs.SetInt(PrefKeys.LeaderboardScore, score);

    /// <summary>
    /// Seconds from 1970-01-01 00:00:00 to now, both read as local wall-clock time; so changing the
    /// device's clock or time zone moves every stored action time relative to now.
    /// </summary>
    public static double GetCurrentTime() => (Clock.Now - UnixEpochLocal).TotalSeconds;

    public static double GetCurrentTimeInDays() => (Clock.Now - UnixEpochLocal).TotalDays;

    /// <summary>Starts the clock of <paramref name="action"/> now.</summary>
    public static void SetActionTime(string action) => CPlayerPrefs.SetDouble(PrefKeys.ActionTime(action), GetCurrentTime());

    public static double GetActionTime(string action) => CPlayerPrefs.GetDouble(PrefKeys.ActionTime(action), PrefDefaults.ActionTime);

    /// <summary>
    /// Whether <paramref name="time"/> seconds have passed since <paramref name="action"/> last
    /// started. An action never started is available when <paramref name="availableFirstTime"/>;
    /// otherwise its clock starts now and it is not.
    /// </summary>
    public static bool IsActionAvailable(string action, int time, bool availableFirstTime)
    {
        // Action times are doubles, which live under the plain key even when key names are hashed.
        if (PlayerPrefs.HasKey(PrefKeys.ActionTime(action)))
        {
            int elapsed = (int)(GetCurrentTime() - GetActionTime(action));
            return elapsed >= time;
        }
        if (availableFirstTime) return true;
        SetActionTime(action);
        return false;
    }
}
