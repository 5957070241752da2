using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The game's sound effects, reached through <see cref="instance"/>; one lives on the persistent
/// object for the whole run. Effects are silenced only through the mute flag of the two sources,
/// which follows the "sound_enabled" setting; an effect without a clip is silent.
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

    /// <summary>A second source, muted and unmuted together with the first.</summary>
    public AudioSource? loopAudioSource;

    /// <summary>Clips for button presses, indexed by <see cref="Button"/>.</summary>
    public List<AudioClip?> buttonClips = new();

    /// <summary>Clips for game events, indexed by <see cref="Others"/>.</summary>
    public List<AudioClip?> otherClips = new();

    // A copy on a second persistent object is already on its way out: the players keep the first one.
    protected override void Awake()
    {
        if (!gameObject.isDestroyed) instance = this;
    }

    protected override void Start() => UpdateSetting();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsEnabled() => CPlayerPrefs.GetBool(PrefKeys.SoundEnabled, PrefDefaults.SoundEnabled);

    public bool IsMuted() => !IsEnabled();

    public void SetEnabled(bool enabled)
    {
        CPlayerPrefs.SetBool(PrefKeys.SoundEnabled, enabled);
        UpdateSetting();
    }

    /// <summary>Applies the stored setting to both sources at once.</summary>
    public void UpdateSetting()
    {
        if (audioSource != null) audioSource.mute = IsMuted();
        if (loopAudioSource != null) loopAudioSource.mute = IsMuted();
    }

    /// <summary>
    /// Sets the effects volume and plays the clip of <paramref name="type"/> once over whatever
    /// plays, whether or not sound is on: a muted source keeps it silent. A type the game ships no
    /// clip for is silent rather than an error, so a missing file never stops play.
    /// </summary>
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

    /// <summary>Starts a source of the scene that the mute flag here does not reach, when sound is on.</summary>
    public void Play(AudioSource? source)
    {
        if (source != null && IsEnabled()) source.Play();
    }

    /// <summary>Plays the press sound of <paramref name="type"/>; silent when the game ships no clip for it.</summary>
    public void PlayButton(Button type = Button.Default)
    {
        int index = (int)type;
        if (index >= 0 && index < buttonClips.Count) Play(buttonClips[index]);
    }
}
