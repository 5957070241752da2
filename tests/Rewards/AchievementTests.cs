using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

[Collection(PrefsCollection.Name)]
public sealed class AchievementTests : PrefsTestBase
{
    private const string Four = """
        [
          {"id":"a","description":"First","icon":"Star","type":"t","totalStep":3,"reward_type":"coins","reward_number":5},
          {"id":"b","type":"t","totalStep":2,"isRewardReceived":true},
          {"id":"c","type":"u"},
          {"id":"d","type":"u","totalStep":-4,"currentStep":9}
        ]
        """;

    private static Achievements List(string json = Four)
    {
        var list = new GameAchievements();
        list.Load(json);
        return list;
    }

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
        // The stored record says the same, read as JSON, not as the text the code would write.
        using var stored = System.Text.Json.JsonDocument.Parse(CPlayerPrefs.GetString("achievement_" + id));
        Assert.Equal((id, after, unlocked), (stored.RootElement.GetProperty("id").GetString(),
            stored.RootElement.GetProperty("currentStep").GetInt32(), stored.RootElement.GetProperty("isUnlocked").GetBoolean()));
    }

    [Fact]
    public void DefaultsOfAnEntryAndTheStoredRecordsKeyOrder()
    {
        var c = List().GetAchievement("c", out int index)!;
        Assert.Equal((2, 1, 0, false), (index, c.totalStep, c.currentStep, c.isUnlocked));
        Assert.Null(List().GetAchievement("zz", out int missing));
        Assert.Equal(-1, missing);
        var a = List().GetAchievement("a")!;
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
        list.Increasement("a", 3);
        list.Increasement("a", 1);
        list.Increasement("a", 0);
        Assert.Equal(1, completes);

        Assert.True(list.ReceiveReward("a"));
        Assert.False(list.ReceiveReward("a"));
        Assert.Equal(1, rewards);
        Assert.Equal(1005, CurrencyController.GetBalance());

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
        CPlayerPrefs.SetString("achievement_a", """{"id":"a","description":"Old","isUnlocked":true,"type":"x","currentStep":2,"totalStep":9,"isRewardReceived":true}""");
        CPlayerPrefs.SetString("achievement_b", "");
        var list = List();
        list.UpdateData();
        var a = list.GetAchievement("a")!;
        Assert.Equal((true, true, 2, "First", "t", 3), (a.isUnlocked, a.reward.received, a.currentStep, a.description, a.type, a.totalStep));
        Assert.Null(list.GetAchievementFromPref("b"));
        Assert.Equal(0, list.GetAchievement("b")!.currentStep);
    }

    [Fact]
    public void ShownAreThoseWithoutTheirRewardUpToTheLimit()
    {
        var list = List();
        list.maxShown = 2;
        Assert.Equal(["a", "c"], list.GetAchievementsToShow().Select(a => a.id));
    }

    [Fact]
    public void CheckAdvancesEveryAchievementOfTheEventsType()
    {
        var list = List();
        list.Check("u", 1);
        Assert.Equal([0, 0, 1, 1], list.achievements.Select(a => a.currentStep));
        new Achievements { achievements = list.achievements }.Check("u", 1); // no hooks: nothing matches
        Assert.Equal([0, 0, 1, 1], list.achievements.Select(a => a.currentStep));
    }

    [Theory]
    [InlineData("not json", "")]
    [InlineData("{\"id\":\"a\"}", "")]
    // Entries without an id, that are no objects, or that repeat an id are left out.
    [InlineData("[{\"id\":\"\"}, 7, {\"id\":\"x\"}, {\"id\":\"x\"}, {\"id\":\"y\"}]", "x y")]
    public void AListThatIsNotAnArrayOfAchievementsLoadsWhatItCan(string json, string ids)
    {
        var list = List(json);
        Assert.Equal(ids, string.Join(" ", list.achievements.Select(a => a.id)));
    }

    [Theory]
    [InlineData("\"totalStep\":2.5")]
    [InlineData("\"reward_number\":50.5")]
    [InlineData("\"currentStep\":0.5")]
    [InlineData("\"totalStep\":1e-3")]
    public void AFractionalNumberMakesItsEntryDamagedWithOneWarning(string member)
    {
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
        Assert.Equal((false, false, 0), (a.isUnlocked, a.reward.received, a.currentStep));
        Assert.Single(LogLines, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("'a'", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoredRecordHoldingHalfASurrogatePairCountsAsNoProgressAndIsToldOnce()
    {
        // Built in code: a test runner's own table would read a lone surrogate back as a replacement character.
        CPlayerPrefs.SetString("achievement_a", "{\"id\":\"a\",\"description\":\"\\ud800\",\"currentStep\":2,\"isUnlocked\":true}");
        CPlayerPrefs.SetString("achievement_b", "{\"id\":\"b\",\"currentStep\":1,\"icon\":\"" + '\udc00' + "\"}");
        CPlayerPrefs.SetString("achievement_c", "{\"id\":\"c\",\"currentStep\":1,\"isUnlocked\":true}");
        CPlayerPrefs.SetString("achievement_d", "{\"id\":\"d\",\"currentStep\":1,\"icon\":\"" + new string('x', Achievements.MaxRecordLength) + "\"}");
        var list = List();

        list.UpdateData();

        Assert.Equal((0, false), (list.GetAchievement("a")!.currentStep, list.GetAchievement("a")!.isUnlocked));
        Assert.Equal(0, list.GetAchievement("b")!.currentStep);
        Assert.True(list.GetAchievement("c")!.isUnlocked);
        Assert.Equal(["warning: The stored progress of achievement 'a' is damaged; it starts from the list's values.",
                      "warning: The stored progress of achievement 'b' is damaged; it starts from the list's values.",
                      "warning: The stored progress of achievement 'd' is damaged; it starts from the list's values."], LogLines);
    }

    [Fact]
    public void AListEntryHoldingHalfASurrogatePairIsSkippedAloneWithOneWarning()
    {
        var list = List("[{\"id\":\"\\ud800\"}, {\"id\":\"x\",\"description\":\"a\\udc00\"}, {\"id\":\"y\"}]");

        Assert.Equal("y", Assert.Single(list.achievements).id);
        Assert.Equal(["warning: Achievement 1 of the list is damaged (a step or reward count is not a whole number, or a text holds half a surrogate pair) and is skipped.",
                      "warning: Achievement 2 of the list is damaged (a step or reward count is not a whole number, or a text holds half a surrogate pair) and is skipped."], LogLines);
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
        GameAchievements.Forget();
        var board = scene.Build("0,0|1,0|", "0,0-1,0-1,2|");
        scene.DragHome(board.pieces[0]);
        scene.host.StepSeconds(1f);

        Assert.True(GameAchievements.instance.GetAchievement("first_level")!.isUnlocked);
        Assert.Equal(1, GameAchievements.instance.GetAchievement("ten_levels")!.currentStep);
        Assert.Contains("\"currentStep\":1", CPlayerPrefs.GetString("achievement_ten_levels"), StringComparison.Ordinal);

        DialogController.instance!.CloseCurrentDialog();
        GameState.canPlay = true;
        foreach (var piece in board.pieces) piece.MoveToBottom();
        scene.host.StepSeconds(1f);
        scene.DragHome(board.pieces[0]);
        scene.host.StepSeconds(1f);
        Assert.Equal(1, GameAchievements.instance.GetAchievement("ten_levels")!.currentStep);
    }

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
        Assert.Equal("1010", menu.TextOf("Coins"));
        Assert.False(menu.Find("first_hint Claim").activeSelf);
        Assert.Equal(AchievementsPanel.ReceivedText, menu.TextOf("first_hint Progress"));

        menu.PressBack();
        Assert.False(panel.activeSelf);
        Assert.Null(DialogController.instance!.current); // the back key closed the panel, it did not ask to quit
    }

    [Fact]
    public void AStoredRecordEscapingHalfASurrogatePairOpensHomeWithThatAwardFromTheStart()
    {
        GameAchievements.Forget();
        CPlayerPrefs.SetString("achievement_ten_levels", "{\"id\":\"ten_levels\",\"description\":\"\\ud800\",\"currentStep\":3}");

        menu.Open(SceneIndex.HOME);
        menu.Click("Awards Button");

        Assert.True(menu.Find("Achievements Panel").activeSelf);
        Assert.Equal("0 / 10", menu.TextOf("ten_levels Progress"));
        Assert.Contains("warning: The stored progress of achievement 'ten_levels' is damaged; it starts from the list's values.", LogLines);
    }
}

/// <summary>The shipped list as a file the game did not write: whatever sits there, home and its Awards open at once.</summary>
[Collection(PrefsCollection.Name)]
public sealed class AchievementListFileTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();
    private readonly string data = Directory.CreateTempSubdirectory("tessel-achievement-data-").FullName;

    public AchievementListFileTests()
    {
        // The rest of the shipped data as it is, so that only the list differs.
        foreach (var folder in Directory.GetDirectories(Application.dataPath))
            Directory.CreateSymbolicLink(Path.Combine(data, Path.GetFileName(folder)), folder);
        Application.dataPath = data;
        GameAchievements.Forget();
    }

    protected override void CleanUp()
    {
        menu.Dispose();
        GameAchievements.Forget();
        Directory.Delete(data, recursive: true);
    }

    private static string Entries(int count) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => $$"""{"id":"a{{i}}","totalStep":5}""")) + "]";

    [Theory]
    [InlineData("pipe", 0, "warning: The achievement list {0} could not be read (it is a pipe or a device, not a regular file); no achievements are counted.")]
    [InlineData("link to /dev/zero", 0, "warning: The achievement list {0} could not be read (it is a pipe or a device, not a regular file); no achievements are counted.")]
    [InlineData("huge sparse file", 0, "warning: The achievement list {0} could not be read (it is larger than 1 MB); no achievements are counted.")]
    [InlineData("20,000 entries", Achievements.MaxEntries, "warning: The achievement list holds more than 256 entries; only the first 256 are counted.")]
    public async Task HomeAndItsAwardsOpenAtOnceWithOneWarningWhateverTheListFileIs(string kind, int counted, string warning)
    {
        string path = Path.Combine(data, GameAchievements.FilePath);
        if (kind == "20,000 entries") File.WriteAllText(path, Entries(20_000));
        else Tessel.Tests.Platform.OutsideFileTests.Make(data, kind, GameAchievements.FilePath);

        await Task.Run(() =>
        {
            menu.Open(SceneIndex.HOME);
            menu.Click("Awards Button");
        }).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.True(menu.Find("Achievements Panel").activeSelf);
        Assert.Equal(counted, GameAchievements.instance.achievements.Count);
        Assert.Equal(string.Format(warning, path), Assert.Single(LogLines, l => l.Contains("achievement", StringComparison.OrdinalIgnoreCase)));
    }
}
