/*
 * Plays levels with the advertising manager attached to a simulated network and checks which
 * advertisements are shown, what they pay and who receives the keys meanwhile. Most tests begin
 * with Open, which writes and opens a level, starts the manager, requests the advertisements and
 * settles the network. Notifications are then raised by hand or through the card of AdOverlay, and
 * Settle has to follow before their effect can be read, because they reach the game in a frame.
 * Rewards are measured as the difference in GameState.hint.
 */
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>What the advertising manager asks for, shows and pays, on the simulated network in the game scene.</summary>
[Collection(PrefsCollection.Name)]
public sealed class AdsManagerTests : GameSceneTestBase
{
    private const string Positions = "0,0|1,0|2,0|0,1|1,1|2,1|";
    /// <summary>
    /// Three pieces, so Solve needs three drags on this board.
    /// </summary>
    private const string Pieces = "0,0-1,0-1,2|2,0-2,1-6,2|0,1-1,1-11,2|";

    /// <summary>
    /// Settle waits on this field, so a test that makes its own network must assign it here or pass
    /// it to Open; otherwise it would settle the wrong one.
    /// </summary>
    private SimulatedAdNetwork network = AdsTestKit.Network();

    /// <summary>
    /// On return the start-up loads have ended, in success or failure. With advertisements on that
    /// is three loads, for banner, interstitial and rewarded video, and the load counts in the
    /// tests below build on it.
    /// </summary>
    private AdsManager Open(int world = 1, int level = 2, SimulatedAdNetwork? net = null, bool onePiece = false)
    {
        if (net != null) network = net;
        // One piece is placed in one drag, so a level can be finished twice in under two seconds.
        if (onePiece) scene.WriteLevel(world, level, "0,0|1,0|", "0,0-1,0-1,2|");
        else scene.WriteLevel(world, level, Positions, Pieces);
        scene.Open(world, level);
        var ads = AdsTestKit.Start(network);
        ads.RequestAll();
        Settle();
        return ads;
    }

    private void Settle() => AdsTestKit.Settle(network, scene.host);

    /// <summary>
    /// Returns after the last drag. The interstitial follows the completion with a delay, so the
    /// tests step up to 2.2 seconds before they look for it.
    /// </summary>
    private void Solve()
    {
        foreach (var piece in scene.Board.pieces) scene.DragHome(piece);
    }

    /// <summary>
    /// Fails on null as well as on another type, and gives access to Notify, with which a test
    /// raises the network's events itself.
    /// </summary>
    private static SimulatedAd Ad(IAd? ad) => Assert.IsAssignableFrom<SimulatedAd>(ad);

    private static int Hints => GameState.hint.GetValue();

    [Theory]
    [InlineData(1, 1, false, false)]
    [InlineData(1, 2, false, true)]
    [InlineData(1, 2, true, false)]
    [InlineData(2, 1, false, true)]
    [InlineData(3, 7, true, false)]
    [InlineData(4, 80, false, true)]
    public void ACompletionShowsTheLoadedInterstitialOnlyWhereTheLevelWantsOneAndAdsAreOn(int world, int level, bool removeAds, bool shown)
    {
        var ads = Open(world, level);
        // Advertisements are switched off after the interstitial was requested, so the cases with
        // removeAds test the showing and not the loading.
        CUtils.SetRemoveAds(removeAds);
        var interstitial = ads.interstitialAd;
        Solve();
        scene.host.StepSeconds(2.2f);
        // Without the null check, no advertisement loaded and none showing would compare as equal
        // and count as shown.
        Assert.Equal(shown, network.showing == interstitial && interstitial != null);
        Assert.Equal(shown, AdOverlay.Get().CardShowing);
    }

    [Fact]
    public void AnInterstitialAskedForBeforeItLoadedShowsNothingAndTheNextCompletionShowsIt()
    {
        // The banner's and the interstitial's start-up loads fail.
        var ads = Open(3, 1, new SimulatedAdNetwork(new SimulatedAdOptions { loadDelay = TimeSpan.FromMilliseconds(300), failFirst = 2 }));
        Assert.False(ads.interstitialAd!.IsLoaded());
        Solve();
        scene.host.StepSeconds(2.2f);
        ads.ShowInterstitialRound();
        Assert.Null(network.showing);
        // One new request for both asks, not one per ask.
        Assert.Equal(4, network.LoadCount);
        Settle();
        scene.Open(3, 1);
        Solve();
        scene.host.StepSeconds(2.2f);
        Assert.Same(ads.interstitialAd, network.showing);
    }

