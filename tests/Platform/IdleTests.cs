/*
 * Checks SecondsUntilWork on the world and FirstChange on the draw list after small, known
 * changes. Zero means a frame is due now, a positive number is a wait in seconds, and positive
 * infinity means nothing is scheduled. The tests of waiting start from Settled, add one source of
 * work, check the answer and then end that source or let it run on. The draw list test builds the
 * list again after each change and reads the index of the first item that differs, or -1.
 */
using System.Collections;
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

/// <summary>
/// The world's answer to "is there anything to do": what keeps the next frame due, what
/// makes it due later, and what leaves the window free to sleep until input; and the draw
/// list's answer to "did anything change".
/// </summary>
public class IdleTests
{
    private sealed class Waits : Component
    {
        /// <summary>
        /// Has to be set in the AddComponent initialiser, because Start calls it without a null
        /// check.
        /// </summary>
        public Func<IEnumerator>? routine;
        protected override void Start() => StartCoroutine(routine!());
    }

    private sealed class Busy : Component, IFrameActivity
    {
        /// <summary>
        /// A fixed answer that never counts down, so the activity stops mattering only when its
        /// object does.
        /// </summary>
        public double seconds = 0.25;
        public double SecondsUntilWork => seconds;
    }

    private static HeadlessHost Settled()
    {
        var host = TestScene.Create();
        TestScene.Box("box", Vector3.Zero, new Vector2(1, 1));
        // Lets the start-up work of the new scene pass, so that what a test measures comes from
        // what it adds itself.
        host.Step(2);
        return host;
    }

    [Fact]
    public void AStillWorldHasNothingToDoAndInputOrPostedWorkMakesTheNextFrameDue()
    {
        var host = Settled();
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());

