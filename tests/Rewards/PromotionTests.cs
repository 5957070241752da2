/*
 * Follows promotions from the list to the reward and the quit dialog. A test writes a list into
 * the preferences or serves it, starts the controller, changes the text file that stands for the
 * installed apps, and calls Resume so that rewards are settled as after a return to the game. The
 * results are read from the balance, the paid flag of a package, the ad-free state and the dialog
 * on screen. The list source, the host and the balance callback are static, so CleanUp has to
 * reset them between tests. A new player's balance is 1000 here, which the expected sums build on.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

[Collection(PrefsCollection.Name)]
public sealed class PromotionTests : RewardsTestBase
{
    /// <summary>
    /// The host is pointed at this file, so rewriting it installs or removes apps in the middle of
    /// a test.
    /// </summary>
    private readonly string installedFile;
    private static readonly byte[] Feature = TestPictures.Png(60, 30, 20, 160, 220);

    public PromotionTests()
    {
        // The base constructor has already created the folders under root, so the file can be
        // written here.
        installedFile = Path.Combine(root, "installed.txt");
        File.WriteAllText(installedFile, "");
        CUtils.host = new DesktopHostActivity([]) { installedAppsFile = installedFile };
    }

    protected override void CleanUp()
    {
        PromoteController.source = null;
        // The callback is static and would otherwise reach into the next test's world.
        CurrencyController.onBalanceChanged = null;
        base.CleanUp();
    }

    /// <summary>
    /// Replaces the whole set instead of adding to it: a call without arguments uninstalls
    /// everything.
    /// </summary>
    private void Install(params string[] packages) => File.WriteAllText(installedFile, string.Join("\n", packages));

    /// <summary>
    /// Values go into the JSON unescaped, so a message or address must not contain quotes or
    /// backslashes. Enums are written as their numbers, and the defaults describe a quit promotion
    /// worth 100 coins.
    /// </summary>
    private static string Entry(string package, string url, RewardType reward = RewardType.Currency, int value = 100,
        string message = "Try it", PromoteType type = PromoteType.QuitGame) =>
        $$"""{"type":{{(int)type}},"package":"{{package}}","featureUrl":"{{url}}","featureWidth":60,"featureHeight":30,"message":"{{message}}","rewardType":{{(int)reward}},"rewardValue":{{value}}}""";

    /// <summary>
    /// Entries are joined as they are, which lets a test slip in a malformed one such as a bare 42.
    /// </summary>
    private static string List(params string[] entries) => $$"""{"promotes":[{{string.Join(",", entries)}}]}""";

    /// <summary>The persistent pieces a promotion needs: the hub that totals credits and the controller, started.</summary>
    private PromoteController StartController(string? source)
    {
        // Set before the component is created, because the frame below starts the controller with
        // it.
        PromoteController.source = source;
        var go = new GameObject("Persistent");
        go.AddComponent<JobWorker>();
        var controller = go.AddComponent<PromoteController>();
        host.Step();
        return controller;
    }

    /// <summary>
    /// Leaving and coming back is what makes the controller look at the installed apps again; the
    /// frame afterwards lets the outcome reach the scene.
    /// </summary>
    private void Resume()
    {
        host.world.NotifyApplicationPause(true);
        host.world.NotifyApplicationPause(false);
        host.Step();
    }

    [Theory]
    // A coin reward for an app installed while the game was away.
    [InlineData("app.one", RewardType.Currency, false, 1100, false)]
    // The ad-free reward of an app removed while the game was away is taken back.
    [InlineData("", RewardType.RemoveAds, true, 1000, false)]
    // ... and kept while the app stays.
    [InlineData("app.one", RewardType.RemoveAds, true, 1000, true)]
    public void WithoutASourceTheStoredListStillSettlesTheRewardsButNothingIsPromotedOrFetched(
        string installed, RewardType reward, bool paidBefore, int coins, bool adsRemoved)
    {
        server.Put("/f.png", Feature);
        // The picture is cached beforehand, so a missing picture cannot be the reason that nothing
        // is promoted. The requests are counted only after this download.
        Assert.True(Cache(server.Url("/f.png")));
        int requests = server.Requests;
        CPlayerPrefs.SetString(PrefKeys.Promotes, List(Entry("app.one", server.Url("/f.png"), reward)));
        if (paidBefore)
        {
            // The state an earlier payment leaves behind: the flag of the package and the ad-free
            // switch together.
            CPlayerPrefs.SetBool(PrefKeys.Rewarded("app.one"), true);
            CUtils.SetRemoveAds(true);
        }
        Install(installed);
        var controller = StartController(null);
        // Enough frames for an unwanted download to reach the server and change its request count.
        host.StepSeconds(0.3f);

        Assert.Equal((coins, adsRemoved), (CurrencyController.GetBalance(), CUtils.IsAdsRemoved()));
        Assert.Equal(installed.Length > 0, controller.IsRewarded("app.one"));
        Assert.Null(controller.GetPromote(PromoteType.QuitGame));
        Assert.Equal(requests, server.Requests);
    }

    [Fact]
    public void AListFetchedFromTheServerIsStoredAndItsPromotionShowsOnceItsPictureIsCached()
    {
        // Only /two.png is served below, so the picture of the first entry fails.
        string list = List(Entry("app.one", server.Url("/one.png")), Entry("app.two", server.Url("/two.png")));
        server.Put("/promotes.json", list);
        server.Put("/two.png", Feature);
        var controller = StartController(server.Url("/promotes.json"));

        RunUntil(() => controller.promotes != null && CUtils.IsCacheExists(server.Url("/two.png")));
        Assert.Equal(list, CPlayerPrefs.GetString(PrefKeys.Promotes));
        Assert.Equal(["app.one", "app.two"], controller.GetPackages());
        // The first picture was not found, so the second promotion is the one offered.
        Assert.Equal("app.two", controller.GetPromote(PromoteType.QuitGame)?.package);
        // Both entries are of the quit type, so another type finds nothing.
        Assert.Null(controller.GetPromote(PromoteType.Interstitial));
        Install("app.two");
        // An app that is already installed is not offered, and app.one still has no picture, so no
        // candidate is left. No Resume is needed for this.
        Assert.Null(controller.GetPromote(PromoteType.QuitGame));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"promotes\": 3}")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void ATextThatIsNotAListKeepsTheStoredOne(string text)
    {
        string stored = List(Entry("app.one", "http://127.0.0.1/a.png"));
        CPlayerPrefs.SetString(PrefKeys.Promotes, stored);
        // A source that cannot be read leaves the controller with the stored list.
        var controller = StartController("/nonexistent/list.json");
        Assert.Single(controller.promotes!);

        controller.ApplyPromotion(text);

        Assert.Equal(stored, CPlayerPrefs.GetString(PrefKeys.Promotes));
        Assert.Equal("app.one", Assert.Single(controller.promotes!).package);
    }

    [Theory]
    [InlineData("""{"type":0,"featureUrl":"http://h/a.png","rewardType":2,"rewardValue":5}""", "no package")]
    [InlineData("""{"type":0,"package":"  ","featureUrl":"http://h/a.png"}""", "blank package")]
    [InlineData("""{"type":0,"package":"p","featureUrl":"http://h/a.png","rewardType":2,"rewardValue":-100}""", "negative reward")]
    [InlineData("""{"type":0,"package":"p","featureUrl":"http://h/a.png","rewardType":2,"rewardValue":99999999999}""", "absurd reward")]
    [InlineData("""{"type":0,"package":"p","featureUrl":"http://h/a.png","rewardType":9}""", "unknown reward type")]
    [InlineData("""42""", "not an object")]
    public void ABadEntryIsSkippedAndTheRestKept(string bad, string what)
    {
        // The bad entry comes first, so the good one shows that parsing goes on after it. Its
        // unknown field "extra" is ignored.
        var list = Promotes.Parse(List(bad, """{"package":"good","featureUrl":"https://h/b.png","extra":true}"""), out var skipped);

        var good = Assert.Single(list!);
        Assert.Equal("good", good.package);
        // Fields absent from the entry take these defaults, so a package and a picture address are
        // enough.
        Assert.Equal((PromoteType.QuitGame, 0, 0, "", RewardType.None, 0),
            (good.type, good.featureWidth, good.featureHeight, good.message, good.rewardType, good.rewardValue));
        Assert.Single(skipped);
        Assert.StartsWith("Promotion 1 is skipped", skipped[0], StringComparison.Ordinal);
        // The text only labels the case in the test's name.
        _ = what;
    }

    [Fact]
    public void ACoinRewardForAnAppInstalledWhileAwayIsPaidOnceAndSurvivesARestart()
    {
        string storePath = Path.Combine(root, "store", PreferenceStore.DefaultFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(storePath)!);
        // A store on disk replaces the current one before the list is written, so the list,
        // balance and flag all land in the file that is reopened later.
        PlayerPrefs.Store = PreferenceStore.Open(storePath);
        CPlayerPrefs.SetString(PrefKeys.Promotes, List(Entry("app.coins", "http://127.0.0.1:1/a.png", value: 100)));
        var controller = StartController("/nonexistent/list.json");
        var label = new GameObject("Balance", null, rect: true);
        label.AddComponent<Text>();
        label.AddComponent<CurrencyBallance>();
        host.Step();
        Assert.Equal("1000", label.GetComponent<Text>()!.text);

        Install("app.coins");
        Resume();
        Assert.Equal(1100, CurrencyController.GetBalance());
        // The score counts credits only: 100 was earned, while the starting 1000 is not included.
        Assert.Equal(100, CUtils.GetLeaderboardScore());
        Assert.Equal("1100", label.GetComponent<Text>()!.text);
        Assert.True(controller.IsRewarded("app.coins"));

        // Neither another return nor a direct update may pay again, since the paid flag is already
        // set.
        Resume();
        controller.UpdatePromotion();
        Assert.Equal(1100, CurrencyController.GetBalance());

        // A restart reads the store from disk: the balance and the paid flag are there.
        PlayerPrefs.Store = PreferenceStore.Open(storePath);
        Assert.Equal(1100, CurrencyController.GetBalance());
        // The old controller has to be gone, after one frame, before a second is started in the
        // same world.
        GameObject.Destroy(controller.gameObject);
        host.Step();
        var again = StartController("/nonexistent/list.json");
        Assert.Equal(1100, CurrencyController.GetBalance());
        // The app is still installed but already paid, and GetInstalledApp returns only apps whose
        // reward is outstanding.
        Assert.Empty(again.GetInstalledApp());
    }

    [Fact]
    public void AnAdFreeRewardLastsWhileItsAppIsInstalledAndIsPaidAgainAfterAReinstall()
    {
        // Two apps give the same reward, so the ad-free state must depend on whether any of them
        // remains, not on the last one removed.
        CPlayerPrefs.SetString(PrefKeys.Promotes, List(
            Entry("app.noads", "http://127.0.0.1:1/a.png", RewardType.RemoveAds, 0),
            Entry("app.noads2", "http://127.0.0.1:1/b.png", RewardType.RemoveAds, 0)));
        var controller = StartController("/nonexistent/list.json");
        Assert.False(CUtils.IsAdsRemoved());

        Install("app.noads", "app.noads2");
        Resume();
        Assert.True(CUtils.IsAdsRemoved());

        Install("app.noads2");
        Resume();
        Assert.True(CUtils.IsAdsRemoved()); // the other app still gives it
        Assert.False(controller.IsRewarded("app.noads"));

        Install();
        Resume();
        Assert.False(CUtils.IsAdsRemoved());
        Assert.False(controller.IsRewarded("app.noads2"));

        // Removal cleared the paid flag, which is why the same package can earn the reward a
        // second time.
        Install("app.noads");
        Resume();
        Assert.True(CUtils.IsAdsRemoved());
        Assert.True(controller.IsRewarded("app.noads"));
    }

    [Theory]
    [InlineData("""{"type":0,"package":"app.shy","rewardType":2,"rewardValue":70}""", "no picture")]
    [InlineData("""{"type":0,"package":"app.shy","featureUrl":"file:///etc/passwd","rewardType":2,"rewardValue":70}""", "a file as picture")]
    [InlineData("""{"type":7,"package":"app.shy","featureUrl":"http://127.0.0.1:1/a.png","rewardType":2,"rewardValue":70}""", "unknown type")]
    public void AnEntryThatCannotBeShownStillPaysItsReward(string entry, string what)
    {
        var controller = StartController("/nonexistent/list.json");
        Install("app.shy");
        // The faulty entry pays 70 to its installed app, while app.two is not installed and its 5
        // stay unpaid: 1000 + 70 = 1070.
        controller.ApplyPromotion(List(entry, Entry("app.two", "http://127.0.0.1:1/b.png", value: 5)));
        Resume();

        Assert.Equal(["app.shy", "app.two"], controller.GetPackages());
        Assert.Equal(1070, CurrencyController.GetBalance());
        Assert.True(controller.IsRewarded("app.shy"));
        // The fault costs the entry its display and one warning, not its place in the list.
        Assert.Single(LogLines, l => l.StartsWith("warning: Promotion 1 ", StringComparison.Ordinal));
        _ = what;
    }

    [Fact]
    public void APackageListedTwiceIsPaidOnce()
    {
        CPlayerPrefs.SetString(PrefKeys.Promotes, List(
            Entry("app.twice", "http://127.0.0.1:1/a.png", value: 100),
            Entry("app.twice", "http://127.0.0.1:1/b.png", value: 40)));
        Install("app.twice");
        var controller = StartController("/nonexistent/list.json");
        Resume();

        // The first entry's 100 is paid and the second's 40 is not, because the flag belongs to
        // the package and not to the entry.
        Assert.Equal(1100, CurrencyController.GetBalance());
        Assert.Equal(100, CUtils.GetLeaderboardScore());
        Assert.Empty(controller.GetInstalledApp());
    }

    [Theory]
    // The promotion that gave the ad-free state leaves the list while its app stays.
    [InlineData("left the list")]
    // Its app is removed.
    [InlineData("uninstalled")]
    public void AdsComeBackAtOnceWhenNoListedAppGivesTheAdFreeStateAnyMore(string how)
    {
        var network = AdsTestKit.Network();
        var ads = AdsTestKit.Start(network);
        // A banner must be on screen first, otherwise its return at the end would prove nothing.
        ads.RequestAll();
        AdsTestKit.Settle(network, host);
        Assert.True(AdOverlay.BannerShowing);
        CPlayerPrefs.SetString(PrefKeys.Promotes, List(Entry("app.noads", "http://127.0.0.1:1/a.png", RewardType.RemoveAds, 0)));
        Install("app.noads");
        // The app is installed before the start, so starting the controller already grants the
        // ad-free state and takes the banner down.
        var controller = StartController("/nonexistent/list.json");
        AdsTestKit.Settle(network, host);
        Assert.True(CUtils.IsAdsRemoved());
        Assert.False(AdOverlay.BannerShowing);

        // No Resume on this path: applying the new list has to withdraw the state by itself.
        if (how == "left the list") controller.ApplyPromotion(List(Entry("app.other", "http://127.0.0.1:1/b.png")));
        else
        {
            Install();
            Resume();
        }
        AdsTestKit.Settle(network, host);

        Assert.False(CUtils.IsAdsRemoved());
        Assert.True(AdOverlay.BannerShowing);
        Assert.NotNull(ads.smallBanner);
    }

    [Fact]
    public void ARewardForAPackageNoLongerListedSetsItsFlagAndPaysNothing()
    {
        CPlayerPrefs.SetString(PrefKeys.Promotes, List(Entry("app.one", "http://127.0.0.1:1/a.png")));
        var controller = StartController("/nonexistent/list.json");
        // Without an entry there is no reward type or value to look up, so only the flag changes.
        controller.Reward("app.gone");
        Assert.True(controller.IsRewarded("app.gone"));
        Assert.Equal(1000, CurrencyController.GetBalance());
    }

    [Fact]
    public void CreditsStopAtTheEndOfTheRangeInsteadOfWrapping()
    {
        StartController(null);
        // Ten below the limit, so the credit overflows the score as well as the balance. Plain
        // addition of 1000 and 2147483647 would wrap to a negative number.
        CUtils.SetLeaderboardScore(int.MaxValue - 10);
        CurrencyController.CreditBalance(int.MaxValue);
        Assert.Equal(int.MaxValue, CurrencyController.GetBalance());
        Assert.Equal(int.MaxValue, CUtils.GetLeaderboardScore());
        CurrencyController.CreditBalance(5);
        Assert.Equal(int.MaxValue, CUtils.GetLeaderboardScore());
    }

    /// <summary>
    /// Builds the scene for a quit request. The picture is cached before the controller starts, as
    /// a promotion is offered only once its picture is there.
    /// </summary>
    private (DialogController dialogs, PromoteController controller) QuitScene(string message)
    {
        server.Put("/feature.png", Feature);
        string url = server.Url("/feature.png");
        Assert.True(Cache(url));
        CPlayerPrefs.SetString(PrefKeys.Promotes, List(Entry("app.feature", url, message: message)));
        var controller = StartController("/nonexistent/list.json");
        var canvas = GameObject.CreateRect("Canvas").transform;
        // One canvas unit is a hundredth of a world unit, so distances taken from
        // transform.position are small numbers.
        canvas.localScale = new Vector3(0.01f, 0.01f, 1);
        new GameObject("Quit").AddComponent<QuitGame>();
        var dialogs = DialogTemplates.AddDialogLayer(canvas);
        host.Step();
        return (dialogs, controller);
    }

    [Fact]
    public void TheQuitRequestShowsTheCachedPictureAndSizesTheMessageBox()
    {
        var (dialogs, _) = QuitScene("Build towers in Hexa Towers");
        QuitGame.instance!.ShowConfirmDialog();
        host.Step();
        var dialog = Assert.IsType<PromoteQuitDialog>(dialogs.current);
        // The sprite receives its picture some frames after the dialog has opened.
        RunUntil(() => dialog.feature!.sprite?.picture != null);

        Assert.Equal((60, 30), (dialog.feature!.sprite!.picture!.width, dialog.feature.sprite.picture.height));
        var fitted = dialog.feature.rectTransform.sizeDelta;
        // The size may be scaled to fit, but 60 by 30 must keep its ratio of 2.
        Assert.Equal(2f, fitted.X / fitted.Y, 3);
        Assert.Equal("Build towers in Hexa Towers", dialog.promoteMessage!.text);
        var box = dialog.promoteMessage.transform.parent!.gameObject;
        Assert.True(box.activeSelf);
        Assert.Equal(dialog.promoteMessage.preferredWidth + PromoteQuitDialog.MessagePadding, box.rectTransform.sizeDelta.X, 3);

        // Kept in a variable because the dialog is destroyed before the release is checked; the
        // dialog owns the picture and must free it.
        var picture = dialog.feature.sprite.picture;
        dialog.OnYesClick();
        Assert.True(Application.quitRequested);
        GameObject.Destroy(dialog.gameObject);
        host.Step();
        Assert.True(picture.isReleased);
    }

    [Fact]
    public void AnEmptyMessageHidesItsBoxAndTheInstallButtonTakesItsPlace()
    {
        var (dialogs, _) = QuitScene("");
        QuitGame.instance!.ShowConfirmDialog();
        host.Step();
        var dialog = Assert.IsType<PromoteQuitDialog>(dialogs.current);
        Assert.False(dialog.promoteMessage!.transform.parent!.gameObject.activeSelf);
        // Placed while the panel still grows in, so the offset of 0.1 is a little larger once it stands still.
        host.StepSeconds(DialogTemplates.ShowSeconds + 0.1f);
        var wanted = dialog.promoteMessage.transform.position + new Vector3(0, 0.1f, 0);
        var placed = dialog.installBtn!.transform.position;
        Assert.Equal(wanted.X, placed.X, 4);
        // Allows for the growth of the offset during the opening animation; the horizontal
        // position has no such offset and must match closely.
        Assert.InRange(placed.Y - wanted.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void APromotionGoneBeforeItsDialogOpensLeavesThePlainQuitDialog()
    {
        var (dialogs, _) = QuitScene("Hello");
        dialogs.ShowDialog(DialogType.PromoteQuit, DialogShow.REPLACE_CURRENT);
        // Installed after the dialog was requested but before further frames run, so the promotion
        // vanishes while the dialog is on its way.
        Install("app.feature");
        host.StepSeconds(0.5f);
        Assert.IsType<QuitGameDialog>(dialogs.current);

        Install();
        // The second way to lose a promotion: the app is uninstalled again, but the cached picture
        // is gone. The old dialog gets half a second to close before the new request.
        File.Delete(CUtils.GetLocalPath(server.Url("/feature.png")));
        dialogs.CloseCurrentDialog();
        host.StepSeconds(0.5f);
        QuitGame.instance!.ShowConfirmDialog();
        host.Step();
        Assert.IsType<QuitGameDialog>(dialogs.current);
    }
}
