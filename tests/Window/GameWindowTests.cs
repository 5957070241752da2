using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The game scene in the real window, played with real mouse events: every piece of the first
/// level is dragged onto its home. A headless copy of the same scene, given the same pointer
/// events, says where to press and where to let go.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;

    private readonly string folder = Directory.CreateTempSubdirectory("tessel-game-window-").FullName;
    private readonly PreferenceStore previousStore = PlayerPrefs.Store;
    private readonly Action<string> previousSink = Log.Sink;
    private readonly List<string> mirrorLog = new();

    public void Dispose()
    {
        PlayerPrefs.Store = previousStore;
        Log.Sink = previousSink;
        GameState.chosenWorld = GameState.chosenLevel = 1;
        GameState.canPlay = true;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Where screenshots go: TESSEL_SCREENSHOTS when set, to keep them, else the test's own folder.</summary>
    private string ShotPath(string name)
    {
        var keep = Environment.GetEnvironmentVariable("TESSEL_SCREENSHOTS");
        var dir = string.IsNullOrEmpty(keep) ? folder : Directory.CreateDirectory(keep).FullName;
        return Path.Combine(dir, name);
    }

    private HeadlessHost Mirror()
    {
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = mirrorLog.Add;
        var host = new HeadlessHost(Width, Height);
        GameScene.Register(host.world.scenes);
        GameState.chosenWorld = GameState.chosenLevel = 1;
        host.world.scenes.LoadSceneNow(GameScene.Index);
        host.Step();
        return host;
    }

    /// <summary>The window pixel (top-left origin) under a world point, and the screen point the game reads from it.</summary>
    internal static ((int x, int y) pixel, Vector2 screen) Pixel(HeadlessHost host, Vector3 world)
    {
        var s = host.ToScreen(world);
        var pixel = ((int)MathF.Round(s.X), (int)MathF.Round(Height - s.Y));
        return (pixel, new Vector2(pixel.Item1, Height - pixel.Item2));
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void DraggingEveryPieceHomeWithTheMouseCompletesTheLevelAndStoresIt()
    {
        string data = Path.Combine(folder, "data");
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--world", "1", "--level", "1"]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        var mirror = Mirror();
        var board = TileRegion.instance!;
        string shot = ShotPath("mid-drag.png");

        foreach (var piece in board.pieces)
            DragHome(window, mirror, piece, piece.id != 0 ? null : () =>
            {
                Thread.Sleep(300);
                X11.Screenshot(window, shot);
                CheckMidDrag(PngImage.Load(shot), mirror, piece);
            });

        int cells = board.pieces.Sum(p => p.tiles.Count);
        string line = $"Level complete: World 1, level 1, {cells} cells";
        Assert.Contains(line, mirrorLog);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!game.Output.Contains(line) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Contains(line, game.Output);

        string solved = ShotPath("solved.png");
        Thread.Sleep(1200);
        X11.Screenshot(window, solved);

        // The completion was written through to the player's store file.
        PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(data, PreferenceStore.DefaultFileName));
        Assert.Equal(MainController.instance!.levelPrefs!.ToJson(), Utils.GetLevelData(1, 1));
        // Written at the completion, which comes before the last landing is counted: the visit and every landing but the last.
        Assert.Equal(board.pieces.Count, Utils.GetNumMoves(1, 1));
    }

    /// <summary>A press held long enough for the game's frame loop to see it, then the release.</summary>
    internal static void Click(string window, (int x, int y) at)
    {
        X11.Run("mousemove", "--window", window, $"{at.x}", $"{at.y}");
        Thread.Sleep(120);
        X11.Run("mousedown", "1");
        Thread.Sleep(80);
        X11.Run("mouseup", "1");
        Thread.Sleep(120);
    }

    /// <summary>
    /// Drags a piece onto its home in the window and in the headless copy alike. It is held a
    /// little right of its home first, so the markers show beside the lifted cells, and
    /// <paramref name="whileHeld"/> runs there.
    /// </summary>
    internal static void DragHome(string window, HeadlessHost mirror, Piece piece, Action? whileHeld = null)
    {
        var (press, pressScreen) = Pixel(mirror, piece.tileCenter.transform.position);
        mirror.PressScreen(pressScreen);
        // As in the window, the lift has finished before the pointer moves.
        mirror.StepSeconds(0.15f);
        var home = TileRegion.instance!.slots[piece.center].transform.position;
        var aside = home + new Vector3(0.25f, 0, 0);
        var (near, nearScreen) = Pixel(mirror, aside - piece.beginPosition - piece.upDelta + piece.beginTouchPosition);
        var (drop, dropScreen) = Pixel(mirror, home - piece.beginPosition - piece.upDelta + piece.beginTouchPosition);

        X11.Run("mousemove", "--window", window, $"{press.x}", $"{press.y}");
        Thread.Sleep(120);
        X11.Run("mousedown", "1");
        Thread.Sleep(150);
        const int steps = 10;
        for (int i = 1; i <= steps; i++)
        {
            X11.Run("mousemove", "--window", window, $"{press.x + (near.x - press.x) * i / steps}", $"{press.y + (near.y - press.y) * i / steps}");
            Thread.Sleep(25);
        }
        mirror.MoveScreen(nearScreen);
        whileHeld?.Invoke();
        X11.Run("mousemove", "--window", window, $"{drop.x}", $"{drop.y}");
        Thread.Sleep(120);
        X11.Run("mouseup", "1");
        mirror.MoveScreen(dropScreen);
        mirror.ReleaseScreen(dropScreen);
        mirror.StepSeconds(0.6f);
        Assert.Equal(Piece.Status.OnBoard, piece.status);
        Thread.Sleep(500);
    }

    private static GameObject Named(string name)
    {
        foreach (var root in World.Current.Roots)
            if (Scenes.GameSceneHost.Find(root, name) is { } found) return found;
        throw new InvalidOperationException("The headless copy has no object called '" + name + "'.");
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void AHintTheCompletionDialogAndNextLevelWithTheMouseAndTheProgressOutlivesARestart()
    {
        string data = Path.Combine(folder, "data");
        using (var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--world", "1", "--level", "1"]))
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);
            var mirror = Mirror();
            var board = TileRegion.instance!;

            // The hint: a copy of the first piece appears on its home, and the count drops by one.
            var hintButton = Pixel(mirror, Named("Hint Button").transform.position).pixel;
            Click(window, hintButton);
            mirror.Click(Named("Hint Button").transform.position);
            mirror.StepSeconds(0.5f);
            var hint = Assert.Single(board.hintPieces);
            Assert.Equal("4", Named("Hint Count").GetComponent<Text>()!.text);
            Thread.Sleep(600);
            string hintShot = ShotPath("hint.png");
            X11.Screenshot(window, hintShot);
            var image = PngImage.Load(hintShot);
            foreach (var cell in hint.tiles)
                ShowcaseView.AssertDiffers(image, Pixel(mirror, cell.transform.position).pixel, BoardTemplates.SlotColour, 30, "A hinted slot");

            foreach (var piece in board.pieces) DragHome(window, mirror, piece);

            // The completion dialog, then next: the board of level 2.
            mirror.StepSeconds(2f);
            Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Complete));
            Thread.Sleep(2000);
            string doneShot = ShotPath("complete.png");
            X11.Screenshot(window, doneShot);
            image = PngImage.Load(doneShot);
            ShowcaseView.AssertColour(image, Pixel(mirror, DialogController.instance.current!.transform.position + new Vector3(2.6f, 1.0f, 0)).pixel,
                KitStyle.Panel, 30, "The completion dialog");

            var next = Named("Next").transform.position;
            Click(window, Pixel(mirror, next).pixel);
            mirror.Click(next);
            mirror.Step(3);
            Assert.Equal(2, MainController.instance!.level);
            Thread.Sleep(1000);
            string levelTwo = ShotPath("level-2.png");
            X11.Screenshot(window, levelTwo);
            image = PngImage.Load(levelTwo);
            foreach (var piece in TileRegion.instance!.pieces)
                ShowcaseView.AssertColour(image, Pixel(mirror, piece.tiles[0].transform.position).pixel, PiecePalette.Colours[piece.id], 24, "A piece of level 2");
        }

        // Started again on the same data folder, the game reads back what the first run booked.
        using (var again = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--frames", "5", "--world", "1", "--level", "1"]))
        {
            Assert.Equal(0, again.WaitForExit());
        }
        PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(data, PreferenceStore.DefaultFileName));
        Assert.Equal(Const.WORLD_Points[0], Utils.GetScore());
        Assert.Equal(2, LevelController.GetUnlockLevel(1));
        Assert.Equal(PrefDefaults.Hint - 1, GameState.hint.GetValue());
        Assert.Equal(3, CPlayerPrefs.GetInt(PrefKeys.NumofEnterScene(GameScene.Name), 0));
    }

    /// <summary>What the window shows while the first piece is held beside its home.</summary>
    private static void CheckMidDrag(PngImage image, HeadlessHost mirror, Piece piece)
    {
        Assert.Equal((Width, Height), (image.width, image.height));
        var colour = PiecePalette.Colours[piece.id];
        // The lifted piece, at board size, where the headless copy has it.
        foreach (var cell in piece.tiles)
            ShowcaseView.AssertColour(image, Pixel(mirror, cell.transform.position).pixel, colour, 24, "A lifted cell");
        // The markers on the slots it would cover show to the left of its cells.
        foreach (var slot in piece.matches)
        {
            var left = slot.transform.position - new Vector3(0.32f, 0, 0);
            ShowcaseView.AssertDiffers(image, Pixel(mirror, left).pixel, BoardTemplates.SlotColour, 60, "A highlight marker");
        }
        // Where the piece lay in the tray, its outline shows.
        var trayPlace = TileRegion.instance!.GetBotPosition(piece.bottomPosition);
        ShowcaseView.AssertColour(image, Pixel(mirror, trayPlace).pixel, BoardTemplates.OutlineCellColour, 12, "The tray outline");
        // The other pieces still lie in the tray with their shadows, 5 right and 5 down of each cell.
        foreach (var other in TileRegion.instance.pieces)
        {
            if (other == piece) continue;
            var cell = other.tiles[0].transform.position;
            ShowcaseView.AssertColour(image, Pixel(mirror, cell).pixel, PiecePalette.Colours[other.id], 24, "A piece in the tray");
        }
    }
}

/// <summary>Drives the X display: finds the game's window, moves the mouse and takes screenshots.</summary>
internal static class X11
{
    public static string FindWindow(GameProcess game)
    {
        var (status, output) = Command.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Tessel$");
        Assert.True(status == 0, $"xdotool found no Tessel window: {output}\nGame output:\n{game.Output}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    public static void Run(params string[] arguments)
    {
        var (status, output) = Command.Run("xdotool", arguments);
        Assert.True(status == 0, $"xdotool {string.Join(' ', arguments)} failed: {output}");
    }

    /// <summary>A PNG of the window as it is on the display now, while the mouse may be held.</summary>
    public static void Screenshot(string window, string path)
    {
        Assert.True(Tools.Find("import") != null, "The screenshot needs ImageMagick's import: install imagemagick.");
        var (status, output) = Command.Run("import", "-window", window, "-depth", "8", "PNG24:" + path);
        Assert.True(status == 0, $"import could not take the screenshot: {output}");
    }
}
