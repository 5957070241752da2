using System.Diagnostics;
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Rewards;

namespace Tessel.Tests.Window;

/// <summary>
/// Advertising and the gift in the real window, with real mouse events: an interstitial after
/// an even level of the first world, a rewarded video from the video button, and the gift box
/// of the world screen on a new day. A headless copy with its own simulated network says where
/// everything lies; the store the game leaves behind says what was paid.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class AdsWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;
    private const string ToastLine = "toast ";

    public AdsWindowTests() : base("tessel-ads-window-") { }


    private static readonly Dictionary<string, string?> AdTimings = new()
    {
        ["TESSEL_ADS_DELAY"] = "0.2",
        ["TESSEL_ADS_FILL"] = "fill",
        ["TESSEL_ADS_CLOSE_AFTER"] = "1",
        ["TESSEL_ADS_REWARD_SECONDS"] = "3",
    };

    /// <summary>A headless copy of a scene with the banner up, so it is laid out as the window is.</summary>
    private (HeadlessHost host, SimulatedAdNetwork network, AdsManager ads) Mirror(Action<SceneManager> register, int scene)
    {
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = mirrorLog.Add;
        var host = new HeadlessHost(Width, Height);
        register(host.world.scenes);
        var network = AdsTestKit.Network(rewardedSeconds: 3f, closeAfter: 1f);
        var ads = AdsTestKit.Start(network);
        ads.RequestAll();
        host.world.scenes.LoadSceneNow(scene);
        host.Step();
        AdsTestKit.Settle(network, host);
        Assert.True(AdOverlay.BannerShowing);
        return (host, network, ads);
    }

    private static GameObject Named(string name)
    {
        foreach (var root in World.Current.Roots)
            if (Scenes.GameSceneHost.Find(root, name) is { } found && found.activeInHierarchy) return found;
        throw new InvalidOperationException("The headless copy has no object called '" + name + "'.");
    }

    private static (int x, int y) Pixel(HeadlessHost host, Vector3 world) => X11.Pixel(host, world, Height).pixel;

    private static void Click(string window, HeadlessHost mirror, string name)
    {
        var at = Named(name).transform.position;
        GameWindowTests.Click(window, Pixel(mirror, at));
        mirror.Click(at);
    }

    /// <summary>Ends the game as a logout would, so it saves its store, and opens what it saved.</summary>
    private static void StopAndLoad(GameProcess game, string data)
    {
        Command.Run("kill", "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(game.WaitForExit() is 0 or 143, "The game did not end cleanly:\n" + game.Output);
        PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(data, PreferenceStore.DefaultFileName));
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void AnInterstitialAfterAnEvenLevelAVideoForFiveHintsAndTheGiftBoxOnANewDayWithTheMouse()
    {
        string data = Path.Combine(folder, "data");
        using (var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--world", "1", "--level", "2"], AdTimings))
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);
            GameState.chosenWorld = 1;
            GameState.chosenLevel = 2;
            var (mirror, network, ads) = Mirror(GameScene.Register, GameScene.Index);
            Thread.Sleep(800);

            foreach (var piece in TileRegion.instance!.pieces) GameWindowTests.DragHome(window, mirror, piece);

            // Two seconds after the last landing the interstitial covers the window.
            mirror.StepSeconds(2.2f);
            Assert.Same(ads.interstitialAd, network.showing);
            Thread.Sleep(2200);
            string cardShot = ShotPath("ads-interstitial.png");
            X11.Screenshot(window, cardShot);
            var image = PngImage.Load(cardShot);
            ShowcaseView.AssertColour(image, (20, 120), Color.Hex("#0E1118"), 12, "The interstitial card");

            // Its close button comes after a second; closing pays the hint the completion dialog shows.
            Thread.Sleep(600);
            mirror.StepSeconds(1.1f);
            Click(window, mirror, "Ad Close Button");
            AdsTestKit.Settle(network, mirror);
            Assert.Equal("1", Named("Count").GetComponent<Text>()!.text);
            // And a toast says so, with the hints there are now.
            game.WaitForLine(ToastLine + Notice.Hints(1, PrefDefaults.Hint + 1));
            Thread.Sleep(900);
            string completeShot = ShotPath("ads-complete-hint.png");
            X11.Screenshot(window, completeShot);
            image = PngImage.Load(completeShot);
            ShowcaseView.AssertColour(image, Pixel(mirror, Named("Row").transform.position + new Vector3(1.0f, 0.22f, 0)),
                KitStyle.PanelEdge, 30, "The completion dialog's earned-hint row");
            Assert.Contains("HandleAdClosed event received", game.Output);

            // Replay, then the video button: the rewarded card counts down, then pays.
            Click(window, mirror, "Replay");
            mirror.StepSeconds(1f);
            Thread.Sleep(1200);
            Click(window, mirror, "Video Button");
            Thread.Sleep(1200);
            string videoShot = ShotPath("ads-rewarded.png");
            X11.Screenshot(window, videoShot);
            image = PngImage.Load(videoShot);
            ShowcaseView.AssertColour(image, (20, 120), Color.Hex("#0E1118"), 12, "The rewarded card");
            Thread.Sleep(2600);
            mirror.StepSeconds(3.2f);
            AdsTestKit.Settle(network, mirror);
            Click(window, mirror, "Ad Close Button");
            game.WaitForLine(ToastLine + Notice.Hints(AdsManager.VIDEO_HINTS, PrefDefaults.Hint + 1 + AdsManager.VIDEO_HINTS));
            Thread.Sleep(800);
            string bannerShot = ShotPath("ads-banner.png");
            X11.Screenshot(window, bannerShot);
            image = PngImage.Load(bannerShot);
            ShowcaseView.AssertColour(image, (20, Height - 10), Color.Hex("#F2F2F2"), 12, "The banner strip");
            StopAndLoad(game, data);
        }
        Assert.Equal(PrefDefaults.Hint + 1 + AdsManager.VIDEO_HINTS, GameState.hint.GetValue());

        // The gift was last given yesterday: today the world screen offers it again.
        string key = PrefKeys.DayAction(WorldScene.DailyGiftAction);
        CPlayerPrefs.SetInt(key, DayAction.Today() - 1);
        CPlayerPrefs.Save();
        int hintsBefore = GameState.hint.GetValue();
        using (var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--scene", "worlds"], AdTimings))
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);
            var (mirror, _, _) = Mirror(GameScenes.Register, SceneIndex.WORLDS);
            mirror.StepSeconds(0.6f);
            Assert.True(DialogController.instance!.IsDialogShowing(DialogType.DailyGift));
            Thread.Sleep(1200);
            string boxShot = ShotPath("gift-box.png");
            X11.Screenshot(window, boxShot);
            ShowcaseView.AssertColour(PngImage.Load(boxShot), Pixel(mirror, Named("Gift Box").transform.position + new Vector3(-0.7f, -0.5f, 0)),
                GiftTemplate.BoxColour, 30, "The closed gift box");
            Click(window, mirror, "Gift Box");
            game.WaitForLine(ToastLine + "You got ");
            Thread.Sleep(800);
            string openShot = ShotPath("gift-open.png");
            X11.Screenshot(window, openShot);
            ShowcaseView.AssertDiffers(PngImage.Load(openShot), Pixel(mirror, Named("Gift Box").transform.position + new Vector3(-0.7f, -0.5f, 0)),
                GiftTemplate.BoxColour, 30, "Where the box was");
            StopAndLoad(game, data);
        }
        Assert.InRange(GameState.hint.GetValue(), hintsBefore + 1, hintsBefore + 2);
        Assert.Equal(DayAction.Today(), CPlayerPrefs.GetInt(key, -1));
    }
}
