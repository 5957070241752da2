/*
 * Checks how audio sources drive an audio backend: volume, looping, one-shots, mute, stopping, and
 * what happens without a working device. RecordingBackend stands in for a device and notes each
 * call, while SilentAudioBackend shows a source keeping time with no sound. The data path and the
 * backend are static, so the fields save the old values, the constructor points the data path at a
 * temporary folder with two generated sounds, and Dispose puts both back. The test framework makes
 * a new instance for each test, so each has its own folder.
 */
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class AudioTests : IDisposable
{
    /// <summary>A backend that plays every file it is given and remembers what it was told.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> calls = new();
        public readonly Dictionary<int, float> volumes = new();
        /// <summary>
        /// A voice leaves this set only through Stop, so an empty set proves that the source
        /// stopped its voices itself.
        /// </summary>
        public readonly HashSet<int> playing = new();
        public bool failing;
        private int clips, voices;

        /// <summary>
        /// Just the file name is noted, because the folder differs from run to run. Clip numbers
        /// start at 1 in order of loading.
        /// </summary>
        public int Load(string path) { calls.Add("load " + Path.GetFileName(path)); return ++clips; }

        public int Play(int clip, float volume, bool loop)
        {
            if (failing) throw new InvalidOperationException("device unplugged");
            // Voices start at 101, so a voice can't be mistaken for a clip number in the recorded
            // calls.
            int voice = 100 + ++voices;
            calls.Add($"play {clip} {volume:0.##}{(loop ? " loop" : "")}");
            volumes[voice] = volume;
            playing.Add(voice);
            return voice;
        }

        public void Stop(int voice) { calls.Add("stop " + voice); playing.Remove(voice); }
        public void SetVolume(int voice, float volume) => volumes[voice] = volume;
        public bool IsPlaying(int voice) => playing.Contains(voice);
        public void Update() { }
    }

    private readonly string data = Path.Combine(Path.GetTempPath(), "tessel-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the path from before the
    /// test replaced it.
    /// </summary>
    private readonly string oldData = Application.dataPath;
    private readonly IAudioBackend oldBackend = AudioOutput.Backend;

    public AudioTests()
    {
        Directory.CreateDirectory(Path.Combine(data, "audio"));
        WriteWav(Path.Combine(data, "audio", "snap.wav"), seconds: 0.5f);
        WriteWav(Path.Combine(data, "audio", "music.wav"), seconds: 2f);
        Application.dataPath = data;
    }

    public void Dispose()
    {
        Application.dataPath = oldData;
        AudioOutput.Backend = oldBackend;
        Directory.Delete(data, recursive: true);
    }

    private static void WriteWav(string path, float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        // An extra chunk between the format and the samples: a reader has to go from chunk to
        // chunk to find "data" and can't count on a fixed offset.
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        // Silence in 16-bit mono, two bytes a sample: 0.5 s at 8000 Hz is 4000 samples, or 8000
        // bytes.
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
    }

    /// <summary>
    /// NaN needs care of its own, since it fails every comparison and passes straight through
    /// Math.Clamp. Here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void VolumeIsClampedToZeroToOne(float set, float expected)
    {
        TestScene.Create();
        var source = new GameObject("sound").AddComponent<AudioSource>();
        source.volume = set;
        Assert.Equal(expected, source.volume);
    }

    [Fact]
    public void PlayStopOneShotsAndMuteReachTheBackendWithTheSourceVolume()
    {
        var host = TestScene.Create();
        var backend = new RecordingBackend();
        AudioOutput.Backend = backend;
        var source = new GameObject("sound").AddComponent<AudioSource>(s => s.clip = AudioClip.FromFile("audio/music.wav"));
        source.volume = 0.8f;
        source.loop = true;
        source.Play();
        Assert.True(source.isPlaying);
        var snap = AudioClip.FromFile("audio/snap.wav");
        source.PlayOneShot(snap, 0.5f);
        source.PlayOneShot(snap);
        // A one-shot's volume is its own scale times the source's: 0.5 * 0.8 is 0.4, and without a
        // scale it is 0.8. The second one-shot reuses the loaded clip, so there is no third load.
        Assert.Equal(new[] { "load music.wav", "play 1 0.8 loop", "load snap.wav", "play 2 0.4", "play 2 0.8" }, backend.calls);

        source.mute = true;
        Assert.All(backend.volumes.Values, v => Assert.Equal(0f, v));
        source.mute = false;
        source.volume = 0.5f;
        // Sorted by voice, so in the order they started. The first one-shot keeps its scale of 0.5
        // through mute and the new volume, which gives 0.25.
        Assert.Equal(new[] { 0.5f, 0.25f, 0.5f }, backend.volumes.OrderBy(p => p.Key).Select(p => p.Value));

        source.Stop();
        Assert.False(source.isPlaying);
        // Stop ends the one-shots as well as the looping clip.
        Assert.Empty(backend.playing);
        source.Play();
        GameObject.Destroy(source.gameObject);
        host.Step();
        Assert.Empty(backend.playing);
    }

    [Fact]
    public void WithoutASoundDeviceNothingFailsAndTheSourceKeepsTheClipsTime()
    {
        var host = TestScene.Create();
        AudioOutput.Backend = new SilentAudioBackend();
        var snap = AudioClip.FromFile("audio/snap.wav");
        Assert.Equal(0.5f, snap.length, 3);
        var source = new GameObject("sound").AddComponent<AudioSource>(s => s.clip = snap);
        source.Play();
        // The clip lasts 30 frames, so it still plays after 29 and is over after 31. The frame on
        // the border, where rounding could decide, isn't checked.
        host.Step(29);
        Assert.True(source.isPlaying);
        host.Step(2);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        // Two seconds are four lengths of the clip, so only the loop can keep the source playing.
        host.Step(120);
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);

        source.clip = null;
        source.Play();
        Assert.False(source.isPlaying);
        // A missing file still gives a clip, with length 0, and playing it must not throw.
        var missing = AudioClip.FromFile("audio/not-shipped.wav");
        source.clip = missing;
        source.Play();
        Assert.Equal(0f, missing.length);
    }

    [Fact]
    public void AnEmptyOneShotIsLoggedAndAFailingDeviceGoesSilentWithOneLine()
    {
        TestScene.Create();
        var backend = new RecordingBackend { failing = true };
        AudioOutput.Backend = backend;
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var source = new GameObject("sound").AddComponent<AudioSource>();
            source.PlayOneShot(null);
            Assert.Single(lines, l => l.Contains("no clip"));
            var snap = AudioClip.FromFile("audio/snap.wav");
            source.PlayOneShot(snap);
            source.PlayOneShot(snap);
            source.volume = 0.3f;
            // Exactly one line may match, although two one-shots were tried: after the first
            // failure the source goes on without reporting again.
            Assert.Single(lines, l => l.Contains("carries on silently") && l.Contains("device unplugged"));
            Assert.False(source.isPlaying);
        }
        finally { Log.Sink = sink; }
    }
}
