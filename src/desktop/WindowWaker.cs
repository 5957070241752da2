using System.Runtime.InteropServices;

namespace Tessel.Desktop;

/// <summary>
/// Wakes the frame loop while raylib waits for window events, now or after a delay: through the
/// window library's own wake-up (which needs no window), or where that cannot be found, with an
/// empty client message sent to the game's own window over a connection of its own. The window is
/// found by the process id the window library stores on it. Safe from any thread.
/// It also watches the window for exposure: without a compositor, a window uncovered or moved
/// back on screen shows whatever was there before until it draws again, and the loop draws only
/// on change, so an exposed window is noted and the loop woken to draw it. A window destroyed
/// under the game is reported lost, even while nothing is drawn that would hear of it.
/// </summary>
internal sealed unsafe partial class WindowWaker : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int Expose = 12;
    private const int DestroyNotify = 17;
    private const nint ExposureMask = 1 << 15, StructureNotifyMask = 1 << 17;
    private const short PollIn = 1;
    private const int Interrupted = 4;
    private const int XEventSize = 192;
    private const int MaxDepth = 3;

    private readonly object gate = new();
    private readonly System.Threading.Timer timer;
    private IntPtr display;
    private readonly nuint window;
    private readonly Thread? watcher;
    private readonly int stopRead = -1, stopWrite = -1;
    private int exposed;

    private WindowWaker(IntPtr display, nuint window)
    {
        this.display = display;
        this.window = window;
        timer = new System.Threading.Timer(_ => Wake());
        // The watcher sleeps in poll on the display connection and on a pipe that Dispose writes to.
        int* ends = stackalloc int[2];
        if (pipe(ends) != 0) return;
        (stopRead, stopWrite) = (ends[0], ends[1]);
        XSelectInput(display, window, ExposureMask | StructureNotifyMask);
        XFlush(display);
        watcher = new Thread(WatchExposure) { IsBackground = true, Name = "Window exposure" };
        watcher.Start();
    }

    private struct PollFd
    {
        public int fd;
        public short events, revents;
    }

    [LibraryImport("libc", SetLastError = true)] private static partial int poll(PollFd* fds, nuint count, int timeout);
    [LibraryImport("libc")] private static partial int pipe(int* ends);
    [LibraryImport("libc")] private static partial nint write(int fd, byte* data, nuint count);
    [LibraryImport("libc")] private static partial int close(int fd);
    [LibraryImport(X11)] private static partial int XSelectInput(IntPtr display, nuint w, nint mask);
    [LibraryImport(X11)] private static partial int XConnectionNumber(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, byte* xevent);

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial int XSendEvent(IntPtr display, nuint w, int propagate, nint mask, byte* xevent);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial IntPtr XSetErrorHandler(IntPtr handler);

    /// <summary>Another client's window may vanish while the tree is read; that is no error of the game's.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr errorEvent) => 0;

    /// <summary>A waker for this process's window on the current X display, or null where there is none to be found.</summary>
    public static WindowWaker? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            nuint found = 0;
            // Xlib's error handler is the process's; the previous one (which may end the game) is put back after the search.
            var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreError);
            try
            {
                if (pidAtom != 0) found = Find(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, 0);
                XSync(display, 0);
            }
            finally { XSetErrorHandler(previous); }
            if (found != 0) return new WindowWaker(display, found);
            XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    private static nuint Find(IntPtr display, nuint w, nuint pidAtom, int pid, int depth)
    {
        if (depth > 0 && OwnedBy(display, w, pidAtom, pid)) return w;
        if (depth >= MaxDepth || XQueryTree(display, w, out _, out _, out var children, out uint count) == 0) return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++)
            found = Find(display, ((nuint*)children)[i], pidAtom, pid, depth + 1);
        if (children != IntPtr.Zero) XFree(children);
        return found;
    }

    private static bool OwnedBy(IntPtr display, nuint w, nuint pidAtom, int pid)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out var data) != 0) return false;
        // Thirty-two-bit properties come back as C longs.
        bool mine = format == 32 && items == 1 && data != IntPtr.Zero && *(nint*)data == pid;
        if (data != IntPtr.Zero) XFree(data);
        return mine;
    }

    /// <summary>Ends the window's wait for events now.</summary>
    public void Wake()
    {
        lock (gate)
        {
            if (display == IntPtr.Zero) return;
            if (GlfwEvents.PostEmptyEvent()) return;
            byte* e = stackalloc byte[XEventSize];
            new Span<byte>(e, XEventSize).Clear();
            *(int*)e = ClientMessage;
            *(nuint*)(e + 32) = window;
            *(int*)(e + 48) = 32;
            XSendEvent(display, window, 0, 0, e);
            XFlush(display);
            // A flush that had to wait may have queued events, which leaves the connection quiet for the watcher.
            ReadEvents();
        }
    }

    /// <summary>Whether the window was exposed since the last call: its picture must be drawn again.</summary>
    public bool TakeExposed() => Interlocked.Exchange(ref exposed, 0) != 0;

    private void WatchExposure()
    {
        PollFd* fds = stackalloc PollFd[2];
        lock (gate) fds[0] = new PollFd { fd = XConnectionNumber(display), events = PollIn };
        fds[1] = new PollFd { fd = stopRead, events = PollIn };
        while (true)
        {
            fds[0].revents = fds[1].revents = 0;
            if (poll(fds, 2, -1) < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                return;
            }
            if (fds[1].revents != 0) return;
            bool seen;
            lock (gate)
            {
                if (display == IntPtr.Zero) return;
                seen = ReadEvents();
            }
            if (seen) Wake();
        }
    }

    /// <summary>
    /// Takes every event the display sent this connection, notes an exposure among them and reports
    /// the window's destruction; under the gate.
    /// </summary>
    private bool ReadEvents()
    {
        byte* e = stackalloc byte[XEventSize];
        bool seen = false;
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            int type = *(int*)e;
            if (type == Expose) seen = true;
            // The destroyed window follows the event's type, serial, sent flag, display and event window.
            else if (type == DestroyNotify && *(nuint*)(e + 40) == window) LostWindow.Report("the window was destroyed");
        }
        if (seen) Interlocked.Exchange(ref exposed, 1);
        return seen;
    }

    /// <summary>Wakes the window after <paramref name="seconds"/>, replacing any wake asked for before; infinity asks for none.</summary>
    public void WakeAfter(double seconds)
    {
        if (double.IsPositiveInfinity(seconds) || seconds > int.MaxValue / 1000.0) timer.Change(Timeout.Infinite, Timeout.Infinite);
        else timer.Change((long)Math.Ceiling(Math.Max(0, seconds) * 1000), Timeout.Infinite);
    }

    public void Dispose()
    {
        timer.Dispose();
        if (watcher != null)
        {
            byte stop = 1;
            write(stopWrite, &stop, 1);
            watcher.Join();
            close(stopRead);
            close(stopWrite);
        }
        lock (gate)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }
}
