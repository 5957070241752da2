/*
 * Runs move, scale, value and fade animations from one list of pooled states. Start queues a
 * state, Step advances each live one by the frame's time and applies the eased value, and Compact
 * then returns the dead ones to the pool. Ending a tween only clears its alive flag; removal is
 * left to the end of Step, which keeps list indexes steady while callbacks run. The generation
 * counter lets a handle notice that its state has been recycled.
 */
using System.Numerics;

namespace Tessel.Platform;

internal enum TweenKind
{
    Move,
    Scale,
    Value,
    Fade,
}

internal sealed class TweenState
{
    public TweenKind kind;
    public GameObject target = null!;
    public Graphic? graphic;
    public Vector3 from;
    public Vector3 to;
    public float duration;
    public double elapsed;
    public bool realtime;
    public bool started;
    public bool alive;
    /// <summary>
    /// Goes up at both recycling and reuse, so a handle holding an older number reads as not
    /// running and cannot stop the state's next tween.
    /// </summary>
    public int generation;
    public TweenLoop loop;
    public Action? onComplete;
    public Action<float>? onUpdate;
}

/// <summary>Steps the tweens once a frame. States are pooled, so starting tweens does not grow the heap for long.</summary>
internal sealed class TweenRunner
{
    private readonly List<TweenState> active = new();
    private readonly Stack<TweenState> free = new();

    public int Count => active.Count;

    public TweenHandle Start(TweenKind kind, GameObject target, Vector3 to, float duration, Action? onComplete)
    {
        // The replaced state stays in the list, marked dead, until Compact, so the Pop below
        // cannot hand it out while it is still listed.
        if (kind is TweenKind.Move or TweenKind.Scale) EndRunning(target, kind);
        var state = free.Count > 0 ? free.Pop() : new TweenState();
        state.kind = kind;
        state.target = target;
        state.graphic = null;
        state.to = to;
        state.duration = duration < 0 ? 0 : duration;
        state.elapsed = 0;
        state.realtime = false;
        // Left false so that Begin reads a move's or scale's starting point at its first step, not
        // here. The from field is not reset, so a value tween's caller must set it after Start
        // returns.
        state.started = false;
        state.alive = true;
        state.generation++;
        state.loop = TweenLoop.Once;
        state.onComplete = onComplete;
        state.onUpdate = null;
        active.Add(state);
        return new TweenHandle(state);
    }

    /// <summary>Fades a graphic's fade opacity in real time; a new fade on the same graphic replaces the old one.</summary>
    public void StartFade(Graphic graphic, float toAlpha, float duration, bool ignoreTimeScale)
    {
        // Matched by graphic, not by object, and done here because Start ends only moves and
        // scales.
        foreach (var s in active)
            if (s.alive && s.kind == TweenKind.Fade && s.graphic == graphic) s.alive = false;
        var handle = Start(TweenKind.Fade, graphic.gameObject, new Vector3(toAlpha, 0, 0), duration, null);
        handle.state.graphic = graphic;
        handle.state.realtime = ignoreTimeScale;
        handle.state.from = new Vector3(graphic.fadeAlpha, 0, 0);
        handle.state.started = true;
    }

    public void CancelFades(Graphic graphic)
    {
        foreach (var s in active)
            if (s.alive && s.kind == TweenKind.Fade && s.graphic == graphic) s.alive = false;
    }

    /// <summary>Whether any tween still runs; each one changes something every frame.</summary>
    public bool AnyRunning
    {
        get
        {
            for (int i = 0; i < active.Count; i++)
                if (active[i].alive) return true;
            return false;
        }
    }

    public bool Has(GameObject target, TweenKind kind)
    {
        foreach (var s in active)
            if (s.alive && s.kind == kind && s.target == target) return true;
        return false;
    }

    private void EndRunning(GameObject target, TweenKind kind)
    {
        foreach (var s in active)
            if (s.alive && s.kind == kind && s.target == target) s.alive = false;
    }

    /// <summary>The tween step of the frame. Tweens started by a callback wait for the next frame.</summary>
    public void Step()
    {
        // Fixed before the loop so that tweens added by callbacks are not stepped this frame; they
        // go to the end, so earlier indexes hold.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (!s.alive) continue;
            if (s.target.isDestroyed) { s.alive = false; continue; }
            if (!s.started) Begin(s);
            s.elapsed += s.realtime ? Time.unscaledDeltaTime : Time.deltaTime;
            try
            {
                if (s.kind == TweenKind.Value && s.loop == TweenLoop.PingPong) { StepPingPong(s); continue; }
                // The tolerance keeps a duration that is a whole number of frames from slipping a
                // frame to the rounding of the summed frame times.
                if (s.duration <= 0 || s.elapsed + EndTolerance >= s.duration)
                {
                    Apply(s, s.to);
                    // Marked dead before the callback, so code in it sees the tween as finished
                    // and can start another on the same object.
                    s.alive = false;
                    var callback = s.onComplete;
                    s.onComplete = null;
                    callback?.Invoke();
                }
                else
                {
                    Apply(s, Vector3.Lerp(s.from, s.to, Tween.EaseOutSine((float)(s.elapsed / s.duration))));
                }
            }
            catch (Exception e) when (!Debugger.IsStrict)
            {
                s.alive = false;
                Log.Error($"A tween callback on '{s.target?.name}' failed: {e}");
            }
        }
        Compact();
    }

    private const double EndTolerance = 1e-6;

    private static void Begin(TweenState s)
    {
        s.started = true;
        s.from = s.kind switch
        {
            TweenKind.Move => s.target.transform.position,
            TweenKind.Scale => s.target.transform.localScale,
            _ => s.from,
        };
    }

    private static void StepPingPong(TweenState s)
    {
        // A zero duration would make the remainder below NaN, so the target value is applied each
        // frame instead.
        if (s.duration <= 0) { Apply(s, s.to); return; }
        // Kept within one back-and-forth so that an endless tween does not lose precision.
        s.elapsed %= 2 * s.duration;
        float cycle = (float)s.elapsed;
        // Rises from 0 to 1, then falls back: with a duration of 2, elapsed 5 wraps to 1 and gives
        // 0.5, while elapsed 3 gives 2 - 1.5 = 0.5 on the way down.
        float t = cycle <= s.duration ? cycle / s.duration : 2f - cycle / s.duration;
        Apply(s, Vector3.Lerp(s.from, s.to, Tween.EaseOutSine(t)));
    }

    private static void Apply(TweenState s, Vector3 value)
    {
        switch (s.kind)
        {
            case TweenKind.Move: s.target.transform.position = value; break;
            case TweenKind.Scale: s.target.transform.localScale = value; break;
            case TweenKind.Value: s.onUpdate?.Invoke(value.X); break;
            case TweenKind.Fade: s.graphic!.fadeAlpha = value.X; break;
        }
    }

    /// <summary>
    /// Slides live states down over dead ones, keeping their order, then cuts the tail: live, dead,
    /// live ends with write at 2 and one entry removed. References are cleared so that pooled
    /// states keep no objects alive.
    /// </summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < active.Count; read++)
        {
            var s = active[read];
            if (s.alive) active[write++] = s;
            else
            {
                s.onComplete = null;
                s.onUpdate = null;
                s.graphic = null;
                s.target = null!;
                s.generation++;
                free.Push(s);
            }
        }
        active.RemoveRange(write, active.Count - write);
    }
}
