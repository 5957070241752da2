namespace Tessel.Platform;

/// <summary>
/// Where sound goes. The desktop installs one that plays through the sound device; headless
/// runs, and machines without a sound device, keep the silent one. Nothing here may throw for
/// want of a device.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Loads a clip from a file; returns a handle, or 0 when it cannot be played here.</summary>
    int Load(string path);

    /// <summary>Starts a clip; returns a voice handle, or 0 when nothing plays.</summary>
    int Play(int clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>Called once a frame on the main thread (streams, looping).</summary>
    void Update();

    /// <summary>Real seconds until <see cref="Update"/> has work (a loop to restart, a stream to feed): 0 for the next frame, infinity for none.</summary>
    double SecondsUntilUpdate => double.PositiveInfinity;
}

/// <summary>
/// A backend that can also stream a long clip from its file while it plays, instead of decoding
/// it whole into memory. Its stream handles go to <see cref="IAudioBackend.Play"/> like clip
/// handles, and a looping stream goes round without a gap.
/// </summary>
public interface IAudioStreamBackend : IAudioBackend
{
    /// <summary>Opens a clip for streaming; returns a handle, or 0 when it cannot be played here.</summary>
    int LoadStream(string path);
}

/// <summary>Plays nothing and never fails; counts what it was asked, which tests read.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public int loads;
    public int plays;

    public int Load(string path) { loads++; return 0; }
    public int Play(int clip, float volume, bool loop) { plays++; return 0; }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
}

public static class AudioOutput
{
    private static IAudioBackend backend = new SilentAudioBackend();

    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? new SilentAudioBackend();
    }
}
