using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// What the game tells the player in the real window: a page it cannot open for want of a
/// browser, the loading bar on its way, and an award's coins. The game runs without a browser
/// opener on its PATH; a headless copy of each screen, laid out above the same banner, says
/// where to click.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class FeedbackWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;
    private const string ToastLine = "toast ";

    public FeedbackWindowTests() : base("tessel-feedback-window-") { }

    private string Data => Path.Combine(folder, "data");

    private static readonly Dictionary<string, string?> NoBrowser = new()
    {
        ["PATH"] = "/nonexistent/tessel-no-browser",
        ["TESSEL_ADS_FILL"] = "fill",
        ["TESSEL_ADS_DELAY"] = "0.2",
    };

    /// <summary>A headless copy of a screen over a copy of the game's store, with the banner's room kept as the window keeps it.</summary>
    private HeadlessHost Mirror(int sceneIndex)
    {
        var store = Path.Combine(Data, PreferenceStore.DefaultFileName);
        var copy = Path.Combine(folder, "mirror-" + Guid.NewGuid().ToString("N") + ".json");
        File.Copy(store, copy);
        PlayerPrefs.Store = PreferenceStore.Open(copy);
        GameAchievements.Forget();
        Log.Sink = mirrorLog.Add;
        var host = new HeadlessHost(Width, Height);
        GameScenes.Register(host.world.scenes);
        AdsManager.Ensure().ExpectBanner();
        host.world.scenes.LoadSceneNow(sceneIndex);
        host.Step();
        return host;
    }

    private static GameObject Named(string name)
    {
        foreach (var root in World.Current.Roots)
            if (Scenes.GameSceneHost.Find(root, name) is { } found) return found;
        throw new InvalidOperationException("The headless copy has no object called '" + name + "'.");
    }

    private static (int x, int y) PixelOf(HeadlessHost host, string name) =>
        GameWindowTests.Pixel(host, Named(name).transform.position).pixel;

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void APageWithoutABrowserIsToldTheLoadingBarMovesAndAClaimedAwardSaysWhatItPaid()
    {
        // A player who has used a hint: the first award waits to be claimed.
        PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(Data, PreferenceStore.DefaultFileName));
        GameAchievements.Forget();
        GameAchievements.instance.Increasement("first_hint", 1);
        CPlayerPrefs.Save();

        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Data], NoBrowser);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        game.WaitForLine("scene " + SplashScene.Name);
        Thread.Sleep(300);
        var splash = Mirror(SceneIndex.SPLASH);

        GameWindowTests.Click(window, PixelOf(splash, SplashScene.PolicyLinkCaption + " Button"));
        game.WaitForLine(ToastLine + Notice.PageNotOpened(GameLinks.PolicyPage));

        // The bar grows from the first frames of the load on, screenshot after screenshot.
        var track = ((RectTransform)Named("Loading Bar Track").transform).WorldRect();
        var (left, row) = GameWindowTests.Pixel(splash, new System.Numerics.Vector3(track.x, track.center.Y, 0)).pixel;
        var (right, _) = GameWindowTests.Pixel(splash, new System.Numerics.Vector3(track.xMax, track.center.Y, 0)).pixel;
        GameWindowTests.Click(window, PixelOf(splash, SplashScene.AcceptCaption + " Button"));
        var widths = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            string shot = ShotPath($"loading-{i}.png");
            X11.Screenshot(window, shot);
            widths.Add(FilledWidth(PngImage.Load(shot), left, right, row));
        }
        Assert.True(widths[0] > 0 && widths[1] > widths[0] && widths[2] > widths[1] && widths[3] > widths[2],
            "The loading bar did not grow from shot to shot: " + string.Join(", ", widths));

        game.WaitForLine("scene " + SceneIndex.HOME_NAME);
        Thread.Sleep(400);
        var home = Mirror(SceneIndex.HOME);
        GameWindowTests.Click(window, PixelOf(home, AchievementsView.ButtonCaption + " Button"));
        Thread.Sleep(300);
        GameWindowTests.Click(window, PixelOf(home, "first_hint Claim"));
        int reward = GameAchievements.instance.GetAchievement("first_hint")!.reward.number;
        game.WaitForLine(ToastLine + Notice.Coins(reward, CurrencyController.DEFAULT_CURRENCY + reward));
        Thread.Sleep(400);
        X11.Screenshot(window, ShotPath("award-toast.png"));
        Assert.False(game.HasExited, game.Output);
    }

    /// <summary>How many pixels of the bar's row, from its left end, show the bar's gold.</summary>
    private static int FilledWidth(PngImage image, int left, int right, int row)
    {
        var gold = SceneUi.Accent;
        int filled = 0;
        for (int x = left + 2; x < right - 2; x++)
        {
            var (r, g, b, _) = image[x, row];
            if (Math.Abs(r - gold.r * 255) < 40 && Math.Abs(g - gold.g * 255) < 40 && Math.Abs(b - gold.b * 255) < 60) filled++;
        }
        return filled;
    }
}
