using System.Runtime.InteropServices;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>What holds the system's screen saver off: the X extension on the desktop, a stand-in in tests.</summary>
internal interface IScreenSaverControl
{
    /// <summary>Holds the screen saver off (true) or lets it run again (false).</summary>
    void Suspend(bool suspend);
}

/// <summary>
/// Keeps the screen from blanking or locking for want of input while the game's window has the
/// focus, as desktop games do: a puzzle is often looked at for a long time without a click. It is
/// let go as soon as the window loses the focus, and when the game closes.
/// </summary>
internal sealed class ScreenSaverHold : IDisposable
{
    private IScreenSaverControl? control;
    private bool suspended;

    public ScreenSaverHold(IScreenSaverControl? control) => this.control = control;

    /// <summary>
    /// Takes <paramref name="later"/> as the control of a hold made without one (the start opens it
    /// once the first frame is shown); the next <see cref="Follow"/> holds the screen saver off if
    /// the window has the focus.
    /// </summary>
    public void Attach(IScreenSaverControl? later)
    {
        if (control != null) throw new InvalidOperationException("The hold already has its control.");
        control = later;
    }

    public bool Suspended => suspended;

    /// <summary>Follows the window's focus; called every frame, it only acts when the focus changes.</summary>
    public void Follow(bool focused)
    {
        if (control == null || focused == suspended) return;
        suspended = focused;
        control.Suspend(focused);
    }

    public void Dispose()
    {
        Follow(false);
        (control as IDisposable)?.Dispose();
    }
}

/// <summary>
/// The X server's screen saver (and its screen power saving), held off through the MIT-SCREEN-SAVER
/// extension's XScreenSaverSuspend on a display connection of its own, so a crash that drops the
/// connection lets it go too. libXss is optional: without it the game runs as before.
/// </summary>
internal sealed unsafe class XScreenSaver : IScreenSaverControl, IDisposable
{
    public const string Library = "libXss.so.1";
    private const string X11 = "libX11.so.6";

    private readonly nint xss;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> suspend;
    private IntPtr display;

    private XScreenSaver(nint xss, IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, int, void> suspend)
    {
        this.xss = xss;
        this.display = display;
        this.suspend = suspend;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);

    /// <summary>The control on the current X display, or null, with one line in the log, where the library or the extension is missing.</summary>
    public static XScreenSaver? Open(string library = Library)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad(library, out var xss))
        {
            Log.Info("The screen saver may start while you play: " + library + " is missing (install libxss1).");
            return null;
        }
        if (!NativeLibrary.TryGetExport(xss, "XScreenSaverQueryExtension", out var query) || !NativeLibrary.TryGetExport(xss, "XScreenSaverSuspend", out var suspend))
        {
            NativeLibrary.Free(xss);
            Log.Info("The screen saver may start while you play: " + library + " lacks XScreenSaverSuspend.");
            return null;
        }
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { display = IntPtr.Zero; }
        int eventBase, errorBase;
        if (display == IntPtr.Zero || ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)query)(display, &eventBase, &errorBase) == 0)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            NativeLibrary.Free(xss);
            Log.Info("The screen saver may start while you play: the display has no screen saver extension.");
            return null;
        }
        return new XScreenSaver(xss, display, (delegate* unmanaged[Cdecl]<IntPtr, int, void>)suspend);
    }

    public void Suspend(bool on)
    {
        if (display == IntPtr.Zero) return;
        suspend(display, on ? 1 : 0);
        XFlush(display);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        NativeLibrary.Free(xss);
    }
}
