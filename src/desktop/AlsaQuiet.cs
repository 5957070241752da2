using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessel.Desktop;

/// <summary>
/// ALSA prints a screenful of errors while the audio device is probed on a machine without a
/// sound card. The game says in one line that it plays silently, so that noise is held back
/// for the time of the probe.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(IntPtr handler);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_config_update();

    /// <summary>
    /// Loads ALSA and reads its configuration files, quietly, as the probe would do first; safe
    /// off the window's thread. The start runs it while the window opens and waits for it before
    /// the probe, so ALSA is never used from two threads at once.
    /// </summary>
    public static void Prepare()
    {
        // Where ALSA is missing there is nothing to prepare: the probe finds no device.
        if (!Set(Quiet)) return;
        try { snd_config_update(); }
        finally { Set(IntPtr.Zero); }
    }

    private static IntPtr Quiet => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore;

    /// <summary>Runs <paramref name="probe"/> with ALSA's error output silenced, then restores it.</summary>
    public static void During(Action probe)
    {
        bool silenced = Set(Quiet);
        try { probe(); }
        finally { if (silenced) Set(IntPtr.Zero); }
    }

    private static bool Set(IntPtr handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA's handler is variadic; the fixed arguments are taken and the rest left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
