using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The persistent object: made once by the first scene controller, it survives every scene
/// load and carries the game-wide players of sound and music and the event hub.
/// </summary>
public static class PersistentObject
{
    public const string Name = "DonotDestroyOnLoad";
    public const string MusicFile = "audio/music.wav";

    public static readonly ITemplate Template = new Template(Name, Build);

    private static GameObject Build(Transform? parent)
    {
        var go = new GameObject(Name, parent);
        go.AddComponent<DonotDestroyOnLoad>();
        go.AddComponent<JobWorker>();
        go.AddComponent<PromoteController>();
        go.AddComponent<SaveFailureNotice>();

        var sound = new GameObject("Sound", go.transform);
        var effects = sound.AddComponent<AudioSource>();
        var loopEffects = sound.AddComponent<AudioSource>(s => s.loop = true);
        sound.AddComponent<Sound>(s =>
        {
            s.audioSource = effects;
            s.loopAudioSource = loopEffects;
            s.buttonClips = [Clip("button")];
            s.otherClips = [Clip("select"), Clip("on_board"), Clip("on_bottom"), Clip("replay"), Clip("complete")];
        });

        var music = new GameObject("Music", go.transform);
        var source = music.AddComponent<AudioSource>(s => s.loop = true);
        // Entry 0 stands for no music; the track is entry 1, whatever the scene asks for.
        music.AddComponent<Music>(m =>
        {
            m.audioSource = source;
            m.musicClips = [null, AudioClip.Stream(MusicFile)];
        });
        return go;
    }

    private static AudioClip Clip(string name) => AudioClip.FromFile("audio/" + name + ".wav");
}
