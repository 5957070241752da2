namespace Tessel.Platform;

/// <summary>
/// Frame clock. Game time is scaled by <see cref="timeScale"/>; real time is not. The world sets
/// these at the start of every frame.
/// </summary>
public static class Time
{
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static double timeAsDouble { get; private set; }
    public static double unscaledTimeAsDouble { get; private set; }
    public static float time => (float)timeAsDouble;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public static int frameCount { get; private set; }

    private static float scale = 1f;

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        timeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
        scale = 1f;
    }

    internal static void Advance(float realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * scale;
        unscaledTimeAsDouble += realSeconds;
        timeAsDouble += deltaTime;
        frameCount++;
    }
}
