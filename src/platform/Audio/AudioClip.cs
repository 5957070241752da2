namespace Tessel.Platform;

/// <summary>
/// A sound: a file under the data folder, loaded into the audio backend the first time it is
/// played. Its length is read from the file's header when it is a WAV file, so that silent
/// playback keeps the same time as real playback.
/// </summary>
public sealed class AudioClip
{
    private IAudioBackend? loadedBy;
    private int handle;

    private AudioClip(string name, string? fullPath, float length, bool streamed = false)
    {
        this.name = name;
        this.fullPath = fullPath;
        this.length = length;
        this.streamed = streamed;
    }

    public readonly string name;

    /// <summary>Seconds; 0 when unknown.</summary>
    public readonly float length;

    internal readonly string? fullPath;

    /// <summary>Played from its file as it goes (music), where the backend can stream.</summary>
    public readonly bool streamed;

    /// <summary>A clip from a file under the data folder, e.g. "audio/snap.wav".</summary>
    /// <exception cref="ArgumentException">The path is absolute or leaves the data folder.</exception>
    public static AudioClip FromFile(string relativePath)
    {
        var full = Resources.ResolvePath(relativePath);
        return new AudioClip(Path.GetFileNameWithoutExtension(relativePath), full, WavLength(full));
    }

    /// <summary>A long clip under the data folder, e.g. music, streamed from its file as it plays.</summary>
    /// <exception cref="ArgumentException">The path is absolute or leaves the data folder.</exception>
    public static AudioClip Stream(string relativePath)
    {
        var full = Resources.ResolvePath(relativePath);
        return new AudioClip(Path.GetFileNameWithoutExtension(relativePath), full, WavLength(full), streamed: true);
    }

    /// <summary>A clip with no file behind it (silent everywhere), for tests and placeholders.</summary>
    public static AudioClip Silent(string name, float lengthSeconds) => new(name, null, Math.Max(0, lengthSeconds));

    /// <summary>The backend's handle for this clip, loading it on first use; 0 when it cannot be played.</summary>
    internal int Handle(IAudioBackend backend)
    {
        if (ReferenceEquals(loadedBy, backend)) return handle;
        loadedBy = backend;
        handle = 0;
        if (fullPath == null || !File.Exists(fullPath)) return 0;
        try { handle = streamed && backend is IAudioStreamBackend streams ? streams.LoadStream(fullPath) : backend.Load(fullPath); }
        catch (Exception e) { Log.Warning($"The sound '{name}' could not be loaded and stays silent: {e.Message}"); }
        return handle;
    }

    /// <summary>Duration of a PCM WAV file from its format and data chunks; 0 when it is not one.</summary>
    internal static float WavLength(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            if (stream.Length < 12 || reader.ReadUInt32() != 0x46464952 /* RIFF */) return 0;
            reader.ReadUInt32();
            if (reader.ReadUInt32() != 0x45564157 /* WAVE */) return 0;
            uint byteRate = 0;
            while (stream.Position + 8 <= stream.Length)
            {
                uint id = reader.ReadUInt32();
                uint size = reader.ReadUInt32();
                if (id == 0x20746d66 /* fmt  */ && size >= 16)
                {
                    reader.ReadUInt16();
                    reader.ReadUInt16();
                    reader.ReadUInt32();
                    byteRate = reader.ReadUInt32();
                    stream.Position += size - 12;
                }
                else if (id == 0x61746164 /* data */)
                    return byteRate == 0 ? 0 : size / (float)byteRate;
                else stream.Position += size + (size & 1);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    public override string ToString() => name;
}
