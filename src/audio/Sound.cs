using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The game's sound effects, reached through <see cref="instance"/>. An effect plays its clip once
/// on <see cref="audioSource"/>; an effect without a clip, or a player without a source, is silent.
/// </summary>
public sealed class Sound : Component
{
    public enum Button
    {
        Default = 0,
    }

    public enum Others
    {
        Select = 0,
        OnBoard = 1,
        OnBottom = 2,
        Replay = 3,
        Complete = 4,
    }

    public static Sound? instance { get; private set; }

    /// <summary>Plays every effect.</summary>
    public AudioSource? audioSource;

    /// <summary>Clips for button presses, indexed by <see cref="Button"/>.</summary>
    public List<AudioClip?> buttonClips = new();

    /// <summary>Clips for game events, indexed by <see cref="Others"/>.</summary>
    public List<AudioClip?> otherClips = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Sets the effects volume and plays the clip of <paramref name="type"/> once over whatever plays.</summary>
    public void Play(Others type, float volume)
    {
        int index = (int)type;
        if (audioSource == null || index < 0 || index >= otherClips.Count) return;
        var clip = otherClips[index];
        if (clip == null) return;
        audioSource.volume = volume;
        audioSource.PlayOneShot(clip, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, leaving the effects volume as it is.</summary>
    public void Play(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.PlayOneShot(clip, 1f);
    }

    /// <summary>Plays the press sound of <paramref name="type"/>; silent when the game ships no clip for it.</summary>
    public void PlayButton(Button type = Button.Default)
    {
        int index = (int)type;
        if (index >= 0 && index < buttonClips.Count) Play(buttonClips[index]);
    }
}
