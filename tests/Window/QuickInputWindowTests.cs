using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// Clicks and key taps as quick as a touchpad's or xdotool's, whose press and release reach the
/// window within one frame, in the real level maker: every one of them must count. A headless
/// copy of the maker, given the same clicks, says where to click and what the board must be.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class QuickInputWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan LineLimit = TimeSpan.FromSeconds(20);

    public QuickInputWindowTests() : base("tessel-quick-input-") { }

    private readonly string previousPersistent = Application.persistentDataPath;

    public override void Dispose()
    {
        Application.persistentDataPath = previousPersistent;
        MakeLevelScene.settings = new MakeLevelSettings();
        base.Dispose();
    }

    [WindowFact(needsXdotool: true)]
    public void TenQuickClicksEachSwitchACellOffAndQuickKeyTapsCountWithTheShiftTheyWereTypedWith()
    {
        string exported = Path.Combine(folder, "made", "level.json");
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Path.Combine(folder, "data"), "--make-level",
            "--world", "1", "--level", "3", "--out", exported]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        var mirror = Mirror();
        var maker = MakeLevelController.instance!;

        // Ten cells of the blank grid, each switched off by one quick click, then Board records what is left.
        var cells = maker.listSlots.Take(10).ToList();
        foreach (var cell in cells) QuickClick(window, mirror, cell.transform.position);
        QuickClick(window, mirror, Find(mirror, "Board Button").transform.position);
        Assert.Equal(60, maker.listSlots.Count);
        string board = maker.gameLevel.positions;
        WaitForLine(game, board);

        // E alone is refused (the board has no pieces yet); Shift+E, typed as one quick chord, forces the export.
        X11.Run("key", "--window", window, "e");
        WaitForLine(game, "Level maker: Not exported: ", startsWith: true);
        Assert.False(File.Exists(exported));
        X11.Run("key", "--window", window, "shift+e");
        WaitForLine(game, "Exported World 1, level 3 to " + exported, startsWith: true);
        Assert.Equal(board, LevelLibrary.LoadFile(exported, "the export").positions);
    }

    [WindowFact(needsXdotool: true)]
    public void TenQuickClicksOnThePauseButtonEachOpenThePauseDialogAndTenQuickEscapesCloseIt()
    {
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Path.Combine(folder, "data"), "--world", "1", "--level", "1"]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        WaitForLine(game, "scene Game");
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = mirrorLog.Add;
        var mirror = new HeadlessHost(Width, Height);
        GameScene.Register(mirror.world.scenes);
        GameState.chosenWorld = GameState.chosenLevel = 1;
        mirror.world.scenes.LoadSceneNow(GameScene.Index);
        mirror.Step();
        var (pause, _) = X11.Pixel(mirror, Find(mirror, "Pause Button").transform.position, Height);

        for (int i = 1; i <= 10; i++)
        {
            X11.Run("mousemove", "--window", window, $"{pause.x}", $"{pause.y}", "click", "1");
            WaitForLine(game, "dialog Pause", times: i);
            // The dialog has come in before it is closed.
            Thread.Sleep(400);
            X11.Run("mousemove", "--window", window, "20", "20", "key", "Escape");
            WaitForLine(game, "dialogs closed", times: i);
            Thread.Sleep(200);
        }
        Assert.False(game.HasExited);
    }

    private HeadlessHost Mirror()
    {
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = mirrorLog.Add;
        Application.persistentDataPath = Path.Combine(folder, "mirror");
        var host = new HeadlessHost(Width, Height);
        MakeLevelScene.Register(host.world.scenes);
        MakeLevelScene.settings = new MakeLevelSettings(1, 3);
        host.world.scenes.LoadSceneNow(MakeLevelScene.Index);
        host.Step();
        return host;
    }

    /// <summary>xdotool's click: the press and the release go out together, so both reach the window within one frame.</summary>
    private static void QuickClick(string window, HeadlessHost mirror, Vector3 world)
    {
        var (pixel, screen) = X11.Pixel(mirror, world, Height);
        X11.Run("mousemove", "--window", window, $"{pixel.x}", $"{pixel.y}", "click", "1");
        Thread.Sleep(60);
        mirror.PressScreen(screen);
        mirror.ReleaseScreen(screen);
        mirror.Step();
    }

    /// <summary>Waits until the game has printed <paramref name="line"/> (or a line starting with it) <paramref name="times"/> times.</summary>
    private static void WaitForLine(GameProcess game, string line, bool startsWith = false, int times = 1)
    {
        var deadline = DateTime.UtcNow + LineLimit;
        while (game.Output.Split('\n').Count(l => startsWith ? l.StartsWith(line, StringComparison.Ordinal) : l.TrimEnd() == line) < times)
        {
            if (DateTime.UtcNow > deadline || game.HasExited)
                throw new TimeoutException($"The game never printed '{line}' (time {times}). Output:\n{game.Output}");
            Thread.Sleep(50);
        }
    }

    private static GameObject Find(HeadlessHost host, string name)
    {
        foreach (var root in host.world.Roots)
            if (Scenes.GameSceneHost.Find(root, name) is { } found) return found;
        throw new InvalidOperationException("The maker has no object called " + name + ".");
    }
}
