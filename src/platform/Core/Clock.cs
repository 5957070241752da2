namespace Tessel.Platform;

/// <summary>
/// The device's local wall clock. Timed actions read it through here so that tests can stand at
/// an exact moment and step forward without waiting.
/// </summary>
public static class Clock
{
    private static DateTime? fixedNow;

    /// <summary>The current local date and time: the system clock unless a test has set one.</summary>
    public static DateTime Now => fixedNow ?? DateTime.Now;

    /// <summary>Stops the clock at <paramref name="localTime"/> until <see cref="Reset"/>.</summary>
    public static void Set(DateTime localTime) => fixedNow = DateTime.SpecifyKind(localTime, DateTimeKind.Local);

    /// <summary>Moves a set clock forward (or back, with a negative span); a running clock is first stopped at now.</summary>
    public static void Advance(TimeSpan span) => fixedNow = Now + span;

    /// <summary>Returns to the system clock.</summary>
    public static void Reset() => fixedNow = null;
}
