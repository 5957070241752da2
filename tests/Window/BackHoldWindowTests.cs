using System.Runtime.InteropServices;

namespace Tessel.Tests.Window;

/// <summary>
/// Escape held on the home screen of the real window, with the display repeating held keys
/// quickly: the quit dialog opens once and stays, the screen says that holding quits while the
/// key is down, and the game does not quit when it is let go before the second is up.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed partial class BackHoldWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;
    private const string DialogLine = "dialog ";

    public BackHoldWindowTests() : base("tessel-back-hold-") { }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void EscapeHeldHalfASecondOpensTheQuitDialogOnceAndSaysThatHoldingQuits()
    {
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", Path.Combine(folder, "data"), "--scene", "home"]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        WaitFor(game, "scene Home");
        Thread.Sleep(500);
        string held = ShotPath("back-held.png"), after = ShotPath("back-let-go.png");

        using (KeyRepeat.Fast())
        {
            X11.Run("mousemove", "--window", window, "20", "20");
            // The key goes down and up in one xdotool run, so the hold lasts half a second however long the screenshot takes.
            var shot = Task.Run(() =>
            {
                Thread.Sleep(350);
                X11.Screenshot(window, held);
            });
            X11.Run("keydown", "Escape", "sleep", "0.5", "keyup", "Escape");
            shot.GetAwaiter().GetResult();
        }
        WaitFor(game, DialogLine + "QuitGame");
        Thread.Sleep(600);
        X11.Screenshot(window, after);

        Assert.False(game.HasExited, "The game quit on a hold of half a second. Output:\n" + game.Output);
        var lines = game.Output.Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith(DialogLine, StringComparison.Ordinal)).ToList();
        Assert.True(lines is [DialogLine + "QuitGame"], "The quit dialog should open once and stay open; the game said:\n" + string.Join('\n', lines));
        Assert.True(NoticeInk(PngImage.Load(held)) > 200, "No notice that holding Escape quits near the top while it was held.");
        Assert.True(NoticeInk(PngImage.Load(after)) < 20, "The notice that holding Escape quits stayed after the key was let go.");
    }

    /// <summary>Near-white pixels in the band near the top where the notice's text is.</summary>
    private static int NoticeInk(PngImage image)
    {
        int count = 0;
        for (int y = 70; y < 120; y++)
        for (int x = 120; x < 420; x++)
        {
            var (r, g, b, _) = image[x, y];
            if (r > 200 && g > 200 && b > 200) count++;
        }
        return count;
    }

    private static void WaitFor(GameProcess game, string line)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!game.Output.Split('\n').Any(l => l.TrimEnd() == line))
        {
            if (DateTime.UtcNow > deadline || game.HasExited) throw new TimeoutException($"The game never printed '{line}'. Output:\n{game.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// The display's key repeat made quick (after 100 ms, every 25 ms) for the test, so a half-second
    /// hold brings a stream of repeats, and put back as it was afterwards.
    /// </summary>
    private sealed partial class KeyRepeat : IDisposable
    {
        private const string X11Library = "libX11.so.6";
        private const uint CoreKeyboard = 0x0100;

        private readonly IntPtr display;
        private readonly uint delay, interval;

        private KeyRepeat(IntPtr display, uint delay, uint interval) => (this.display, this.delay, this.interval) = (display, delay, interval);

        [LibraryImport(X11Library)] private static partial IntPtr XOpenDisplay(IntPtr name);
        [LibraryImport(X11Library)] private static partial int XCloseDisplay(IntPtr display);
        [LibraryImport(X11Library)] private static partial int XAutoRepeatOn(IntPtr display);
        [LibraryImport(X11Library)] private static partial int XSync(IntPtr display, int discard);
        [LibraryImport(X11Library)] private static partial int XkbGetAutoRepeatRate(IntPtr display, uint device, out uint delay, out uint interval);
        [LibraryImport(X11Library)] private static partial int XkbSetAutoRepeatRate(IntPtr display, uint device, uint delay, uint interval);

        public static KeyRepeat Fast()
        {
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "The test could not open the display.");
            Assert.True(XkbGetAutoRepeatRate(display, CoreKeyboard, out uint delay, out uint interval) != 0, "The display does not say how it repeats keys.");
            XAutoRepeatOn(display);
            XkbSetAutoRepeatRate(display, CoreKeyboard, 100, 25);
            XSync(display, 0);
            return new KeyRepeat(display, delay, interval);
        }

        public void Dispose()
        {
            XkbSetAutoRepeatRate(display, CoreKeyboard, delay, interval);
            XSync(display, 0);
            XCloseDisplay(display);
        }
    }
}
