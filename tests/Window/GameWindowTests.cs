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

    private string ShotPath(string name) => X11.ShotPath(folder, name);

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

    private static ((int x, int y) pixel, Vector2 screen) Pixel(HeadlessHost host, Vector3 world) => X11.Pixel(host, world, Height);

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void DraggingEveryPieceHomeWithTheMouseCompletesTheLevelAndStoresIt()
    {
        string data = Path.Combine(folder, "data");
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        var mirror = Mirror();
        var board = TileRegion.instance!;
        string shot = ShotPath("mid-drag.png");

        foreach (var piece in board.pieces)
        {
            var (press, pressScreen) = Pixel(mirror, piece.tileCenter.transform.position);
            mirror.PressScreen(pressScreen);
            // As in the window, the lift has finished before the pointer moves.
            mirror.StepSeconds(0.15f);
            // Held a little right of its home first, so the markers show beside the lifted cells.
            var home = board.slots[piece.center].transform.position;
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
            if (piece.id == 0)
            {
                Thread.Sleep(300);
                X11.Screenshot(window, shot);
                CheckMidDrag(PngImage.Load(shot), mirror, piece);
            }
            X11.Run("mousemove", "--window", window, $"{drop.x}", $"{drop.y}");
            Thread.Sleep(120);
            X11.Run("mouseup", "1");
            mirror.MoveScreen(dropScreen);
            mirror.ReleaseScreen(dropScreen);
            mirror.StepSeconds(0.6f);
            Assert.Equal(Piece.Status.OnBoard, piece.status);
            Thread.Sleep(500);
        }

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
    /// <summary>The window pixel (top-left origin) under a world point, and the screen point the game reads from it.</summary>
    public static ((int x, int y) pixel, Vector2 screen) Pixel(HeadlessHost host, Vector3 world, int windowHeight)
    {
        var s = host.ToScreen(world);
        var pixel = ((int)MathF.Round(s.X), (int)MathF.Round(windowHeight - s.Y));
        return (pixel, new Vector2(pixel.Item1, windowHeight - pixel.Item2));
    }

    /// <summary>Where screenshots go: TESSEL_SCREENSHOTS when set, to keep them, else the test's own folder.</summary>
    public static string ShotPath(string folder, string name)
    {
        var keep = Environment.GetEnvironmentVariable("TESSEL_SCREENSHOTS");
        var dir = string.IsNullOrEmpty(keep) ? folder : Directory.CreateDirectory(keep).FullName;
        return Path.Combine(dir, name);
    }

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
