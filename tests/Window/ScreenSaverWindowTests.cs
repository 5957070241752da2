/*
 * Checks, against a real X display, that a focused game window holds the screen saver off and that
 * losing the focus lets it start. The test launches the game on a level, then opens a second
 * connection to the same display through QuickSaver, which shortens the idle limit and remembers
 * the old settings. It gives the window the focus, restarts the idle count and expects no saver,
 * then removes the focus and polls until the saver comes on. Disposing QuickSaver restores the
 * display's settings, which belong to the whole display and would otherwise outlive the test.
 */
using System.Runtime.InteropServices;

namespace Tessel.Tests.Window;

/// <summary>
/// The display's own screen saver, set to start after one idle second: it stays off while the
/// game's window has the focus and nothing is touched, and starts once the focus has gone elsewhere.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed partial class ScreenSaverWindowTests : WindowTestBase
{
    public ScreenSaverWindowTests() : base("tessel-screen-saver-") { }

    [WindowFact(needsXdotool: true)]
    public void TheScreenSaverWaitsWhileTheGameHasTheFocusAndStartsOnceItHasNot()
    {
        using var game = GameProcess.Start(["--size", "540x960", "--data-dir", Path.Combine(folder, "data"), "--world", "1", "--level", "1"]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        // Declared after the game, so it is disposed first: the settings go back before the game
        // process is disposed.
        using var saver = QuickSaver.Start();

        X11.Run("windowfocus", "--sync", window);
        // The focus comes first, so that the whole idle count runs while the game holds it.
        saver.Reset();
        // Well past the one-second limit: with nothing holding it off, the saver would be on by
        // now.
        Thread.Sleep(2500);
        Assert.False(saver.IsOn, "The screen saver started while the game had the focus. Output:\n" + game.Output);

        saver.FocusNowhere();
        // Polling ends as soon as the saver is on; the ten seconds are only the limit for failing.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!saver.IsOn && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.True(saver.IsOn, "The screen saver never started once the game had lost the focus. Output:\n" + game.Output);
        Assert.False(game.HasExited);
    }

    /// <summary>The display's screen saver set to one second for the test, and put back as it was afterwards.</summary>
    private sealed partial class QuickSaver : IDisposable
    {
        private const string X11Library = "libX11.so.6", Xss = "libXss.so.1";
        private const int ScreenSaverOn = 1, ScreenSaverReset = 0;

        /// <summary>
        /// Filled in by the native library, so the order and widths of the fields must match its
        /// struct; nuint stands for C's unsigned long on 64-bit Linux.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct Info
        {
            public nuint window;
            public int state;
            public int kind;
            public nuint tilOrSince;
            public nuint idle;
            public nuint eventMask;
        }

        [LibraryImport(X11Library)] private static partial IntPtr XOpenDisplay(IntPtr name);
        [LibraryImport(X11Library)] private static partial int XCloseDisplay(IntPtr display);
        [LibraryImport(X11Library)] private static partial nuint XDefaultRootWindow(IntPtr display);
        [LibraryImport(X11Library)] private static partial int XGetScreenSaver(IntPtr display, out int timeout, out int interval, out int blanking, out int exposures);
        [LibraryImport(X11Library)] private static partial int XSetScreenSaver(IntPtr display, int timeout, int interval, int blanking, int exposures);
        [LibraryImport(X11Library)] private static partial int XForceScreenSaver(IntPtr display, int mode);
        [LibraryImport(X11Library)] private static partial int XSetInputFocus(IntPtr display, nuint focus, int revertTo, nuint time);
        [LibraryImport(X11Library)] private static partial int XSync(IntPtr display, int discard);
        [LibraryImport(Xss)] private static partial int XScreenSaverQueryInfo(IntPtr display, nuint drawable, ref Info info);

        private readonly IntPtr display;
        private readonly (int timeout, int interval, int blanking, int exposures) previous;

        private QuickSaver(IntPtr display, (int, int, int, int) previous) => (this.display, this.previous) = (display, previous);

        public static QuickSaver Start()
        {
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "The test could not open the display.");
            // Read before anything is changed, for Dispose to put back. Blanking and exposures are
            // passed on unchanged below.
            XGetScreenSaver(display, out int timeout, out int interval, out int blanking, out int exposures);
            XSetScreenSaver(display, 1, 0, blanking, exposures);
            // Xlib buffers requests; XSync sends them and waits until the server has handled them,
            // and 0 keeps queued events.
            XSync(display, 0);
            return new QuickSaver(display, (timeout, interval, blanking, exposures));
        }

        /// <summary>Turns the screen saver off and starts its idle count again, as input would.</summary>
        public void Reset()
        {
            XForceScreenSaver(display, ScreenSaverReset);
            XSync(display, 0);
        }

        public bool IsOn
        {
            get
            {
                var info = new Info();
                // A zero result means no answer from the extension; failing here keeps an unfilled
                // struct from reading as "off".
                Assert.True(XScreenSaverQueryInfo(display, XDefaultRootWindow(display), ref info) != 0, "The display has no screen saver extension.");
                return info.state == ScreenSaverOn;
            }
        }

        /// <summary>Takes the keyboard focus from every window, as a click on the desktop would.</summary>
        public void FocusNowhere()
        {
            XSetInputFocus(display, 0, 0, 0);
            XSync(display, 0);
        }

        public void Dispose()
        {
            XSetScreenSaver(display, previous.timeout, previous.interval, previous.blanking, previous.exposures);
            XForceScreenSaver(display, ScreenSaverReset);
            // Focus 1 is PointerRoot, so the keyboard follows the pointer again instead of staying
            // with no window.
            XSetInputFocus(display, 1, 1, 0);
            XSync(display, 0);
            XCloseDisplay(display);
        }
    }
}
