using System.Numerics;

namespace Tessel.Platform;

/// <summary>How a value tween repeats.</summary>
public enum TweenLoop
{
    Once,
    PingPong,
}

/// <summary>
/// Fire-and-forget animation of an object's world position, local scale or of a value.
/// Every tween eases out along a sine, advances once a frame by the frame's game time, ends by
/// setting the exact target and then runs its callback once. A new move on an object ends the
/// move running on it without its callback (likewise scale); move and scale run side by side.
/// Destroying the object ends its tweens without callbacks.
/// </summary>
public static class Tween
{
    public static TweenHandle MoveTo(GameObject target, Vector3 worldPosition, float duration, Action? onComplete = null) =>
        Runner(target).Start(TweenKind.Move, target, worldPosition, duration, onComplete);

    /// <summary>Moves at <paramref name="speed"/> world units a second: the duration is the straight distance over the speed.</summary>
    public static TweenHandle MoveToAtSpeed(GameObject target, Vector3 worldPosition, float speed, Action? onComplete = null) =>
        MoveTo(target, worldPosition, DurationFor(Vector3.Distance(target.transform.position, worldPosition), speed), onComplete);

    public static TweenHandle ScaleTo(GameObject target, Vector3 localScale, float duration, Action? onComplete = null) =>
        Runner(target).Start(TweenKind.Scale, target, localScale, duration, onComplete);

    /// <summary>Scales at <paramref name="speed"/> scale units a second: the duration is the distance between the scale vectors over the speed.</summary>
    public static TweenHandle ScaleToAtSpeed(GameObject target, Vector3 localScale, float speed, Action? onComplete = null) =>
        ScaleTo(target, localScale, DurationFor(Vector3.Distance(target.transform.localScale, localScale), speed), onComplete);

    /// <summary>
    /// Tweens a value from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>
    /// and reports it every frame. A ping-pong tween runs until its object is destroyed or it is stopped.
    /// </summary>
    public static TweenHandle Value(GameObject owner, float from, float to, float duration, Action<float> onUpdate,
        TweenLoop loop = TweenLoop.Once, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var handle = Runner(owner).Start(TweenKind.Value, owner, new Vector3(to, 0, 0), duration, onComplete);
        handle.state.from = new Vector3(from, 0, 0);
        handle.state.onUpdate = onUpdate;
        handle.state.loop = loop;
        return handle;
    }

    public static bool IsMoving(GameObject target) => Runner(target).Has(target, TweenKind.Move);

    public static bool IsScaling(GameObject target) => Runner(target).Has(target, TweenKind.Scale);

    /// <summary>Sine ease-out of normalised time.</summary>
    public static float EaseOutSine(float t) => MathF.Sin(t * MathF.PI * 0.5f);

    private static float DurationFor(float distance, float speed) => speed > 0 ? distance / speed : 0f;

    private static TweenRunner Runner(GameObject target) => target.world.tweens;
}

/// <summary>A running tween; <see cref="Stop"/> ends it without its callback.</summary>
public readonly struct TweenHandle
{
    internal readonly TweenState state;
    private readonly int generation;

    internal TweenHandle(TweenState state)
    {
        this.state = state;
        generation = state.generation;
    }

    public bool isRunning => state != null && state.generation == generation && state.alive;

    public void Stop()
    {
        if (isRunning) state.alive = false;
    }
}
