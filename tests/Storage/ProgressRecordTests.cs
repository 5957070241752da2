/*
 * Checks the progress records the game keeps in its preferences: their defaults, the exact text of
 * their keys, the counters and flags, and the text form of board positions. Several tests write
 * through Utils, CUtils or LevelController and read back through CPlayerPrefs with a literal key,
 * so a renamed key fails here even when writer and reader still agree with each other. The base
 * class puts in an empty store before each test. It does not restore CUtils.host or
 * Utils.LevelMakerActive, so the tests that change those put them back in a finally block.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Storage;

[Collection(PrefsCollection.Name)]
public sealed class ProgressRecordTests : PrefsTestBase
{
    [Fact]
    public void AFreshStoreReadsEveryDefault()
    {
        for (int world = 1; world <= 4; world++)
            Assert.Equal(1, LevelController.GetUnlockLevel(world));
        Assert.Equal(0, Utils.GetScore());
        Assert.Equal(5, GameState.hint.GetValue());
        Assert.Equal(1000, CPlayerPrefs.GetInt(PrefKeys.CURRENCY, PrefDefaults.Coins));
        Assert.True(CPlayerPrefs.GetBool(PrefKeys.SoundEnabled, PrefDefaults.SoundEnabled));
        Assert.True(CPlayerPrefs.GetBool(PrefKeys.MusicEnabled, PrefDefaults.MusicEnabled));
        Assert.Equal("", Utils.GetLevelData(3, 12));
        Assert.Equal(0, Utils.GetNumMoves(4, 80));
        Assert.False(CUtils.IsAdsRemoved());
        Assert.False(CUtils.IsGameInitialzied());
        Assert.Equal(0, CUtils.GetLeaderboardScore());
        Assert.Equal(0, PlayerPrefs.Store.Count); // reading never creates a record
    }

    [Theory]
    [InlineData("unlocked_level_world_3", 3, 0)]
    [InlineData("level_data_3_12", 3, 12)]
    [InlineData("num_move_2_7", 2, 7)]
    [InlineData("level_data_4_80", 4, 80)]
    public void KeysAreThePrefixAndTheDecimalNumbers(string expected, int world, int level)
    {
        // The expected text itself picks the method to call, and whatever starts with neither
        // prefix goes to NumMove, so a row for a new kind of key needs its own branch. The level
        // of 0 in the unlock row is a filler, as that key takes the world alone.
        string actual = expected.StartsWith("unlocked", StringComparison.Ordinal) ? PrefKeys.UnlockedLevelWorld(world)
            : expected.StartsWith("level_data", StringComparison.Ordinal) ? PrefKeys.LevelData(world, level)
            : PrefKeys.NumMove(world, level);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void NamedKeysMatchTheirTexts()
    {
        // Some keys put the variable part first, some last and one in the middle: "gift" gives
        // "gift_time" but "day_action_gift". A record already stored is found again only while
        // these texts stay the same.
        Assert.Equal("com.example.app_rewarded", PrefKeys.Rewarded("com.example.app"));
        Assert.Equal("gift_time", PrefKeys.ActionTime("gift"));
        Assert.Equal("day_action_gift", PrefKeys.DayAction("gift"));
        Assert.Equal("achievement_7", PrefKeys.Achievement("7"));
        Assert.Equal("is_guide_Drag_done", PrefKeys.GuideDone("Drag"));
        Assert.Equal("numof_enter_scene_Home", PrefKeys.NumofEnterScene("Home"));
        Assert.Equal(("coins", "current_level"), (PrefKeys.CURRENCY, PrefKeys.CURRENT_LEVEL));
    }

    [Fact]
    public void ScoreAddsAndMovesCountUnderTheirKeys()
    {
        Utils.SetScore(5);
        // SetScore adds to the stored score instead of replacing it, so two calls with 5 leave 10.
        Utils.SetScore(5);
        Assert.Equal(10, Utils.GetScore());
        Assert.Equal(10, CPlayerPrefs.GetInt("score"));

        Utils.IncreaseNumMoves(2, 7);
        Assert.Equal(1, CPlayerPrefs.GetInt("num_move_2_7"));
        Utils.IncreaseNumMoves(2, 7);
        Assert.Equal(2, Utils.GetNumMoves(2, 7));
        // Swapping world and level names another record, num_move_7_2, which nobody has written,
        // so it still reads 0.
        Assert.Equal(0, Utils.GetNumMoves(7, 2));
    }

    [Fact]
    public void UnlocksSavedBoardsAndCountersKeepTheirValues()
    {
        LevelController.SetUnlockLevel(1, 81);
        Utils.SetLevelData(1, 80, "{\"pieces\":[]}");
        CUtils.SetRemoveAds(true);
        CUtils.SetInitGame();
        CUtils.SetRateGame();
        CUtils.SetLeaderboardScore(250);

        Assert.Equal(81, LevelController.GetUnlockLevel(1));
        // The unlock is kept per world: 81 in world 1 leaves world 2 at its default of 1.
        Assert.Equal(1, LevelController.GetUnlockLevel(2));
        Assert.Equal("{\"pieces\":[]}", Utils.GetLevelData(1, 80));
        Assert.True(CUtils.IsAdsRemoved());
        Assert.True(CUtils.IsGameInitialzied());
        Assert.True(CPlayerPrefs.GetBool("rate_game"));
        Assert.Equal(250, CUtils.GetLeaderboardScore());
        // Nothing above sets the current level, and unlocking level 81 must not move it from its
        // default.
        Assert.Equal(1, LevelController.GetCurrentLevel());
    }

    private sealed class RecordingHost : IHostActivity
    {
        /// <summary>
        /// Each entry is the method name and the number of arguments, so "linkGooglePlay/0" is a
        /// call without any.
        /// </summary>
        public readonly List<string> Calls = [];
        public void Call(string methodName, params object?[] args) => Calls.Add(methodName + "/" + args.Length);
        /// <summary>
        /// Rating needs no answer from the host, so a call that asks for one fails the test.
        /// </summary>
        public T Call<T>(string methodName, params object?[] args) => throw new MissingMethodException(methodName);
    }

    [Fact]
    public void RatingTheGameOpensItsStorePageAndStoresTheFlag()
    {
        var previous = CUtils.host;
        var host = new RecordingHost();
        CUtils.host = host;
        try
        {
            // Read before the call, so that the true found afterwards can only come from RateGame.
            Assert.False(CPlayerPrefs.GetBool(PrefKeys.RateGame, PrefDefaults.RateGame));
            CUtils.RateGame();
        }
        finally { CUtils.host = previous; }

        Assert.Equal(["linkGooglePlay/0"], host.Calls);
        Assert.True(CPlayerPrefs.GetBool(PrefKeys.RateGame));
    }

    [Fact]
    public void EnteringASceneCountsAndReturnsTheNewCount()
    {
        Assert.Equal(1, CUtils.IncreaseNumofEnterScene("Home"));
        Assert.Equal(2, CUtils.IncreaseNumofEnterScene("Home"));
        Assert.Equal(1, CUtils.IncreaseNumofEnterScene("Game"));
        // The visit to "Game" in between has a counter of its own and leaves "Home" at 2.
        Assert.Equal(2, CPlayerPrefs.GetInt("numof_enter_scene_Home"));
    }

    [Theory]
    [InlineData(3f, 5f, "3,5")]
    [InlineData(0f, 0f, "0,0")]
    [InlineData(-2f, 11f, "-2,11")]
    [InlineData(12f, -1f, "12,-1")]
    public void BoardPositionsWriteAndReadAsColumnCommaRow(float x, float y, string text)
    {
        // The floats carry whole column and row numbers, and the text has no decimals: (-2, 11)
        // becomes "-2,11" and reads back equal.
        Assert.Equal(text, Utils.ConvertToString(new Vector2(x, y)));
        Assert.Equal(new Vector2(x, y), Utils.ConvertToVector2(text));
    }

    [Theory]
    [InlineData("35")]
    [InlineData("3;5")]
    [InlineData("3.5,1")]
    [InlineData("a,1")]
    [InlineData("1,")]
    [InlineData("1,2,3")]
    [InlineData("99999999999,1")]
    public void ABoardPositionThatIsNotTwoIntegersFails(string text)
    {
        // Assert.Throws accepts this exact type only, so even 99999999999, which is too large for
        // an int, must surface as a FormatException and not as an OverflowException. "3.5,1" fails
        // because a part must be whole, and "1,2,3" because there must be exactly two parts.
        Assert.Throws<FormatException>(() => Utils.ConvertToVector2(text));
    }

    [Fact]
    public void TheMakingLevelFlagFollowsTheLevelMaker()
    {
        Assert.False(Utils.IsMakingLevel());
        Utils.LevelMakerActive = true;
        try { Assert.True(Utils.IsMakingLevel()); }
        finally { Utils.LevelMakerActive = false; }
    }
}
