using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Marks the persistent object that carries the game-wide players and survives every scene
/// load. There is one for the run: a second copy destroys itself.
/// </summary>
public sealed class DonotDestroyOnLoad : Component
{
    public static DonotDestroyOnLoad? instance { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.isDestroyed) GameObject.Destroy(gameObject);
        else instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
