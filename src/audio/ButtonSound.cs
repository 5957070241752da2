using Tessel.Platform;

namespace Tessel;

/// <summary>A scene control's own press clips, for it to play through <see cref="Sound.Play(AudioClip?)"/>.</summary>
public sealed class ButtonSound : Component
{
    public List<AudioClip?> audioClips = new();
}