        Input.PostPointerMove(new Vector2(10, 10));
        Assert.Equal(0, host.world.SecondsUntilWork());
        host.Step();
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());

        int wakes = 0;
        // The callback is static, so the old one is kept and restored in the finally block. It
        // must fire during Post itself, before any step, since a sleeping window has no step in
        // which to notice the work.
        var previous = MainThread.Posted;
        MainThread.Posted = () => wakes++;
        try
        {
            MainThread.Post(() => { });
            Assert.Equal(1, wakes);
            Assert.Equal(0, host.world.SecondsUntilWork());
            host.Step();
            Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());
        }
        finally { MainThread.Posted = previous; }
    }

    /// <summary>
    /// Expected waits are in real seconds. Two game seconds at scale 0.5 last 2 / 0.5 = 4, a
    /// realtime wait ignores the scale and stays 2, and at scale 0 game time never gets there. A
    /// condition gives no time in advance, so it must be looked at every frame.
    /// </summary>
    public static TheoryData<string, double> Routines => new()
    {
        { "next frame", 0 },
        { "two seconds", 2 },
        { "two seconds at half speed", 4 },
        { "two real seconds at half speed", 2 },
        { "two seconds with time stopped", double.PositiveInfinity },
        { "a condition", 0 },
    };

    [Theory]
    [MemberData(nameof(Routines))]
    public void ARoutineIsDueWhenItsWaitEnds(string wait, double expected)
    {
        var host = Settled();
        // The case name picks both the time scale here and the kind of wait in the routine below,
        // so its wording matters: the case with both "real" and "half" gets half speed and a
        // realtime wait.
        Time.timeScale = wait.Contains("half") ? 0.5f : wait.Contains("stopped") ? 0f : 1f;
        try
        {
            IEnumerator Routine()
            {
                if (wait == "next frame") yield return null;
                else if (wait == "a condition") yield return new WaitUntil(() => false);
                else if (wait.Contains("real")) yield return new WaitForSecondsRealtime(2);
                else yield return new WaitForSeconds(2);
            }
            new GameObject("waiter").AddComponent<Waits>(w => w.routine = Routine);
            // This step runs Start, which takes the routine to its first yield, so the full wait
            // is still ahead when it is read.
            host.Step();
            Assert.Equal(expected, host.world.SecondsUntilWork(), 3);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void ARoutineThatEndedOrWhoseOwnerIsGoneLeavesNothingToDo()
    {
        var host = Settled();
        var go = new GameObject("waiter");
        // Yields null without end, so only the loss of its owner can stop it from asking for the
        // next frame.
        go.AddComponent<Waits>(w => w.routine = () => Forever());
        host.Step();
        Assert.Equal(0, host.world.SecondsUntilWork());
        GameObject.Destroy(go);
        host.Step();
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void TweensDelayedDestructionAndActivitiesCountUntilTheyAreDone()
    {
        var host = Settled();
        var box = TestScene.Box("moving", Vector3.Zero, new Vector2(1, 1));
        host.Step();
        Tween.MoveTo(box.gameObject, new Vector3(1, 0, 0), 0.1f);
        // A running tween changes something each frame, so it is due at once; the 0.2 seconds
        // stepped next outlast its 0.1.
        Assert.Equal(0, host.world.SecondsUntilWork());
        host.StepSeconds(0.2f);
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());

        GameObject.Destroy(box.gameObject, 3f);
        // A delayed destruction has a known time, so unlike the tween it lets the world sleep the
        // full 3 seconds.
        Assert.Equal(3, host.world.SecondsUntilWork(), 3);
        host.StepSeconds(3.1f);
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());

        var busy = new GameObject("busy").AddComponent<Busy>();
        host.Step();
        Assert.Equal(0.25, host.world.SecondsUntilWork(), 3);
        // No step is taken after this: an activity on an inactive object stops counting
        // immediately.
        busy.gameObject.SetActive(false);
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());
    }

    [Fact]
    public void AnAnimatorIsBusyWhilePlayingOrLoopingAndIdleWhenItsClipHasEnded()
    {
        var host = Settled();
        var once = new AnimatorController("once");
        // The last key is at 0.2 seconds, so stepping 0.3 passes the end of the clip. The looping
        // clip below is one second long and must still be due after three rounds.
        once.AddState("Grow", new AnimationClip("grow").Scale("", Ease.Linear, (0f, 1f), (0.2f, 2f)));
        var looping = new AnimatorController("loop");
        looping.AddState("Pulse", new AnimationClip("pulse", loop: true).Scale("", Ease.Linear, (0f, 1f), (0.5f, 1.1f), (1f, 1f)));

        var a = new GameObject("once").AddComponent<Animator>(x => x.controller = once);
        host.Step();
        Assert.Equal(0, host.world.SecondsUntilWork());
        host.StepSeconds(0.3f);
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());

        new GameObject("loop").AddComponent<Animator>(x => x.controller = looping);
        host.StepSeconds(3f);
        Assert.Equal(0, host.world.SecondsUntilWork());
        GC.KeepAlive(a);
    }

    [Fact]
    public void TheDrawListSaysWhereItFirstDiffersFromTheBuildBefore()
    {
        var host = TestScene.Create();
        var first = TestScene.Box("first", Vector3.Zero, new Vector2(1, 1));
        var second = TestScene.Box("second", Vector3.Zero, new Vector2(1, 1));
        var label = GameObject.CreateRect("label").AddComponent<Text>(t => t.text = "Level 1");
        host.Step();
        host.Draw();
        // The items are indexed in draw order: first is 0, second 1 and the label 2. The first
        // build has no earlier one to match, so it differs from index 0.
        Assert.Equal(0, host.drawList.FirstChange);
        host.Draw();
        Assert.Equal(-1, host.drawList.FirstChange);
        Assert.False(host.drawList.Changed);

        second.color = new Color(1, 0, 0);
        host.Draw();
        Assert.Equal(1, host.drawList.FirstChange);

        // Concatenation makes a new string object with the same characters, so -1 here shows that
        // text is compared by content and not by reference.
        label.text = "Level " + 1;
        host.Draw();
        Assert.Equal(-1, host.drawList.FirstChange);
        label.text = "Level 2";
        host.Draw();
        Assert.Equal(2, host.drawList.FirstChange);

        first.fillAmount = 0.5f;
        host.Draw();
        Assert.Equal(0, host.drawList.FirstChange);

        label.gameObject.SetActive(false);
        host.Draw();
        // With the label gone the list is one item shorter, and the change is reported at the
        // index where that item used to be.
        Assert.Equal(2, host.drawList.FirstChange);
    }
}
