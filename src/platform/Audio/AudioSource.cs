namespace Tessel.Platform;

/// <summary>
/// Plays clips on its object: one current clip (<see cref="Play"/>, <see cref="Stop"/>) and
/// any number of one-shots on top. Volume is clamped to 0..1; mute silences everything the
/// source plays without forgetting the volume. Without a sound device nothing is heard, but
/// the source keeps time: <see cref="isPlaying"/> holds for the clip's length (or until
/// stopped when looping), so behaviour is the same with and without sound.
/// </summary>
public sealed class AudioSource : Component
{
    private float volumeValue = 1f;
    private bool muted;
    private readonly List<Voice> oneShots = new();
    private Voice main;
    private static IAudioBackend? failedBackend;

    private struct Voice
    {
        public int id;
        public float scale;
        public AudioClip? clip;
        public double startedAt;
        public bool loop;
        public bool active;
    }

    public AudioClip? clip;

    public bool loop;

    /// <summary>Starts <see cref="clip"/> when the source is created.</summary>
    public bool playOnAwake;

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolumes();
        }
    }

    public bool mute
    {
        get => muted;
        set
        {
            muted = value;
            ApplyVolumes();
        }
    }

    /// <summary>Whether the current clip is playing (one-shots do not count).</summary>
    public bool isPlaying => main.active && StillPlaying(ref main);

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDestroy()
    {
        Stop();
    }

    /// <summary>Starts the current clip from its beginning; a source without a clip plays nothing.</summary>
    public void Play()
    {
        StopVoice(ref main);
        if (clip == null) return;
        main = Start(clip, 1f, loop);
    }

    /// <summary>Stops the current clip and every one-shot.</summary>
    public void Stop()
    {
        StopVoice(ref main);
        for (int i = 0; i < oneShots.Count; i++)
        {
            var v = oneShots[i];
            StopVoice(ref v);
        }
        oneShots.Clear();
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever is playing, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning($"A sound was asked of '{gameObject.name}' with no clip; nothing plays.");
            return;
        }
        // Finished one-shots are forgotten here, so the list stays as long as the overlap.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (!StillPlaying(ref v)) oneShots.RemoveAt(i);
        }
        oneShots.Add(Start(oneShot, Math.Max(0f, volumeScale), false));
    }

    private Voice Start(AudioClip what, float scale, bool looping)
    {
        var voice = new Voice { clip = what, scale = scale, loop = looping, startedAt = Time.unscaledTimeAsDouble, active = true };
        var backend = AudioOutput.Backend;
        try
        {
            int handle = what.Handle(backend);
            if (handle != 0) voice.id = backend.Play(handle, Effective(scale), looping);
        }
        catch (Exception e) { BackendFailed(e); }
        return voice;
    }

    private bool StillPlaying(ref Voice voice)
    {
        if (!voice.active) return false;
        if (voice.id != 0)
        {
            try { return voice.active = AudioOutput.Backend.IsPlaying(voice.id); }
            catch (Exception e) { BackendFailed(e); }
        }
        if (voice.loop) return true;
        double length = voice.clip?.length ?? 0;
        return voice.active = Time.unscaledTimeAsDouble - voice.startedAt < length;
    }

    private static void StopVoice(ref Voice voice)
    {
        if (voice.active && voice.id != 0)
        {
            try { AudioOutput.Backend.Stop(voice.id); }
            catch (Exception e) { BackendFailed(e); }
        }
        voice = default;
    }

    private float Effective(float scale) => muted ? 0f : volumeValue * scale;

    private void ApplyVolumes()
    {
        SetVoiceVolume(main);
        for (int i = 0; i < oneShots.Count; i++) SetVoiceVolume(oneShots[i]);
    }

    private void SetVoiceVolume(Voice voice)
    {
        if (!voice.active || voice.id == 0) return;
        try { AudioOutput.Backend.SetVolume(voice.id, Effective(voice.scale)); }
        catch (Exception e) { BackendFailed(e); }
    }

    // A sound device that goes away must not take the game with it; one line per backend says so.
    private static void BackendFailed(Exception e)
    {
        if (ReferenceEquals(failedBackend, AudioOutput.Backend)) return;
        failedBackend = AudioOutput.Backend;
        Log.Warning("Sound output failed and the game carries on silently: " + e.Message);
    }
}
