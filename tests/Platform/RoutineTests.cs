/*
 * Checks when coroutines and delayed calls go on, and what ends them. A test starts routines on a
 * component, steps the headless host frame by frame, and compares the frame of resumption or a
 * shared log with the expected order. The first part of a routine runs inside StartCoroutine and
 * the rest during later frames, which is why tick counts are one higher than the number of frames
 * stepped.
 */
using System.Collections;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class RoutineTests
{
    /// <summary>
    /// An empty component that serves as the owner of routines and delayed calls.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// Game waits are stretched by the time scale: 0.5 seconds at scale 0.5 take one real second,
    /// so 60 frames, and at scale 2 they take 15. Real waits ignore the scale, and a null yield or
    /// a wait of zero seconds resumes one frame later.
    /// </summary>
    [Theory]
    // time scale, what is yielded, seconds, frames at 60 per second until the routine goes on (0: never within ten seconds)
    [InlineData(1f, "game", 0.5f, 30)]
    [InlineData(0.5f, "game", 0.5f, 60)]
    [InlineData(2f, "game", 0.5f, 15)]
    [InlineData(0f, "game", 0.1f, 0)]
    [InlineData(0.5f, "real", 0.5f, 30)]
    [InlineData(0f, "real", 0.25f, 15)]
    [InlineData(1f, "real", 1f, 60)]
    [InlineData(0f, "frame", 0f, 1)]
    [InlineData(1f, "game", 0f, 1)]
    public void WaitsCountGameOrRealSecondsToTheFrame(float timeScale, string kind, float seconds, int frames)
    {
        var host = TestScene.Create();
        Time.timeScale = timeScale;
        var owner = new GameObject("splash").AddComponent<Host>();
        int resumedAt = -1;
        IEnumerator Routine()
        {
            yield return kind switch
            {
                "game" => new WaitForSeconds(seconds),
                "real" => new WaitForSecondsRealtime(seconds),
                _ => null,
            };
            resumedAt = Time.frameCount;
        }
        owner.StartCoroutine(Routine());
        // 600 frames are the ten seconds after which a wait counts as never ending; resumedAt then
        // still holds -1.
        for (int i = 0; i < 600 && resumedAt < 0; i++) host.Step();
        Assert.Equal(frames == 0 ? -1 : frames, resumedAt);
    }

    [Fact]
    public void RoutinesAndDelayedCallsEndWithTheirComponentAndNestedRoutinesAreAwaited()
    {
        var host = TestScene.Create();
        var log = new List<string>();
        var owner = new GameObject("dialog").AddComponent<Host>();
        var other = new GameObject("gift").AddComponent<Host>();
        IEnumerator Inner()
        {
            // 0.1 seconds are six frames, so this wait is still running when the other component's
            // owner is destroyed after three.
            yield return new WaitForSeconds(0.1f);
            log.Add("inner");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer");
            bool flag = false;
            // The flag is set by a delayed call on the component that also runs the routine, so it
            // outlives the destruction of owner.
            other.Invoke(() => flag = true, 0.2f);
            yield return new WaitUntil(() => flag);
            log.Add("until");
        }
        other.StartCoroutine(Outer());
        owner.Invoke(() => log.Add("never"), 0.5f);
        owner.StartCoroutine(Forever(log));
        host.Step(3);
        GameObject.Destroy(owner.gameObject);
        // One more second passes the 0.5 seconds at which the destroyed owner's call would have
        // logged "never", and leaves time for the 0.1 and 0.2 second waits.
        host.Step(60);
        // The first tick runs at the start, three in the frames before the destroy and one in the
        // frame of the destruction, which the object finishes before it goes.
        Assert.Equal(new[] { "tick", "tick", "tick", "tick", "tick", "inner", "outer", "until" }, log);
        // The nested routines have finished and the endless one went with its component, so none
        // may be left.
        Assert.Equal(0, host.world.RoutineCount);
    }

    [Theory]
    [InlineData("in its body")]
    [InlineData("in its wait condition")]
    public void AFailingRoutineIsLoggedAndEndsWhileTheFrameAndOtherRoutinesGoOn(string where)
    {
        var host = TestScene.Create();
        Debugger.IsStrict = false;
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var log = new List<string>();
            var owner = new GameObject("gift").AddComponent<Host>();
            IEnumerator Broken()
            {
                // Waiting one frame first makes the failure happen while the host steps, not
                // inside StartCoroutine.
                yield return null;
                if (where == "in its body") throw new InvalidOperationException("broken routine");
                // Here the routine's own code does not throw; the exception comes out of the
                // condition when it is evaluated.
                yield return new WaitUntil(() => throw new InvalidOperationException("broken routine"));
            }
            owner.StartCoroutine(Broken());
            owner.StartCoroutine(Forever(log));
            host.Step(5);
            // One tick at the start and one for each of the five frames: the failure cost the
            // neighbouring routine no frame.
            Assert.Equal(6, log.Count);
            Assert.Single(lines, l => l.Contains("broken routine") && l.Contains("'gift'"));
            // Only the endless routine is left; the broken one has been removed.
            Assert.Equal(1, host.world.RoutineCount);
        }
        finally
        {
            // The sink and the strict flag are static, so they are put back even when an assertion
            // fails, or they would leak into later tests.
            Log.Sink = sink;
            Debugger.IsStrict = true;
        }
    }

    /// <summary>
    /// Logs one tick when started and one per frame after that. It never returns, so it runs until
    /// its component goes.
    /// </summary>
    private static IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }
}
