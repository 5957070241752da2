using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Audio;

/// <summary>
/// The effects and music players on the persistent object, against a backend that records what
/// it is asked: the settings, mute versus enabled, and the stepped fade of the music.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class SoundMusicTests : PrefsTestBase
{
    private readonly GameSceneHost scene = new();
    private readonly IAudioBackend oldBackend = AudioOutput.Backend;
    private readonly StreamingBackend backend = new();

    /// <summary>Plays everything it is given; streams get negative handles, as on the desktop.</summary>
    private sealed class StreamingBackend : IAudioStreamBackend
    {
        public readonly List<string> names = new();
        public readonly List<string> calls = new();
        public readonly Dictionary<int, float> volumes = new();
        public readonly HashSet<int> playing = new();
        private int voices;

        public int Load(string path) { names.Add(Path.GetFileNameWithoutExtension(path)); return names.Count; }
        public int LoadStream(string path) { names.Add(Path.GetFileNameWithoutExtension(path)); return -names.Count; }

        public int Play(int clip, float volume, bool loop)
        {
            int voice = ++voices * (clip < 0 ? -1 : 1);
            calls.Add((clip < 0 ? "stream " : "play ") + names[Math.Abs(clip) - 1] + (loop ? " loop" : "") + $" {volume:0.##}");
            volumes[voice] = volume;
            playing.Add(voice);
            return voice;
        }

        public void Stop(int voice) { if (playing.Remove(voice)) calls.Add("stop"); }
        public void SetVolume(int voice, float volume) => volumes[voice] = volume;
        public bool IsPlaying(int voice) => playing.Contains(voice);
        public void Update() { }
    }

    public SoundMusicTests()
    {
        AudioOutput.Backend = backend;
        foreach (var name in new[] { "select", "on_board", "on_bottom", "replay", "complete", "button", "music" })
            scene.WriteDataFile("audio/" + name + ".wav", "RIFF"u8.ToArray());
        scene.WriteLevel(1, 1, "0,0,0;1,0,0", "0,0;1,0&0,0&0");
    }

    protected override void CleanUp()
    {
        scene.Dispose();
        AudioOutput.Backend = oldBackend;
    }

    private static Sound Sound => Tessel.Sound.instance ?? throw new InvalidOperationException("No sound player.");
    private static Music Music => Tessel.Music.instance ?? throw new InvalidOperationException("No music player.");

    [Fact]
    public void OnAFreshStoreBothAreOnAndTheGameSceneStreamsTheMusicLoopingFromItsFirstFrame()
    {
        scene.Open();
        Assert.True(Sound.IsEnabled());
        Assert.True(Music.IsEnabled());
        Assert.False(Sound.audioSource!.mute);
        // The source starts at full volume, so the first request fades for half a second.
        scene.host.StepSeconds(0.45f);
        Assert.DoesNotContain(backend.calls, c => c.StartsWith("stream"));
        scene.host.StepSeconds(0.1f);
        // Started as the fade left it, then brought up to full volume.
        Assert.Equal(["stream music loop 0"], backend.calls.Where(c => c.StartsWith("stream")));
        Assert.Equal(1f, backend.volumes[backend.playing.Single(v => v < 0)]);
        Assert.Equal(Tessel.Music.Type.MainMusic, Music.currentType);
        Assert.Equal(1f, Music.audioSource!.volume);
    }

    [Fact]
    public void SoundOffMutesBothSourcesButEffectsStillPlayAndAForeignSourceIsNotStarted()
    {
        scene.Open();
        Sound.SetEnabled(false);
        Assert.False(CPlayerPrefs.GetBool(PrefKeys.SoundEnabled, true));
        Assert.True(Sound.audioSource!.mute);
        Assert.True(Sound.loopAudioSource!.mute);

        Sound.audioSource.volume = 0.3f;
        Sound.Play(Tessel.Sound.Others.Complete, 1f);
        Assert.Equal(1f, Sound.audioSource.volume);
        Assert.Equal("play complete 0", backend.calls[^1]);

        var foreign = new GameObject("Jingle").AddComponent<AudioSource>(s => s.clip = AudioClip.FromFile("audio/replay.wav"));
        Sound.Play(foreign);
        Assert.False(foreign.isPlaying);

        Sound.SetEnabled(true);
        Assert.False(Sound.audioSource.mute);
        Assert.False(Sound.loopAudioSource.mute);
        Sound.Play(foreign);
        Assert.True(foreign.isPlaying);
        Sound.PlayButton();
        Assert.Equal("play button 1", backend.calls[^1]);
    }

    [Fact]
    public void TheFadeLowersTheVolumeInFiveStepsAndRestartsTheTrackAtFullVolume()
    {
        scene.Open();
        scene.host.StepSeconds(1f);
        backend.calls.Clear();
        var source = Music.audioSource!;

        Music.Play(Tessel.Music.Type.None);
        var heard = new List<float> { source.volume };
        for (int i = 0; i < 5; i++)
        {
            scene.host.StepSeconds(0.1f);
            heard.Add(source.volume);
        }
        Assert.Equal([0.8f, 0.6f, 0.4f, 0.2f, 0f, 1f], heard.Select(v => MathF.Round(v, 3)));
        // Whatever type is asked for, entry 1 plays.
        Assert.Equal(["stop", "stream music loop 0"], backend.calls);
        Assert.Equal(Tessel.Music.Type.None, Music.currentType);
        Assert.False(Music.isFading);
    }

    [Fact]
    public void MusicOffDuringAFadeStopsAtOnceAndTheFadeEndsWithoutStartingIt()
    {
        scene.Open();
        scene.host.StepSeconds(1f);
        Music.Play();
        scene.host.StepSeconds(0.2f);
        Music.SetEnabled(false, updateMusic: true);
        Assert.False(Music.audioSource!.isPlaying);
        scene.host.StepSeconds(0.5f);
        Assert.False(Music.audioSource.isPlaying);
        Assert.Equal(1f, Music.audioSource.volume);

        // On again: the track comes back after its fade.
        Music.SetEnabled(true, updateMusic: true);
        scene.host.StepSeconds(0.55f);
        Assert.True(Music.audioSource.isPlaying);
    }

    [Fact]
    public void TwoRequestsInARowRestartTheTrackOnce()
    {
        scene.Open();
        scene.host.StepSeconds(1f);
        backend.calls.Clear();
        Music.Play();
        scene.host.StepSeconds(0.2f);
        Music.Play();
        scene.host.StepSeconds(1f);
        Assert.Single(backend.calls, c => c.StartsWith("stream"));
    }

    [Fact]
    public void OnePersistentObjectCarriesThePlayersThroughEverySceneLoad()
    {
        scene.Open();
        var sound = Sound;
        var music = Music;
        var persistent = DonotDestroyOnLoad.instance;
        Assert.NotNull(persistent);
        Assert.Equal(1, CPlayerPrefs.GetInt(PrefKeys.NumofEnterScene(GameScene.Name), 0));

        scene.host.world.scenes.LoadScene(GameScene.Index);
        scene.host.Step(2);
        Assert.Same(persistent, DonotDestroyOnLoad.instance);
        Assert.Same(sound, Sound);
        Assert.Same(music, Music);
        Assert.Single(scene.host.world.Roots, r => r.gameObject.name == PersistentObject.Name);
        Assert.Equal(2, CPlayerPrefs.GetInt(PrefKeys.NumofEnterScene(GameScene.Name), 0));

        // A stray second copy removes itself and leaves the first in charge.
        var stray = PersistentObject.Template.Instantiate();
        scene.host.Step();
        Assert.True(stray.isDestroyed);
        Assert.Same(persistent, DonotDestroyOnLoad.instance);
    }

    [Fact]
    public void EnteringASceneWritesTheStoreAndTellsTheHubItsNameAndTheSettingsOutliveARestart()
    {
        string file = Path.Combine(Path.GetTempPath(), "tessel-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            PlayerPrefs.Store = PreferenceStore.Open(file);
            scene.Open();
            var entered = new List<string>();
            JobWorker.instance!.onEnterScene += entered.Add;
            Sound.SetEnabled(false);
            Music.SetEnabled(false, updateMusic: true);
            scene.host.world.scenes.LoadScene(GameScene.Index);
            // The step that builds the scene also starts it, before its first frame is drawn.
            scene.host.Step();
            Assert.Equal([GameScene.Name], entered);
            // The scene's first frame does not wait for the disk: the store is written at the next one.
            var live = PlayerPrefs.Store;
            PlayerPrefs.Store = PreferenceStore.Open(file);
            Assert.Equal(1, CPlayerPrefs.GetInt(PrefKeys.NumofEnterScene(GameScene.Name), 0));
            PlayerPrefs.Store = live;
            scene.host.Step();

            // What the scene start wrote is what the next run reads.
            PlayerPrefs.Store = PreferenceStore.Open(file);
            Assert.False(Sound.IsEnabled());
            Assert.False(Music.IsEnabled());
            Assert.Equal(2, CPlayerPrefs.GetInt(PrefKeys.NumofEnterScene(GameScene.Name), 0));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void GoingToTheBackgroundAndBackLogsAndWritesTheStoreEachTime()
    {
        string file = Path.Combine(Path.GetTempPath(), "tessel-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            PlayerPrefs.Store = PreferenceStore.Open(file);
            scene.Open();
            foreach (bool paused in new[] { true, false })
            {
                CPlayerPrefs.SetInt(PrefKeys.Score, paused ? 11 : 22);
                var store = PlayerPrefs.Store;
                scene.host.world.NotifyApplicationPause(paused);
                PlayerPrefs.Store = PreferenceStore.Open(file);
                Assert.Equal(paused ? 11 : 22, Utils.GetScore());
                PlayerPrefs.Store = store;
            }
            Assert.Equal(2, LogLines.Count(l => l == "On Application Pause"));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void TheScoreLabelShowsTheTotalAsTheSceneStarts()
    {
        Utils.SetScore(125);
        var label = new GameObject("Score").AddComponent<Text>();
        label.gameObject.AddComponent<Score>(s => s.totalScore = label);
        scene.host.Step();
        Assert.Equal("125", label.text);
        Utils.SetScore(5);
        scene.host.Step();
        Assert.Equal("125", label.text);
    }

    [Fact]
    public void TheHubCountsEveryCoinCreditOnceAndLetsGoWhenItGoes()
    {
        scene.Open();
        scene.host.world.scenes.LoadScene(GameScene.Index);
        scene.host.Step(2);
        CurrencyController.CreditBalance(100);
        Assert.Equal(1100, CurrencyController.GetBalance());
        Assert.Equal(100, CUtils.GetLeaderboardScore());

        GameObject.Destroy(DonotDestroyOnLoad.instance!.gameObject);
        scene.host.Step();
        Assert.Null(JobWorker.instance);
        CurrencyController.CreditBalance(50);
        Assert.Equal(100, CUtils.GetLeaderboardScore());
    }

    [Fact]
    public void TheSwitchesInThePauseDialogStartOnAndFlipTheStoredSettings()
    {
        scene.Open();
        // The track fades in after the scene starts; the switch must stop it once it really plays.
        scene.host.StepSeconds(1.5f);
        Assert.True(Music.audioSource!.isPlaying);
        DialogController.instance!.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        scene.host.StepSeconds(0.3f);
        var sound = scene.Find("Sound Toggle").GetComponent<ButtonSoundToggle>()!;
        var music = scene.Find("Music Toggle").GetComponent<ButtonMusicToggle>()!;
        Assert.True(sound.isOn);
        Assert.True(music.isOn);
        Assert.True(sound.on!.activeSelf);
        Assert.False(sound.off!.activeSelf);

        scene.host.Click(sound.transform.position);
        scene.host.Click(music.transform.position);
        Assert.False(Sound.IsEnabled());
        Assert.True(Sound.audioSource!.mute);
        Assert.False(Music.IsEnabled());
        Assert.False(Music.audioSource!.isPlaying);
        Assert.True(sound.off.activeSelf);
        scene.host.StepSeconds(1.5f);
        Assert.False(Music.audioSource.isPlaying);

        // Opened again, the switches show what is stored.
        DialogController.instance.CloseCurrentDialog();
        scene.host.Step();
        DialogController.instance.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        scene.host.StepSeconds(0.3f);
        Assert.False(scene.Find("Sound Toggle").GetComponent<ButtonSoundToggle>()!.isOn);
        Assert.False(scene.Find("Music Toggle").GetComponent<ButtonMusicToggle>()!.isOn);
    }

    [Fact]
    public void EveryButtonOfTheBarAndTheDialogsPlaysThePressSound()
    {
        scene.Open();
        scene.host.Step();
        int Presses() => backend.calls.Count(c => c.StartsWith("play button"));
        scene.host.Click(scene.Find("Pause Button").transform.position);
        scene.host.StepSeconds(0.3f);
        Assert.Equal(1, Presses());
        scene.host.Click(scene.Find("Resume").transform.position);
        Assert.Equal(2, Presses());
        scene.host.Click(scene.Find("Hint Button").transform.position);
        Assert.Equal(3, Presses());
    }
}
