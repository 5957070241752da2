using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A level tried in the game scene before it ships: the level maker's record, or a record file
/// named on the command line. The board plays it as any level, but from a store kept in memory
/// only, so the player's (and the maker's) saved boards, progress, hints and awards are never
/// read or written; no advertisement is shown; and leaving the board (Escape, Home, Next) goes
/// back to the maker, or ends the run for a file.
/// </summary>
public static class LevelTrial
{
    public enum Return
    {
        /// <summary>Back to the level maker, which comes back as it was left.</summary>
        ToMaker,

        /// <summary>The run ends: a file tried from the command line has nowhere to go back to.</summary>
        Quit,
    }

    /// <summary>The record being tried, or null when the board plays a shipped level.</summary>
    public static GameLevel? record { get; private set; }

    /// <summary>How messages and the title name the record: "World 1, level 3" or the file's name.</summary>
    public static string name { get; private set; } = "";

    public static Return back { get; private set; }

    public static bool active => record != null;

    /// <summary>Longest name the board's title shows whole, between its buttons.</summary>
    public const int TITLE_NAME_LENGTH = 16;

    /// <summary>The board's title line during a trial: "Trial: World 1, level 3".</summary>
    public static string title => "Trial: " + (name.Length > TITLE_NAME_LENGTH ? name[..(TITLE_NAME_LENGTH - 1)] + "\u2026" : name);

    // The store the trial replaced, put back when the maker opens again.
    private static PreferenceStore? keptStore;

    /// <summary>
    /// Sets the trial up before the game scene opens on it: the chosen world and level (for the
    /// world's title and points) and a fresh store in memory in place of the one in use.
    /// </summary>
    public static void Prepare(GameLevel trialRecord, string trialName, int world, int level, Return whereBack)
    {
        ArgumentNullException.ThrowIfNull(trialRecord);
        ArgumentNullException.ThrowIfNull(trialName);
        record = new GameLevel(trialRecord.positions, trialRecord.pieces);
        name = trialName;
        back = whereBack;
        keptStore ??= PlayerPrefs.Store;
        PlayerPrefs.Store = new PreferenceStore();
        GameState.chosenWorld = world;
        GameState.chosenLevel = level;
    }

    /// <summary>Sets the trial up and opens the game scene on it at the end of this frame; false, with nothing changed, when the build has no game scene.</summary>
    public static bool Begin(GameLevel trialRecord, string trialName, int world, int level, Return whereBack)
    {
        var scenes = World.Current.scenes;
        if (!scenes.Has(GameScene.Index))
        {
            Log.Error("The game scene is not part of this build, so the level cannot be played.");
            return false;
        }
        Prepare(trialRecord, trialName, world, level, whereBack);
        scenes.LoadScene(GameScene.Index);
        return true;
    }

    /// <summary>Leaves the trial the way it was set up; false when no trial runs, so the caller goes on as usual.</summary>
    public static bool Leave()
    {
        if (record == null) return false;
        if (back == Return.Quit)
        {
            Application.Quit();
            return true;
        }
        World.Current.scenes.LoadScene(MakeLevelScene.Index);
        return true;
    }

    /// <summary>The trial is over: the store it replaced is back in use. Called as the maker's scene is built.</summary>
    public static void End()
    {
        record = null;
        name = "";
        if (keptStore == null) return;
        PlayerPrefs.Store = keptStore;
        keptStore = null;
    }

    /// <summary>
    /// Reads a record file to try, with the level reader's caps: false, with one sentence naming
    /// the file and what is wrong, when it cannot be read, is no record, or is no level the board
    /// can open (too large, a broken entry, no slot, no piece, more pieces than colours).
    /// </summary>
    public static bool TryReadFile(string path, out GameLevel level, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        level = new GameLevel();
        string full = Path.GetFullPath(path);
        string head = "The level file " + full + " cannot be played: ";
        var status = OutsideFile.TryReadText(full, LevelLibrary.MAX_FILE_BYTES, out string json, out string why);
        if (status == OutsideFileStatus.Missing)
        {
            problem = head + "there is no such file.";
            return false;
        }
        if (status != OutsideFileStatus.Read)
        {
            problem = head + Sentence(why);
            return false;
        }
        try
        {
            level = GameLevel.FromJson(json);
            if (LevelRecordReader.SizeProblem(level) is { } tooLarge)
            {
                problem = head + Sentence(tooLarge);
                return false;
            }
            var parsed = LevelRecordReader.Read(level);
            int slots = 0;
            foreach (var entry in parsed.Entries)
                if (!entry.IsStone) slots++;
            problem = slots == 0 ? head + "its board has no slot."
                : parsed.Pieces.Count == 0 ? head + "it has no piece."
                : parsed.Pieces.Count > LevelFit.MAX_PIECES ? head + "it has " + parsed.Pieces.Count + " pieces; a level holds at most " + LevelFit.MAX_PIECES + "."
                : "";
            return problem.Length == 0;
        }
        catch (LevelFormatException e)
        {
            problem = head + Sentence(e.Problem);
            return false;
        }
    }

    private static string Sentence(string text)
    {
        text = text.Trim();
        return text.EndsWith('.') ? text : text + ".";
    }
}
