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

    /// <summary>Runs <paramref name="probe"/> with ALSA's error output silenced, then restores it.</summary>
    public static void During(Action probe)
    {
        bool silenced = Set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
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
