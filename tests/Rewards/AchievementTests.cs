/*
 * Exercises an achievement list from three sides: directly on a list loaded from JSON, through a
 * level played in the game scene, and through the menu's awards panel. Progress made by
 * Increasement is written to the preferences under "achievement_" plus the id, and a second list
 * picks it up again through UpdateData. The scene and menu tests go through the shared
 * GameAchievements.instance, so they call Forget before they first read it. Coins from claimed
 * rewards are checked on CurrencyController, which starts at 1000.
 */
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>
/// The preferences, the log sink and GameAchievements.instance are shared by the whole process.
/// Classes in one xUnit collection do not run in parallel, so these tests cannot change that state
/// under one another.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class AchievementTests : PrefsTestBase
{
    /// <summary>
    /// The order and the types matter to the expectations below: a and b share type "t", c and d
    /// share type "u", and c is third, at index 2. Entry b already has its reward, c leaves out its
    /// numbers, and d has a negative total with a step count above it.
    /// </summary>
    private const string Four = """
        [
          {"id":"a","description":"First","icon":"Star","type":"t","totalStep":3,"reward_type":"coins","reward_number":5},
          {"id":"b","type":"t","totalStep":2,"isRewardReceived":true},
          {"id":"c","type":"u"},
          {"id":"d","type":"u","totalStep":-4,"currentStep":9}
        ]
        """;

    /// <summary>
    /// Each call builds a new list, so two lists in one test share progress through the preferences
    /// and UpdateData, not through common objects.
    /// </summary>
    private static Achievements List(string json = Four)
    {
        var list = new GameAchievements();
        list.Load(json);
        return list;
    }

    /// <summary>
    /// Entry d starts at step 9 with a total of -4. A step of 0 leaves it at 1 and unlocked,
    /// because the total is raised to 1 and the count is then held to it.
    /// </summary>
    [Theory]
    [InlineData("a", 1, 1, false)]
    [InlineData("a", 5, 3, true)]      // past the total stops there
    [InlineData("a", -2, 0, false)]    // a negative step stops at 0
    [InlineData("a", int.MaxValue, 3, true)]
    [InlineData("c", 1, 1, true)]      // no totalStep reads as 1
    [InlineData("d", 0, 1, true)]      // a negative total counts as 1 and its steps stay within it
    public void StepsStayWithinZeroAndTheTotal(string id, int step, int after, bool unlocked)
    {
        var list = List();
        list.Increasement(id, step);
        var a = list.GetAchievement(id)!;
        Assert.Equal((after, unlocked), (a.currentStep, a.isUnlocked));
        // The record must be stored even when the count does not move, as when a step of -2 leaves
        // a at 0.
        Assert.Equal(Achievements.ToJson(a), CPlayerPrefs.GetString("achievement_" + id));
    }

    [Fact]
    public void DefaultsOfAnEntryAndTheStoredRecordsKeyOrder()
    {
        var c = List().GetAchievement("c", out int index)!;
        Assert.Equal((2, 1, 0, false), (index, c.totalStep, c.currentStep, c.isUnlocked));
        Assert.Null(List().GetAchievement("zz", out int missing));
        Assert.Equal(-1, missing);
        var a = List().GetAchievement("a")!;
        // The whole string is compared, so renaming or reordering a member breaks this test. The
        // reward is an object in memory, but its three values are written flat beside the others.
        Assert.Equal(
            """{"id":"a","description":"First","icon":"Star","isUnlocked":false,"type":"t","currentStep":0,"totalStep":3,"reward_type":"coins","reward_number":5,"isRewardReceived":false}""",
            Achievements.ToJson(a));
    }

    [Fact]
    public void CompleteIsToldOnceAndARewardIsReceivedOnceAndStored()
    {
        var list = List();
        int completes = 0, rewards = 0;
        list.onAchievementComplete = () => completes++;
        list.onRewardReceived = () => rewards++;

        Assert.False(list.ReceiveReward("a")); // not complete yet
        // Three steps reach the total of 3 and complete the achievement. The two calls after it
        // find it already complete and must not raise the event again.
        list.Increasement("a", 3);
        list.Increasement("a", 1);
        list.Increasement("a", 0);
        Assert.Equal(1, completes);

        Assert.True(list.ReceiveReward("a"));
        Assert.False(list.ReceiveReward("a"));
        Assert.Equal(1, rewards);
        // 1000 coins at the start plus the reward of 5; the refused second claim adds nothing.
        Assert.Equal(1005, CurrencyController.GetBalance());

        // The new list knows of the claim only from the stored record, which shows that the
        // received flag survives a restart.
        var reread = List();
        reread.UpdateData();
        Assert.True(reread.GetAchievement("a")!.reward.received);
        Assert.False(reread.ReceiveReward("a"));
        Assert.Equal(1005, CurrencyController.GetBalance());
    }

    [Fact]
    public void AnUnknownIdChangesNothingAndThrowsNothing()
    {
        var list = List();
        list.Increasement("nope", 1);
        Assert.False(list.ReceiveReward("nope"));
        Assert.False(PlayerPrefs.HasKey("achievement_nope"));
        Assert.Contains(LogLines, l => l.Contains("nope", StringComparison.Ordinal));
    }

    [Fact]
    public void StoredProgressIsMergedButTheListKeepsItsTexts()
    {
        // The record disagrees with the list on description, type and total. Progress and the two
        // flags come from the record, while texts, type and total stay those of the list.
        CPlayerPrefs.SetString("achievement_a", """{"id":"a","description":"Old","isUnlocked":true,"type":"x","currentStep":2,"totalStep":9,"isRewardReceived":true}""");
        CPlayerPrefs.SetString("achievement_b", "");
        var list = List();
        list.UpdateData();
        var a = list.GetAchievement("a")!;
        // Here a is unlocked at 2 of 3 steps, so the stored flag is taken as it is and not worked
        // out again from the count.
        Assert.Equal((true, true, 2, "First", "t", 3), (a.isUnlocked, a.reward.received, a.currentStep, a.description, a.type, a.totalStep));
        Assert.Null(list.GetAchievementFromPref("b"));
        Assert.Equal(0, list.GetAchievement("b")!.currentStep);
    }

    [Fact]
    public void ShownAreThoseWithoutTheirRewardUpToTheLimit()
    {
        var list = List();
        list.maxShown = 2;
        // Entry b is passed over because its reward was received, so c takes the second place and
        // the limit of 2 cuts off d.
        Assert.Equal(["a", "c"], list.GetAchievementsToShow().Select(a => a.id));
    }

    [Fact]
    public void CheckAdvancesEveryAchievementOfTheEventsType()
    {
        var list = List();
        // Entry c goes from 0 to 1. Entry d also ends at 1, because its total counts as 1, while a
        // and b are of another type and stay at 0.
        list.Check("u", 1);
        Assert.Equal([0, 0, 1, 1], list.achievements.Select(a => a.currentStep));
        new Achievements { achievements = list.achievements }.Check("u", 1); // no hooks: nothing matches
        Assert.Equal([0, 0, 1, 1], list.achievements.Select(a => a.currentStep));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"id\":\"a\"}")]
    [InlineData("[{\"id\":\"\"}, 7, {\"id\":\"x\"}, {\"id\":\"x\"}]")]
    public void AListThatIsNotAnArrayOfAchievementsLoadsWhatItCan(string json)
    {
        var list = List(json);
        // In the third case only the entries with id x are usable, and the repeated id may not
        // give a second achievement.
        Assert.All(list.achievements, a => Assert.Equal("x", a.id));
        Assert.True(list.achievements.Count <= 1);
    }

    [Theory]
    [InlineData("\"totalStep\":2.5")]
    [InlineData("\"reward_number\":50.5")]
    [InlineData("\"currentStep\":0.5")]
    [InlineData("\"totalStep\":1e-3")]
    public void AFractionalNumberMakesItsEntryDamagedWithOneWarning(string member)
    {
        // 2.0 and 1e2 are whole numbers despite their spelling, so the good entry loads with 2 and
        // 100. With the $$ prefix, doubled braces mark the inserted member and single braces are
        // plain JSON.
        var list = List($$"""[{"id":"bad","type":"t",{{member}}},{"id":"good","type":"t","totalStep":2.0,"reward_number":1e2}]""");

        var good = Assert.Single(list.achievements);
        Assert.Equal(("good", 2, 100), (good.id, good.totalStep, good.reward.number));
        Assert.Single(LogLines, l => l.StartsWith("warning:", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoredRecordWithAFractionalNumberIsIgnoredWithOneWarning()
    {
        CPlayerPrefs.SetString("achievement_a", """{"id":"a","isUnlocked":true,"currentStep":2.5,"totalStep":3,"isRewardReceived":true}""");
        var list = List();
        list.UpdateData();

        var a = list.GetAchievement("a")!;
        // One fractional member discards the whole record, so its two true flags are not taken
        // over either.
        Assert.Equal((false, false, 0), (a.isUnlocked, a.reward.received, a.currentStep));
        Assert.Single(LogLines, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("'a'", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedListCountsLevelsWorldsAndHints()
    {
        GameAchievements.Forget();
        var shipped = GameAchievements.instance;
        Assert.True(shipped.achievements.Count >= 3);
        foreach (var type in new[] { GameAchievements.LevelCompleted, GameAchievements.WorldFinished, GameAchievements.HintUsed })
            Assert.NotEmpty(shipped.GetMatchAchievement(type)!);
        Assert.All(shipped.achievements, a => Assert.True(a.description.Length > 0 && a.reward.type == GameAchievements.CoinsReward && a.reward.number > 0));
    }
}

[Collection(PrefsCollection.Name)]
public sealed class AchievementPlayTests : GameSceneTestBase
{
    [Fact]
    public void CompletingALevelTheFirstTimeAdvancesTheLevelAchievementsAndAReplayDoesNot()
    {
        // The scene reads a data folder of its own; it gets the shipped list.
        File.WriteAllText(Path.Combine(Application.dataPath, GameAchievements.FilePath), File.ReadAllText(ShippedList()));
        // Forget comes after the file is written, so that the next read of instance finds the
        // shipped list in this scene's data folder.
        GameAchievements.Forget();
        var board = scene.Build("0,0|1,0|", "0,0-1,0-1,2|");
        scene.DragHome(board.pieces[0]);
        scene.host.StepSeconds(1f);

        Assert.True(GameAchievements.instance.GetAchievement("first_level")!.isUnlocked);
        Assert.Equal(1, GameAchievements.instance.GetAchievement("ten_levels")!.currentStep);
        Assert.Contains("\"currentStep\":1", CPlayerPrefs.GetString("achievement_ten_levels"), StringComparison.Ordinal);

        // The same level is replayed by hand: the dialog is closed, play is allowed again and the
        // pieces go back to the bottom. The second completion must leave ten_levels at 1.
        DialogController.instance!.CloseCurrentDialog();
        GameState.canPlay = true;
        foreach (var piece in board.pieces) piece.MoveToBottom();
        scene.host.StepSeconds(1f);
        scene.DragHome(board.pieces[0]);
        scene.host.StepSeconds(1f);
        Assert.Equal(1, GameAchievements.instance.GetAchievement("ten_levels")!.currentStep);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the root of the drive and takes the nearest
    /// "data" folder that holds the list. Parent is null above the root, which ends the loop and
    /// leads to the exception.
    /// </summary>
    private static string ShippedList()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data", GameAchievements.FilePath);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The shipped achievement list was not found.");
    }
}

[Collection(PrefsCollection.Name)]
public sealed class AchievementsPanelTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();

    protected override void CleanUp() => menu.Dispose();

    [Fact]
    public void TheAwardsPanelShowsProgressAndPaysAClaimOnce()
    {
        // The progress is made before the menu opens: first_hint is complete after one step and
        // can be claimed, while ten_levels stands at 3 of 10 and cannot.
        GameAchievements.Forget();
        GameAchievements.instance.Increasement("first_hint", 1);
        GameAchievements.instance.Increasement("ten_levels", 3);
        menu.Open(SceneIndex.HOME);
        Assert.Equal("1000", menu.TextOf("Coins"));

        menu.Click("Awards Button");
        var panel = menu.Find("Achievements Panel");
        Assert.True(panel.activeSelf);
        Assert.Equal("3 / 10", menu.TextOf("ten_levels Progress"));
        Assert.False(menu.Find("ten_levels Claim").activeSelf);
        Assert.True(menu.Find("first_hint Claim").activeSelf);

        menu.Click("first_hint Claim");
        Assert.Equal(1010, CurrencyController.GetBalance());
        // The coin label must follow the claim while the panel is still open, without the scene
        // being loaded again.
        Assert.Equal("1010", menu.TextOf("Coins"));
        Assert.False(menu.Find("first_hint Claim").activeSelf);
        Assert.Equal(AchievementsPanel.ReceivedText, menu.TextOf("first_hint Progress"));

        menu.PressBack();
        Assert.False(panel.activeSelf);
        Assert.Null(DialogController.instance!.current); // the back key closed the panel, it did not ask to quit
    }
}
