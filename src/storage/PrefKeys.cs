using System.Globalization;

namespace Tessel;

/// <summary>
/// Every preference key the game uses. Keys with parameters are the prefix followed by the
/// decimal text of each number, with "_" between two numbers. Defaults are in <see cref="PrefDefaults"/>.
/// </summary>
public static class PrefKeys
{
    public const string CURRENCY = "coins";
    public const string CURRENT_LEVEL = "current_level";

    public const string Hint = "hint";
    public const string Score = "score";
    public const string SoundEnabled = "sound_enabled";
    public const string MusicEnabled = "music_enabled";
    public const string LeaderboardScore = "leaderboard_score";
    public const string RemoveAds = "remove_ads";
    public const string Promotes = "promotes";
    public const string InitGame = "init_game";
    public const string RateGame = "rate_game";

    public const string UnlockedLevelWorldPrefix = "unlocked_level_world_";
    public const string LevelDataPrefix = "level_data_";
    public const string LevelProgressPrefix = "level_progress_";
    public const string NumMovePrefix = "num_move_";
    public const string RewardedSuffix = "_rewarded";
    public const string ActionTimeSuffix = "_time";
    public const string DayActionPrefix = "day_action_";
    public const string AchievementPrefix = "achievement_";
    public const string GuidePrefix = "is_guide_";
    public const string GuideSuffix = "_done";
    public const string NumofEnterScenePrefix = "numof_enter_scene_";

    /// <summary>"unlocked_level_world_" + world: the highest playable level of that world.</summary>
    public static string UnlockedLevelWorld(int world) => UnlockedLevelWorldPrefix + Text(world);

    /// <summary>"level_data_" + world + "_" + level: the saved board as JSON.</summary>
    public static string LevelData(int world, int level) => LevelDataPrefix + Text(world) + "_" + Text(level);

    /// <summary>"level_progress_" + world + "_" + level: the half-done board as JSON, absent when the level is not under way.</summary>
    public static string LevelProgress(int world, int level) => LevelProgressPrefix + Text(world) + "_" + Text(level);

    /// <summary>"num_move_" + world + "_" + level: starts and placements of the level.</summary>
    public static string NumMove(int world, int level) => NumMovePrefix + Text(world) + "_" + Text(level);

    /// <summary>Package name + "_rewarded": the reward for installing that promoted app was granted.</summary>
    public static string Rewarded(string packageName) => packageName + RewardedSuffix;

    /// <summary>Action name + "_time": when the timed action last started, a plain double.</summary>
    public static string ActionTime(string action) => action + ActionTimeSuffix;

    /// <summary>"day_action_" + action name: the day number on which the action last fired.</summary>
    public static string DayAction(string action) => DayActionPrefix + action;

    /// <summary>"achievement_" + id: the JSON of one achievement.</summary>
    public static string Achievement(string id) => AchievementPrefix + id;

    /// <summary>"is_guide_" + guide type name + "_done".</summary>
    public static string GuideDone(string guideType) => GuidePrefix + guideType + GuideSuffix;

    /// <summary>"numof_enter_scene_" + scene name: times the scene has been entered.</summary>
    public static string NumofEnterScene(string sceneName) => NumofEnterScenePrefix + sceneName;

    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What each record reads as before its first write.</summary>
public static class PrefDefaults
{
    public const int Hint = 5;
    public const int Score = 0;
    public const int UnlockedLevel = 1;
    public const string LevelData = "";
    public const string LevelProgress = "";
    public const int NumMoves = 0;
    public const int CurrentLevel = 1;
    public const bool SoundEnabled = true;
    public const bool MusicEnabled = true;
    public const int Coins = 1000;
    public const int LeaderboardScore = 0;
    public const bool RemoveAds = false;
    public const bool Rewarded = false;
    public const double ActionTime = 0d;
    public const int DayAction = -1;
    public const string Achievement = "";
    public const bool GuideDone = false;
    public const int RadioGroup = 0;
    public const int NumofEnterScene = 0;
    public const bool InitGame = false;
    public const bool RateGame = false;
}
