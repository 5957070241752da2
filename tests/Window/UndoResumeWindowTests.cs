using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// Undo and redo and the half-done board in the real window, with real mouse and key events: two
/// pieces placed, taken back and put back with Ctrl+Z, Ctrl+Y and the buttons; the board left for
/// home and found again; the game quit mid-level and started again; the level completed, and its
/// button no longer marked. A headless copy of each screen says where to click and what to see.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class UndoResumeWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan SceneLimit = TimeSpan.FromSeconds(30);

    public UndoResumeWindowTests() : base("tessel-undo-window-") { }

    private HeadlessHost? mirror;

    private string Data => Path.Combine(folder, "data");

    public override void Dispose()
    {
        mirror?.world.ClearForSceneLoad();
        base.Dispose();
    }

    /// <summary>A headless copy of a screen, over a copy of what the game's store file holds now.</summary>
    private HeadlessHost Mirror(int sceneIndex)
    {
        GameState.chosenWorld = GameState.chosenLevel = 1;
        return mirror = MirrorScene(Path.Combine(Data, PreferenceStore.DefaultFileName), Width, Height, sceneIndex);
    }

    private static GameObject Named(string name)
    {
        foreach (var root in World.Current.Roots)
            if (Scenes.GameSceneHost.Find(root, name) is { } found) return found;
        throw new InvalidOperationException("The headless copy has no object called '" + name + "'.");
    }

    private static (int x, int y) PixelOf(HeadlessHost host, string name) =>
        GameWindowTests.Pixel(host, Named(name).transform.position).pixel;

    private static void WaitForScene(GameProcess game, string scene, int times = 1) => WaitForLine(game, "scene " + scene, times);

    private static void WaitForLine(GameProcess game, string line, int times = 1)
    {
        var deadline = DateTime.UtcNow + SceneLimit;
        while (Count(game, line) < times)
        {
            if (DateTime.UtcNow > deadline || game.HasExited)
                throw new TimeoutException($"The game did not print '{line}' (time {times}). Output:\n{game.Output}");
            Thread.Sleep(50);
        }
        // The first frames of a new screen are drawn before it takes clicks.
        Thread.Sleep(400);
    }

    private static int Count(GameProcess game, string line) => game.Output.Split('\n').Count(l => l.TrimEnd() == line);

    /// <summary>Control held around a key, each held across a few frames.</summary>
    private static void ControlChord(string window, string key)
    {
        X11.Run("keydown", "--window", window, "Control_L");
        Thread.Sleep(50);
        X11.PressKey(window, key);
        X11.Run("keyup", "--window", window, "Control_L");
        Thread.Sleep(100);
    }

    /// <summary>After an undo or redo in both copies, the flight's time, then the window must show what the headless copy shows.</summary>
    private void Settle(HeadlessHost board, string shotName, string expected)
    {
        board.StepSeconds(0.6f);
        Thread.Sleep(700);
        Assert.Equal(expected, Places());
        CheckBoard(board, shotName);
    }

    private static string Places() => string.Join(" ", TileRegion.instance!.pieces.Select(p =>
        p.status == Piece.Status.OnBoard ? Utils.ConvertToString(p.boardPositions[0]) : p.status == Piece.Status.OnBottom ? "T" : p.status.ToString()));

    /// <summary>Every piece is drawn where the headless copy has it, and the home slot of a piece in the tray is bare.</summary>
    private void CheckBoard(HeadlessHost board, string shotName)
    {
        string shot = ShotPath(shotName);
        X11.Screenshot(windowId, shot);
        var image = PngImage.Load(shot);
        foreach (var piece in TileRegion.instance!.pieces)
        {
            foreach (var cell in piece.tiles)
                ShowcaseView.AssertColour(image, GameWindowTests.Pixel(board, cell.transform.position).pixel, PiecePalette.Colours[piece.id], 30,
                    $"A cell of piece {piece.id} ({shotName})");
            if (piece.status == Piece.Status.OnBottom && !piece.isRedundant)
                ShowcaseView.AssertColour(image, GameWindowTests.Pixel(board, TileRegion.instance.slots[piece.center].transform.position).pixel,
                    BoardTemplates.SlotColour, 30, $"The home slot of piece {piece.id}, in the tray ({shotName})");
        }
    }

    private string windowId = "";

    /// <summary>The pill of the half-done mark on level 1's button, between its dots.</summary>
    private static (int x, int y) MarkPixel(HeadlessHost levels)
    {
        var mark = Scenes.GameSceneHost.Find(Named("Level 1").transform, "In Progress")!;
        return GameWindowTests.Pixel(levels, mark.transform.position + new Vector3(0.075f, 0, 0)).pixel;
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void MovesAreUndoneAndRedoneAndAHalfDoneBoardWaitsThroughHomeAndARestartUntilItIsCompleted()
    {
        string twoPlaced;
        using (var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Data, "--world", "1", "--level", "1"]))
        {
            game.WaitForFirstFrame();
            windowId = X11.FindWindow(game);
            string window = windowId;
            WaitForScene(game, GameScene.Name);
            var board = Mirror(SceneIndex.GAME);
            var pieces = TileRegion.instance!.pieces;
            GameWindowTests.DragHome(window, board, pieces[0]);
            GameWindowTests.DragHome(window, board, pieces[1]);
            twoPlaced = Places();
            string onePlaced = Utils.ConvertToString(pieces[0].center) + " T T";
            Assert.Equal(2, pieces.Count(p => p.status == Piece.Status.OnBoard));

            ControlChord(window, "z");
            TileRegion.instance.Undo();
            Settle(board, "undo-key.png", onePlaced);

            GameWindowTests.Click(window, PixelOf(board, "Undo Button"));
            board.Click(Named("Undo Button").transform.position);
            Settle(board, "undo-button.png", "T T T");

            ControlChord(window, "y");
            TileRegion.instance.Redo();
            Settle(board, "redo-key.png", onePlaced);

            GameWindowTests.Click(window, PixelOf(board, "Redo Button"));
            board.Click(Named("Redo Button").transform.position);
            Settle(board, "redo-button.png", twoPlaced);

            // Home through the pause dialog, then back to the level through the menus.
            X11.PressKey(window, "Escape");
            var paused = Mirror(SceneIndex.GAME);
            paused.PressKey(Key.Back);
            paused.StepSeconds(0.5f);
            Thread.Sleep(300);
            GameWindowTests.Click(window, PixelOf(paused, "Home"));
            WaitForScene(game, SceneIndex.HOME_NAME);
            GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.HOME), "Play Button"));
            WaitForScene(game, WorldScene.Name);
            // The first visit of the day offers the gift box; Escape puts it away.
            WaitForLine(game, "dialog " + DialogType.DailyGift);
            int closed = Count(game, "dialogs closed");
            X11.PressKey(window, "Escape");
            WaitForLine(game, "dialogs closed", closed + 1);
            GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.WORLDS), "World 1"));
            WaitForScene(game, LevelScene.Name);

            var levels = Mirror(SceneIndex.LEVELS);
            Assert.True(Named("Level 1").GetComponent<ButtonLevel>()!.inProgress!.activeSelf);
            string shot = ShotPath("levels-in-progress.png");
            X11.Screenshot(window, shot);
            ShowcaseView.AssertColour(PngImage.Load(shot), MarkPixel(levels), KitStyle.Gold, 40, "The half-done mark on level 1");

            GameWindowTests.Click(window, PixelOf(levels, "Level 1"));
            WaitForScene(game, GameScene.Name, 2);
            Mirror(SceneIndex.GAME);
            Assert.Equal(twoPlaced, Places());
            CheckBoard(mirror!, "back-from-home.png");

            // Escape held for a second quits mid-level.
            X11.Run("keydown", "--window", window, "Escape");
            Assert.Equal(0, game.WaitForExit());
            // The window is gone by now, so the release may find nothing to go to.
            Command.Run("xdotool", "keyup", "--window", window, "Escape");
        }

        using (var again = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Data, "--world", "1", "--level", "1"]))
        {
            again.WaitForFirstFrame();
            windowId = X11.FindWindow(again);
            string window = windowId;
            WaitForScene(again, GameScene.Name);
            var board = Mirror(SceneIndex.GAME);
            Assert.Equal(twoPlaced, Places());
            CheckBoard(board, "after-restart.png");

            foreach (var piece in TileRegion.instance!.pieces.Where(p => p.status == Piece.Status.OnBottom && !p.isRedundant).ToList())
                GameWindowTests.DragHome(window, board, piece);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!again.Output.Contains("Level complete: World 1, level 1") && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.Contains("Level complete: World 1, level 1", again.Output);

            // From the completion dialog home, and on to the level screen: level 1 is no longer under way.
            board.StepSeconds(2.5f);
            Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Complete));
            Thread.Sleep(2500);
            GameWindowTests.Click(window, PixelOf(board, "Home"));
            WaitForScene(again, SceneIndex.HOME_NAME);
            GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.HOME), "Play Button"));
            WaitForScene(again, WorldScene.Name);
            GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.WORLDS), "World 1"));
            WaitForScene(again, LevelScene.Name);

            var levels = Mirror(SceneIndex.LEVELS);
            Assert.False(Named("Level 1").GetComponent<ButtonLevel>()!.inProgress!.activeSelf);
            string shot = ShotPath("levels-completed.png");
            X11.Screenshot(window, shot);
            ShowcaseView.AssertDiffers(PngImage.Load(shot), MarkPixel(levels), KitStyle.Gold, 80, "Level 1 after its completion");
            Assert.False(Utils.HasLevelProgress(1, 1));
            Assert.Equal(2, LevelController.GetUnlockLevel(1));
        }
    }
}
