using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// A request to stop from outside the window (SIGTERM at logout or shutdown, Ctrl+C or a closed
/// terminal) ends the game as its close button does: the frame loop finishes its frame and the
/// preferences are saved. A second request while the first is still being honoured ends the
/// process at once, as the system would have.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private Task registering = Task.CompletedTask;
    private int requests;

    private StopSignals()
    {
    }

    /// <summary>
    /// Starts listening; dispose to give the signals back to the runtime. The runtime's signal
    /// handling is set up on a thread of its own while the window opens; <see cref="Arm"/> waits for it.
    /// </summary>
    public static StopSignals Register()
    {
        var stop = new StopSignals();
        stop.registering = Task.Run(stop.Listen);
        return stop;
    }

    private void Listen()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the others still count.
            }
        }
    }

    public bool Requested => Volatile.Read(ref requests) > 0;

    /// <summary>
    /// Called on the main thread once the world exists: a request that came before the frame loop
    /// could take it (its queue is emptied when the world is made) is honoured now.
    /// </summary>
    public void Arm()
    {
        registering.GetAwaiter().GetResult();
        if (Requested) Application.Quit();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref requests) > 1) return;
        context.Cancel = true;
        Console.Error.WriteLine($"Asked to stop ({context.Signal}): the game saves and closes.");
        MainThread.Post(Application.Quit);
    }

    public void Dispose()
    {
        registering.GetAwaiter().GetResult();
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}

/// <summary>
/// Xlib's own answer to a lost window is to end the process on the spot, so whatever changed since
/// the last save would be lost. These handlers save first: an error about the window (it was
/// destroyed under the game) ends the game at the end of the frame; a broken connection to the
/// display, after which no frame can be drawn, saves and exits straight from the handler.
/// </summary>
internal static unsafe partial class LostWindow
{
    public const string ConnectionLostLine = "The connection to the display was lost: the game saved your progress and closed.";

    private static int reported;

    /// <summary>Whether the display reported an error about the window: nothing more should be drawn into it.</summary>
    public static bool Reported => Volatile.Read(ref reported) == 1;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    /// <summary>Installs the handlers; call once the window is open, so the window library's own setup is done.</summary>
    public static void Watch()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnError);
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X11 here: the window library reports its own failures.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // The error code sits after the event's type, display, resource id and serial.
        int code = Marshal.ReadByte(errorEvent, IntPtr.Size == 8 ? 32 : 16);
        Report($"an error about the window (X error {code})");
        return 0;
    }

    /// <summary>The window is gone (<paramref name="what"/> the display said): the game saves and closes at the end of its frame, once.</summary>
    public static void Report(string what)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0) return;
        Console.Error.WriteLine($"The display reported {what}: the game saves and closes.");
        MainThread.Post(Application.Quit);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        // Xlib ends the process when this returns, and the frame loop cannot run again: save here.
        PlayerPrefs.Save();
        Console.Error.WriteLine(ConnectionLostLine);
        Environment.Exit(0);
        return 0;
    }
}
