using System.Runtime.InteropServices;

namespace Tessel.Desktop;

/// <summary>
/// Asks X11 whether a display can be opened. raylib's window code crashes the process when it
/// cannot reach one, so this runs before any raylib call.
/// </summary>
/// <remarks>
/// The connection it opens is held until the window is gone: an X server with no clients left
/// resets itself (Xvfb does), and a window opened during that reset fails and takes raylib down.
/// </remarks>
internal sealed partial class DisplayCheck : IDisposable
{
    public const string NoDisplayMessage = "No display found: run Tessel on a desktop, or under xvfb-run.";

    private const int Attempts = 3;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(150);

    private IntPtr display;

    private DisplayCheck(IntPtr display) => this.display = display;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// An open connection to the display, to keep until the window is closed; null when no
    /// display answers. Systems without X11 get a stand-in and their window library decides.
    /// </summary>
    public static DisplayCheck? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayCheck(IntPtr.Zero);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            // A server that is just resetting refuses for a moment; a missing one keeps refusing.
            for (int i = 0; i < Attempts; i++)
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) return new DisplayCheck(d);
                if (i + 1 < Attempts) Thread.Sleep(Pause);
            }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X11 client library there is no window to be had either.
            return null;
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
