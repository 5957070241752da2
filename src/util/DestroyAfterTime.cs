using Tessel.Platform;

namespace Tessel;

/// <summary>Destroys its object <see cref="time"/> seconds of game time after it starts.</summary>
public sealed class DestroyAfterTime : Component
{
    public float time;

    protected override void Start() => GameObject.Destroy(gameObject, time);
}
