using System.Collections;

namespace Tessel.Platform;

/// <summary>Yield this from a routine to wait for seconds of game time (scaled).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Yield this from a routine to wait for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Yield this from a routine to wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>A running routine. Yielding one from another routine waits for it to finish.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component? owner;
    internal double resumeAt;
    internal int resumeFrame;
    internal bool realtime;
    internal Func<bool>? until;
    internal Coroutine? waitingFor;

    public bool isDone { get; internal set; }

    public void Stop() => isDone = true;
}

public static class Routines
{
    internal static IEnumerator Delayed(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Runs every live routine once a frame, in the order they were started.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Coroutine> running = new();

    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine { owner = owner };
        coroutine.stack.Push(routine);
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void StopAll(Component owner)
    {
        foreach (var c in running)
            if (c.owner == owner) c.isDone = true;
    }

    /// <summary>The routine step of the frame.</summary>
    public void Step()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.isDone || !Alive(c)) { c.isDone = true; continue; }
            bool ready;
            // A failing wait condition ends its routine as a failing body does, not the frame.
            try { ready = Ready(c); }
            catch (Exception e)
            {
                Fail(c, e);
                continue;
            }
            if (ready) Advance(c);
        }
        running.RemoveAll(static c => c.isDone);
    }

    private static bool Alive(Coroutine c) => c.owner == null || !c.owner.isDestroyed;

    /// <summary>
    /// Real seconds until some routine may resume: 0 when one waits for a frame, a condition or
    /// a routine that has finished; the earliest timed wait otherwise (game-time waits stretched
    /// by the time scale, never while time stands still); infinity when none can resume by itself.
    /// </summary>
    public double SecondsUntilWork()
    {
        double soonest = double.PositiveInfinity;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.isDone || !Alive(c)) continue;
            if (c.waitingFor != null)
            {
                if (c.waitingFor.isDone) return 0;
                continue;
            }
            if (c.until != null || c.resumeAt <= 0) return 0;
            double wait = c.realtime
                ? c.resumeAt - Time.unscaledTimeAsDouble
                : Time.timeScale > 0 ? (c.resumeAt - Time.timeAsDouble) / Time.timeScale : double.PositiveInfinity;
            soonest = Math.Min(soonest, Math.Max(0, wait));
        }
        return soonest;
    }

    private static bool Ready(Coroutine c)
    {
        if (c.waitingFor != null)
        {
            if (!c.waitingFor.isDone) return false;
            c.waitingFor = null;
            return true;
        }
        if (c.until != null)
        {
            if (!c.until()) return false;
            c.until = null;
            return true;
        }
        if (Time.frameCount < c.resumeFrame) return false;
        var now = c.realtime ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
        // A small tolerance keeps waits that are whole numbers of frames from slipping a frame to rounding.
        return now + 1e-6 >= c.resumeAt;
    }

    private static void Fail(Coroutine c, Exception e)
    {
        c.isDone = true;
        Log.Error($"A routine of '{c.owner?.gameObject.name}' failed: {e}");
    }

    private void Advance(Coroutine c)
    {
        c.resumeAt = 0;
        c.realtime = false;
        c.resumeFrame = Time.frameCount + 1; // a routine never resumes in the frame it yielded
        while (c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(c, e);
                return;
            }
            if (c.isDone) return;
            if (!more) { c.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds wait:
                    c.resumeAt = Time.timeAsDouble + wait.seconds;
                    return;
                case WaitForSecondsRealtime wait:
                    c.realtime = true;
                    c.resumeAt = Time.unscaledTimeAsDouble + wait.seconds;
                    return;
                case WaitUntil wait:
                    c.until = wait.condition;
                    return;
                case Coroutine other:
                    c.waitingFor = other;
                    return;
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        c.isDone = true;
    }
}
