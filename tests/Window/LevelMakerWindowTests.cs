using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;

namespace Tessel.Tests.Window;

/// <summary>
/// The level maker in the real window, driven with real mouse events: a small board is clicked
/// out of the blank grid, cut into two pieces with a decoy, laid out and rearranged in the tray
/// and exported. The file passes the level tool's check and is then solved in the game scene. A
/// headless copy of the maker, given the same pointer events, says where to click.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class LevelMakerWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;
    private const int World = 1, Level = 3;

    // Two pieces of three cells; the decoy is the domino (2,0), (2,1), recorded before the second piece.
    private static readonly (int col, int row)[] Board = [(0, 0), (0, 1), (1, 0), (1, 1), (2, 0), (2, 1)];
    private static readonly (int col, int row)[] FirstPiece = [(0, 0), (0, 1), (1, 0)];
    private static readonly (int col, int row)[] Decoy = [(2, 0), (2, 1)];
    private static readonly (int col, int row)[] LastCell = [(1, 1)];

    public LevelMakerWindowTests() : base("tessel-maker-window-") { }

    private readonly string previousPersistent = Application.persistentDataPath;

    public override void Dispose()
    {
        Application.persistentDataPath = previousPersistent;
        MakeLevelScene.settings = new MakeLevelSettings();
        MakeLevelScene.resume = null;
        LevelTrial.End();
        base.Dispose();
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void ALevelMadeWithTheMouseIsExportedPassesTheCheckAndIsSolvedInTheGame()
    {
        string data = Path.Combine(folder, "data");
        string exported = Path.Combine(folder, "made", "level.json");
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--make-level",
            "--world", $"{World}", "--level", $"{Level}", "--out", exported]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        var mirror = Mirror();
        var maker = MakeLevelController.instance!;
        Assert.Contains("No start record", maker.note);

        // Every grid cell outside the board is switched off, then the board is recorded.
        var board = new HashSet<(int, int)>(Board);
        var outside = maker.listSlots.Where(t => !board.Contains(((int)t.position.X, (int)t.position.Y))).ToList();
        foreach (var cell in outside) Click(window, mirror, cell.transform.position);
        Press(window, mirror, "Board");
        Assert.Equal("0,0|0,1|1,0|1,1|2,0|2,1|", maker.gameLevel.positions);

        ClickCells(window, mirror, FirstPiece);
        Press(window, mirror, "Piece");
        Thread.Sleep(150);
        X11.Screenshot(window, ShotPath("level-maker.png"));
        ClickCells(window, mirror, Decoy);
        Press(window, mirror, "Decoy");
        ClickCells(window, mirror, LastCell);
        Press(window, mirror, "Piece");
        Press(window, mirror, "Arrange");
        WaitBoth(mirror, 1.2f);
        var pieces = TileRegion2.instance!.pieces;
        Assert.Equal(3, pieces.Count);
        Assert.True(pieces[2].isRedundant);

        // The first piece is dragged to another free place in the tray, where it still lies apart.
        var piece = (Piece2)pieces[0];
        var place = FreeTrayPlace(maker, piece);
        Drag(window, mirror, piece, TileRegion2.instance.bottomSlots[place].transform.position);
        Assert.Equal(place, piece.boardPositions[0]);
        X11.Screenshot(window, ShotPath("level-maker-tray.png"));

        Press(window, mirror, "Export");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(exported) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.True(File.Exists(exported), "The maker wrote no file. Output:\n" + game.Output);
        var record = LevelLibrary.LoadFile(exported, "the export");
        // The window made the very record its headless copy made.
        maker.AdjustPieces();
        Assert.Equal(maker.gameLevel.ToJson(), record.ToJson());
        Assert.Contains("Exported World 1, level 3 to " + exported, game.Output);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(exported)!, ".*"));

        var tool = Path.Combine(AppContext.BaseDirectory, "Tessel.Levels.dll");
        var (status, output) = Command.Run(GameProcess.DotnetHost(), tool, "check", exported);
        Assert.True(status == 0, "tools/levels check rejected the export:\n" + output);
        Assert.Matches(@"level.json: slots 6  stones 0  pieces 3  decoys 1  solutions 1  difficulty \d+  ok", output);

        // The maker's scratch store lives in a folder of its own inside the data folder.
        Assert.True(File.Exists(Path.Combine(data, "level-maker", PreferenceStore.DefaultFileName)));
        Assert.False(File.Exists(Path.Combine(data, PreferenceStore.DefaultFileName)));

        SolveInTheGame(File.ReadAllText(exported));
    }

    // Seven slots painted in one stroke: up column 0, across, down column 1; then cut into these two pieces by dragging.
    private static readonly (int col, int row)[] PaintedBoard = [(0, 0), (0, 1), (0, 2), (0, 3), (1, 2), (1, 1), (1, 0)];
    private static readonly (int col, int row)[] LeftPiece = [(0, 0), (0, 1), (0, 2), (0, 3)];
    private static readonly (int col, int row)[] RightPiece = [(1, 2), (1, 1), (1, 0)];

    [WindowFact(needsXdotool: true)]
    public void ABoardPaintedAndCutByDraggingIsPlayedSolvedAndExportedWithoutTouchingThePlayersStore()
    {
        string data = Path.Combine(folder, "data");
        string exported = Path.Combine(folder, "made", "painted.json");
        // The player's own store, as the game wrote it, must come through byte for byte.
        var players = PreferenceStore.Open(Path.Combine(data, PreferenceStore.DefaultFileName));
        players.SetString("progress", "the player's own");
        players.Save();
        byte[] playersBytes = File.ReadAllBytes(Path.Combine(data, PreferenceStore.DefaultFileName));

        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--make-level",
            "--world", $"{World}", "--level", $"{Level}", "--out", exported]);
        game.WaitForFirstFrame();
        WaitForLine(game, "scene MakeLevel", 1);
        string window = X11.FindWindow(game);
        var mirror = Mirror();
        var maker = MakeLevelController.instance!;

        Press(window, mirror, "Clear");
        PaintStroke(window, mirror, PaintedBoard);
        Press(window, mirror, "Board");
        Assert.Equal("0,0|0,1|0,2|0,3|1,0|1,1|1,2|", maker.gameLevel.positions);
        WaitForLine(game, "0,0|0,1|0,2|0,3|1,0|1,1|1,2|", 1);

        PaintStroke(window, mirror, LeftPiece);
        Press(window, mirror, "Piece");
        PaintStroke(window, mirror, RightPiece);
        Press(window, mirror, "Piece");
        WaitBoth(mirror, 0.5f);
        Assert.Equal(2, TileRegion2.instance!.pieces.Count);
        WaitForLine(game, "Laid out in the tray: " + maker.gameLevel.pieces, 1);

        // Only the window plays: the headless copy stays in the maker, where the buttons are.
        var (play, _) = Pixel(mirror, Find(mirror, "Play Button").transform.position);
        var (export, _) = Pixel(mirror, Find(mirror, "Export Button").transform.position);
        X11.Run("mousemove", "--window", window, $"{play.x}", $"{play.y}", "sleep", "0.06", "mousedown", "1", "sleep", "0.09", "mouseup", "1");
        WaitForLine(game, "scene Game", 1);
        string played = PlayedRecord(game);
        Assert.Equal(maker.gameLevel.ToJson(), played);

        // The pieces are dragged home on the game's board, with the real mouse.
        using (var board = new GameSceneHost(Width, Height))
        {
            board.WriteLevelText(World, Level, played);
            board.Open(World, Level);
            foreach (var piece in board.Board.pieces)
            {
                var from = GameSceneHost.CellWorld(piece);
                var (press, _) = X11.Pixel(board.host, from, Height);
                board.host.Press(from);
                var to = board.SlotWorld(piece.center) - piece.beginPosition - piece.upDelta + piece.beginTouchPosition;
                var (drop, _) = X11.Pixel(board.host, to, Height);
                board.host.Release(from);
                X11.Run("mousemove", "--window", window, $"{press.x}", $"{press.y}", "sleep", "0.1", "mousedown", "1", "sleep", "0.12");
                const int steps = 10;
                for (int i = 1; i <= steps; i++)
                    X11.Run("mousemove", "--window", window, $"{press.x + (drop.x - press.x) * i / steps}", $"{press.y + (drop.y - press.y) * i / steps}", "sleep", "0.025");
                X11.Run("sleep", "0.1", "mouseup", "1", "sleep", "0.6");
            }
        }
        WaitForLine(game, "Level complete: World 1, level 3, 7 cells", 1);
        WaitForLine(game, "dialog Complete", 1);

        // Escape on the completion dialog leaves the trial: back to the maker, the record as it was.
        X11.PressKey(window, "Escape");
        WaitForLine(game, "scene MakeLevel", 2);
        X11.Run("mousemove", "--window", window, $"{export.x}", $"{export.y}", "sleep", "0.06", "mousedown", "1", "sleep", "0.09", "mouseup", "1");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(exported) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.True(File.Exists(exported), "The maker wrote no file. Output:\n" + game.Output);
        Assert.Equal(played, LevelLibrary.LoadFile(exported, "the export").ToJson());

        Assert.Equal(0, QuitWithEscape(window, game));
        Assert.Equal(playersBytes, File.ReadAllBytes(Path.Combine(data, PreferenceStore.DefaultFileName)));
        Assert.Equal([PreferenceStore.DefaultFileName], Directory.GetFiles(data).Select(Path.GetFileName));
    }

    [WindowFact(needsXdotool: true)]
    public void PlayFileOpensAMadeRecordAndAHandWrittenOneOnTheBoard()
    {
        string data = Path.Combine(folder, "data");
        string handWritten = Path.Combine(folder, "hand.json");
        File.WriteAllText(handWritten, "{ \"positions\": \"0,0|0,1|1,0|\",\n  \"pieces\": \"0,0-0,1-2,1|1,0-5,3|\" }\n");
        string made = Path.Combine(folder, "made.json");
        LevelExport.Write(made, new GameLevel("0,0|0,1|1,0|1,1|", "0,0-0,1-2,1|1,0-1,1-6,1|"), Application.dataPath, overwriteShippedLevels: false);
        foreach (var file in new[] { handWritten, made })
        {
            using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--play-file", file]);
            game.WaitForFirstFrame();
            WaitForLine(game, "scene Game", 1);
            string window = X11.FindWindow(game);
            // Escape on the board ends the run: there is no maker to go back to.
            Assert.Equal(0, QuitWithEscape(window, game));
            Assert.DoesNotContain("could not be opened", game.Output);
        }
        Assert.False(File.Exists(Path.Combine(data, PreferenceStore.DefaultFileName)), "The trial wrote a store.");
    }

    /// <summary>
    /// Escape where it ends the run, as one quick press and release: a release sent after the
    /// window has gone would leave the key held on the display for the tests after this one.
    /// </summary>
    private static int QuitWithEscape(string window, GameProcess game)
    {
        X11.Run("key", "--window", window, "Escape");
        return game.WaitForExit();
    }

    /// <summary>Waits until the game has printed <paramref name="line"/> at least <paramref name="times"/> times.</summary>
    private static void WaitForLine(GameProcess game, string line, int times)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (Count(game.Output, line) >= times) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"The game did not print '{line}' {times} times. Output:\n{game.Output}");
    }

    private static int Count(string text, string line)
    {
        int count = 0;
        for (int at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    private static string PlayedRecord(GameProcess game)
    {
        const string prefix = "Level maker: playing World 1, level 3: ";
        var line = game.Output.Split('\n').Last(l => l.StartsWith(prefix, StringComparison.Ordinal));
        return line[prefix.Length..].TrimEnd('\r');
    }

    /// <summary>One press and drag over the cells in order, in steps of 25 ms, in the window and in the headless copy.</summary>
    private static void PaintStroke(string window, HeadlessHost mirror, (int col, int row)[] cells)
    {
        var container = MonoUtils.instance!.backgroundTilesTransform!;
        Vector3 At((int col, int row) c)
        {
            for (int i = 0; i < container.childCount; i++)
                if (container.GetChild(i).gameObject.GetComponent<Tile>() is { } t && t.position == new Vector2(c.col, c.row)) return t.transform.position;
            throw new InvalidOperationException("No cell " + c);
        }
        var points = new List<((int x, int y) pixel, Vector2 screen)>();
        for (int i = 0; i < cells.Length; i++)
        {
            var from = At(cells[i]);
            var to = i + 1 < cells.Length ? At(cells[i + 1]) : from;
            const int between = 3;
            for (int s = 0; s < (i + 1 < cells.Length ? between : 1); s++) points.Add(Pixel(mirror, Vector3.Lerp(from, to, s / (float)between)));
        }
        var first = points[0];
        X11.Run("mousemove", "--window", window, $"{first.pixel.x}", $"{first.pixel.y}", "sleep", "0.06", "mousedown", "1", "sleep", "0.06");
        mirror.PressScreen(first.screen);
        foreach (var (pixel, screen) in points.Skip(1))
        {
            X11.Run("mousemove", "--window", window, $"{pixel.x}", $"{pixel.y}", "sleep", "0.025");
            mirror.MoveScreen(screen);
        }
        X11.Run("sleep", "0.06", "mouseup", "1", "sleep", "0.1");
        mirror.ReleaseScreen(points[^1].screen);
    }

    private HeadlessHost Mirror()
    {
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = mirrorLog.Add;
        Application.persistentDataPath = Path.Combine(folder, "mirror");
        var host = new HeadlessHost(Width, Height);
        MakeLevelScene.Register(host.world.scenes);
        MakeLevelScene.settings = new MakeLevelSettings(World, Level);
        host.world.scenes.LoadSceneNow(MakeLevelScene.Index);
        host.Step();
        return host;
    }

    private static ((int x, int y) pixel, Vector2 screen) Pixel(HeadlessHost host, Vector3 world) => X11.Pixel(host, world, Height);

    /// <summary>A click in the window and the same click in the headless copy.</summary>
    private static void Click(string window, HeadlessHost mirror, Vector3 world)
    {
        var (pixel, screen) = Pixel(mirror, world);
        // Held for a few frames: the game sees a press only when the button state differs between frames.
        X11.Run("mousemove", "--window", window, $"{pixel.x}", $"{pixel.y}", "sleep", "0.06",
            "mousedown", "1", "sleep", "0.09", "mouseup", "1", "sleep", "0.06");
        mirror.PressScreen(screen);
        mirror.ReleaseScreen(screen);
    }

    private static void ClickCells(string window, HeadlessHost mirror, (int col, int row)[] cells)
    {
        var maker = MakeLevelController.instance!;
        foreach (var (col, row) in cells)
            Click(window, mirror, maker.listSlots.First(t => t.position == new Vector2(col, row)).transform.position);
    }

    private static void Press(string window, HeadlessHost mirror, string command)
    {
        Click(window, mirror, Find(mirror, command + " Button").transform.position);
        Thread.Sleep(100);
    }

    private static void WaitBoth(HeadlessHost mirror, float seconds)
    {
        Thread.Sleep((int)(seconds * 1000));
        mirror.StepSeconds(seconds);
    }

    private static void Drag(string window, HeadlessHost mirror, Piece2 piece, Vector3 anchorTarget)
    {
        var (press, pressScreen) = Pixel(mirror, piece.tileCenter.transform.position);
        mirror.PressScreen(pressScreen);
        var (drop, dropScreen) = Pixel(mirror, anchorTarget - piece.beginPosition + piece.beginTouchPosition);
        X11.Run("mousemove", "--window", window, $"{press.x}", $"{press.y}", "sleep", "0.1", "mousedown", "1", "sleep", "0.12");
        const int steps = 10;
        for (int i = 1; i <= steps; i++)
            X11.Run("mousemove", "--window", window, $"{press.x + (drop.x - press.x) * i / steps}", $"{press.y + (drop.y - press.y) * i / steps}", "sleep", "0.025");
        X11.Run("sleep", "0.1", "mouseup", "1");
        mirror.MoveScreen(dropScreen);
        mirror.ReleaseScreen(dropScreen);
        WaitBoth(mirror, 1f);
    }

    /// <summary>A tray cell, away from where the piece lies now, at which the record still passes the checker.</summary>
    private static Vector2 FreeTrayPlace(MakeLevelController maker, Piece2 piece)
    {
        var records = LevelRecordReader.ReadPieces(maker.gameLevel.pieces);
        for (int a = TileRegion2.TRAY_COLUMNS - 1; a >= 0; a--)
        for (int i = 0; i < TileRegion2.TRAY_ROWS; i++)
        {
            var place = new Vector2(a, i);
            if (place == piece.boardPositions[0]) continue;
            var text = string.Concat(records.Select(r =>
                string.Concat(r.Cells.Select(c => $"{c.X},{c.Y}-")) +
                (r.Id == piece.id ? $"{a},{i}" : $"{r.BottomPosition.X},{r.BottomPosition.Y}") + (r.IsRedundant ? "-r" : "") + "|"));
            if (LevelRecordChecker.Check(new GameLevel(maker.gameLevel.positions, text), "candidate").Passed) return place;
        }
        throw new InvalidOperationException("No free tray place for the piece.");
    }

    /// <summary>Opens the record in the game scene and drags every piece that is not a decoy home.</summary>
    private void SolveInTheGame(string json)
    {
        PlayerPrefs.Store = new PreferenceStore();
        var log = new List<string>();
        Log.Sink = log.Add;
        using var scene = new GameSceneHost();
        scene.WriteLevelText(1, 1, json);
        scene.Open();
        foreach (var piece in scene.Board.pieces)
            if (!piece.isRedundant) scene.DragHome(piece);
        Assert.Contains("Level complete: World 1, level 1, 6 cells", log);
    }

    private static GameObject Find(HeadlessHost host, string name)
    {
        foreach (var root in host.world.Roots)
            if (Find(root, name) is { } found) return found;
        throw new InvalidOperationException("The maker has no object called " + name + ".");
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var child in t.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }
}
