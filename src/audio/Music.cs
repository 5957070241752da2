using System.Collections;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The background music, reached through <see cref="instance"/>; one lives on the persistent
/// object for the whole run. Every scene asks for its music when it starts: the music playing
/// fades out in steps and starts again from its beginning.
/// </summary>
public sealed class Music : Component
{
    public enum Type
    {
        None = 0,
        MainMusic = 1,
    }

    /// <summary>Each step of a fade lowers the volume by this much ...</summary>
    public const float FADE_STEP = 0.2f;

    /// <summary>... and waits this long before the next one.</summary>
    public const float FADE_STEP_SECONDS = 0.1f;

    /// <summary>Below this volume the fade is over.</summary>
    public const float FADE_FLOOR = 0.1f;

    /// <summary>Whatever type is asked for, the music at this index plays.</summary>
    public const int PLAYED_CLIP = 1;

    private static readonly WaitForSeconds FadeWait = new(FADE_STEP_SECONDS);

    public static Music? instance { get; private set; }

    public AudioSource? audioSource;

    /// <summary>The music clips; the one at <see cref="PLAYED_CLIP"/> is played.</summary>
    public List<AudioClip?> musicClips = new();

    /// <summary>The music last asked for.</summary>
    public Type currentType;

    private Coroutine? fade;

    /// <summary>A fade is under way (frames must keep coming until it ends).</summary>
    public bool isFading => fade is { isDone: false };

    // A copy on a second persistent object is already on its way out: the players keep the first one.
    protected override void Awake()
    {
        if (!gameObject.isDestroyed) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsEnabled() => CPlayerPrefs.GetBool(PrefKeys.MusicEnabled, PrefDefaults.MusicEnabled);

    public bool IsMuted() => !IsEnabled();

    public void SetEnabled(bool enabled, bool updateMusic)
    {
        CPlayerPrefs.SetBool(PrefKeys.MusicEnabled, enabled);
        if (updateMusic) UpdateSetting();
    }

    /// <summary>Switching on restarts the music with a fade; switching off stops it at once.</summary>
    public void UpdateSetting()
    {
        if (audioSource == null) return;
        if (IsEnabled()) Play();
        else audioSource.Stop();
    }

    public void Play(Type type)
    {
        // A second request ends the fade still running, so the music restarts once, not twice.
        StopCoroutine(fade);
        fade = StartCoroutine(PlayNewMusic(type));
    }

    public void Play() => Play(currentType);

    public void Stop() => audioSource?.Stop();

    /// <summary>Fades the playing music out in steps, then starts the music clip from its beginning at full volume.</summary>
    public IEnumerator PlayNewMusic(Type type)
    {
        var source = audioSource;
        if (source == null) yield break;
        while (source.volume >= FADE_FLOOR)
        {
            source.volume -= FADE_STEP;
            yield return FadeWait;
        }
        source.Stop();
        currentType = type;
        if (musicClips.Count <= PLAYED_CLIP)
        {
            Log.Warning("The game has no background music to play; it stays silent.");
            yield break;
        }
        source.clip = musicClips[PLAYED_CLIP];
        if (IsEnabled()) source.Play();
        source.volume = 1f;
    }
}
