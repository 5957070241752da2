using System.Text.RegularExpressions;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The game compiled ahead, as a player runs it from the release archive: every screen from the
/// splash to a level solved with real mouse events, its store read by the JIT build and the JIT
/// build's store read by it, its window icon, its version, and what the release folder holds.
/// A headless copy of each screen (the JIT build, in this process) says where to click.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class NativeGameWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan SceneLimit = TimeSpan.FromSeconds(30);

    public NativeGameWindowTests() : base("tessel-native-window-") { }

    private HeadlessHost? mirror;

    private string Data => Path.Combine(folder, "data");

    private string StorePath => Path.Combine(Data, PreferenceStore.DefaultFileName);

    public override void Dispose()
    {
        mirror?.world.ClearForSceneLoad();
        base.Dispose();
    }

    private GameProcess StartNative(params string[] arguments) =>
        GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Data, .. arguments], nativeExecutable: NativeGame.Executable);

    /// <summary>A headless copy of a screen, over a copy of what the game's store file holds now.</summary>
    private HeadlessHost Mirror(int sceneIndex)
    {
        mirror?.world.ClearForSceneLoad();
        return mirror = MirrorScene(StorePath, Width, Height, sceneIndex);
    }

    private static GameObject Named(string name)
    {
        foreach (var root in World.Current.Roots)
            if (Scenes.GameSceneHost.Find(root, name) is { } found) return found;
        throw new InvalidOperationException("The headless copy has no object called '" + name + "'.");
    }

    private static (int x, int y) PixelOf(HeadlessHost host, string name) =>
        GameWindowTests.Pixel(host, Named(name).transform.position).pixel;

    /// <summary>Waits until the game has printed <paramref name="line"/> as a line of its own, <paramref name="times"/> times.</summary>
    private static void WaitForLine(GameProcess game, string line, int times = 1)
    {
        var deadline = DateTime.UtcNow + SceneLimit;
        while (game.Output.Split('\n').Count(l => l.TrimEnd() == line) < times)
        {
            if (DateTime.UtcNow > deadline || game.HasExited)
                throw new TimeoutException($"The game did not print '{line}'. Output:\n{game.Output}");
            Thread.Sleep(50);
        }
    }

    private static void WaitForScene(GameProcess game, string scene, int times = 1)
    {
        WaitForLine(game, "scene " + scene, times);
        // The first frames of a new screen are drawn before it takes clicks.
        Thread.Sleep(400);
    }

    private static void WaitForOutput(GameProcess game, string text)
    {
        var deadline = DateTime.UtcNow + SceneLimit;
        while (!game.Output.Contains(text, StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Contains(text, game.Output);
    }

    /// <summary>Escape held for more than a second quits from any screen, saving first.</summary>
    private static void HoldEscapeToQuit(GameProcess game, string window)
    {
        // To the focused window: by the time the key is let go the game's window is gone.
        X11.Run("windowfocus", "--sync", window);
        X11.Run("keydown", "Escape", "sleep", "1.6", "keyup", "Escape");
        Assert.Equal(0, game.WaitForExit());
    }

    /// <summary>The saved board of world 1, level 1 as the store file holds it, read by this (JIT) build.</summary>
    private List<PiecePrefs> SavedBoard()
    {
        PlayerPrefs.Store = PreferenceStore.Open(StorePath);
        Assert.False(PlayerPrefs.Store.LastSaveFailed);
        return LevelPrefs.FromJson(Utils.GetLevelData(1, 1), "world 1, level 1").piecesPrefs!;
    }

    /// <summary>The placement that solves world 1, level 1: every piece on its home.</summary>
    private List<PiecePrefs> Solution()
    {
        GameState.chosenWorld = GameState.chosenLevel = 1;
        PlayerPrefs.Store = new PreferenceStore();
        var host = new HeadlessHost(Width, Height);
        GameScenes.Register(host.world.scenes);
        host.world.scenes.LoadSceneNow(SceneIndex.GAME);
        host.Step();
        var solution = TileRegion.instance!.pieces.Select(p => new PiecePrefs(p.id, Utils.ConvertToString(p.center))).ToList();
        host.world.ClearForSceneLoad();
        return solution;
    }

    /// <summary>A store either build could not read would have been moved aside as prefs.json.unreadable-DATE or copied as .damaged-DATE.</summary>
    private void AssertNothingSetAside() =>
        Assert.DoesNotContain(Directory.GetFiles(Data), f => Path.GetFileName(f).StartsWith(PreferenceStore.DefaultFileName + ".", StringComparison.Ordinal));

    private static string Text(IEnumerable<PiecePrefs> pieces) => string.Join(" ", pieces.Select(p => p.id + "@" + p.boardPosition));

    [NativeWindowFact]
    public void TheNativeGameGoesFromTheSplashThroughEveryMenuToALevelSolvedWithTheMouseAndTheJitBuildReadsWhatItStored()
    {
        using (var game = StartNative())
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);
            WaitForScene(game, SplashScene.Name);
            GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.SPLASH), "Accept and play Button"));
            WaitForScene(game, SceneIndex.HOME_NAME);
            GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.HOME), "Play Button"));
            WaitForScene(game, WorldScene.Name);
            // The first visit of the day offers the gift box; Escape puts it away.
            Thread.Sleep(900);
            X11.PressKey(window, "Escape");
            Thread.Sleep(500);
            GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.WORLDS), "World 1"));
            WaitForScene(game, LevelScene.Name);
            GameState.chosenWorld = 1;
            GameWindowTests.Click(window, PixelOf(Mirror(SceneIndex.LEVELS), "Level 1"));
            WaitForScene(game, GameScene.Name);

            GameState.chosenWorld = GameState.chosenLevel = 1;
            var board = Mirror(SceneIndex.GAME);
            foreach (var piece in TileRegion.instance!.pieces) GameWindowTests.DragHome(window, board, piece);
            WaitForOutput(game, "Level complete: World 1, level 1");
            WaitForLine(game, "dialog Complete");

            // The completion dialog's next button: the board of level 2, then its pause dialog, then quitting by holding Escape.
            board.StepSeconds(2f);
            Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Complete));
            Thread.Sleep(1500);
            GameWindowTests.Click(window, PixelOf(board, "Next"));
            WaitForScene(game, GameScene.Name, 2);
            X11.PressKey(window, "Escape");
            WaitForLine(game, "dialog Pause");
            HoldEscapeToQuit(game, window);
        }

        // What the native game stored, read by this build: the solved board, level 2 open, the world's points.
        var solution = Solution();
        Assert.Equal(Text(solution), Text(SavedBoard()));
        Assert.Equal(2, LevelController.GetUnlockLevel(1));
        Assert.Equal(PrefDefaults.Score + Const.WORLD_Points[0], Utils.GetScore());
        AssertNothingSetAside();
    }

    [NativeWindowFact]
    public void TheNativeGameReadsTheSavedBoardTheJitBuildWroteAndOneMoreDragSolvesTheLevel()
    {
        // This build writes the store: every piece of world 1, level 1 on its home but the last.
        var solution = Solution();
        Directory.CreateDirectory(Data);
        PlayerPrefs.Store = PreferenceStore.Open(StorePath);
        var partial = new LevelPrefs { piecesPrefs = solution.Take(solution.Count - 1).ToList() };
        Utils.SetLevelData(1, 1, partial.ToJson());
        PlayerPrefs.Store.Save();
        Assert.False(PlayerPrefs.Store.LastSaveFailed);

        GameState.chosenWorld = GameState.chosenLevel = 1;
        var board = Mirror(SceneIndex.GAME);
        var last = TileRegion.instance!.pieces.Single(p => p.status != Piece.Status.OnBoard);
        Assert.Equal(solution[^1].id, last.id);

        using (var game = StartNative("--world", "1", "--level", "1"))
        {
            game.WaitForFirstFrame();
            string window = X11.FindWindow(game);
            WaitForScene(game, GameScene.Name);
            // Had the native game not read the saved board, one piece would leave the level unsolved.
            GameWindowTests.DragHome(window, board, last);
            WaitForOutput(game, "Level complete: World 1, level 1");
            WaitForLine(game, "dialog Complete");
            HoldEscapeToQuit(game, window);
        }

        Assert.Equal(Text(solution), Text(SavedBoard()));
        Assert.Equal(2, LevelController.GetUnlockLevel(1));
        AssertNothingSetAside();
    }

    [NativeWindowFact]
    public void TheNativeGameOpensTheShowcaseTheLevelMakerAndEveryMenuAndPrintsTheProjectsVersion()
    {
        foreach (var arguments in new[]
        {
            new[] { "--showcase" }, ["--make-level", "--world", "1", "--level", "3"],
            ["--scene", "home"], ["--scene", "worlds"], ["--scene", "levels", "--world", "4"], ["--world", "4", "--level", "80"],
        })
        {
            using var game = StartNative([.. arguments, "--frames", "10"]);
            Assert.True(game.WaitForExit() == 0, $"{string.Join(' ', arguments)} did not run to its end. Output:\n{game.Output}");
            Assert.Contains("first frame drawn", game.Output);
            Assert.DoesNotContain("Exception", game.Output);
        }

        using var version = GameProcess.Start(["--version"], nativeExecutable: NativeGame.Executable);
        Assert.Equal(0, version.WaitForExit());
        Assert.Equal("Tessel " + ProjectVersion(), version.Output.Trim());
    }

    [NativeWindowFact]
    public void TheNativeWindowWearsTheGamesIcon()
    {
        using var game = StartNative("--scene", "home");
        game.WaitForFirstFrame();
        IconCheck.AssertIsTheGamesIcon(X11.FindWindow(game));
    }

    [NativeWindowFact]
    public void TheReleaseFolderHoldsTheGameItsDataDesktopEntryIconLicencesAndReadmeAndNothingThatNeedsDotnet()
    {
        string release = Path.GetDirectoryName(NativeGame.Executable)!;
        Assert.Equal("tessel", Path.GetFileName(NativeGame.Executable));
        foreach (var file in new[] { "README.txt", "tessel.desktop", "icon.png", "install-desktop-entry.sh", "libraylib.so", "libSkiaSharp.so",
            "data/fonts/LICENSE-DejaVu.txt", "data/audio/LICENSE-sounds.txt", "data/icon.png", "data/levels/World_4/Level_80.json" })
            Assert.True(File.Exists(Path.Combine(release, file)), file + " is missing from the release folder " + release + ".");
        Assert.Equal(File.ReadAllBytes(Path.Combine(NativeGame.RepositoryRoot(), "data", "icon.png")), File.ReadAllBytes(Path.Combine(release, "icon.png")));
        // Nothing of the .NET runtime or the build: no assemblies, runtime configuration, symbols.
        Assert.DoesNotContain(Directory.GetFiles(release, "*", SearchOption.AllDirectories),
            f => f.EndsWith(".dll") || f.EndsWith(".json") && Path.GetDirectoryName(f) == release || f.EndsWith(".pdb") || f.EndsWith(".dbg"));

        var entry = File.ReadAllLines(Path.Combine(release, "tessel.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Exec=tessel", entry);
        Assert.Contains("Icon=tessel", entry);
        Assert.StartsWith("Tessel " + ProjectVersion() + " ", File.ReadAllText(Path.Combine(release, "README.txt")));

        // The menu entry the script installs starts this folder's game and shows its icon.
        string home = Path.Combine(folder, "home");
        var info = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(release, "install-desktop-entry.sh"));
        info.Environment["XDG_DATA_HOME"] = home;
        using (var p = System.Diagnostics.Process.Start(info)!)
        {
            Assert.True(p.WaitForExit(20_000));
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        }
        var installed = File.ReadAllLines(Path.Combine(home, "applications", "tessel.desktop"));
        Assert.Contains($"Exec=\"{NativeGame.Executable}\"", installed);
        string icon = Path.Combine(home, "icons", "hicolor", "256x256", "apps", "tessel.png");
        Assert.Contains("Icon=" + icon, installed);
        Assert.Equal(File.ReadAllBytes(Path.Combine(release, "icon.png")), File.ReadAllBytes(icon));
    }

    /// <summary>The version the project gives in one place, Directory.Build.props.</summary>
    internal static string ProjectVersion()
    {
        var props = File.ReadAllText(Path.Combine(NativeGame.RepositoryRoot(), "Directory.Build.props"));
        var match = Regex.Match(props, "<Version>([^<]+)</Version>");
        Assert.True(match.Success, "Directory.Build.props gives no <Version>.");
        return match.Groups[1].Value;
    }
}

