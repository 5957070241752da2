namespace Tessel.Desktop;

/// <summary>
/// Lets a benchmark script the window's frames: it posts input before each frame, is told how
/// long each frame's work took on the main thread, and may ask for a picture of a frame.
/// </summary>
internal interface IFrameDriver
{
    /// <summary>Called at the top of every frame, before input is read; false ends the run after this frame.</summary>
    bool BeforeFrame(int frame);

    /// <summary>While true the loop never sleeps: the script has frames to count.</summary>
    bool Busy { get; }

    /// <summary>A path to write this frame's picture to, or null.</summary>
    string? ScreenshotPath(int frame);

    /// <summary>
    /// After the frame's drawing has been handed to GL, before the buffers are swapped:
    /// <paramref name="workMilliseconds"/> is the main thread's time since the frame began.
    /// </summary>
    void AfterFrame(int frame, double workMilliseconds, bool drawn);
}
