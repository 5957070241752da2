/*
 * Puts a window over part of the screen from inside the test process, through an Xlib connection
 * of its own. Open connects, creates and raises the window, and returns the object that holds both
 * handles; Dispose destroys the window and closes the connection. The connection pointer doubles
 * as the state: zero means already disposed.
 */
using System.Runtime.InteropServices;

namespace Tessel.Tests.Window;

/// <summary>A plain window of another X client, mapped over the screen until disposed.</summary>
internal sealed partial class CoverWindow : IDisposable
{
    /// <summary>Magenta, which no screen of the game shows.</summary>
    private const uint Colour = 0xFF00FFu;

    private const string X = "libX11.so.6";
    private IntPtr display;
    private readonly nuint window;

    [LibraryImport(X)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X)]
    private static partial nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [LibraryImport(X)] private static partial int XMapRaised(IntPtr display, nuint w);
    [LibraryImport(X)] private static partial int XDestroyWindow(IntPtr display, nuint w);
    [LibraryImport(X)] private static partial int XSync(IntPtr display, int discard);

    private CoverWindow(IntPtr display, nuint window) => (this.display, this.window) = (display, window);

    public static CoverWindow Open(int x, int y, int width, int height)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "The test could not open the display for its covering window.");
        // A 24-bit true-colour screen takes the pixel as 0xRRGGBB.
        var w = XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, Colour);
        XMapRaised(display, w);
        // Xlib queues requests in the client, so without this round trip the window might not be
        // on the server yet when Open returns. Zero keeps pending events in the queue.
        XSync(display, 0);
        return new CoverWindow(display, w);
    }

    public void Dispose()
    {
        // A second call must stop here, because the connection it would use is already closed.
        if (display == IntPtr.Zero) return;
        XDestroyWindow(display, window);
        XSync(display, 0);
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
