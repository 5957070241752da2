using System.Runtime.InteropServices;
using System.Text;
using Tessel.Desktop;
using Tessel.Platform;

namespace Tessel.Tests.Desktop;

/// <summary>
/// The raylib audio backend against a real, if silent, sound device: ALSA's "null" device, set
/// up through a private ALSA configuration for the time of the test. Without a sound device at
/// all, opening audio must give the silent backend and no error.
/// </summary>
public sealed class AudioBackendTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-audio-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [NoSoundDeviceFact]
    public void WithoutASoundDeviceOpeningAudioGivesTheSilentBackendAndNothingFails()
    {
        var backend = RaylibAudioBackend.Open();
        try
        {
            Assert.IsType<SilentAudioBackend>(backend);
            string clip = Tone(Path.Combine(folder, "tone.wav"), 0.2f);
            Assert.Equal(0, backend.Load(clip));
            Assert.Equal(0, backend.Play(0, 1f, loop: true));
            Assert.False(backend.IsPlaying(0));
            backend.Update();
        }
        finally { (backend as IDisposable)?.Dispose(); }
    }

    [LinuxFact]
    public void VoicesOfOneClipOverlapAndAnOldVoiceHandleCannotStopALaterSound()
    {
        using var home = NullSoundDevice.In(folder);
        var opened = RaylibAudioBackend.Open();
        Assert.IsType<RaylibAudioBackend>(opened);
        using var backend = (RaylibAudioBackend)opened;

        string path = Tone(Path.Combine(folder, "tone.wav"), 0.5f);
        int clip = backend.Load(path);
        Assert.NotEqual(0, clip);
        Assert.Equal(clip, backend.Load(path));
        Assert.Equal(0, backend.Load(Path.Combine(folder, "missing.wav")));
        Assert.Equal(0, backend.Play(clip + 7, 1f, loop: false));

        int first = backend.Play(clip, 0.5f, loop: true);
        int second = backend.Play(clip, 0.5f, loop: true);
        Assert.NotEqual(0, first);
        Assert.NotEqual(first, second);
        Assert.True(backend.IsPlaying(first));
        Assert.True(backend.IsPlaying(second));

        backend.Stop(first);
        Assert.False(backend.IsPlaying(first));
        Assert.True(backend.IsPlaying(second));

        // The stopped voice is reused for the next play; its old handle no longer reaches it.
        int third = backend.Play(clip, 0.5f, loop: true);
        backend.Stop(first);
        Assert.True(backend.IsPlaying(third));
        for (int i = 0; i < 5; i++) backend.Update();
        Assert.True(backend.IsPlaying(third));
        backend.Stop(third);
        backend.Stop(second);
        Assert.False(backend.IsPlaying(third));
        Assert.False(backend.IsPlaying(second));
    }

    [LinuxFact]
    public void AStreamedClipLoopsBackToItsStartAndOneThatDoesNotLoopEnds()
    {
        using var home = NullSoundDevice.In(folder);
        var opened = RaylibAudioBackend.Open();
        Assert.IsType<RaylibAudioBackend>(opened);
        using var backend = (RaylibAudioBackend)opened;

        string path = Tone(Path.Combine(folder, "loop.wav"), 0.5f);
        int stream = backend.LoadStream(path);
        Assert.True(stream < 0);
        Assert.Equal(stream, backend.LoadStream(path));
        Assert.Equal(0, backend.LoadStream(Path.Combine(folder, "missing.wav")));

        Assert.Equal(double.PositiveInfinity, backend.SecondsUntilUpdate);
        int voice = backend.Play(stream, 1f, loop: true);
        Assert.True(voice < 0);
        // A playing stream wakes an idle window a few times a second to be fed, not every frame.
        Assert.InRange(backend.SecondsUntilUpdate, 0.02, 0.2);
        // The null device takes what it is fed as fast as it comes, so the stream runs ahead of
        // the clock: well past its end it is still playing, and its position has gone round.
        float last = 0, highest = 0;
        int wraps = 0;
        var until = DateTime.UtcNow.AddSeconds(3);
        while (wraps < 2 && DateTime.UtcNow < until)
        {
            backend.Update();
            Assert.True(backend.IsPlaying(voice), "the looping stream stopped at its end");
            float played = backend.StreamTimePlayed(voice);
            if (played + 0.1f < last) wraps++;
            highest = Math.Max(highest, played);
            last = played;
            Thread.Sleep(2);
        }
        Assert.True(wraps >= 2, $"the looping stream never went back to its start (highest position {highest:0.000} s)");
        Assert.True(highest <= 0.5f + 0.01f, $"the position passed the clip's end: {highest:0.000} s");
        Assert.True(backend.IsPlaying(voice));

        // A new play takes the stream over: the old handle no longer reaches it.
        int once = backend.Play(stream, 1f, loop: false);
        backend.Stop(voice);
        Assert.True(backend.IsPlaying(once));
        until = DateTime.UtcNow.AddSeconds(3);
        while (backend.IsPlaying(once) && DateTime.UtcNow < until)
        {
            backend.Update();
            Thread.Sleep(2);
        }
        Assert.False(backend.IsPlaying(once));
        Assert.Equal(double.PositiveInfinity, backend.SecondsUntilUpdate);

        // The game's own music opens as a stream too.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessel.slnx")))
                Assert.NotEqual(0, backend.LoadStream(Path.Combine(dir.FullName, "data", "audio", "music.wav")));
    }

    /// <summary>Runs only where the machine has no sound device of its own, as on CI.</summary>
    private sealed class NoSoundDeviceFactAttribute : FactAttribute
    {
        public NoSoundDeviceFactAttribute()
        {
            if (!OperatingSystem.IsLinux()) { Skip = "The no-device path is checked on Linux."; return; }
            bool cards = File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards");
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            bool server = runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
            if (cards || server) Skip = "This machine has a sound device, so the silent path cannot be reached.";
        }
    }

    /// <summary>A short sine tone as a 16-bit mono WAV file.</summary>
    private static string Tone(string path, float seconds)
    {
        const int rate = 22050;
        int samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + samples * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(MathF.Sin(MathF.Tau * 440 * i / rate) * 8000));
        return path;
    }

    /// <summary>
    /// Points ALSA at a configuration in a scratch home: its "null" device, or no device at all.
    /// ALSA reads HOME from the process's native environment, and caches its configuration, so
    /// both are set natively and the cache dropped; the old HOME comes back afterwards.
    /// </summary>
    private sealed class NullSoundDevice : IDisposable
    {
        private readonly string? oldHome = Environment.GetEnvironmentVariable("HOME");
        private bool pointed;

        [DllImport("libc", CharSet = CharSet.Ansi)]
        private static extern int setenv(string name, string value, int overwrite);

        [DllImport("libasound.so.2")]
        private static extern int snd_config_update_free_global();

        public static NullSoundDevice In(string folder)
        {
            File.WriteAllText(Path.Combine(folder, ".asoundrc"), "pcm.!default { type null }\n");
            var device = new NullSoundDevice();
            Point(folder);
            device.pointed = true;
            return device;
        }

        private static void Point(string home)
        {
            setenv("HOME", home, 1);
            try { snd_config_update_free_global(); }
            catch (DllNotFoundException) { }
        }

        public void Dispose()
        {
            if (pointed && oldHome != null) Point(oldHome);
        }
    }
}