/// <summary>The JIT build's window wears the same icon as the native one.</summary>
public sealed class WindowIconWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-icon-window-").FullName;

    [WindowFact(needsXdotool: true)]
    public void TheWindowWearsTheGamesIcon()
    {
        using var game = GameProcess.Start(["--data-dir", folder, "--scene", "home"]);
        game.WaitForFirstFrame();
        IconCheck.AssertIsTheGamesIcon(X11.FindWindow(game));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

internal static class IconCheck
{
    /// <summary>The window's icon property (_NET_WM_ICON, ARGB words) holds data/icon.png pixel for pixel.</summary>
    public static void AssertIsTheGamesIcon(string window)
    {
        Assert.True(Tools.Find("xprop") != null, "Reading the window's icon needs xprop: install x11-utils.");
        var (status, output) = Command.Run("xprop", "-id", window, "-len", "4194304", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
        Assert.True(status == 0 && output.Contains('='), "The window has no icon: " + output[..Math.Min(output.Length, 300)]);
        var words = output[(output.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(w => uint.Parse(w, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var picture = PngImage.Load(Path.Combine(Application.dataPath, "icon.png"));
        Assert.Equal((uint)picture.width, words[0]);
        Assert.Equal((uint)picture.height, words[1]);
        Assert.Equal(2 + picture.width * picture.height, words.Length);
        int differing = 0;
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
            {
                var (r, g, b, a) = picture[x, y];
                uint argb = (uint)a << 24 | (uint)r << 16 | (uint)g << 8 | b;
                if (words[2 + y * picture.width + x] != argb) differing++;
            }
        Assert.True(differing == 0, differing + " pixels of the window's icon differ from data/icon.png.");
    }
}
