using System.Runtime.InteropServices;

namespace Tessel.Desktop;

/// <summary>
/// Asks X11 whether a display can be opened. raylib's window code crashes the process when it
/// cannot reach one, so this runs before any raylib call.
/// </summary>
internal static partial class DisplayCheck
{
    public const string NoDisplayMessage = "No display found: run Tessel on a desktop, or under xvfb-run.";

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without the X11 client library there is no window to be had either.
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