    /// <summary>
    /// A new video is requested exactly in the rows that pay. A reward counts whether it comes
    /// before or after the close, but a second one for the same video adds nothing.
    /// </summary>
    public static TheoryData<string, int, bool> RewardedSequences => new()
    {
        // notifications of the shown video, in order; hints added; whether the next video was asked for
        { "EarnedReward Closed", 5, true },
        { "Closed", 0, false },
        { "EarnedReward EarnedReward Closed", 5, true },
        { "Closed EarnedReward", 5, true },
        { "FailedToShow", 0, false },
        { "Opening EarnedReward Closed EarnedReward", 5, true },
    };

    [Theory]
    [MemberData(nameof(RewardedSequences))]
    public void ARewardedVideoPaysFiveHintsOnceAndNeverLeavesTheLoadingPanelUp(string sequence, int paid, bool replaced)
    {
        var ads = Open(1, 1);
        var video = Ad(ads.rewardedAd);
        Assert.True(AdsManager.WatchVideoForHints());
        Assert.True(ads.loadingpanel!.activeSelf);
        int before = Hints;
        foreach (var name in sequence.Split(' '))
        {
            video.Notify(Enum.Parse<AdEvent>(name));
            // Settling after each notification has them handled one by one in the order of the
            // row, not together in one frame.
            Settle();
        }
        Assert.Equal(before + paid, Hints);
        Assert.False(ads.loadingpanel.activeSelf);
        Assert.False(ads.notAvailable!.activeSelf);
        Assert.Equal(replaced, ads.rewardedAd != video);
    }

    [Fact]
    public void ALateRewardFromAReplacedVideoPaysNothing()
    {
        var ads = Open(1, 1);
        var first = Ad(ads.rewardedAd);
        ads.RequestRewarded();
        Settle();
        int before = Hints;
        // The manager has moved on to another video by now, so a notification from the first
        // object must be ignored.
        first.Notify(AdEvent.EarnedReward);
        Settle();
        Assert.Equal(before, Hints);
    }

    [Fact]
    public void PressingTheVideoButtonBeforeAnyVideoLoadedShowsThePanelAndAsksOnceThenTheLoadedVideoShows()
    {
        var slow = new SimulatedAdNetwork(new SimulatedAdOptions { loadDelay = TimeSpan.FromMilliseconds(300), fill = AdFill.Fill });
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open(1, 1);
        // Open is not used here, because its RequestAll would already have loaded a video. The
        // only load is the one caused by the first of the three clicks.
        network = slow;
        var ads = AdsTestKit.Start(slow);
        for (int i = 0; i < 3; i++) scene.host.Click(scene.Find("Video Button").transform.position);
        Assert.True(ads.notAvailable!.activeSelf);
        Assert.False(ads.loadingpanel!.activeSelf);
        Assert.Equal(1, slow.LoadCount);
        Settle();
        ads.CancelReward();
        scene.host.Click(scene.Find("Video Button").transform.position);
        Assert.Same(ads.rewardedAd, slow.showing);
        Assert.True(ads.loadingpanel.activeSelf);
    }

    [Fact]
    public void TheRewardedCardCountsDownAndPaysAndItsCloseButtonEndsIt()
    {
        var ads = Open(1, 1);
        int before = Hints;
        AdsManager.WatchVideoForHints();
        var overlay = AdOverlay.Get();
        Assert.True(overlay.CardShowing);
        Assert.Equal("Reward in 5", overlay.transform.Find("Ad Card/Ad Card Panel/Ad Card Count")!.gameObject.GetComponent<Text>()!.text);
        // The reward is due at 5 seconds: nothing is paid at 4.9, and the further 0.2 seconds
        // bring the clock to 5.1.
        scene.host.StepSeconds(4.9f);
        Settle();
        Assert.Equal(before, Hints);
        scene.host.StepSeconds(0.2f);
        Settle();
        Assert.Equal(before + AdsManager.VIDEO_HINTS, Hints);
        scene.host.Click(overlay.transform.Find("Ad Card/Ad Card Panel/Ad Close Button")!.position);
        Settle();
        Assert.False(overlay.CardShowing);
        Assert.Null(network.showing);
        // The next video was requested and loaded while settling, so the button can be used again
        // straight away.
        Assert.True(ads.rewardedAd!.IsLoaded());
    }

