/*
 * Checks what the menus and the board tell the player, by running real scenes on one host and
 * collecting toast messages as they are shown. Rewards are earned in four ways, browser failures
 * come from a replaced launcher, and videos and banners from a simulated ad network stepped until
 * it settles. Other tests read the switches, texts and panels straight from the scene. The browser
 * launcher is static and is put back in the cleanup, while the toast listener has to be added
 * again for each scene a test opens.
 */
using System.Diagnostics;
using Tessel.Platform;
using Tessel.Tests.Rewards;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// What the menus and the board tell the player: a toast for every reward and for a page that
/// would not open, a video offered when the hints run out, the banner's room kept while it loads,
/// and the switches and words of the menus.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class FeedbackTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();
    /// <summary>
    /// Read before a test can replace the launcher, for the cleanup to restore.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> previousLauncher = Browser.Launcher;
    private readonly List<string> toasts = new();

    protected override void CleanUp()
    {
        Browser.Launcher = previousLauncher;
        menu.Dispose();
    }

    /// <summary>
    /// The toast is listened to before the scene settles, so messages shown during settling are
    /// collected too.
    /// </summary>
    private void Open(int scene)
    {
        menu.Open(scene);
        Toast.instance!.onMessageShown.Add(toasts.Add);
        menu.Settle();
    }

    [Theory]
    [InlineData("video")]
    [InlineData("interstitial")]
    [InlineData("gift")]
    [InlineData("award")]
    public void EveryRewardIsToldWithWhatThePlayerHasNow(string reward)
    {
        // Drops achievement state held from earlier tests, so the award case starts from nothing.
        GameAchievements.Forget();
        string expected;
        switch (reward)
        {
            case "video":
                Open(SceneIndex.HOME);
                AdsManager.Ensure().AdReward();
                // The notice carries the hints added and the new total, which is the default count
                // plus the reward, since preferences start at their defaults.
                expected = Notice.Hints(AdsManager.VIDEO_HINTS, PrefDefaults.Hint + AdsManager.VIDEO_HINTS);
                break;
            case "interstitial":
                Open(SceneIndex.GAME);
                MainController.instance!.AdRewardInterstitial();
                expected = Notice.Hints(1, PrefDefaults.Hint + 1);
                break;
            case "gift":
                // The scene is opened by hand here, because the gift dialog appears by itself and
                // needs its own timing: 0.6 s and then the show animation, before the box can be
                // clicked.
                menu.Open(SceneIndex.WORLDS);
                Toast.instance!.onMessageShown.Add(toasts.Add);
                menu.host.StepSeconds(0.6f + DialogTemplates.ShowSeconds);
                menu.Click("Gift Box");
                menu.host.StepSeconds(1.1f);
                // The gift varies between one and two hints, so the amount is worked out from the
                // change in the count and the expected text is built from it.
                int paid = GameState.hint.GetValue() - PrefDefaults.Hint;
                Assert.InRange(paid, 1, 2);
                expected = Notice.Hints(paid, PrefDefaults.Hint + paid);
                break;
            default:
                // The achievement needs progress before its claim button pays. The claim adds 10
                // coins to the starting balance.
                GameAchievements.instance.Increasement("first_hint", 1);
                Open(SceneIndex.HOME);
                menu.Click("Awards Button");
                menu.Click("first_hint Claim");
                expected = Notice.Coins(10, CurrencyController.DEFAULT_CURRENCY + 10);
                break;
        }
        // Compared as a whole list, so a reward told twice fails as well as one not told.
        Assert.Equal([expected], toasts);
        Assert.True(Toast.instance!.isShowing);
        // The toast may break its message over lines, so the breaks become spaces before
        // comparing.
        Assert.Equal(expected, Toast.instance.messageTransform!.gameObject.GetComponent<Text>()!.text.Replace('\n', ' '));
    }

    [Theory]
    [InlineData(SceneIndex.SPLASH, "Privacy policy Button")]
    [InlineData(SceneIndex.HOME, "Rate Button")]
    [InlineData(SceneIndex.HOME, "More Button")]
    public void APageNoBrowserCouldOpenIsToldOnScreen(int scene, string button)
    {
        var asked = new List<string>();
        // The launcher notes the address, which is the last argument, then throws as the system
        // does when a program cannot be started.
        Browser.Launcher = start =>
        {
            asked.Add(start.ArgumentList[^1]);
            throw new System.ComponentModel.Win32Exception("No such file or directory");
        };
        Open(scene);
        menu.Click(button);
        // Exactly one launch must have been tried, and the toast must name the address it was
        // given.
        Assert.Equal([Notice.PageNotOpened(Assert.Single(asked))], toasts);
        Assert.StartsWith("Could not open ", toasts[0]);
    }

    [Fact]
    public void AMessageAskedForBetweenScreensShowsOnTheNextScreensToast()
    {
        // No scene is open yet, so the message has to be kept until the home screen's toast can
        // show it.
        Notice.Show("Between screens");
        Open(SceneIndex.HOME);
        Assert.True(Toast.instance!.isShowing);
        Assert.Equal("Between screens", Toast.instance.messageTransform!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void OutOfHintsTheHintButtonOffersAReadyVideoAndOtherwiseSaysOneIsComing()
    {
        var network = AdsTestKit.Network(AdFill.NoFill);
        var ads = AdsTestKit.Start(network);
        Open(SceneIndex.GAME);
        GameState.hint.SetValue(0);
        // Too few coins to buy hints with: the video is all there is to offer.
        CPlayerPrefs.SetInt(CurrencyController.CURRENCY, HintShop.PACK_PRICE - 1);

        // No video yet: the player is told, and one is asked for.
        menu.Click("Hint Button");
        Assert.Equal([MainController.NoHintsNotice], toasts);
        // The press itself asked for a video, although this network will not fill the request.
        Assert.NotNull(ads.rewardedAd);
        Assert.Null(DialogController.instance!.current);
        // With no hints left, the press must not place a hint on the board.
        Assert.Empty(TileRegion.instance!.hintPieces);

        // A video ready: the button offers it, and yes plays it.
        ads.network = network = AdsTestKit.Network();
        // The new network fills its requests, and settling steps the host until the video is ready
        // to be offered.
        ads.RequestRewarded();
        AdsTestKit.Settle(network, menu.host);
        menu.Click("Hint Button");
        Assert.True(DialogController.instance.IsDialogShowing(DialogType.YesNo));
        Assert.Equal(MainController.NoHintsTitle, menu.TextOf("Title"));
        menu.host.StepSeconds(0.3f);
        menu.Click("Yes");
        Assert.True(ads.IsShowingFullScreen);
        // Yes has started the video but not finished it, so no hint has been paid yet.
        Assert.Equal(0, GameState.hint.GetValue());
    }

    [Theory]
    [InlineData(AdFill.Fill, true)]
    [InlineData(AdFill.NoFill, false)]
    public void TheBannersRoomIsKeptWhileItLoadsAndGivenBackWhenNoneComes(AdFill fill, bool kept)
    {
        // The 0.4 s delay keeps the banner loading while the scene opens, so the reserved room can
        // be seen before the outcome is known.
        var network = new SimulatedAdNetwork(new SimulatedAdOptions { loadDelay = TimeSpan.FromSeconds(0.4), fill = fill });
        var ads = AdsTestKit.Start(network);
        ads.RequestSmallBanner();
        Open(SceneIndex.HOME);
        var camera = UICamera.instance!;
        Assert.False(AdOverlay.BannerShowing);
        Assert.Equal(AdOverlay.BANNER_HEIGHT, camera.reservedBelow);
        // Noted while the room is only reserved, to compare with the place of the button once the
        // banner has come.
        float playY = menu.Find("Play Button").transform.position.Y;

        // Half a second of real time outlasts the 0.4 s load delay, and settling then lets the
        // host take in the result.
        Thread.Sleep(500);
        AdsTestKit.Settle(network, menu.host);
        Assert.Equal(kept, AdOverlay.BannerShowing);
        // A banner that came keeps the same height reserved, and one that did not gives it all
        // back.
        Assert.Equal(kept ? AdOverlay.BANNER_HEIGHT : 0f, camera.reservedBelow);
        // The banner that came took the room kept for it: nothing on the screen moved.
        if (kept) Assert.Equal(playY, menu.Find("Play Button").transform.position.Y);
    }

    [Fact]
    public void HomeSwitchesTheSoundAndTheMusicOff()
    {
        Open(SceneIndex.HOME);
        menu.Click("Sound Toggle");
        menu.Click("Music Toggle");
        Assert.False(Sound.instance!.IsEnabled());
        Assert.False(Music.instance!.IsEnabled());
        // The stored value is read with a fallback of true, so a switch that was never saved fails
        // here.
        Assert.False(CPlayerPrefs.GetBool(PrefKeys.SoundEnabled, true));
        Assert.False(CPlayerPrefs.GetBool(PrefKeys.MusicEnabled, true));
    }

    [Fact]
    public void TheMenusSayPointsAndAwardsAsTheLevelScreenAndTheButtonDo()
    {
        Open(SceneIndex.WORLDS);
        for (int world = 1; world <= LevelLibrary.WORLD_COUNT; world++)
            Assert.Equal(SelectLevelController.PointsText(world), menu.Find("World " + world).transform.Find("Points")!.gameObject.GetComponent<Text>()!.text);
        Open(SceneIndex.HOME);
        Assert.Equal(AchievementsView.ButtonCaption, menu.TextOf("Achievements Title"));
        Assert.Equal("Awards", AchievementsView.ButtonCaption);
    }

    [Fact]
    public void ALockedLevelShowsItsNumberOverItsLock()
    {
        Open(SceneIndex.LEVELS);
        var button = menu.Find("Level 5").transform;
        var number = button.Find("Number")!;
        var lockShade = button.Find("Lock")!;
        Assert.True(lockShade.gameObject.activeSelf);
        Assert.Equal("5", number.gameObject.GetComponent<Text>()!.text);
        // A later sibling is drawn on top, so the number needs a higher index than the lock to
        // stay readable.
        Assert.True(number.GetSiblingIndex() > lockShade.GetSiblingIndex(), "The number is drawn under the lock's shade.");
    }

    [Fact]
    public void EveryDialogAndPanelOverTheScreenIsDrawnOnTheSamePanel()
    {
        Open(SceneIndex.HOME);
        var panels = new List<(string what, Image panel)>();
        var templates = DialogTemplates.All();
        for (int kind = 0; kind < templates.Length; kind++)
        {
            // Some kinds of dialog may have no template, and they are passed over. The index in
            // the array doubles as the dialog type in the failure message.
            if (templates[kind] is not { } template) continue;
            var dialog = template.Instantiate(menu.Find("Canvas").transform);
            panels.Add((((DialogType)kind).ToString(), dialog.transform.Find("Panel")!.gameObject.GetComponent<Image>()!));
        }
        foreach (var name in new[] { "Social Card", "Achievements Card" })
            panels.Add((name, menu.Find(name).GetComponent<Image>()!));
        var ads = AdsManager.Ensure();
        foreach (var ad in new[] { ads.loadingpanel!, ads.notAvailable! })
            panels.Add((ad.name, ad.transform.Find("Panel")!.gameObject.GetComponent<Image>()!));
        // The policy panel belongs to the splash scene, so it is gathered last, after everything
        // needed from the home scene has been collected.
        Open(SceneIndex.SPLASH);
        panels.Add(("Policy Panel", menu.Find("Policy Panel").GetComponent<Image>()!));

        Assert.All(panels, p =>
        {
            // The very same sprite object is required, not one that looks alike, and the message
            // names the panel that differs.
            Assert.True(ReferenceEquals(KitStyle.PanelSprite, p.panel.sprite), p.what + " is drawn on " + p.panel.sprite?.name);
            Assert.Equal(KitStyle.Panel, p.panel.color);
        });
    }
}
