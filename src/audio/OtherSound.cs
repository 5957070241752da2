using Tessel.Platform;

namespace Tessel;

/// <summary>A scene object's own effect clips, for it to play through <see cref="Sound.Play(AudioClip?)"/>.</summary>
public sealed class OtherSound : Component
{
    public List<AudioClip?> audioClips = new();
}
