/*
 * Drives the real game window with xdotool and reads the game's printed lines to learn when each
 * step has taken effect. Where a test must hit a piece, Mirror runs the same level inside the test
 * process; its world positions give the window pixels to press, and it gets the same pointer moves
 * and resizes so that both stay in step. The mirror works through static state such as
 * PlayerPrefs.Store, Log.Sink and GameState, so the class shares a collection, whose tests xUnit
 * does not run in parallel with each other.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The window as a desktop window: resized under a held piece and an open dialog, kept from
/// shrinking below its minimum, toggled to full screen and back, and opened again where and as
/// large as the last run left it.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class DesktopWindowTests : WindowTestBase
{
    public DesktopWindowTests() : base("tessel-desktop-window-") { }

    /// <summary>
    /// Polls the output until the line has appeared count times since the game started, not since
    /// the call. A line that may already have been printed therefore needs a higher count. An
    /// exited game ends the wait at once instead of after 30 seconds.
    /// </summary>
    private static void WaitFor(GameProcess game, string line, int count = 1)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (game.Output.Split('\n').Count(l => l.TrimEnd() == line) < count)
        {
            if (DateTime.UtcNow > deadline || game.HasExited) throw new TimeoutException($"The game never printed '{line}'. Output:\n{game.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Resizes the window and waits until the game has drawn at the new size.</summary>
    private static void Resize(GameProcess game, string window, int width, int height)
    {
        // Counted before the request: going back to 540x960 would otherwise be satisfied by a line
        // from an earlier time at that size.
        int before = Count(game, GameSizeLine(width, height));
        X11.Run("windowsize", window, Str(width), Str(height));
        WaitFor(game, GameSizeLine(width, height), before + 1);
        Thread.Sleep(100);
    }

    private static int Count(GameProcess game, string line) => game.Output.Split('\n').Count(l => l.TrimEnd() == line);

    private static string GameSizeLine(int width, int height) => "window size " + width + "x" + height;

    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static (int width, int height) Geometry(string window)
    {
        var (status, output) = Command.Run("xdotool", "getwindowgeometry", "--shell", window);
        Assert.True(status == 0, output);
        // The tool prints lines such as WIDTH=1000; skipping the name and the equals sign, six
        // characters here, leaves 1000.
        int Value(string name) => int.Parse(output.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>
    /// Builds the in-process twin of the running game at the given size. World and level must be
    /// set before the scene loads and match the --world 1 --level 1 given to the real game, or the
    /// pieces would lie elsewhere.
    /// </summary>
    private HeadlessHost Mirror(int width, int height)
    {
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = mirrorLog.Add;
        var host = new HeadlessHost(width, height);
        GameScene.Register(host.world.scenes);
        GameState.chosenWorld = GameState.chosenLevel = 1;
        host.world.scenes.LoadSceneNow(GameScene.Index);
        host.Step();
        return host;
    }

    /// <summary>The window pixel under a world point of the mirror at its present size.</summary>
    private static (int x, int y) Pixel(HeadlessHost mirror, Vector3 world) => X11.Pixel(mirror, world, Screen.height).pixel;

    [WindowFact(needsXdotool: true)]
    public void APieceHeldWhileTheWindowLiesDownAndStandsUpIsStillHeldAndLandsOnItsSlots()
    {
        using var game = GameProcess.Start(["--size", "540x960", "--data-dir", Path.Combine(folder, "data"), "--world", "1", "--level", "1"]);
        game.WaitForFirstFrame();
        WaitFor(game, "scene Game");
        string window = X11.FindWindow(game);
        var mirror = Mirror(540, 960);
        var board = TileRegion.instance!;
        var held = board.pieces[0];

        var press = Pixel(mirror, held.tileCenter.transform.position);
        // Window pixels count down from the top and the mirror's screen points count up from the
        // bottom, so a pixel at y 700 becomes 960 - 700 = 260.
        mirror.PressScreen(new Vector2(press.x, 960 - press.y));
        mirror.StepSeconds(0.15f);
        X11.Run("mousemove", "--window", window, Str(press.x), Str(press.y));
        Thread.Sleep(120);
        X11.Run("mousedown", "1");
        Thread.Sleep(150);
        var at = press;
        foreach (var (w, h) in new[] { (1280, 720), (540, 960) })
        {
            // A few steps, then the window changes shape under the held piece; the pointer stays on the same window pixel.
            for (int i = 1; i <= 4; i++)
            {
                at = (at.x + 5, at.y + 3);
                X11.Run("mousemove", "--window", window, Str(at.x), Str(at.y));
                mirror.MoveScreen(new Vector2(at.x, Screen.height - at.y));
                Thread.Sleep(30);
            }
            Resize(game, window, w, h);
            mirror.Resize(w, h);
            // The pointer has not moved in the window, but its height above the bottom has: pixel
            // y 500 is 460 at height 960 and 220 at height 720. The mirror must be told the new
            // value after its own resize.
            mirror.MoveScreen(new Vector2(at.x, h - at.y));
            // This sees only the mirror's piece; the real game is judged by the level completing
            // at the end.
            Assert.Equal(Piece.Status.Dragging, held.status);
        }

        // Let go over its home, at the size the window has now.
        var home = board.slots[held.center].transform.position;
        // Moves the pointer by the distance the piece still has to go, which keeps the grip
        // offset. With the pointer at (2, 1), the piece at (1.5, 1) and home at (0, 3), the
        // pointer must go to (0.5, 3).
        var drop = Pixel(mirror, home - held.transform.position + Camera.main!.ScreenToWorldPoint(Input.mousePosition));
        for (int i = 1; i <= 6; i++)
        {
            // Multiplying before the integer division keeps the steps even and makes the sixth
            // land exactly on the drop pixel: a distance of 20 gives 3, 6, 10, 13, 16, 20.
            X11.Run("mousemove", "--window", window, Str(at.x + (drop.x - at.x) * i / 6), Str(at.y + (drop.y - at.y) * i / 6));
            Thread.Sleep(30);
        }
        Thread.Sleep(120);
        X11.Run("mouseup", "1");
        mirror.MoveScreen(new Vector2(drop.x, Screen.height - drop.y));
        mirror.ReleaseScreen(new Vector2(drop.x, Screen.height - drop.y));
        // Gives the released piece time to settle before its status is read.
        mirror.StepSeconds(0.6f);
        Assert.Equal(Piece.Status.OnBoard, held.status);
        Thread.Sleep(500);

        // The rest go home as usual; the level completes only if the first landed on its own slots.
        foreach (var piece in board.pieces)
            if (piece != held) GameWindowTests.DragHome(window, mirror, piece);
        int cells = board.pieces.Sum(p => p.tiles.Count);
        WaitFor(game, $"Level complete: World 1, level 1, {cells} cells");
    }

    [WindowFact(needsXdotool: true)]
    public void ThePauseDialogStaysOpenWhileTheWindowLiesDownAndStandsUp()
    {
        using var game = GameProcess.Start(["--size", "540x960", "--data-dir", Path.Combine(folder, "data"), "--world", "1", "--level", "1"]);
        game.WaitForFirstFrame();
        WaitFor(game, "scene Game");
        string window = X11.FindWindow(game);
        X11.PressKey(window, "Escape");
        WaitFor(game, "dialog Pause");

        Resize(game, window, 1280, 720);
        Resize(game, window, 540, 960);
        // Both resizes have been drawn by now, so a dialog closed by either would have left this
        // line.
        Assert.DoesNotContain("dialogs closed", game.Output);

        // Still open: Escape closes it now.
        X11.PressKey(window, "Escape");
        WaitFor(game, "dialogs closed");
    }

    [WindowFact(needsXdotool: true)]
    public void TheWindowKeepsItsMinimumGoesFullScreenAndBackAndOpensAgainAsItWasLeft()
    {
        string data = Path.Combine(folder, "data");
        var (_, display) = Command.Run("xdotool", "getdisplaygeometry");
        var screen = display.Trim().Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();

        using (var game = GameProcess.Start(["--size", "900x600", "--data-dir", data, "--world", "1", "--level", "1"]))
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);

            // Made smaller than the screens are laid out for, it grows back to its minimum.
            X11.Run("windowsize", window, "200", "300");
            // Resize cannot be used here, as it would wait for 200x300, while the size expected is
            // 480x480.
            WaitFor(game, GameSizeLine(480, 480));
            Assert.Equal((480, 480), Geometry(window));

            Resize(game, window, 1000, 700);
            X11.Run("windowmove", window, "40", "30");
            X11.PressKey(window, "F11");
            WaitFor(game, "window full screen");
            WaitFor(game, GameSizeLine(screen[0], screen[1]));
            Assert.Equal((screen[0], screen[1]), Geometry(window));

            X11.Run("keydown", "--window", window, "alt");
            X11.PressKey(window, "Return");
            // Released before the next F11, which would otherwise arrive with Alt still held.
            X11.Run("keyup", "--window", window, "alt");
            WaitFor(game, "window windowed");
            // The second such line is awaited, because the first came from the resize before full
            // screen.
            WaitFor(game, GameSizeLine(1000, 700), 2);
            Assert.Equal((1000, 700), Geometry(window));

            // Left in full screen, the next run opens in full screen, and leaving it gives back the window as it was.
            X11.PressKey(window, "F11");
            WaitFor(game, "window full screen", 2);
            Command.Run("kill", "-TERM", Str(game.Id));
            // 143 is 128 + 15, the usual status of a process ended by SIGTERM. Waiting for the
            // exit also ensures that window.json is read only after the game has finished with it.
            Assert.True(game.WaitForExit() is 0 or 143, "The game did not end cleanly:\n" + game.Output);
        }
        Assert.Contains("\"fullScreen\": true", File.ReadAllText(Path.Combine(data, "window.json")));

        // No --size this time, so the size and place can only come from what the first run saved.
        using (var game = GameProcess.Start(["--data-dir", data, "--world", "1", "--level", "1"]))
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);
            WaitFor(game, "window full screen");
            X11.PressKey(window, "F11");
            WaitFor(game, "window windowed");
            WaitFor(game, GameSizeLine(1000, 700));
            Assert.Equal((1000, 700), Geometry(window));
            var (_, where) = Command.Run("xdotool", "getwindowgeometry", "--shell", window);
            Assert.Contains("X=40", where);
            Assert.Contains("Y=30", where);
            Command.Run("kill", "-TERM", Str(game.Id));
            Assert.True(game.WaitForExit() is 0 or 143, "The game did not end cleanly:\n" + game.Output);
        }

        // A damaged file is one warning, and the default window.
        File.WriteAllText(Path.Combine(data, "window.json"), "{\"width\": 5, \"height\": \"tall\", \"fullScreen\": 3}");
        using (var game = GameProcess.Start(["--data-dir", data, "--frames", "5"]))
        {
            Assert.Equal(0, game.WaitForExit());
            Assert.Single(game.Output.Split('\n'), l => l.Contains("window.json", StringComparison.Ordinal) && l.StartsWith("warning:", StringComparison.Ordinal));
            Assert.Contains(GameSizeLine(540, 960), game.Output);
        }
    }
}
