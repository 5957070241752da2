using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The game scene in the real window, played with real mouse events: every piece of the first
/// level is dragged onto its home. A headless copy of the same scene, given the same pointer
/// events, says where to press and where to let go.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class GameWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;

    public GameWindowTests() : base("tessel-game-window-") { }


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
    internal static ((int x, int y) pixel, Vector2 screen) Pixel(HeadlessHost host, Vector3 world) => X11.Pixel(host, world, Height);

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
        {
            bool last = piece == board.pieces[^1];
            DragHome(window, mirror, piece, piece.id != 0 ? null : () =>
            {
                Thread.Sleep(300);
                X11.Screenshot(window, shot);
                CheckMidDrag(PngImage.Load(shot), mirror, piece);
            },
            // The board's light and sparks come first; the fade is read once they are gone, before the dialog.
            afterRelease: last ? () => Thread.Sleep(200) : null);
            string placed = ShotPath($"placed-{piece.id}.png");
            X11.Screenshot(window, placed);
            CheckPlaced(PngImage.Load(placed), mirror, piece, last);
            // The last landing completes the board: the fade has begun, and the dialog is yet to come.
            if (last) CheckFading(PngImage.Load(placed), mirror);
        }

        int cells = board.pieces.Sum(p => p.tiles.Count);
        string line = $"Level complete: World 1, level 1, {cells} cells";
        Assert.Contains(line, mirrorLog);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!game.Output.Contains(line) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Contains(line, game.Output);

        // The completion dialog follows its delay and its quarter-second show.
        float wait = MainController.COMPLETE_DELAY + MainController.COMPLETE_DELAY_PER_CELL * cells + 0.6f;
        mirror.StepSeconds(wait);
        string solved = ShotPath("solved.png");
        Thread.Sleep((int)(wait * 1000));
        X11.Screenshot(window, solved);
        CheckSolved(PngImage.Load(solved), mirror);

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
    /// <paramref name="whileHeld"/> runs there; <paramref name="afterRelease"/> runs as soon as it is let go.
    /// </summary>
    internal static void DragHome(string window, HeadlessHost mirror, Piece piece, Action? whileHeld = null, Action? afterRelease = null)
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
        afterRelease?.Invoke();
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

            // The last landing lights the board up and bursts sparks; the cells fade after that.
            var celebration = new List<string>();
            foreach (var piece in board.pieces)
                DragHome(window, mirror, piece, afterRelease: piece != board.pieces[^1] ? null : () =>
                {
                    var until = DateTime.UtcNow.AddSeconds(0.9);
                    for (int i = 0; DateTime.UtcNow < until; i++)
                    {
                        celebration.Add(ShotPath($"celebration-{i}.png"));
                        X11.Screenshot(window, celebration[^1]);
                    }
                });
            CheckCelebration(celebration, mirror);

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
        using (var again = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--world", "1", "--level", "1", "--frames", "5"]))
        {
            Assert.Equal(0, again.WaitForExit());
        }
        PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(data, PreferenceStore.DefaultFileName));
        Assert.Equal(Const.WORLD_Points[0], Utils.GetScore());
        Assert.Equal(2, LevelController.GetUnlockLevel(1));
        Assert.Equal(PrefDefaults.Hint - 1, GameState.hint.GetValue());
        Assert.Equal(3, CPlayerPrefs.GetInt(PrefKeys.NumofEnterScene(GameScene.Name), 0));
        // The first completion and the hint were counted by the achievements, and kept.
        var stored = new Achievements();
        Assert.True(stored.GetAchievementFromPref("first_level")?.isUnlocked);
        Assert.Equal(1, stored.GetAchievementFromPref("ten_levels")?.currentStep);
        Assert.Equal(1, stored.GetAchievementFromPref("twenty_hints")?.currentStep);
    }

    /// <summary>What the window shows while the first piece is held beside its home.</summary>
    private static void CheckMidDrag(PngImage image, HeadlessHost mirror, Piece piece)
    {
        Assert.Equal((Width, Height), (image.width, image.height));
        var colour = PiecePalette.Colours[piece.id];
        // The lifted piece, at board size, where the headless copy has it, each cell with its bevel.
        foreach (var cell in piece.tiles)
        {
            ShowcaseView.AssertColour(image, Pixel(mirror, cell.transform.position).pixel, colour, 24, "A lifted cell");
            CheckBevel(image, mirror, cell);
        }
        // The markers on the slots it would cover show to the left of its cells, see-through.
        foreach (var slot in piece.matches)
        {
            var left = slot.transform.position - new Vector3(0.32f, 0, 0);
            ShowcaseView.AssertDiffers(image, Pixel(mirror, left).pixel, BoardTemplates.SlotColour, 60, "A highlight marker");
        }
        CheckMarkersSeeThrough(image, mirror, piece);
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

    /// <summary>
    /// The bevel is lit from above: somewhere on the rim above the centre the cell is clearly lighter
    /// than its face, somewhere on the rim below clearly darker. The rim is searched along the
    /// vertical through the centre, between half and all of the way to the edge, so its exact width
    /// does not matter.
    /// </summary>
    private static void CheckBevel(PngImage image, HeadlessHost mirror, Tile cell)
    {
        var rect = cell.GetComponent<Image>()!.rectTransform.WorldRect();
        var centre = Pixel(mirror, cell.transform.position).pixel;
        int face = Brightness(image, centre);
        int lightest = int.MinValue, darkest = int.MaxValue;
        for (float f = 0.5f; f <= 0.97f; f += 0.01f)
        {
            float dy = rect.height * 0.5f * f;
            lightest = Math.Max(lightest, Brightness(image, Pixel(mirror, cell.transform.position + new Vector3(0, dy, 0)).pixel));
            darkest = Math.Min(darkest, Brightness(image, Pixel(mirror, cell.transform.position - new Vector3(0, dy, 0)).pixel));
        }
        Assert.True(lightest > face + 40, $"The upper rim of the cell at {centre} is not lighter than its face ({lightest} against {face}, as r+g+b).");
        Assert.True(darkest < face - 40, $"The lower rim of the cell at {centre} is not darker than its face ({darkest} against {face}, as r+g+b).");
    }

    /// <summary>
    /// A marker lets a little of the slot beneath show through, its bevel and outline included: no
    /// pixel of it can be redder than the marker's alpha of full red over the backdrop, the reddest
    /// thing beneath it. Every pixel of each marker's hexagon that no lifted cell covers is read.
    /// </summary>
    private static void CheckMarkersSeeThrough(PngImage image, HeadlessHost mirror, Piece piece)
    {
        var markers = MonoUtils.instance!.highlightsTransform!.Children.Where(c => c.gameObject.activeSelf).ToList();
        Assert.Equal(piece.matches.Count, markers.Count);
        var cells = piece.tiles.Select(t => t.GetComponent<Image>()!).ToList();
        var origin = mirror.ToScreen(Vector3.Zero);
        float pixelsPerUnit = mirror.ToScreen(Vector3.UnitX).X - origin.X;
        float margin = 4f / pixelsPerUnit;
        foreach (var marker in markers)
        {
            var shape = marker.gameObject.GetComponent<Image>()!;
            float alpha = shape.color.a;
            Assert.InRange(alpha, 0.05f, 0.99f);
            int limit = (int)MathF.Ceiling(255f * (alpha + (1f - alpha) * BoardTemplates.BackdropColour.r)) + 4;
            var (x0, y0, x1, y1) = PixelBox(mirror, shape.rectTransform.WorldRect());
            int read = 0, reddest = 0;
            (int x, int y) where = default;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var world = new Vector2((x + 0.5f - origin.X) / pixelsPerUnit, (Height - y - 0.5f - origin.Y) / pixelsPerUnit);
                    if (!shape.HitTest(world)) continue;
                    // Lifted cells, and their edges' soft fringe, cover part of it.
                    if (cells.Any(c => Corners.Any(d => c.HitTest(world + d * margin)))) continue;
                    read++;
                    int r = image[x, y].r;
                    if (r > reddest) (reddest, where) = (r, (x, y));
                }
            Assert.True(read > 100, $"Only {read} pixels of the marker at {marker.position} are in view.");
            Assert.True(reddest <= limit, $"The marker is not see-through at {where}: red {reddest}, more than {limit} for alpha {alpha}.");
        }
    }

    private static readonly Vector2[] Corners = [Vector2.Zero, new(1, 1), new(-1, 1), new(1, -1), new(-1, -1)];

    /// <summary>After a landing the window shows the piece on the board and only its outline in the tray.</summary>
    private static void CheckPlaced(PngImage image, HeadlessHost mirror, Piece piece, bool last)
    {
        // The last landing completes the board, and its cells are already fading out.
        if (!last)
            foreach (var cell in piece.tiles)
                ShowcaseView.AssertColour(image, Pixel(mirror, cell.transform.position).pixel, PiecePalette.Colours[piece.id], 24, $"Piece {piece.id} on the board");
        var trayPlace = TileRegion.instance!.GetBotPosition(piece.bottomPosition);
        ShowcaseView.AssertColour(image, Pixel(mirror, trayPlace).pixel, BoardTemplates.OutlineCellColour, 12, $"The tray outline of piece {piece.id}");
    }

    /// <summary>
    /// Just after the landing that completes the board, the placed cells fade out from the upper
    /// right to the lower left: each shows its colour blended with the slot's, and the cell the fade
    /// starts with is at least half gone and no less faded than the one it ends with. (Read later,
    /// once everything has faded, both are fully gone, which passes too.)
    /// </summary>
    private static void CheckFading(PngImage image, HeadlessHost mirror)
    {
        var cells = TileRegion.instance!.GetTileOnBoard();
        Assert.NotEmpty(cells);
        var slot = Rgb(BoardTemplates.SlotColour);
        float Faded(Tile cell)
        {
            var at = Pixel(mirror, cell.transform.position).pixel;
            var (r, g, b, _) = image[at.x, at.y];
            var seen = new Vector3(r, g, b);
            var own = Rgb(cell.GetComponent<Image>()!.color);
            float along = Math.Clamp(Vector3.Dot(seen - own, slot - own) / Vector3.DistanceSquared(slot, own), 0f, 1f);
            float off = Vector3.Distance(seen, own + (slot - own) * along);
            Assert.True(off <= 40f, $"The cell at {at} is rgb({r}, {g}, {b}): neither its own colour {own}, the slot's nor a blend of the two.");
            return along;
        }
        foreach (var cell in cells) Faded(cell);
        var first = cells.MaxBy(t => t.boardPosition.X + t.boardPosition.Y)!;
        var lastCell = cells.MinBy(t => t.boardPosition.X + t.boardPosition.Y)!;
        float firstFaded = Faded(first), lastFaded = Faded(lastCell);
        Assert.True(firstFaded >= 0.5f, $"The upper right cell has faded only {firstFaded:P0} after the completing landing.");
        Assert.True(firstFaded >= lastFaded - 0.1f, $"The fade runs the wrong way: the upper right cell {firstFaded:P0}, the lower left {lastFaded:P0}.");
    }

    /// <summary>
    /// The screenshots taken one after another from the completing release on: some show cells
    /// lit up brighter than their own colour, and the upper right cell, which fades first, is
    /// not yet faded in the first of them.
    /// </summary>
    private static void CheckCelebration(List<string> shots, HeadlessHost mirror)
    {
        var cells = TileRegion.instance!.GetTileOnBoard();
        var first = cells.MaxBy(t => t.boardPosition.X + t.boardPosition.Y)!;
        var light = Rgb(BoardTemplates.LightColour);
        var slot = Rgb(BoardTemplates.SlotColour);
        float Toward(PngImage image, Tile cell, Vector3 target)
        {
            var at = Pixel(mirror, cell.transform.position).pixel;
            var (r, g, b, _) = image[at.x, at.y];
            var own = Rgb(cell.GetComponent<Image>()!.color);
            return Vector3.Dot(new Vector3(r, g, b) - own, target - own) / Vector3.DistanceSquared(target, own);
        }
        int lit = -1, faded = -1;
        for (int i = 0; i < shots.Count; i++)
        {
            var image = PngImage.Load(shots[i]);
            if (lit < 0 && cells.Any(c => Toward(image, c, light) >= 0.2f)) lit = i;
            if (faded < 0 && Toward(image, first, slot) >= 0.5f) faded = i;
        }
        Assert.True(lit >= 0, $"None of {shots.Count} screenshots after the completing landing shows a lit cell.");
        Assert.True(faded < 0 || lit < faded, $"The board faded (screenshot {faded}) before it lit up (screenshot {lit}).");
    }

    /// <summary>
    /// The end of the level: every placed cell faded out (the window's fade is read in the
    /// screenshot of the completing landing), then the completion dialog over the dimmed board,
    /// its panel drawn, its title in ink and the level's points written in gold.
    /// </summary>
    private static void CheckSolved(PngImage image, HeadlessHost mirror)
    {
        Assert.All(TileRegion.instance!.pieces.SelectMany(p => p.tiles), t => Assert.Equal(0f, t.GetComponent<Image>()!.fadeAlpha));
        var dialog = Assert.IsType<CompleteDialog>(DialogController.instance!.current);
        var (r, g, b, _) = image[4, Height / 2];
        var bg = GameScene.Background;
        Assert.True(r < bg.r * 255 - 6 && g < bg.g * 255 - 6 && b < bg.b * 255 - 8, $"The backdrop beside the dialog is rgb({r}, {g}, {b}); it should be dimmed.");
        var panel = dialog.transform.Find("Panel")!;
        var panelEdge = Pixel(mirror, panel.position + new Vector3(2.6f, 2.8f, 0)).pixel;
        ShowcaseView.AssertColour(image, panelEdge, KitStyle.Panel, 3, "The completion dialog's panel");
        var (x0, y0, x1, y1) = PixelBox(mirror, dialog.levelscore!.rectTransform.WorldRect());
        int gold = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Near(image[x, y], KitStyle.Gold, 40)) gold++;
        Assert.Equal(Const.WORLD_Points[0].ToString(), dialog.levelscore.text);
        Assert.True(gold > 150, $"The level's points show {gold} pixels of gold.");

        var title = dialog.title!.GetComponent<Text>()!;
        Assert.Equal("Level complete!", title.text);
        (x0, y0, x1, y1) = PixelBox(mirror, title.rectTransform.WorldRect());
        int inked = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Near(image[x, y], GameScene.Ink, 40)) inked++;
        // "Level complete!" in bold 46-pixel letters at three quarters size: about 1,950 pixels of ink.
        Assert.True(inked > 800, $"The completion dialog's title shows {inked} pixels of ink.");
    }

    private static Vector3 Rgb(Color c) => new(c.r * 255, c.g * 255, c.b * 255);

    /// <summary>The window pixels a world rectangle spans, clamped to the window: left, top, right, bottom.</summary>
    private static (int x0, int y0, int x1, int y1) PixelBox(HeadlessHost mirror, RectF rect)
    {
        var (x0, y1) = Pixel(mirror, new Vector3(rect.x, rect.y, 0)).pixel;
        var (x1, y0) = Pixel(mirror, new Vector3(rect.xMax, rect.yMax, 0)).pixel;
        return (Math.Max(0, x0), Math.Max(0, y0), Math.Min(Width - 1, x1), Math.Min(Height - 1, y1));
    }

    private static int Brightness(PngImage image, (int x, int y) at)
    {
        var (r, g, b, _) = image[at.x, at.y];
        return r + g + b;
    }

    private static bool Near((byte r, byte g, byte b, byte a) pixel, Color colour, int tolerance) =>
        Math.Abs(pixel.r - colour.r * 255) <= tolerance && Math.Abs(pixel.g - colour.g * 255) <= tolerance && Math.Abs(pixel.b - colour.b * 255) <= tolerance;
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

    /// <summary>A key held across a few frames, as a person presses it, then let go.</summary>
    public static void PressKey(string window, string key)
    {
        Run("keydown", "--window", window, key);
        Thread.Sleep(80);
        Run("keyup", "--window", window, key);
        Thread.Sleep(200);
    }

    /// <summary>A PNG of the window as it is on the display now, while the mouse may be held.</summary>
    public static void Screenshot(string window, string path)
    {
        Assert.True(Tools.Find("import") != null, "The screenshot needs ImageMagick's import: install imagemagick.");
        var (status, output) = Command.Run("import", "-window", window, "-depth", "8", "PNG24:" + path);
        Assert.True(status == 0, $"import could not take the screenshot: {output}");
    }
}