    [Fact]
    public void TheBackKeyOnACardClosesItOnceItsCloseIsOfferedAndNeverReachesTheSceneBeneath()
    {
        var ads = Open(1, 2);
        Solve();
        scene.host.StepSeconds(2.2f);
        var overlay = AdOverlay.Get();
        Assert.True(overlay.CardShowing);
        var dialogs = DialogController.instance!;
        Assert.True(dialogs.IsDialogShowing(DialogType.Complete));
        int before = Hints;
        // The card has been up for only a moment and does not offer its close yet. The key must
        // neither close it nor reach the Complete dialog beneath; the second press, 2 seconds
        // later, closes the card alone.
        scene.host.PressKey(Key.Back);
        scene.host.Step();
        Assert.True(overlay.CardShowing);
        Assert.True(dialogs.IsDialogShowing(DialogType.Complete));
        scene.host.StepSeconds(2f);
        scene.host.PressKey(Key.Back);
        Settle();
        Assert.False(overlay.CardShowing);
        Assert.True(dialogs.IsDialogShowing(DialogType.Complete));
        // The close of the interstitial pays one hint, also when it comes from the key.
        Assert.Equal(before + 1, Hints);
        Assert.NotNull(ads.interstitialAd);
    }

    [Fact]
    public void WhileAFullScreenCardShowsTheKeysLeaveTheBoardAloneAndTakeItUpAgainOnceItCloses()
    {
        Open(1, 1);
        AdsManager.WatchVideoForHints();
        Settle();
        var overlay = AdOverlay.Get();
        Assert.True(overlay.CardShowing);
        var keys = KeyboardPlay.instance!;
        scene.host.PressKey(Key.Tab);
        scene.host.PressKey(Key.Enter);
        scene.host.StepSeconds(0.3f);
        Assert.False(keys.isCarrying);
        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));

        // Together with the 0.3 seconds before, this passes the 5 seconds of the rewarded video,
        // so that the close button can be clicked.
        scene.host.StepSeconds(5.2f);
        scene.host.Click(overlay.transform.Find("Ad Card/Ad Card Panel/Ad Close Button")!.position);
        Settle();
        Assert.False(overlay.CardShowing);
        scene.host.PressKey(Key.Tab);
        scene.host.PressKey(Key.Enter);
        scene.host.StepSeconds(0.3f);
        Assert.True(keys.isCarrying);
    }

    /// <summary>
    /// A hint is paid only if the level that was completed is still the open one. Opening the same
    /// level again counts as another visit and pays nothing.
    /// </summary>
    public static TheoryData<string, int> InterstitialEndings => new()
    {
        // what happens between the show and the close; hints added by the close
        { "", 1 },
        { "close twice", 1 },
        { "scene reloaded", 0 },
        { "scene gone", 0 },
    };

    [Theory]
    [MemberData(nameof(InterstitialEndings))]
    public void AClosedInterstitialPaysOneHintOnlyToTheLevelItFollowedAndAsksForTheNext(string ending, int paid)
    {
        var ads = Open(1, 2);
        Solve();
        scene.host.StepSeconds(2.2f);
        var shown = Ad(ads.interstitialAd);
        Assert.Same(shown, network.showing);
        int before = Hints;
        if (ending == "scene reloaded") scene.Open(1, 2);
        if (ending == "scene gone")
        {
            GameObject.Destroy(scene.Controller.gameObject);
            scene.host.Step();
            Assert.Null(MainController.instance);
        }
        // Counted after the scene was changed, so the difference below is due to the close alone:
        // one request for the next interstitial, even when there is nobody left to pay.
        int loads = network.LoadCount;
        var overlay = AdOverlay.Get();
        Assert.False(overlay.CloseOffered);
        scene.host.StepSeconds(2.1f);
        overlay.CloseCard();
        // The card has already reported its close; this second notification must bring neither a
        // hint nor a request.
        if (ending == "close twice") shown.Notify(AdEvent.Closed);
        Settle();
        Assert.Equal(before + paid, Hints);
        Assert.Equal(loads + 1, network.LoadCount);
        Assert.NotSame(shown, ads.interstitialAd);
        Assert.DoesNotContain(LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    /// <summary>Whether Tab and Enter pick up a piece; the carried piece is sent back so the board is as it was.</summary>
    private bool KeysReachTheBoard()
    {
        var keys = KeyboardPlay.instance!;
        scene.host.PressKey(Key.Tab);
        scene.host.PressKey(Key.Enter);
        scene.host.StepSeconds(0.3f);
        bool carried = keys.isCarrying;
        // Back is pressed only with a piece in hand. Without one the key would have another
        // effect, such as opening the Pause dialog.
        if (carried)
        {
            scene.host.PressKey(Key.Back);
            scene.host.StepSeconds(0.5f);
        }
        return carried;
    }

    [Fact]
    public void TwoCompletionsUnderTwoSecondsApartShowOneInterstitialWhoseCloseStillPaysAndFreesTheKeys()
    {
        // The single piece makes both completions quick enough for the second to happen before the
        // first one's interstitial appears.
        var ads = Open(1, 2, onePiece: true);
        var dialogs = DialogController.instance!;
        Solve();
        scene.host.StepSeconds(0.3f);
        Assert.IsAssignableFrom<CompleteDialog>(dialogs.current).OnReplayClick();
        scene.host.StepSeconds(0.3f);
        Solve();
        Assert.Null(network.showing);
        scene.host.StepSeconds(0.3f);
        Settle();
        var shown = Ad(ads.interstitialAd);
        Assert.Same(shown, network.showing);
        Assert.True(ads.IsShowingFullScreen);

        // Both completions were counted, so the single interstitial is not due to the second one
        // having been missed.
        Assert.Equal(2, LogLines.Count(l => l.StartsWith("Level complete", StringComparison.Ordinal)));

        // The second completion's turn comes while the first card is still up.
        scene.host.StepSeconds(1.8f);
        Settle();
        // The second turn must not replace or destroy the advertisement on screen, since its close
        // could then no longer pay or release the keys. The load count of 3 shows that nothing new
        // was requested either.
        Assert.Same(shown, ads.interstitialAd);
        Assert.False(shown.isDestroyed);
        Assert.Equal(3, network.LoadCount);

        int before = Hints;
        var overlay = AdOverlay.Get();
        overlay.CloseCard();
        Settle();
        Assert.False(overlay.CardShowing);
        Assert.False(ads.IsShowingFullScreen);
        Assert.Equal(before + 1, Hints);
        // The hint is shown on the dialog that is open now, which belongs to the second
        // completion.
        Assert.Equal("1", dialogs.current!.adReward!.text);
        Assert.NotSame(shown, ads.interstitialAd);
        Assert.Equal(4, network.LoadCount);

        Assert.IsAssignableFrom<CompleteDialog>(dialogs.current).OnReplayClick();
        scene.host.StepSeconds(0.6f);
        // The keys work only if the manager no longer believes that a card is on screen.
        Assert.True(KeysReachTheBoard());
    }

    /// <summary>
    /// The rows pair each full-screen kind with an ending of the other one, which the manager must
    /// not mistake for the end of the card on screen.
    /// </summary>
    public static TheoryData<string, string, AdEvent> NoticesOfAnotherAd => new()
    {
        // the advertisement on screen; the one whose notice arrives; the notice
        { "interstitial", "rewarded", AdEvent.FailedToShow },
        { "interstitial", "rewarded", AdEvent.Closed },
        { "rewarded", "interstitial", AdEvent.FailedToShow },
        { "rewarded", "interstitial", AdEvent.Closed },
    };

    [Theory]
    [MemberData(nameof(NoticesOfAnotherAd))]
    public void ANoticeOfAnotherAdLeavesTheCardOnScreenInChargeOfTheKeysUntilItCloses(string onScreen, string other, AdEvent notice)
    {
        var ads = Open(1, 2);
        if (onScreen == "interstitial") ads.ShowInterstitialRound();
        else AdsManager.WatchVideoForHints();
        Settle();
        var shown = Ad(onScreen == "interstitial" ? ads.interstitialAd : ads.rewardedAd);
        Assert.Same(shown, network.showing);

        Ad(other == "interstitial" ? ads.interstitialAd : ads.rewardedAd).Notify(notice);
        Settle();
        Assert.True(ads.IsShowingFullScreen);
        Assert.False(KeysReachTheBoard());

        scene.host.StepSeconds(2.1f);
        // CloseCard is called directly, so the rewarded card also goes although its 5 seconds have
        // not passed.
        AdOverlay.Get().CloseCard();
        Settle();
        Assert.False(ads.IsShowingFullScreen);
        Assert.True(KeysReachTheBoard());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingTheAdvertisementOnScreenTakesItsCardAwayWithoutAClose(bool fromWorker)
    {
        Open(1, 1);
        // Created on the network itself and not through the manager, so the manager's handling of
        // its own advertisements plays no part.
        var ad = (SimulatedAd)network.CreateInterstitial(AdUnits.TestInterstitial);
        int closes = 0;
        // The event may be raised on another thread, so the count is increased atomically.
        ad.Closed += () => Interlocked.Increment(ref closes);
        ad.Load(AdRequest.Default());
        Settle();
        ad.Show();
        Settle();
        var overlay = AdOverlay.Get();
        Assert.True(overlay.CardShowing);

        if (fromWorker)
        {
            var worker = new Thread(ad.Destroy);
            worker.Start();
            // Join makes sure that Destroy has returned on the worker before the frames run that
            // take the card away.
            worker.Join();
        }
        else ad.Destroy();
        Settle();
        Assert.False(overlay.CardShowing);
        Assert.Null(network.showing);
        // Closing a card that is already gone must not raise Closed late; the count below has to
        // stay 0.
        overlay.CloseCard();
        Settle();
        Assert.Equal(0, closes);

        // The screen is free for the next advertisement.
        var next = (SimulatedAd)network.CreateInterstitial(AdUnits.TestInterstitial);
        next.Load(AdRequest.Default());
        Settle();
        next.Show();
        Assert.Same(next, network.showing);
        Assert.True(overlay.CardShowing);
    }

    [Fact]
    public void TheBannerStaysAcrossScenesAndGoesAtOnceWhenAdsAreSwitchedOff()
    {
        var ads = Open(1, 1);
        Assert.True(AdOverlay.BannerShowing);
        var banner = ads.smallBanner;
        scene.Open(1, 1);
        Settle();
        Assert.True(AdOverlay.BannerShowing);
        Assert.Same(banner, ads.smallBanner);
        // One banner was created over both scenes, so opening a scene again did not request
        // another.
        Assert.Single(network.createdUnits, u => u == AdUnits.TestBanner);

        CUtils.SetRemoveAds(true);
        // Checked without a frame in between: the banner goes within the call that switches
        // advertisements off.
        Assert.False(AdOverlay.BannerShowing);
        ads.RequestSmallBanner();
        Settle();
        Assert.False(AdOverlay.BannerShowing);
        Assert.Single(network.createdUnits, u => u == AdUnits.TestBanner);
    }

    [Fact]
    public void WithAdsRemovedAtTheStartNoBannerIsAskedForAndVideosStillPay()
    {
        // Set before Open, so the manager finds advertisements removed when it makes its first
        // requests. Videos are the player's own choice and must still load and pay.
        CUtils.SetRemoveAds(true);
        var ads = Open(1, 1);
        Assert.Null(ads.smallBanner);
        Assert.DoesNotContain(AdUnits.TestBanner, network.createdUnits);
        int before = Hints;
        AdsManager.WatchVideoForHints();
        Ad(ads.rewardedAd).Notify(AdEvent.EarnedReward);
        Settle();
        Assert.Equal(before + 5, Hints);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1560)]
    [InlineData(600, 1400)]
    public void TheBannerCoversNeitherTheTrayNorAnyButton(int width, int height)
    {
        // The window gets its size before the scene opens, so that the layout is made for it; the
        // two frames after opening let it come to rest.
        scene.host.Resize(width, height);
        Open(1, 1);
        scene.host.Step(2);
        var strip = AdOverlay.Get().transform.Find("Ad Banner")!.gameObject.rectTransform.WorldRect();
        // orthographicSize is half the visible height, so the camera's height minus it gives the
        // bottom edge of the window.
        var camera = Camera.main!;
        // The strip lies on the bottom edge of the window, and everything the player uses is above it.
        Assert.Equal(camera.transform.position.Y - camera.orthographicSize, strip.y, 3);
        foreach (var root in scene.host.world.Roots)
        {
            // The overlay is left out because its own controls are not part of what the banner
            // must keep clear.
            if (root == AdOverlay.Get().transform) continue;
            foreach (var button in Components<Button>(root))
                Assert.True(button.rectTransform.WorldRect().y >= strip.yMax - 1e-3f, button.gameObject.name + " lies under the banner");
        }
        Assert.True(Tray().y >= strip.yMax - 1e-3f);
    }

    private RectF Tray()
    {
        foreach (var root in scene.host.world.Roots)
            if (GameSceneHost.Find(root, "Tray") is { } tray) return tray.rectTransform.WorldRect();
        throw new InvalidOperationException("No tray");
    }

    /// <summary>
    /// Walks the tree depth first and leaves out inactive objects with everything beneath them,
    /// since a hidden button cannot be covered. It yields at most one component per object.
    /// </summary>
    private static IEnumerable<T> Components<T>(Transform t) where T : class
    {
        if (!t.gameObject.activeInHierarchy) yield break;
        if (t.gameObject.GetComponent<T>() is { } c) yield return c;
        foreach (var child in t.Children)
            foreach (var found in Components<T>(child)) yield return found;
    }

    [Fact]
    public void FailedLoadsAreLoggedAsFailuresAndAFailedStartIsLoggedButRequestsStillGoOut()
    {
        var failing = new SimulatedAdNetwork(new SimulatedAdOptions { loadDelay = TimeSpan.Zero, failFirst = 3 });
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open(1, 1);
        network = failing;
        // The manager sees the network whose start throws, while Settle still waits on the inner
        // one, where the loads take place.
        var ads = AdsTestKit.Start(new BrokenStart(failing));
        ads.RequestAll();
        Settle();
        Assert.Contains(LogLines, l => l.StartsWith("error: The advertising network could not start", StringComparison.Ordinal));
        // The three loads at the start use up failFirst, one warning each. The request below is
        // the fourth and the first to succeed, which accounts for the single loaded line.
        Assert.Equal(3, LogLines.Count(l => l.StartsWith("warning: The ", StringComparison.Ordinal) && l.EndsWith("failed to load: " + SimulatedAdNetwork.NetworkError, StringComparison.Ordinal)));
        Assert.DoesNotContain(AdsManager.LoadedLine, LogLines);
        ads.RequestInterstitial();
        Settle();
        Assert.Single(LogLines, AdsManager.LoadedLine);
    }

    [Fact]
    public void TheAdaptersAreLoggedOnTheMainThreadWhenTheNetworkHasStarted()
    {
        Open(1, 1);
        Assert.Contains("Adapter: SimulatedAdapter is initialized.", LogLines);
        Assert.Contains("Adapter: SimulatedMediation not ready.", LogLines);
    }

    [Fact]
    public void OnlyALongHoldOfTheBackKeyQuitsAndAShortPressStaysTheBackKey()
    {
        Open(1, 1);
        Application.ResetQuit();
        // PressKey is a short press: the time that passes after it does not count as holding, and
        // it opens the Pause dialog as usual.
        scene.host.PressKey(Key.Back);
        scene.host.StepSeconds(1.5f);
        Assert.False(Application.quitRequested);
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Pause));

        // The key goes down and stays down. After 0.8 seconds nothing has happened and after 1.05
        // the quit is requested, so the limit lies between the two.
        Input.PostKeyDown(Key.Back);
        scene.host.StepSeconds(0.8f);
        Assert.False(Application.quitRequested);
        scene.host.StepSeconds(0.25f);
        Assert.True(Application.quitRequested);
        // The key and the quit flag are static state and would otherwise carry over into the next
        // test.
        Input.PostKeyUp(Key.Back);
        Application.ResetQuit();
    }

    /// <summary>A network whose start fails, as a real one can when its service is missing; the rest is the simulated one.</summary>
    private sealed class BrokenStart(SimulatedAdNetwork inner) : IAdNetwork
    {
        /// <summary>
        /// Throws within the call itself and never invokes onComplete, so the manager cannot count
        /// on the callback to learn of a failed start.
        /// </summary>
        public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete) => throw new InvalidOperationException("service missing");
        public IBannerAd CreateBanner(string unitId) => inner.CreateBanner(unitId);
        public IInterstitialAd CreateInterstitial(string unitId) => inner.CreateInterstitial(unitId);
        public IRewardedAd CreateRewarded(string unitId) => inner.CreateRewarded(unitId);
    }
}
