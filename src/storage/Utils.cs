using System.Globalization;
using System.Numerics;

namespace Tessel;

/// <summary>Saved boards, the score and move counters, and the board-position text the saved board uses.</summary>
public static class Utils
{
    /// <summary>
    /// Set by the level maker's controller while it exists (true when created, false when
    /// destroyed), so that board cells can switch to authoring behaviour.
    /// </summary>
    public static bool LevelMakerActive { get; set; }

    /// <summary>The saved board's JSON, or "" when the level has none.</summary>
    public static string GetLevelData(int world, int level) => CPlayerPrefs.GetString(PrefKeys.LevelData(world, level), PrefDefaults.LevelData);

    public static void SetLevelData(int world, int level, string data) => CPlayerPrefs.SetString(PrefKeys.LevelData(world, level), data);

    /// <summary>The half-done board's JSON, or "" when the level is not under way.</summary>
    public static string GetLevelProgress(int world, int level) =>
        CPlayerPrefs.GetString(PrefKeys.LevelProgress(world, level), PrefDefaults.LevelProgress);

    public static void SetLevelProgress(int world, int level, string data) => CPlayerPrefs.SetString(PrefKeys.LevelProgress(world, level), data);

    /// <summary>The level is no longer under way: completed, replayed, or left with nothing on the board.</summary>
    public static void ClearLevelProgress(int world, int level) => CPlayerPrefs.DeleteKey(PrefKeys.LevelProgress(world, level));

    /// <summary>Whether a half-done board waits; only the key is looked up, so a level screen can ask for every level.</summary>
    public static bool HasLevelProgress(int world, int level) => CPlayerPrefs.HasKey(PrefKeys.LevelProgress(world, level));

    public static int GetScore() => CPlayerPrefs.GetInt(PrefKeys.Score, PrefDefaults.Score);

    /// <summary>Adds <paramref name="score"/> to the stored total.</summary>
    public static void SetScore(int score) => CPlayerPrefs.SetInt(PrefKeys.Score, unchecked(GetScore() + score));

    public static int GetNumMoves(int world, int level) => CPlayerPrefs.GetInt(PrefKeys.NumMove(world, level), PrefDefaults.NumMoves);

    public static void IncreaseNumMoves(int world, int level) =>
        CPlayerPrefs.SetInt(PrefKeys.NumMove(world, level), unchecked(GetNumMoves(world, level) + 1));

    /// <summary>True while the level maker is open.</summary>
    public static bool IsMakingLevel() => LevelMakerActive;

    /// <summary>Column "," row, each in its shortest float text: (3, 5) gives "3,5".</summary>
    public static string ConvertToString(Vector2 position) =>
        position.X.ToString(CultureInfo.InvariantCulture) + "," + position.Y.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads column "," row back; both parts must be whole numbers.</summary>
    /// <exception cref="FormatException">The text has no "," or a part is not a 32-bit integer.</exception>
    public static Vector2 ConvertToVector2(string position)
    {
        ArgumentNullException.ThrowIfNull(position);
        int comma = position.IndexOf(',');
        if (comma < 0) throw new FormatException("A board position needs a column and a row separated by \",\".");
        if (!int.TryParse(position.AsSpan(0, comma), NumberStyles.Integer, CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(position.AsSpan(comma + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int y))
            throw new FormatException("A board position's column and row must be whole numbers.");
        return new Vector2(x, y);
    }
}
