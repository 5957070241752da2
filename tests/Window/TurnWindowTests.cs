using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The real window resized from upright to lying and back while the level pages glide and while
/// a dialog is open: the pages land on a page, the dialog stays open and its buttons still work.
/// A headless copy of each screen at each size says where things are drawn.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class TurnWindowTests : WindowTestBase
{
    private const int Upright = 0, Lying = 1;
    private static readonly (int w, int h)[] Sizes = [(540, 960), (1280, 720)];
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public TurnWindowTests() : base("tessel-turn-window-") { }

    private HeadlessHost? mirror;

    public override void Dispose()
    {
        mirror?.world.ClearForSceneLoad();
        base.Dispose();
    }

    private HeadlessHost Mirror(int sceneIndex, int size)
    {
        mirror?.world.ClearForSceneLoad();
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = mirrorLog.Add;
        mirror = new HeadlessHost(Sizes[size].w, Sizes[size].h);
        GameScenes.Register(mirror.world.scenes);
        mirror.world.scenes.LoadSceneNow(sceneIndex);
        mirror.Step(2);
        return mirror;
    }

    private static GameObject Named(string name)
    {
        foreach (var root in World.Current.Roots)
            if (Scenes.GameSceneHost.Find(root, name) is { } found) return found;
        throw new InvalidOperationException("The headless copy has no object called '" + name + "'.");
    }

    private static (int x, int y) PixelOf(HeadlessHost host, Vector3 world) => X11.Pixel(host, world, Screen.height).pixel;

    private static void WaitFor(GameProcess game, string line, int times = 1)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (game.Output.Split('\n').Count(l => l.TrimEnd() == line) < times)
        {
            if (DateTime.UtcNow > deadline || game.HasExited)
                throw new TimeoutException($"The game did not print '{line}' (time {times}). Output:\n{game.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>A key press and, at once, the window resized: the resize comes while the key's glide is under way.</summary>
    private static void KeyThenResize(string window, string key, int size)
    {
        X11.Run("key", "--window", window, key);
        X11.Run("windowsize", window, Sizes[size].w.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Sizes[size].h.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Landed on a page, the view shows that page's panel with a strip of the background at its
    /// left edge; pages caught between two show a panel or a gap elsewhere.
    /// </summary>
    private void AssertLandedOnAPage(string window, int size, string shotName)
    {
        Thread.Sleep(1500);
        string shot = ShotPath(shotName);
        X11.Screenshot(window, shot);
        var image = PngImage.Load(shot);
        // A lying window may be wider than the display: the shot holds the part on screen, which has the left edge.
        Assert.Equal(Sizes[size].h, image.height);
        var host = Mirror(SceneIndex.LEVELS, size);
        var view = Named("Level Pages").rectTransform.WorldRect();
        float y = view.center.Y;
        ShowcaseView.AssertColour(image, PixelOf(host, new Vector3(view.x + 0.08f, y, 0)), GameScene.Background, 4, "The margin left of the page");
        ShowcaseView.AssertDiffers(image, PixelOf(host, new Vector3(view.x + 0.32f, y, 0)), GameScene.Background, 3, "The page's panel");
        // The page button drawn where the window's orientation puts it: beside the pages lying, under them upright.
        var previous = Named("\u25C0 Button").rectTransform.WorldRect();
        Assert.Equal(size == Lying, previous.center.Y > view.y);
        ShowcaseView.AssertColour(image, PixelOf(host, new Vector3(previous.center.X - 0.3f, previous.center.Y, 0)), SceneUi.Secondary, 30, "The previous page button");
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void ThePagesLandOnAPageAndAnOpenDialogStaysOpenWhenTheWindowTurnsBothWays()
    {
        var data = Path.Combine(folder, "data");
        using (var game = GameProcess.Start(["--size", "540x960", "--scene", "levels", "--data-dir", data]))
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);
            X11.Run("windowmove", window, "0", "0");
            WaitFor(game, "scene " + LevelScene.Name);
            Thread.Sleep(400);

            KeyThenResize(window, "Right", Lying);
            AssertLandedOnAPage(window, Lying, "turn-levels-lying.png");
            KeyThenResize(window, "Right", Upright);
            AssertLandedOnAPage(window, Upright, "turn-levels-upright.png");
        }

        using (var game = GameProcess.Start(["--size", "540x960", "--scene", "home", "--data-dir", data]))
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);
            X11.Run("windowmove", window, "0", "0");
            WaitFor(game, "scene " + SceneIndex.HOME_NAME);
            Thread.Sleep(400);
            X11.PressKey(window, "Escape");
            WaitFor(game, "dialog QuitGame");

            X11.Run("windowsize", window, "1280", "720");
            Thread.Sleep(1200);
            string shot = ShotPath("turn-dialog-lying.png");
            X11.Screenshot(window, shot);
            var image = PngImage.Load(shot);
            var host = Mirror(SceneIndex.HOME, Lying);
            DialogController.instance!.ShowDialog(DialogType.QuitGame, DialogShow.STACK);
            host.StepSeconds(0.5f);
            // The panel stands whole in the middle of the lying window, its buttons on it.
            var panel = ((RectTransform)Named("Quit Dialog").transform.GetChild(0)).WorldRect();
            ShowcaseView.AssertColour(image, PixelOf(host, new Vector3(panel.center.X, panel.yMax - 0.1f, 0)), KitStyle.Panel, 12, "The top of the dialog's panel");
            var stay = Named("No").rectTransform.WorldRect();
            ShowcaseView.AssertColour(image, PixelOf(host, new Vector3(stay.xMax - 0.2f, stay.center.Y, 0)), KitStyle.Neutral, 30, "The Stay button");

            X11.Run("windowsize", window, "540", "960");
            Thread.Sleep(1200);
            Assert.DoesNotContain("dialogs closed", game.Output);
            Mirror(SceneIndex.HOME, Upright);
            DialogController.instance!.ShowDialog(DialogType.QuitGame, DialogShow.STACK);
            mirror!.StepSeconds(0.5f);
            GameWindowTests.Click(window, PixelOf(mirror, Named("Yes").transform.position));
            Assert.Equal(0, game.WaitForExit());
        }
    }
}
