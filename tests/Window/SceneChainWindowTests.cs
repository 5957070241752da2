using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The whole game as a player meets it, in the real window with real mouse events, from a fresh
/// data folder: splash, accept, home, world 1, level 1 solved by dragging, next, home, quit; then a
/// second launch that finds level 2 open. A headless copy of each screen says where to click.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class SceneChainWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan SceneLimit = TimeSpan.FromSeconds(30);

    public SceneChainWindowTests() : base("tessel-chain-window-") { }

    private HeadlessHost? mirror;

    private string Data => Path.Combine(folder, "data");

    public override void Dispose()
    {
        mirror?.world.ClearForSceneLoad();
        base.Dispose();
    }

    /// <summary>A headless copy of a screen, over what the game's store file holds now.</summary>
    private HeadlessHost Mirror(int sceneIndex) =>
        mirror = MirrorScene(Path.Combine(Data, PreferenceStore.DefaultFileName), Width, Height, sceneIndex);

    private static GameObject Named(string name)
    {
        foreach (var root in World.Current.Roots)
            if (Scenes.GameSceneHost.Find(root, name) is { } found) return found;
        throw new InvalidOperationException("The headless copy has no object called '" + name + "'.");
    }

    private static (int x, int y) PixelOf(HeadlessHost host, string name) =>
        GameWindowTests.Pixel(host, Named(name).transform.position).pixel;

    /// <summary>Waits until the game has printed that it loaded <paramref name="scene"/> for the <paramref name="times"/>th time.</summary>
    private static void WaitForScene(GameProcess game, string scene, int times = 1)
    {
        string line = "scene " + scene;
        var deadline = DateTime.UtcNow + SceneLimit;
        while (Count(game.Output, line) < times)
        {
            if (DateTime.UtcNow > deadline || game.HasExited)
                throw new TimeoutException($"The game did not reach '{scene}' (time {times}). Output:\n{game.Output}");
            Thread.Sleep(50);
        }
        // The first frames of a new screen are drawn before it takes clicks.
        Thread.Sleep(400);
    }

    private static int Count(string text, string line)
    {
        int n = 0;
        foreach (var l in text.Split('\n'))
            if (l.TrimEnd() == line) n++;
        return n;
    }

    private static void PressKey(string window, string key) => X11.PressKey(window, key);

    /// <summary>Splash, accept, home, play, world 1: the level screen of world 1.</summary>
    private void ToLevelsOfWorldOne(GameProcess game, string window, int homeVisit, bool shots = false, bool giftDue = false)
    {
        if (shots) X11.Screenshot(window, ShotPath("chain-splash.png"));
        GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.SPLASH), "Accept and play Button"));
        if (shots)
        {
            Thread.Sleep(1200);
            X11.Screenshot(window, ShotPath("chain-loading.png"));
        }
        WaitForScene(game, SceneIndex.HOME_NAME, homeVisit);
        GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.HOME), "Play Button"));
        WaitForScene(game, WorldScene.Name, homeVisit);
        if (giftDue)
        {
            // The first visit of the day offers the gift box; Escape puts it away.
            Thread.Sleep(900);
            PressKey(window, "Escape");
            Thread.Sleep(500);
        }
        if (shots) X11.Screenshot(window, ShotPath("chain-worlds.png"));
        GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.WORLDS), "World 1"));
        WaitForScene(game, LevelScene.Name, homeVisit);
    }

    [WindowFact(needsXdotool: true)]
    public void ADoubleClickOnPlayLandsOnTheWorldScreenAndGoesNoFurther()
    {
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Data, "--scene", "home"]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        WaitForScene(game, SceneIndex.HOME_NAME);
        var home = Mirror(SceneIndex.HOME);
        var (x, y) = PixelOf(home, "Play Button");
        Assert.Equal("World 3", WorldCardAt(x, y));

        // Two clicks in quick succession, each press held a frame or two, as a player's double click.
        X11.Run("mousemove", "--window", window, $"{x}", $"{y}");
        Thread.Sleep(150);
        X11.Run("mousedown", "1");
        Thread.Sleep(30);
        X11.Run("mouseup", "1");
        Thread.Sleep(50);
        X11.Run("mousedown", "1");
        Thread.Sleep(30);
        X11.Run("mouseup", "1");

        WaitForScene(game, WorldScene.Name);
        Thread.Sleep(1000);
        Assert.DoesNotContain("scene " + LevelScene.Name, game.Output);
        Assert.Equal(1, Count(game.Output, "scene " + WorldScene.Name));
        Assert.False(game.HasExited, game.Output);
    }

    /// <summary>The world card of a headless world screen under a window pixel.</summary>
    private string? WorldCardAt(int x, int y)
    {
        var worlds = Mirror(SceneIndex.WORLDS);
        worlds.PressScreen(new Vector2(x, Height - y));
        var hit = worlds.world.PressedObject;
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.gameObject.name.StartsWith("World ", StringComparison.Ordinal)) return t.gameObject.name;
        return null;
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void FromTheSplashToASolvedLevelAndHomeWithTheMouseAndTheNextLevelIsOpenAfterARestart()
    {
        using (var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Data]))
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);
            WaitForScene(game, SplashScene.Name);
            ToLevelsOfWorldOne(game, window, 1, shots: true, giftDue: true);

            GameState.chosenWorld = 1;
            GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.LEVELS), "Level 1"));
            WaitForScene(game, GameScene.Name);

            GameState.chosenWorld = GameState.chosenLevel = 1;
            var board = Mirror(SceneIndex.GAME);
            foreach (var piece in TileRegion.instance!.pieces) GameWindowTests.DragHome(window, board, piece);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!game.Output.Contains("Level complete: World 1, level 1") && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.Contains("Level complete: World 1, level 1", game.Output);

            // The completion dialog's next button: the board of level 2.
            board.StepSeconds(2f);
            Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Complete));
            Thread.Sleep(2000);
            X11.Screenshot(window, ShotPath("chain-complete.png"));
            GameWindowTests.Click(window, PixelOf(board, "Next"));
            WaitForScene(game, GameScene.Name, 2);

            // Back pauses the board; the pause dialog's home button goes home, which shows one level done.
            PressKey(window, "Escape");
            GameState.chosenLevel = 2;
            var paused = Mirror(SceneIndex.GAME);
            paused.PressKey(Tessel.Platform.Key.Back);
            paused.StepSeconds(0.5f);
            Thread.Sleep(300);
            GameWindowTests.Click(window, PixelOf(paused, "Home"));
            WaitForScene(game, SceneIndex.HOME_NAME, 2);
            var home = Mirror(SceneIndex.HOME);
            Assert.Equal(1, FirstSceneController.instance!.completeLevels);
            Assert.Equal(FirstSceneController.ProgressText(1), Named("Progress Text").GetComponent<Text>()!.text);
            X11.Screenshot(window, ShotPath("chain-home.png"));

            // Quit through the quit dialog.
            GameWindowTests.Click(window, PixelOf(home, "Quit Button"));
            Thread.Sleep(500);
            home.Click(Named("Quit Button").transform.position);
            home.StepSeconds(0.5f);
            GameWindowTests.Click(window, PixelOf(home, "Yes"));
            Assert.Equal(0, game.WaitForExit());
        }

        using (var again = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Data]))
        {
            again.WaitForFirstFrame();
            string window = X11.FindWindow(again);
            WaitForScene(again, SplashScene.Name);
            ToLevelsOfWorldOne(again, window, 1);
            GameState.chosenWorld = 1;
            var levels = Mirror(SceneIndex.LEVELS);
            var two = Named("Level 2").GetComponent<ButtonLevel>()!;
            Assert.True(two.lastunlockedlevel!.activeSelf);
            Assert.False(two.lockobject!.activeSelf);
            Assert.True(Named("Level 3").GetComponent<ButtonLevel>()!.lockobject!.activeSelf);

            string shot = ShotPath("chain-levels.png");
            X11.Screenshot(window, shot);
            var image = PngImage.Load(shot);
            // Level 2 wears the light marker of the next level, beside its number; level 3 the lock's shade.
            var beside = new Vector3(0.45f, 0, 0);
            ShowcaseView.AssertColour(image, GameWindowTests.Pixel(levels, Named("Level 2").transform.position + beside).pixel, GameScene.Ink, 40, "The next level's marker");
            ShowcaseView.AssertDiffers(image, GameWindowTests.Pixel(levels, Named("Level 3").transform.position + beside).pixel, GameScene.Ink, 80, "A locked level");
        }
    }

    /// <summary>Opens a world's levels from the world screen, by its number key or its card, and waits for them.</summary>
    private void OpenWorld(GameProcess game, string window, int world, bool mouse, int levelsVisit)
    {
        try
        {
            if (mouse) GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.WORLDS), "World " + world));
            else PressKey(window, world.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Xunit.Sdk.XunitException e)
        {
            // A window gone under xdotool's feet is a game that ended: say so, with its output.
            Thread.Sleep(500);
            if (game.HasExited) throw new Xunit.Sdk.XunitException($"The game ended on opening world {world}. Output:\n{game.Output}", e);
            throw;
        }
        WaitForScene(game, LevelScene.Name, levelsVisit);
    }

    /// <summary>Plays the marked level from the level screen, pauses the board and goes home from the pause dialog.</summary>
    private void ToTheBoardAndHome(GameProcess game, string window, int world, int boardVisit, int homeVisit)
    {
        PressKey(window, "Return");
        WaitForScene(game, GameScene.Name, boardVisit);
        PressKey(window, "Escape");
        GameState.chosenWorld = world;
        GameState.chosenLevel = 1;
        var paused = Mirror(SceneIndex.GAME);
        paused.PressKey(Tessel.Platform.Key.Back);
        paused.StepSeconds(0.5f);
        Thread.Sleep(300);
        GameWindowTests.Click(window, PixelOf(paused, "Home"));
        WaitForScene(game, SceneIndex.HOME_NAME, homeVisit);
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void GoingBetweenTheWorldsAndTheirLevelsAgainAndAgainAndToTheBoardAndHomeKeepsTheGameRunningAndDrawing()
    {
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Data, "--scene", "home"]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        WaitForScene(game, SceneIndex.HOME_NAME);
        int worlds = 0, levels = 0, boards = 0, homes = 1;

        PressKey(window, "Return");
        WaitForScene(game, WorldScene.Name, ++worlds);
        // The first visit of the day offers the gift box; Escape puts it away.
        Thread.Sleep(900);
        PressKey(window, "Escape");
        Thread.Sleep(500);
        // Every world, the same one twice running, by key and by mouse; each visit goes back to the world screen.
        (int world, bool mouse)[] visits = [(1, false), (1, false), (1, true), (2, false), (3, true), (4, false), (4, true), (2, true), (1, false)];
        foreach (var (world, mouse) in visits)
        {
            OpenWorld(game, window, world, mouse, ++levels);
            PressKey(window, "Escape");
            WaitForScene(game, WorldScene.Name, ++worlds);
        }
        OpenWorld(game, window, 1, mouse: false, ++levels);
        ToTheBoardAndHome(game, window, 1, ++boards, ++homes);

        // Home again, and the same round with the mouse: a world's levels twice, then the board of another world.
        GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.HOME), "Play Button"));
        WaitForScene(game, WorldScene.Name, ++worlds);
        foreach (int world in new[] { 1, 1, 3 })
        {
            OpenWorld(game, window, world, mouse: true, ++levels);
            PressKey(window, "Escape");
            WaitForScene(game, WorldScene.Name, ++worlds);
        }
        OpenWorld(game, window, 3, mouse: true, ++levels);
        ToTheBoardAndHome(game, window, 3, ++boards, ++homes);
        PressKey(window, "Return");
        WaitForScene(game, WorldScene.Name, ++worlds);
        OpenWorld(game, window, 1, mouse: false, ++levels);

        Assert.False(game.HasExited, "The game ended on the way. Output:\n" + game.Output);
        Assert.DoesNotContain("Exception", game.Output);
        // The window still draws: the level screen of world 1, level 1 marked as the next to play and level 2 locked.
        GameState.chosenWorld = 1;
        var screen = Mirror(SceneIndex.LEVELS);
        string shot = ShotPath("chain-round-levels.png");
        X11.Screenshot(window, shot);
        var image = PngImage.Load(shot);
        var beside = new Vector3(0.45f, 0, 0);
        ShowcaseView.AssertColour(image, GameWindowTests.Pixel(screen, Named("Level 1").transform.position + beside).pixel, GameScene.Ink, 40, "The next level's marker");
        ShowcaseView.AssertDiffers(image, GameWindowTests.Pixel(screen, Named("Level 2").transform.position + beside).pixel, GameScene.Ink, 80, "A locked level");
        Assert.False(game.HasExited, "The game ended after the last screen. Output:\n" + game.Output);
    }
}
