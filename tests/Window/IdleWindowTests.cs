using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The real window left alone: it stops drawing and sleeps, and the first press after the
/// sleep still shows at once. A headless copy of the scene says where a piece lies.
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

    /// <summary>User and system time of the whole process, its GL threads included.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
