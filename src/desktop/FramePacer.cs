using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tessel.Desktop;

/// <summary>
/// Holds the frame loop to its frame rate by sleeping in the kernel until the frame's end.
/// raylib's own pacing spins through the last part of every wait, which at rest with music
/// playing (a feed twenty times a second, nothing drawn) was most of the game's CPU.
/// </summary>
internal static partial class FramePacer
{
    private const int ClockMonotonic = 1;
    private const int Interrupted = 4;

    private struct TimeSpec
    {
        public nint seconds, nanoseconds;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int nanosleep(ref TimeSpec duration, out TimeSpec left);

    /// <summary>Sleeps until <paramref name="deadlineTicks"/> of <see cref="Stopwatch"/> time has come; never spins.</summary>
    public static void SleepUntil(long deadlineTicks)
    {
        long left = deadlineTicks - Stopwatch.GetTimestamp();
        if (left <= 0) return;
        double seconds = left / (double)Stopwatch.Frequency;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }
        long nanoseconds = (long)(seconds * 1e9);
        var duration = new TimeSpec { seconds = (nint)(nanoseconds / 1_000_000_000), nanoseconds = (nint)(nanoseconds % 1_000_000_000) };
        // A signal cuts the sleep short; what is left is slept again.
        while (nanosleep(ref duration, out var rest) != 0 && Marshal.GetLastPInvokeError() == Interrupted) duration = rest;
    }
}
