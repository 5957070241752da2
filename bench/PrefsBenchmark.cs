/*
 * Times reads and writes of CPlayerPrefs one by one, then as the two menu screens issue them, and
 * last the saving and opening of a store file. The work goes through the global PlayerPrefs.Store,
 * which Run replaces with a fresh store and puts back at the end, even after an exception. The
 * order of the measurements matters: MeasureScreens fills the store with a finished game, and
 * MeasureStoreFile copies that same content to disk. ForgetCiphers comes before each cold
 * measurement, because preparing the data has already used the keys.
 */
using System.Diagnostics;
using System.Globalization;
using Tessel.Platform;

namespace Tessel.Bench;

/// <summary>
/// The enciphered preference store: what a first read of a key costs (its cipher is derived),
/// what later reads and writes cost, and how long the home and level selection screens spend
/// reading their records from a store that holds a finished game's 320 saved boards.
/// </summary>
public sealed class PrefsBenchmark : IBenchmark
{
    public string Name => "prefs";

    private const int FirstReadKeys = 200;
    private const int RepeatedOps = 200_000;
    private const int ScreenRounds = 200;

    public void Run(TextWriter output)
    {
        var previous = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferenceStore();
            Warm();
            MeasureSingleOperations(output);
            MeasureScreens(output);
            // Must follow MeasureScreens, which leaves the finished game in the store that is
            // copied here.
            MeasureStoreFile(output);
        }
        finally
        {
            PlayerPrefs.Store = previous;
        }
    }

    private static void Warm()
    {
        // Runs the int and string paths once through so that their first-call costs do not land on
        // the first measurement. The key names differ from the measured ones, and the entries are
        // deleted afterwards.
        for (int i = 0; i < 20; i++)
        {
            CPlayerPrefs.SetInt("warm_" + i, i);
            CPlayerPrefs.GetInt("warm_" + i);
            CPlayerPrefs.SetString("warm_s_" + i, "x");
            CPlayerPrefs.GetString("warm_s_" + i);
        }
        CPlayerPrefs.DeleteAll();
    }

    private static void MeasureSingleOperations(TextWriter output)
    {
        var keys = new string[FirstReadKeys];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = "first_read_" + i.ToString(CultureInfo.InvariantCulture);
            CPlayerPrefs.SetInt(keys[i], i);
        }
        // Writing the keys has already derived their ciphers, so they are dropped here to make
        // each read below a first one.
        CPlayerPrefs.ForgetCiphers();

        // Has to be a long: 200,000 reads of 12345 add up to 2,469,000,000, which is more than an
        // int can hold.
        long sum = 0;
        var watch = Stopwatch.StartNew();
        foreach (string key in keys) sum += CPlayerPrefs.GetInt(key);
        watch.Stop();
        Report(output, "first read of a key (derives its cipher)", watch.Elapsed, keys.Length);

        // The write comes before the timer starts, so the loop measures repeated reads alone.
        CPlayerPrefs.SetInt("score", 12345);
        watch.Restart();
        for (int i = 0; i < RepeatedOps; i++) sum += CPlayerPrefs.GetInt("score");
        watch.Stop();
        Report(output, "repeated read of an int", watch.Elapsed, RepeatedOps);

        watch.Restart();
        for (int i = 0; i < RepeatedOps; i++) CPlayerPrefs.SetInt("score", i);
        watch.Stop();
        Report(output, "write of an int", watch.Elapsed, RepeatedOps);

        // World 3, level 40 gives 3 + 3 + 0 = 6 pieces, a text of 202 characters.
        string board = SavedBoard(3, 40);
        CPlayerPrefs.SetString("level_data_3_40", board);
        watch.Restart();
        // The board loops run a tenth of the operations, 20,000, and the same number must go to
        // Report for the time per operation to be right.
        for (int i = 0; i < RepeatedOps / 10; i++) sum += CPlayerPrefs.GetString("level_data_3_40").Length;
        watch.Stop();
        Report(output, $"repeated read of a saved board ({board.Length} chars)", watch.Elapsed, RepeatedOps / 10);

        watch.Restart();
        for (int i = 0; i < RepeatedOps / 10; i++) CPlayerPrefs.SetString("level_data_3_40", board);
        watch.Stop();
        Report(output, "write of a saved board", watch.Elapsed, RepeatedOps / 10);

        watch.Restart();
        for (int i = 0; i < RepeatedOps; i++) sum += (long)CPlayerPrefs.GetDouble("gift_time");
        watch.Stop();
        Report(output, "repeated read of a plain double", watch.Elapsed, RepeatedOps);

        if (sum == 42) output.WriteLine(); // keeps the reads from being optimised away
        CPlayerPrefs.DeleteAll();
    }

    private static void MeasureScreens(TextWriter output)
    {
        FillFinishedGame();
        output.WriteLine($"store of a finished game: {PlayerPrefs.Store.Count} keys (320 saved boards, 320 move counters, records)");

        // Filling the store has used these keys already, so without this call the first visit
        // would be timed with ready ciphers.
        CPlayerPrefs.ForgetCiphers();
        var watch = Stopwatch.StartNew();
        int homeReads = ReadHomeScreen();
        watch.Stop();
        TimeSpan homeCold = watch.Elapsed;

        watch.Restart();
        // Comes after the home screen on purpose of the printed total: the music switch, the hint
        // count and world 3's unlock level have been read there, so this first visit does not pay
        // for them again.
        int levelReads = ReadLevelSelection(world: 3);
        watch.Stop();
        TimeSpan levelCold = watch.Elapsed;

        watch.Restart();
        // The later visits are averaged over 200 rounds. They still write, since each visit raises
        // its counter.
        for (int i = 0; i < ScreenRounds; i++) ReadHomeScreen();
        watch.Stop();
        TimeSpan homeWarm = watch.Elapsed / ScreenRounds;

        watch.Restart();
        for (int i = 0; i < ScreenRounds; i++) ReadLevelSelection(world: 3);
        watch.Stop();
        TimeSpan levelWarm = watch.Elapsed / ScreenRounds;

        output.WriteLine($"home screen: {homeReads} operations on {HomeDistinctKeys} keys: first visit {Ms(homeCold)} ms, later visits {Ms(homeWarm)} ms");
        output.WriteLine($"level selection: {levelReads} operations on {LevelDistinctKeys} keys: first visit {Ms(levelCold)} ms, later visits {Ms(levelWarm)} ms");
        output.WriteLine($"both screens, first visits: {Ms(homeCold + levelCold)} ms total");
    }

    private static void MeasureStoreFile(TextWriter output)
    {
        // The random name keeps runs apart from each other and guarantees that the first save
        // finds no earlier file.
        string folder = Path.Combine(Path.GetTempPath(), "tessel-bench-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "prefs.json");
        try
        {
            var memory = PlayerPrefs.Store;
            var file = PreferenceStore.Open(path);
            // Copies from store to store without going through CPlayerPrefs, and before the timer
            // starts, so the save is measured without this work.
            foreach (var key in AllFinishedGameKeys()) file.SetString(key, memory.GetString(key, ""));

            var watch = Stopwatch.StartNew();
            file.Save();
            watch.Stop();
            TimeSpan firstSave = watch.Elapsed;
            long bytes = new FileInfo(path).Length;

            watch.Restart();
            // The content has not changed, so this save differs from the first in that a file
            // already exists at the path.
            file.Save();
            watch.Stop();
            TimeSpan replace = watch.Elapsed;

            watch.Restart();
            // Opens a new store from the file, so the time covers loading all of its content.
            var reopened = PreferenceStore.Open(path);
            watch.Stop();
            output.WriteLine($"store file of a finished game ({bytes / 1024.0:F0} KiB, {reopened.Count} keys): " +
                             $"first save {Ms(firstSave)} ms, save over it {Ms(replace)} ms, open {Ms(watch.Elapsed)} ms");
        }
        finally
        {
            // A failure before the first save may leave no folder, and deleting a missing one
            // would throw and hide the first error.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    // Home: the first scene's start-up flag, the progress of the four worlds, the score, the
    // hint count, the two audio switches and the visit counter (read and written).
    private const int HomeDistinctKeys = 10;

    /// <summary>
    /// Returns the number of operations for the report, added up by hand: 11 on 10 keys, because
    /// the visit counter is both read and written. A call added here must be added to the sum and,
    /// if its key is new, to HomeDistinctKeys.
    /// </summary>
    private static int ReadHomeScreen()
    {
        // FillFinishedGame has set this flag, so the measured visits do the read without the
        // write.
        if (!CUtils.IsGameInitialzied()) CUtils.SetInitGame();
        int completed = 0;
        // The stored value is the next level to play, so one less is the number completed: 81
        // gives 80 for a finished world.
        for (int world = 1; world <= 4; world++) completed += LevelController.GetUnlockLevel(world) - 1;
        Touch(completed);
        Touch(Utils.GetScore());
        Touch(GameState.hint.GetValue());
        Touch(CPlayerPrefs.GetBool(PrefKeys.SoundEnabled, PrefDefaults.SoundEnabled) ? 1 : 0);
        Touch(CPlayerPrefs.GetBool(PrefKeys.MusicEnabled, PrefDefaults.MusicEnabled) ? 1 : 0);
        Touch(CUtils.IncreaseNumofEnterScene("Home"));
        return 1 + 4 + 1 + 1 + 2 + 2;
    }

    // Level selection: the visit counter (read and written), the music switch, the chosen world's
    // unlock level read by the controller and by each of the 80 level buttons, the background
    // chooser's current level for each button, and the hint count.
    private const int LevelDistinctKeys = 5;

    /// <summary>
    /// Returns 2 + 1 + 1 + 160 + 1 = 165 operations for 80 levels. The loop asks for the same two
    /// values for every button, so nearly all of the work is repeated reads.
    /// </summary>
    private static int ReadLevelSelection(int world)
    {
        Touch(CUtils.IncreaseNumofEnterScene("LevelSelect"));
        Touch(CPlayerPrefs.GetBool(PrefKeys.MusicEnabled, PrefDefaults.MusicEnabled) ? 1 : 0);
        Touch(LevelController.GetUnlockLevel(world));
        for (int level = 1; level <= Const.MAX_LEVEL; level++)
        {
            Touch(LevelController.GetUnlockLevel(world));
            Touch(LevelController.GetCurrentLevel());
        }
        Touch(GameState.hint.GetValue());
        return 2 + 1 + 1 + 2 * Const.MAX_LEVEL + 1;
    }

    /// <summary>
    /// Takes in each result so that the reads have a visible effect and cannot be dropped as
    /// unused. Its value means nothing.
    /// </summary>
    private static int sink;

    private static void Touch(int value) => sink ^= value;

    /// <summary>
    /// Clears the store first so that the reported key count holds nothing from earlier
    /// measurements. What is written here has to match the list in AllFinishedGameKeys, or the
    /// store file will lack entries.
    /// </summary>
    private static void FillFinishedGame()
    {
        CPlayerPrefs.DeleteAll();
        for (int world = 1; world <= 4; world++)
        {
            // One past the last level marks the whole world as completed.
            LevelController.SetUnlockLevel(world, Const.MAX_LEVEL + 1);
            for (int level = 1; level <= Const.MAX_LEVEL; level++)
            {
                Utils.SetLevelData(world, level, SavedBoard(world, level));
                // Gives move counts from 3 to 11, the same on each run.
                CPlayerPrefs.SetInt(PrefKeys.NumMove(world, level), 3 + level % 9);
            }
        }
        Utils.SetScore(80 * (5 + 10 + 15 + 20));
        GameState.hint.SetValue(12);
        CPlayerPrefs.SetBool(PrefKeys.SoundEnabled, true);
        CPlayerPrefs.SetBool(PrefKeys.MusicEnabled, false);
        CUtils.SetInitGame();
        CUtils.SetActionTime("gift");
    }

    /// <summary>
    /// Names what FillFinishedGame writes: with 80 levels, 4 × (1 + 160) + 6 = 650 keys. The visit
    /// counters that the screen reads add are left out.
    /// </summary>
    private static IEnumerable<string> AllFinishedGameKeys()
    {
        for (int world = 1; world <= 4; world++)
        {
            yield return PrefKeys.UnlockedLevelWorld(world);
            for (int level = 1; level <= Const.MAX_LEVEL; level++)
            {
                yield return PrefKeys.LevelData(world, level);
                yield return PrefKeys.NumMove(world, level);
            }
        }
        yield return PrefKeys.Score;
        yield return PrefKeys.Hint;
        yield return PrefKeys.SoundEnabled;
        yield return PrefKeys.MusicEnabled;
        yield return PrefKeys.InitGame;
        yield return PrefKeys.ActionTime("gift");
    }

    // A saved board of the size later levels have: one entry per piece with its board position.
    private static string SavedBoard(int world, int level)
    {
        // Ranges from 4 pieces (world 1, level 5) to 11 (world 4, level 4). Piece count and
        // positions depend on the arguments alone, so the boards are identical from run to run.
        int pieces = 3 + world + level % 5;
        var parts = new string[pieces];
        for (int id = 0; id < pieces; id++)
            parts[id] = $"{{\"id\":{id},\"boardPosition\":\"{(id * 3 + level) % 9},{(id * 5 + world) % 11}\"}}";
        return "{\"piecePrefs\":[" + string.Join(",", parts) + "]}";
    }

    private static void Report(TextWriter output, string what, TimeSpan elapsed, int operations) =>
        output.WriteLine($"{what}: {elapsed.TotalMicroseconds / operations:F2} µs per op ({operations} ops, {Ms(elapsed)} ms)");

    /// <summary>
    /// Three decimals of a millisecond show whole microseconds, and the invariant culture keeps the
    /// decimal point the same on each machine.
    /// </summary>
    private static string Ms(TimeSpan span) => span.TotalMilliseconds.ToString("F3", CultureInfo.InvariantCulture);
}
