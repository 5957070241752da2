using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

// The game's effects and music players are also called Sound and Music; in this file the names are raylib's.
using Sound = Raylib_cs.Sound;
using Music = Raylib_cs.Music;

/// <summary>
/// Plays clips through the sound device. A clip is loaded once per file; each voice is an alias
/// of its clip, so one clip can sound several times at once. Looping voices are restarted from
/// <see cref="Update"/> when they run out. A voice handle carries the play it was given for, so
/// an old handle cannot stop a later sound that reuses the same alias. Music is streamed from
/// its file through raylib's music streams (negative handles, one voice each), fed from
/// <see cref="Update"/>; a looping stream seeks back to its start inside the same buffer fill, so
/// the loop has no gap.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioStreamBackend, IDisposable
{
    /// <summary>Voices one clip may have sounding at once; a further play takes over the oldest.</summary>
    public const int VoicesPerClip = 8;

    private struct Voice
    {
        public Sound sound;
        public int clip;
        public bool loop;
        public bool active;
        public long startedAt;
        public int generation;
    }

    private struct StreamVoice
    {
        public Music music;
        public bool active;
        public int generation;
    }

    private const int StreamIndexBits = 12;
    private const int StreamIndexMask = (1 << StreamIndexBits) - 1;

    private readonly List<StreamVoice> streams = new();
    private readonly Dictionary<string, int> streamByPath = new(StringComparer.Ordinal);
    private readonly List<Sound> clips = new();
    private readonly Dictionary<string, int> clipByPath = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new();
    private long plays;

    /// <summary>Opens the sound device; the silent backend when there is none, so a missing device is never an error.</summary>
    public static IAudioBackend Open()
    {
        AlsaQuiet.During(() =>
        {
            // raylib's own warning would repeat the line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        });
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Log.Info("No sound device found; the game plays silently.");
        return new SilentAudioBackend();
    }

    public int Load(string path)
    {
        string full = Path.GetFullPath(path);
        if (clipByPath.TryGetValue(full, out int known)) return known;
        int handle = 0;
        if (File.Exists(full))
        {
            var sound = Raylib.LoadSound(full);
            if (Raylib.IsSoundValid(sound))
            {
                clips.Add(sound);
                handle = clips.Count;
            }
        }
        if (handle == 0) Log.Warning($"The sound {full} could not be loaded; it stays silent.");
        clipByPath[full] = handle;
        return handle;
    }

    public int LoadStream(string path)
    {
        string full = Path.GetFullPath(path);
        if (streamByPath.TryGetValue(full, out int known)) return known;
        int handle = 0;
        if (File.Exists(full) && streams.Count < StreamIndexMask)
        {
            // Buffers larger than raylib's own let an idle window sleep between feeds instead of waking every frame.
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            var music = Raylib.LoadMusicStream(full);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (Raylib.IsMusicValid(music))
            {
                streams.Add(new StreamVoice { music = music });
                handle = -streams.Count;
            }
        }
        if (handle == 0) Log.Warning($"The music {full} could not be opened; it stays silent.");
        streamByPath[full] = handle;
        return handle;
    }

    public int Play(int clip, float volume, bool loop)
    {
        if (clip < 0) return PlayStream(-clip - 1, volume, loop);
        if (clip == 0 || clip > clips.Count) return 0;
        int index = FreeVoice(clip);
        var v = voices[index];
        v.loop = loop;
        v.active = true;
        v.startedAt = ++plays;
        v.generation = (v.generation + 1) & 0x7FFF;
        Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(v.sound);
        voices[index] = v;
        return (v.generation << 16) | (index + 1);
    }

    /// <summary>Restarts a stream from its beginning; a stream has one voice, so a later play takes it over.</summary>
    private int PlayStream(int index, float volume, bool loop)
    {
        if (index >= streams.Count) return 0;
        var s = streams[index];
        Raylib.StopMusicStream(s.music);
        s.music.Looping = loop;
        s.active = true;
        s.generation = (s.generation + 1) & 0x7FFF;
        Raylib.SetMusicVolume(s.music, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(s.music);
        streams[index] = s;
        return -((s.generation << StreamIndexBits) | (index + 1));
    }

    public void Stop(int voice)
    {
        if (voice < 0)
        {
            if (!TryStream(voice, out int index)) return;
            var s = streams[index];
            Raylib.StopMusicStream(s.music);
            s.active = false;
            streams[index] = s;
            return;
        }
        if (!TryVoice(voice, out var v)) return;
        Raylib.StopSound(v.sound);
        v.active = false;
        v.loop = false;
        voices[(voice & 0xFFFF) - 1] = v;
    }

    public void SetVolume(int voice, float volume)
    {
        if (voice < 0)
        {
            if (TryStream(voice, out int index)) Raylib.SetMusicVolume(streams[index].music, Math.Clamp(volume, 0f, 1f));
            return;
        }
        if (TryVoice(voice, out var v)) Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice)
    {
        if (voice < 0) return TryStream(voice, out int index) && streams[index].active && Raylib.IsMusicStreamPlaying(streams[index].music);
        return TryVoice(voice, out var v) && v.active && (v.loop || Raylib.IsSoundPlaying(v.sound));
    }

    /// <summary>Seconds into a stream voice's clip, going back to 0 at each loop; 0 for any other voice.</summary>
    public float StreamTimePlayed(int voice) =>
        voice < 0 && TryStream(voice, out int index) ? Raylib.GetMusicTimePlayed(streams[index].music) : 0f;

    public void Update()
    {
        for (int i = 0; i < streams.Count; i++)
        {
            var s = streams[i];
            if (!s.active) continue;
            Raylib.UpdateMusicStream(s.music);
            // A stream that is not looping stops itself at its end.
            if (!Raylib.IsMusicStreamPlaying(s.music))
            {
                s.active = false;
                streams[i] = s;
            }
        }
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.active || Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop) Raylib.PlaySound(v.sound);
            else
            {
                v.active = false;
                voices[i] = v;
            }
        }
    }

    /// <summary>Frames in each of a stream's two buffers: a tenth to a fifth of a second of music, by its rate.</summary>
    private const int StreamBufferFrames = 4096;

    /// <summary>How often a playing stream is fed: well inside one buffer, so the music never runs dry.</summary>
    internal const double StreamFeedSeconds = 0.05;

    /// <summary>
    /// A looping voice is restarted by <see cref="Update"/> the frame it runs out, so while one sounds
    /// every frame counts; a playing stream needs feeding a few times a second.
    /// </summary>
    public double SecondsUntilUpdate
    {
        get
        {
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].active && voices[i].loop) return 0;
            for (int i = 0; i < streams.Count; i++)
                if (streams[i].active) return StreamFeedSeconds;
            return double.PositiveInfinity;
        }
    }

    /// <summary>A voice of the clip that is not sounding, a new one, or else the clip's oldest.</summary>
    private int FreeVoice(int clip)
    {
        int mine = 0, oldest = -1;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.clip != clip) continue;
            mine++;
            if (!v.active && !Raylib.IsSoundPlaying(v.sound)) return i;
            if (oldest < 0 || v.startedAt < voices[oldest].startedAt) oldest = i;
        }
        if (mine < VoicesPerClip || oldest < 0)
        {
            voices.Add(new Voice { sound = Raylib.LoadSoundAlias(clips[clip - 1]), clip = clip });
            return voices.Count - 1;
        }
        Raylib.StopSound(voices[oldest].sound);
        return oldest;
    }

    private bool TryStream(int voice, out int index)
    {
        int code = -voice;
        index = (code & StreamIndexMask) - 1;
        return index >= 0 && index < streams.Count && streams[index].generation == code >> StreamIndexBits;
    }

    private bool TryVoice(int voice, out Voice v)
    {
        int index = (voice & 0xFFFF) - 1;
        if (voice <= 0 || index < 0 || index >= voices.Count || voices[index].generation != voice >> 16)
        {
            v = default;
            return false;
        }
        v = voices[index];
        return true;
    }

    public void Dispose()
    {
        foreach (var v in voices) Raylib.UnloadSoundAlias(v.sound);
        foreach (var s in clips) Raylib.UnloadSound(s);
        foreach (var s in streams) Raylib.UnloadMusicStream(s.music);
        streams.Clear();
        streamByPath.Clear();
        voices.Clear();
        clips.Clear();
        clipByPath.Clear();
        Raylib.CloseAudioDevice();
    }
}
