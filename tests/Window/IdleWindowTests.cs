using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The real window left alone: it stops drawing and sleeps, and the first press after the
/// sleep still shows at once; uncovered or moved back on screen, it shows its picture again.
/// A headless copy of the scene says where a piece lies.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class IdleWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;

    public IdleWindowTests() : base("tessel-idle-window-") { }


    [WindowFact(needsXdotool: true, needsImport: true)]
    public void LeftAloneTheWindowSleepsAndThePressThatWakesItShowsAtOnce()
    {
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Path.Combine(folder, "data"), "--world", "1", "--level", "1"]);
        game.WaitForFirstFrame();
        var (status, found) = Command.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Tessel$");
        Assert.True(status == 0, $"xdotool found no Tessel window: {found}\nGame output:\n{game.Output}");
        string window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        Thread.Sleep(1000);

        // Drawing every frame cost a good part of a core, in the game and in the GL driver's threads.
        double cpu = CpuSeconds(game.Id);
        Thread.Sleep(2000);
        double share = (CpuSeconds(game.Id) - cpu) / 2.0;
        Assert.True(share < 0.05, $"The idle window used {share:P1} of a core.");

        string before = Path.Combine(folder, "before.png"), after = Path.Combine(folder, "after.png");
        Grab(window, before);
        var press = PiecePixel();
        Command.Run("xdotool", "mousemove", "--window", window, $"{press.x}", $"{press.y}");
        Command.Run("xdotool", "mousedown", "1");
        // The lift takes a few frames; a window still asleep would show the tray unchanged.
        Thread.Sleep(150);
        Grab(window, after);
        Command.Run("xdotool", "mouseup", "1");
        Assert.True(Differing(PngImage.Load(before), PngImage.Load(after)) > 200, "The press after the idle spell did not show.");
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void AWindowUncoveredOrMovedBackOnScreenShowsItsPictureAgainAndStaysAsleep()
    {
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Path.Combine(folder, "data"), "--scene", "home"]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        var (x, y) = Position(window);
        string before = Path.Combine(folder, "before.png"), now = Path.Combine(folder, "now.png");
        var picture = Settled(x, y, before);

        // Without a window manager nothing is composited: the cover's pixels stay until the game draws.
        using (var cover = CoverWindow.Open(x + 100, y + 200, 300, 300))
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            do GrabScreen(x, y, now);
            while (!CoverShows(PngImage.Load(now), 250, 350) && DateTime.UtcNow < deadline);
            Assert.True(CoverShows(PngImage.Load(now), 250, 350), "The covering window never showed over the game.");
        }
        AssertShowsAgain(x, y, picture, now, "after the cover went");

        // Partly off the screen and back: the part that was off has to be drawn again.
        X11.Run("windowmove", window, $"{x - 400}", $"{y}");
        X11.Run("windowmove", window, $"{x}", $"{y}");
        Assert.Equal((x, y), Position(window));
        AssertShowsAgain(x, y, picture, now, "after the window came back on screen");

        // Drawing the exposed picture again wakes nothing else: the window sleeps as before.
        double cpu = CpuSeconds(game.Id);
        Thread.Sleep(2000);
        double share = (CpuSeconds(game.Id) - cpu) / 2.0;
        Assert.True(share < 0.05, $"The idle window used {share:P1} of a core after it was exposed.");
        Assert.False(game.HasExited, "The game ended. Output:\n" + game.Output);
    }

    [WindowFact]
    public void AtRestWithMusicPlayingTheWindowWakesForEachFeedWithoutSpinning()
    {
        // A null sound device opens like a real one, so the music streams and must be fed.
        string home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Path.Combine(folder, "data"), "--scene", "home"],
            new Dictionary<string, string?> { ["HOME"] = home });
        game.WaitForFirstFrame();
        // The screen fades in and the music starts; then nothing moves.
        Thread.Sleep(1500);
        Assert.DoesNotContain("No sound device", game.Output);

        // The null device's own thread drains the music as fast as it can: only the frame loop's thread is measured.
        double cpu = CpuSeconds(game.Id, game.Id);
        long wakes = MainThreadWakes(game.Id);
        Thread.Sleep(5000);
        double share = (CpuSeconds(game.Id, game.Id) - cpu) / 5.0;
        wakes = MainThreadWakes(game.Id) - wakes;
        // The feeds still come (a stream fed twenty times a second), but each is a short step and back to sleep.
        Assert.True(wakes >= 50, $"The main thread woke {wakes} times in 5 s: the music was not being fed.");
        Assert.True(share < 0.015, $"At rest with music the frame loop used {share:P1} of a core ({wakes} wake-ups in 5 s).");
        Assert.False(game.HasExited, "The game ended. Output:\n" + game.Output);
    }

    /// <summary>How often the process's main thread has gone to sleep of its own accord so far.</summary>
    private static long MainThreadWakes(int pid)
    {
        var line = File.ReadAllLines($"/proc/{pid}/task/{pid}/status").First(l => l.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal));
        return long.Parse(line.Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The window's picture once two grabs in a row agree: the screen has finished appearing.</summary>
    private static PngImage Settled(int x, int y, string path)
    {
        GrabScreen(x, y, path);
        var last = PngImage.Load(path);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            Thread.Sleep(200);
            GrabScreen(x, y, path);
            var next = PngImage.Load(path);
            if (Differing(last, next) == 0) return next;
            Assert.True(DateTime.UtcNow < deadline, "The window's picture did not settle.");
            last = next;
        }
    }

    /// <summary>The window shows <paramref name="picture"/> again within a few frames.</summary>
    private static void AssertShowsAgain(int x, int y, PngImage picture, string path, string when)
    {
        // A grab takes longer than a frame or two; a few grabs allow for a busy machine.
        int stale = 0;
        for (int grab = 0; grab < 5; grab++)
        {
            GrabScreen(x, y, path);
            stale = Differing(picture, PngImage.Load(path));
            if (stale == 0) return;
        }
        Assert.Fail($"{stale} pixels still differ from the game's picture {when}.");
    }

    /// <summary>
    /// The screen where the window lies, as the display shows it: a grab of the window itself
    /// leaves out what covers it.
    /// </summary>
    private static void GrabScreen(int x, int y, string path)
    {
        var (status, output) = Command.Run("import", "-window", "root", "-crop", $"{Width}x{Height}+{x}+{y}", "+repage", "-depth", "8", "PNG24:" + path);
        Assert.True(status == 0, $"import could not take the screenshot: {output}");
    }

    /// <summary>Whether the cover's magenta shows at a window pixel.</summary>
    private static bool CoverShows(PngImage image, int x, int y) => image[x, y] is (255, 0, 255, _);

    private static (int x, int y) Position(string window)
    {
        var (status, output) = Command.Run("xdotool", "getwindowgeometry", "--shell", window);
        Assert.True(status == 0, $"xdotool could not read the window's place: {output}");
        int Field(string name) => int.Parse(output.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim(),
            System.Globalization.CultureInfo.InvariantCulture);
        return (Field("X"), Field("Y"));
    }

    /// <summary>The window pixel of the first piece's centre cell, from a headless copy of the same scene.</summary>
    private (int x, int y) PiecePixel()
    {
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = _ => { };
        var host = new HeadlessHost(Width, Height);
        GameScene.Register(host.world.scenes);
        GameState.chosenWorld = GameState.chosenLevel = 1;
        host.world.scenes.LoadSceneNow(GameScene.Index);
        host.Step();
        Vector2 s = host.ToScreen(TileRegion.instance!.pieces[0].tileCenter.transform.position);
        return ((int)MathF.Round(s.X), (int)MathF.Round(Height - s.Y));
    }

    private static void Grab(string window, string path)
    {
        var (status, output) = Command.Run("import", "-window", window, "-depth", "8", "PNG24:" + path);
        Assert.True(status == 0, $"import could not take the screenshot: {output}");
    }

    private static int Differing(PngImage a, PngImage b)
    {
        int count = 0;
        for (int y = 0; y < Math.Min(a.height, b.height); y++)
            for (int x = 0; x < Math.Min(a.width, b.width); x++)
                if (a[x, y] != b[x, y]) count++;
        return count;
    }

    /// <summary>User and system time of the whole process, its GL threads included, or of one of its threads.</summary>
    private static double CpuSeconds(int pid, int? thread = null)
    {
        var stat = File.ReadAllText(thread is { } t ? $"/proc/{pid}/task/{t}/stat" : $"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
