/*
 * Runs position, scale and value tweens frame by frame on a headless host and compares them with a
 * sine ease-out computed here. Tween calls are static and take no host, yet they are counted in
 * host.world, so TestScene.Create comes first and host.Step then advances them. Callbacks are
 * observed through captured counters and lists, which show whether a tween finished, was replaced
 * or died with its object. The last test swaps global logging state and has to put it back.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class TweenTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// A quarter sine wave rises fast and flattens at the end: Ease(0.5) is about 0.707. Capping t
    /// at 1 keeps the curve from turning down again past the end.
    /// </summary>
    private static float Ease(float t) => MathF.Sin(Math.Min(1f, t) * MathF.PI / 2f);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The frame count is the duration times 60, rounded up: 0.06 s is 3.6 frames, so 4. For the
    /// "at" rows the duration is distance / speed, as in 5 / 10 = 0.5 s, so 30.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int> Timings => new()
    {
        // kind, from, to, duration or speed, frames at 60 per second until the target is reached
        { "move over", new Vector3(1, 2, 0), new Vector3(4, 6, 0), 0.5f, 30 },
        { "move over", new Vector3(0, 0, 0), new Vector3(0, 1, 0), 0.06f, 4 },
        // Summed frame times fall just short of a whole second; it still takes 60 frames, not 61.
        { "move over", new Vector3(0, 0, 0), new Vector3(2, 0, 0), 1f, 60 },
        { "move at", new Vector3(0, 0, 0), new Vector3(3, 4, 0), 10f, 30 },
        { "move at", new Vector3(2, 0, 0), new Vector3(-1, 4, 0), 20f, 15 },
        { "scale over", new Vector3(0.53f), new Vector3(1f), 0.3f, 18 },
        // |(0.47, 0.47, 0.47)| / 4 = 0.2035 s: 12.2 frames, so the 13th frame ends it.
        { "scale at", new Vector3(1f), new Vector3(0.53f), 4f, 13 },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void EasesOutAlongASineThenLandsExactlyAndCallsBackOnce(string kind, Vector3 from, Vector3 to, float amount, int frames)
    {
        var host = TestScene.Create();
        var go = new GameObject("piece");
        bool scale = kind.StartsWith("scale");
        if (scale) go.transform.localScale = from; else go.transform.position = from;
        Vector3 Current() => scale ? go.transform.localScale : go.transform.position;
        int calls = 0;
        Vector3 atCallback = default;
        // Recording the value inside the callback proves that the target was already set when the
        // callback ran.
        void Done() { calls++; atCallback = Current(); }
        float duration = kind.EndsWith("at") ? Vector3.Distance(from, to) / amount : amount;

        switch (kind)
        {
            case "move over": Tween.MoveTo(go, to, amount, Done); break;
            case "move at": Tween.MoveToAtSpeed(go, to, amount, Done); break;
            case "scale over": Tween.ScaleTo(go, to, amount, Done); break;
            default: Tween.ScaleToAtSpeed(go, to, amount, Done); break;
        }

        // Stops one frame short of the end, so a tween that finishes early fails on the callback
        // count.
        for (int frame = 1; frame < frames; frame++)
        {
            host.Step();
            Near(Vector3.Lerp(from, to, Ease(frame * Dt / duration)), Current());
            Assert.Equal(0, calls);
        }
        host.Step();
        // Compared without tolerance: the last frame has to store the target itself, not an eased
        // value close to it.
        Assert.Equal(to, Current());
        Assert.Equal(1, calls);
        Assert.Equal(to, atCallback);
        host.Step(10);
        Assert.Equal(1, calls);
        Assert.Equal(0, host.world.TweenCount);
    }

    [Fact]
    public void TweensFollowGameTimeSoATimeScaleStretchesThem()
    {
        var host = TestScene.Create();
        var go = new GameObject("piece");
        int calls = 0;
        // At half speed a frame adds 1/120 s of game time, so the 0.5 s move needs 60 frames
        // instead of 30. After 59 it has covered 59/60 of its time and must not have called back.
        Time.timeScale = 0.5f;
        Tween.MoveTo(go, new Vector3(1, 0, 0), 0.5f, () => calls++);
        host.Step(59);
        Assert.Equal(0, calls);
        Near(new Vector3(Ease(59 * Dt * 0.5f / 0.5f), 0, 0), go.transform.position);
        host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ANewMoveEndsTheRunningOneWithoutItsCallbackAndStartsFromWhereItLeftOff()
    {
        var host = TestScene.Create();
        var go = new GameObject("piece");
        var calls = new List<string>();
        Tween.MoveTo(go, new Vector3(5, 0, 0), 0.5f, () => calls.Add("first"));
        // Ten of 30 frames is a third of the time, and sin(30°) = 0.5, so the object is near x =
        // 2.5 when the second move takes over.
        host.Step(10);
        var switchedAt = go.transform.position;
        Assert.True(switchedAt.X is > 0 and < 5);

        Tween.MoveTo(go, new Vector3(0, 5, 0), 0.25f, () => calls.Add("second"));
        Assert.True(Tween.IsMoving(go));
        host.Step();
        Near(Vector3.Lerp(switchedAt, new Vector3(0, 5, 0), Ease(Dt / 0.25f)), go.transform.position);
        // The replaced move had 20 frames left, so 60 more would expose its callback if it were
        // still alive.
        host.Step(60);
        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal(new Vector3(0, 5, 0), go.transform.position);
        Assert.False(Tween.IsMoving(go));
    }

    [Fact]
    public void ANewScaleEndsTheRunningScaleButMoveAndScaleRunSideBySide()
    {
        var host = TestScene.Create();
        var go = new GameObject("piece");
        var calls = new List<string>();
        Tween.MoveTo(go, new Vector3(2, 0, 0), 0.5f, () => calls.Add("move"));
        Tween.ScaleTo(go, new Vector3(2f), 0.2f, () => calls.Add("scale 2"));
        host.Step(3);
        Tween.ScaleTo(go, new Vector3(0.53f), 0.1f, () => calls.Add("scale 0.53"));
        Assert.True(Tween.IsMoving(go));

        // The 0.1 s scale ends on these six frames. The move is then only 9 frames into its 30, so
        // it must still be running.
        host.Step(6);
        Assert.Equal(new Vector3(0.53f), go.transform.localScale);
        Assert.Equal(new[] { "scale 0.53" }, calls);
        Assert.True(Tween.IsMoving(go));
        host.Step(30);
        Assert.Equal(new[] { "scale 0.53", "move" }, calls);
        Assert.Equal(new Vector3(2, 0, 0), go.transform.position);
        Assert.Equal(new Vector3(0.53f), go.transform.localScale);
    }

    [Fact]
    public void DestroyingTheObjectOrItsParentEndsItsTweensWithoutCallbacks()
    {
        var host = TestScene.Create();
        var parent = new GameObject("tray");
        var piece = new GameObject("piece", parent.transform);
        var hint = new GameObject("hint");
        int calls = 0, updates = 0;
        Tween.MoveTo(piece, new Vector3(3, 0, 0), 0.2f, () => calls++);
        Tween.ScaleTo(piece, new Vector3(2f), 0.2f, () => calls++);
        Tween.Value(hint, 0.2f, 0.65f, 0.6f, _ => updates++, TweenLoop.PingPong);
        host.Step(3);
        // One update per step and none at the start gives exactly 3.
        Assert.Equal(3, updates);

        GameObject.Destroy(parent);
        GameObject.Destroy(hint);
        var frozen = piece.transform.position;
        // Far longer than the 12 frames of the 0.2 s tweens, so a survivor would have moved the
        // piece or called back. Destroying the parent alone has to end both tweens on its child.
        host.Step(30);
        Assert.Equal(0, calls);
        Assert.Equal(3, updates);
        Assert.Equal(frozen, piece.transform.position);
        Assert.Equal(0, host.world.TweenCount);
    }

    [Fact]
    public void ThePingPongValueTweenRunsWithoutEndAndReportsEveryFrame()
    {
        var host = TestScene.Create();
        var hint = new GameObject("hint");
        var values = new List<float>();
        // A completion would add -1, which breaks both the count and the range check below.
        var handle = Tween.Value(hint, 0.2f, 0.65f, 0.6f, values.Add, TweenLoop.PingPong, onComplete: () => values.Add(-1));

        int frames = 60 * 30;
        host.Step(frames);
        Assert.Equal(frames, values.Count);
        Assert.True(handle.isRunning);
        for (int k = 1; k <= frames; k++)
        {
            // A cycle is 0.6 s up and 0.6 s down, and on the way down t is mirrored before easing.
            // At 0.9 s t is 2 - 1.5 = 0.5, giving 0.2 + 0.45 * 0.707 = 0.518. A cycle value just
            // under 1.2 or just over 0 gives t near 0 alike, so rounding at the wrap does no harm.
            double cycle = k * (double)Dt % 1.2;
            double t = cycle <= 0.6 ? cycle / 0.6 : 2 - cycle / 0.6;
            double expected = 0.2 + 0.45 * Math.Sin(t * Math.PI / 2);
            // The curve climbs by at most about 1.18 per second, so this tolerance allows roughly
            // 1.7 ms of drift in the tween's clock.
            Assert.True(Math.Abs(expected - values[k - 1]) < 2e-3, $"frame {k}: expected {expected}, got {values[k - 1]}");
        }
        // The turning points: up at 0.6 s, down at 1.2 s, and still so after half a minute.
        Assert.Equal(0.65f, values[35], 3);
        // Index k - 1 holds frame k, so 71 is frame 72, at 1.2 s. The next line reads frame 1764,
        // at 29.4 s, which is 24 full cycles plus 0.6 s and so a peak.
        Assert.Equal(0.2f, values[71], 3);
        Assert.Equal(0.65f, values[frames - 1 - 36], 3);
        Assert.All(values, v => Assert.InRange(v, 0.2f - 1e-4f, 0.65f + 1e-4f));

        // Stopping ends the updates without calling onComplete, so the list stays the same length.
        handle.Stop();
        host.Step();
        Assert.Equal(frames, values.Count);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOtherTweensCarryOn()
    {
        var host = TestScene.Create();
        Debugger.IsStrict = false;
        var lines = new List<string>();
        // The sink and the strict flag are static, so the finally block must restore them or later
        // tests would log into this list.
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var a = new GameObject("a");
            var b = new GameObject("b");
            Tween.MoveTo(a, Vector3.One, 0f, () => throw new InvalidOperationException("boom"));
            Tween.MoveTo(b, Vector3.One, 0.1f);
            host.Step(10);
            Assert.Equal(Vector3.One, b.transform.position);
            // Exactly one line shows that the failed callback is not tried again, and the zero
            // count below that its tween was removed too.
            Assert.Single(lines, l => l.Contains("boom"));
            Assert.Equal(0, host.world.TweenCount);
        }
        finally
        {
            Log.Sink = sink;
            Debugger.IsStrict = true;
        }
    }
}
