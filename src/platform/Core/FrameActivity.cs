namespace Tessel.Platform;

/// <summary>
/// A component with work of its own between frames that the world cannot see (a sound fading
/// in its per-frame step, say). A host that sleeps while nothing happens asks every active one
/// how soon it next needs a frame, so such a component must answer truthfully.
/// </summary>
public interface IFrameActivity
{
    /// <summary>Seconds of real time until this needs a frame: 0 for the very next one, infinity for none until something else happens.</summary>
    double SecondsUntilWork { get; }
}
