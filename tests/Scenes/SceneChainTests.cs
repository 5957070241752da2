/*
 * Walks the menus from the splash through home, worlds and levels to the board, by clicks, swipes
 * and keys, and checks each screen on the way. A test opens a scene on the menu host, acts, and
 * steps frames until the change has gone through. The splash tests also need real time, since the
 * home scene is prepared on another thread while frames are simulated; WaitForTheLoad links the
 * two. Browser.Launcher is shared by the whole process, so the constructor replaces it with a
 * recorder and CleanUp restores it.
 */
using System.Diagnostics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

[Collection(PrefsCollection.Name)]
public sealed class SceneChainTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();
    /// <summary>
    /// Read before the constructor body installs the recorder, so CleanUp has the earlier launcher
    /// to restore.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> previousLauncher = Browser.Launcher;
    private readonly List<ProcessStartInfo> started = new();

    public SceneChainTests() => Browser.Launcher = s => { started.Add(s); return true; };

    protected override void CleanUp()
    {
        Browser.Launcher = previousLauncher;
        menu.Dispose();
    }

    /// <summary>Accepts the policy and steps until the splash has gone, keeping every loading text shown.</summary>
    private List<string> AcceptAndLoad(float seconds = 6f)
    {
        menu.Open(SceneIndex.SPLASH);
        menu.Click("Accept and play Button");
        var shown = new List<string>();
        // A limit in frames at 60 to the second: 40 seconds allow 2400. A splash that stays, as
        // after a failed load, ends the loop here instead of hanging the test.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && menu.ActiveScene == SceneIndex.SPLASH; i++)
        {
            var text = menu.TryFind("Loading Text")?.GetComponent<Text>()?.text;
            // Read before the step, so the list starts with the text shown right after the click
            // and ends with the last one seen on the splash. A text that stays for many frames is
            // added once.
            if (text != null && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            menu.host.Step();
            WaitForTheLoad();
        }
        return shown;
    }

    /// <summary>The home scene is prepared on another thread: frames go by in real time while it runs, as in the window.</summary>
    private void WaitForTheLoad()
    {
        // Sleeps only while a load is running; a missing splash, no operation yet, or one that is
        // done or failed falls through at once. Without the pause the simulated frames could run
        // out before the other thread finishes. At 2 ms a frame, 2400 frames give it roughly five
        // seconds.
        if (menu.TryFind("Splash")?.GetComponent<Splash>()?.operation is { isDone: false, isFailed: false }) Thread.Sleep(2);
    }

    [Fact]
    public void TheChainRunsFromTheSplashToTheBoardOfWorldTwoLevelTwentyThreeAndBackHome()
    {
        // Unlock level 41 makes the level screen open on its third page, index 2, and leaves level
        // 23 open to click.
        LevelController.SetUnlockLevel(2, 41);
        var shown = AcceptAndLoad(40f);
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
        Assert.Equal("Loading 0%", shown[0]);
        Assert.Equal("Loading 100%", shown[^1]);
        // Counted again after later scene changes, because a scene that made its own persistent
        // object would show up as a second one.
        Assert.Equal(1, menu.PersistentObjects());

        menu.Click("Play Button");
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
        menu.Click("World 2");
        Assert.Equal(SceneIndex.LEVELS, menu.ActiveScene);
        var snap = menu.Find("Level Pages").GetComponent<SnapScrollRect>()!;
        Assert.Equal(2, snap.index);
        // Back one page, to the page of levels 21 to 40.
        menu.Swipe(330, 30);
        menu.host.StepSeconds(1.5f);
        Assert.Equal(1, snap.index);
        // The index counts from zero and the name from one, so index 1 reads Page 2.
        Assert.Equal("Page 2", menu.TextOf("Page Name"));
        menu.Click("Level 23");

        Assert.Equal(SceneIndex.GAME, menu.ActiveScene);
        var controller = MainController.instance!;
        Assert.Equal((2, 23), (controller.world, controller.level));
        Assert.NotEmpty(TileRegion.instance!.pieces);
        Assert.Equal(1, menu.PersistentObjects());

        // On the board the back key pauses; the pause dialog's home button goes home.
        menu.PressBack();
        menu.host.StepSeconds(0.3f);
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Pause));
        menu.Click("Home");
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
        Assert.Equal(1, menu.PersistentObjects());

        // From the levels the back key climbs the chain one screen at a time.
        menu.Click("Play Button");
        menu.Click("World 2");
        menu.PressBack();
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
        menu.PressBack();
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
        Assert.Equal(1, menu.PersistentObjects());
    }

    [Fact]
    public void TheKeysAloneLeadFromTheSplashToTheNextLevelOfAWorld()
    {
        // Level 7 is the one Enter has to pick on the level screen, where no level is named by the
        // keys.
        LevelController.SetUnlockLevel(3, 7);
        menu.Open(SceneIndex.SPLASH);
        menu.host.PressKey(Key.Enter);
        // At most 3000 frames, 50 seconds of game time, so a load that does not finish fails the
        // next assertion instead of hanging.
        for (int i = 0; i < 3000 && menu.ActiveScene == SceneIndex.SPLASH; i++)
        {
            menu.host.Step();
            WaitForTheLoad();
        }
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
        // Each screen takes keys once it has appeared.
        menu.Settle();
        menu.host.PressKey(Key.Space);
        menu.host.Step();
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
        menu.Settle();
        menu.host.PressKey(Key.Digit3);
        menu.host.Step();
        // Checks the chosen world with the scene, since any world would lead to the same level
        // screen.
        Assert.Equal((SceneIndex.LEVELS, 3), (menu.ActiveScene, GameState.chosenWorld));
        menu.Settle();
        menu.host.PressKey(Key.Enter);
        menu.host.Step();
        Assert.Equal(SceneIndex.GAME, menu.ActiveScene);
        Assert.Equal((3, 7), (MainController.instance!.world, MainController.instance.level));
    }

    [Fact]
    public void TheLoadingBarRisesToItsEndOnlyOnceTheHomeSceneIsReady()
    {
        menu.Open(SceneIndex.SPLASH);
        Assert.False(menu.Find("Loading").activeSelf);
        menu.Click("Accept and play Button");
        Assert.False(menu.Find("Policy Panel").activeSelf);
        Assert.True(menu.Find("Loading").activeSelf);
        var bar = menu.Find("Loading Bar").GetComponent<Image>()!;
        var fills = new List<float>();
        // The bar moves from the first frame of the wait for the advertisements on, and stops short of its end.
        for (int i = 0; i < 3; i++)
        {
            menu.host.Step();
            fills.Add(bar.fillAmount);
        }
        Assert.True(fills[0] > 0f && fills[1] > fills[0] && fills[2] > fills[1], string.Join(", ", fills));
        // The three frames above took about 0.05 s, so this stops about 0.05 s before the end of
        // the wait.
        menu.host.StepSeconds(Splash.WAIT_SECONDS - 0.1f);
        Assert.Equal(SceneIndex.SPLASH, menu.ActiveScene);
        // So close to the end of the wait the bar must have covered at least nine tenths of its
        // share for the wait, but not more than the share; the rest is left for the load.
        Assert.InRange(bar.fillAmount, Splash.WAIT_SHARE * 0.9f, Splash.WAIT_SHARE);
        for (int i = 0; i < 3000 && menu.ActiveScene == SceneIndex.SPLASH; i++)
        {
            // Taken before the step, so the last entry is the bar as it stood on the final splash
            // frame.
            fills.Add(bar.fillAmount);
            menu.host.Step();
            if (menu.ActiveScene == SceneIndex.SPLASH) WaitForTheLoad();
        }
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
        // The list equals its sorted copy only if the bar did not fall back between two readings.
        Assert.Equal(fills.OrderBy(f => f), fills);
        // The bar has to be full while the splash is still up, not merely when the scene changes.
        Assert.Equal(1f, fills[^1]);
    }

    [Fact]
    public void AHomeSceneThatCannotLoadSaysSoAndNeverShowsAHundredPercent()
    {
        // An empty data folder has no level records, which makes the load of the home scene fail.
        // It is set before the splash is opened so that the load finds it.
        Application.dataPath = Directory.CreateTempSubdirectory("tessel-empty-data-").FullName;
        var shown = AcceptAndLoad(40f);
        // The splash stays, so AcceptAndLoad has run through its whole frame limit and the last
        // text in the list is the final one.
        Assert.Equal(SceneIndex.SPLASH, menu.ActiveScene);
        Assert.Equal(Splash.FailedText, shown[^1]);
        Assert.DoesNotContain("Loading 100%", shown);
        var failure = menu.Find("Failure Text");
        Assert.True(failure.activeSelf);
        // The reason is broken into lines that fit its panel.
        Assert.Contains("level record(s) of world 1 are missing", failure.GetComponent<Text>()!.text.Replace('\n', ' '));
        Assert.Contains("Reinstall the game's data folder", failure.GetComponent<Text>()!.text.Replace('\n', ' '));
        Assert.Contains(LogLines, l => l.StartsWith("error: ") && l.Contains("could not be loaded"));
        Directory.Delete(Application.dataPath, true);
    }

    [Theory]
    [InlineData(0f, "Loading 0%")]
    [InlineData(0.29f, "Loading 29%")]
    [InlineData(0.454f, "Loading 45%")]
    [InlineData(0.89f, "Loading 89%")]
    [InlineData(0.9f, "Loading 100%")]
    [InlineData(1f, "Loading 100%")]
    public void TheLoadingTextIsTheProgressInWholePercentAndAHundredOnceReady(float progress, string expected) =>
        Assert.Equal(expected, Splash.ProgressText(progress));

    [Fact]
    public void ThePolicyLinkOpensThePageAsOneArgumentAndASecondAcceptFindsThePanelGone()
    {
        menu.Open(SceneIndex.SPLASH);
        menu.Click("Privacy policy Button");
        var start = Assert.Single(started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(GameLinks.PolicyPage, start.ArgumentList[^1]);

        var splash = menu.Find("Splash").GetComponent<Splash>()!;
        splash.PolicyConfirm();
        // The number of routines after the first accept is the yardstick: a second accept that
        // started the loading again would raise it.
        int routines = menu.host.world.RoutineCount;
        menu.host.StepSeconds(0.5f);
        // Called directly rather than by a click, so it is PolicyConfirm itself that has to ignore
        // the repeat, not the hidden panel.
        splash.PolicyConfirm();
        Assert.Equal(routines, menu.host.world.RoutineCount);
        Assert.False(menu.Find("Policy Panel").activeSelf);
    }

    [Fact]
    public void OnTheSplashAShortBackPressOnlySaysHowToQuitAndAOneSecondHoldQuits()
    {
        menu.Open(SceneIndex.SPLASH);
        Assert.False(menu.Find("Back Hint").activeSelf);
        // PressKey is a short tap. The two seconds that follow show that time after the release
        // does not count as holding.
        menu.host.PressKey(Key.Back);
        menu.host.StepSeconds(2f);
        Assert.False(Application.quitRequested);
        Assert.True(menu.Find("Back Hint").activeSelf);

        // Only the key going down is posted, so the key stays held through the steps below.
        Input.PostKeyDown(Key.Back);
        menu.host.StepSeconds(0.8f);
        Assert.False(Application.quitRequested);
        // 0.8 s and 0.25 s make 1.05 s, just past the one-second mark.
        menu.host.StepSeconds(0.25f);
        Assert.True(Application.quitRequested);
    }

    /// <summary>
    /// The share is taken over 4 worlds of 80 levels: 40 / 320 is 12.50 percent and 1 / 320 is
    /// 0.3125, shown as 0.31. The unlock level is one more than the levels done, so 40 done gives
    /// world 1 the value 41 and the others 1, as the clamp turns the negative remainder into 0. For
    /// 320 each world gets 81.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00 %", 0f)]
    [InlineData(40, "12.50 %", 0.125f)]
    [InlineData(1, "0.31 %", 1f / 320)]
    [InlineData(320, "100.00 %", 1f)]
    public void HomeShowsTheShareOfAllLevelsDoneAndTheScore(int done, string text, float fill)
    {
        // Spread over the worlds: whole worlds first, then part of the next.
        for (int world = 1, left = done; world <= 4; world++, left -= Const.MAX_LEVEL)
            LevelController.SetUnlockLevel(world, Math.Clamp(left, 0, Const.MAX_LEVEL) + 1);
        Utils.SetScore(135);
        menu.Open(SceneIndex.HOME);
        Assert.Equal(done, FirstSceneController.instance!.completeLevels);
        Assert.Equal(text, menu.TextOf("Progress Text"));
        Assert.Equal(fill, menu.Find("Progress Bar").GetComponent<Image>()!.fillAmount, 5);
        Assert.Equal("135", menu.TextOf("Total Score"));
        Assert.True(CUtils.IsGameInitialzied());
    }

    [Fact]
    public void OnTheHomeScreenTheBackKeyAsksWhetherToQuitAndYesQuits()
    {
        menu.Open(SceneIndex.HOME);
        menu.PressBack();
        var dialogs = DialogController.instance!;
        Assert.Equal(DialogType.QuitGame, dialogs.current!.dialogType);
        // Back again closes the dialog, not the game, and opens nothing else.
        menu.PressBack();
        menu.host.StepSeconds(0.5f);
        Assert.Null(dialogs.current);
        Assert.False(Application.quitRequested);
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);

        menu.Click("Quit Button");
        menu.host.StepSeconds(0.5f);
        // Checked before No is clicked, so that the null afterwards means the dialog was closed
        // and not that it had failed to open.
        Assert.NotNull(dialogs.current);
        menu.Click("No");
        menu.host.StepSeconds(0.5f);
        Assert.Null(dialogs.current);
        Assert.False(Application.quitRequested);

        menu.Click("Quit Button");
        menu.host.StepSeconds(0.5f);
        menu.Click("Yes");
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void TheFriendsButtonOpensThePanelWithTheLinkToSendAndCloseOrBackHidesIt()
    {
        menu.Open(SceneIndex.HOME);
        menu.Click("Friends Button");
        var panel = menu.Find("Social Panel");
        Assert.True(panel.activeSelf);
        Assert.Equal(GameLinks.InvitePage, menu.TextOf("Invite Address"));
        menu.Click("Close Button");
        Assert.False(panel.activeSelf);
        menu.Click("Friends Button");
        menu.PressBack();
        Assert.False(panel.activeSelf);
        // The back press was used up by the panel; had it gone on to the screen, the quit dialog
        // would be open.
        Assert.Null(DialogController.instance!.current);

        // Over the panel, Enter closes it rather than pressing Play behind it.
        menu.Click("Friends Button");
        menu.host.PressKey(Key.Enter);
        menu.host.Step();
        Assert.False(panel.activeSelf);
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
    }

    [Fact]
    public void TheRateAndMoreGamesButtonsOpenTheirPagesAndRatingIsRemembered()
    {
        menu.Open(SceneIndex.HOME);
        menu.Click("Rate Button");
        menu.Click("More Button");
        Assert.Equal(2, started.Count);
        // The launches are recorded in the order of the clicks, so the first is the rating page
        // and the second the maker's.
        Assert.Contains(DesktopHostActivity.DefaultAppId, started[0].ArgumentList[^1]);
        Assert.Equal(GameLinks.MakerPage, started[1].ArgumentList[^1]);
        // The default passed is false, so true can only come from a stored value.
        Assert.True(CPlayerPrefs.GetBool(PrefKeys.RateGame, false));
    }

    [Fact]
    public void ThePlayButtonGoesToTheWorldsAndASecondPersistentObjectIsNeverMade()
    {
        menu.Open(SceneIndex.HOME);
        // Held across the scene changes below, so that Assert.Same tells a surviving object from a
        // new one that looks alike.
        var persistent = DonotDestroyOnLoad.instance!;
        var sound = Sound.instance;
        menu.Click("Play Button");
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
        menu.Open(SceneIndex.HOME);
        menu.Open(SceneIndex.LEVELS);
        Assert.Equal(1, menu.PersistentObjects());
        Assert.Same(persistent, DonotDestroyOnLoad.instance);
        Assert.Same(sound, Sound.instance);

        // Even a second copy made by hand destroys itself and leaves the players alone.
        PersistentObject.Template.Instantiate();
        // The copy gets one frame to remove itself before the objects are counted.
        menu.host.Step();
        Assert.Equal(1, menu.PersistentObjects());
        Assert.Same(persistent, DonotDestroyOnLoad.instance);
        Assert.Same(sound, Sound.instance);
    }
}
