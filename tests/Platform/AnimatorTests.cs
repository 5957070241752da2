/*
 * Checks the animator's state machine by stepping a headless host frame by frame and reading the
 * current state, the parameters and the values that clips write to the objects. Each test builds a
 * controller from states, clips and transitions, gives it to an Animator and then sets triggers or
 * flags. A step is 1/60 s, so the frame counts follow from the key times of the clips: a key at
 * 0.1 s is reached six frames after its state was entered. Asserts placed before a step check what
 * takes effect at once.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class AnimatorTests
{
    /// <summary>A dialog's animator: it waits in "Idle" and grows in and fades up on "show".</summary>
    private static AnimatorController DialogController()
    {
        var c = new AnimatorController("Dialog").AddTrigger("show");
        // The first state added is the one an animator starts in. Having no clip, it leaves the
        // object's scale and alpha alone.
        c.AddState("Idle").To("show", trigger: "show");
        c.AddState("show", new AnimationClip("show")
            .Scale("", Ease.SineOut, (0f, 0.5f), (0.2f, 1.05f), (0.3f, 1f))
            .GroupAlpha("", Ease.Linear, (0f, 0f), (0.2f, 1f)));
        return c;
    }

    private sealed class ShowsInUpdate : Component
    {
        public Animator? animator;
        public bool go;
        protected override void Update()
        {
            if (!go) return;
            // Cleared before the trigger is set, so that one request sets it in a single frame and
            // later frames don't start the clip again.
            go = false;
            animator!.SetTrigger("show");
        }
    }

    [Fact]
    public void ADialogStartsIdleAndATriggerSetDuringTheFrameStartsItsShowClipThatFrame()
    {
        var host = TestScene.Create();
        var dialog = GameObject.CreateRect("dialog");
        var group = dialog.AddComponent<CanvasGroup>();
        var animator = dialog.AddComponent<Animator>(a => a.controller = DialogController());
        var shower = dialog.AddComponent<ShowsInUpdate>(s => s.animator = animator);

        // Read before any step: the animator is already in its first state, which answers to its
        // plain name and to the name with the layer in front.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.False(info.IsName("show"));
        host.Step(5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(Vector3.One, dialog.transform.localScale);

        shower.go = true;
        // The trigger is set in Update and used up later in the same step. The clip is then at
        // time 0, so its first keys show: scale 0.5 and alpha 0.
        host.Step();
        Assert.Equal("show", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(animator.IsTriggerSet("show"));
        Assert.Equal(new Vector3(0.5f), dialog.transform.localScale);
        Assert.Equal(0f, group.alpha);

        // Six frames are 0.1 s, halfway along the 0.2 s alpha track. The twelve after them bring
        // the clip to 0.3 s, its last scale key.
        host.Step(6);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.True(dialog.transform.localScale.X > 0.5f);
        host.Step(12);
        Assert.Equal(new Vector3(1f), dialog.transform.localScale);
        Assert.Equal(1f, group.alpha);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);
    }

    [Fact]
    public void ATriggerStaysSetUntilATransitionUsesIt()
    {
        var host = TestScene.Create();
        var c = new AnimatorController("Gift").AddTrigger("open");
        // An exitTime of 1 lets the state go when its clip has played once, here after 0.5 s or 30
        // frames, with no parameter needed.
        c.AddState("Arriving", new AnimationClip("arrive").Scale("", Ease.Linear, (0f, 0f), (0.5f, 1f))).To("Idle", exitTime: 1f);
        c.AddState("Idle").To("open", trigger: "open");
        // The path names a child of the animator's object, while an empty path means the object
        // itself. That is why the lid grows at the end and the box keeps its scale.
        c.AddState("open", new AnimationClip("open").Scale("Lid", Ease.Linear, (0f, 1f), (0.1f, 1.3f)));
        var box = new GameObject("box");
        var lid = new GameObject("Lid", box.transform);
        var animator = box.AddComponent<Animator>(a => a.controller = c);

        // Set while "Arriving" is current, which has no transition for it. The trigger has to wait
        // until "Idle" is reached, and only the transition to "open" clears it.
        animator.SetTrigger("open");
        host.Step(10);
        Assert.Equal("Arriving", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.True(animator.IsTriggerSet("open"));
        host.Step(30);
        Assert.Equal("open", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(animator.IsTriggerSet("open"));
        host.Step(10);
        Assert.Equal(new Vector3(1.3f), lid.transform.localScale);
        Assert.Equal(Vector3.One, box.transform.localScale);
    }

    [Fact]
    public void BoolFlagsMoveAToastInAndOut()
    {
        var host = TestScene.Create();
        var c = new AnimatorController("Toast").AddBool("visible");
        // A single key at time 0 with a stepped ease holds the toast at one place for as long as
        // the state lasts.
        c.AddState("Hidden", new AnimationClip("hidden").Move("", Ease.Step, (0f, new Vector3(0, -2, 0)))).To("Shown", bools: ("visible", true));
        c.AddState("Shown", new AnimationClip("shown").Move("", Ease.SineOut, (0f, new Vector3(0, -2, 0)), (0.25f, new Vector3(0, -1, 0))))
            .To("Hidden", bools: ("visible", false));
        var toast = new GameObject("toast");
        var animator = toast.AddComponent<Animator>(a => a.controller = c);

        host.Step();
        Assert.Equal(new Vector3(0, -2, 0), toast.transform.localPosition);
        animator.SetBool("visible", true);
        Assert.True(animator.GetBool("visible"));
        // Twenty frames leave room for entering the state and for the 15 frames of its 0.25 s
        // move.
        host.Step(20);
        Assert.Equal("Shown", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(new Vector3(0, -1, 0), toast.transform.localPosition);
        animator.SetBool("visible", false);
        // One step is enough to change state and to write the new state's first key, so the toast
        // jumps back without a slide.
        host.Step();
        Assert.Equal("Hidden", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(new Vector3(0, -2, 0), toast.transform.localPosition);
    }

    [Fact]
    public void TheFaderLeavesItsFadeAtTheClipsEndAndCanRunInRealTime()
    {
        var host = TestScene.Create();
        var c = new AnimatorController("Fader").AddTrigger("fade_out").AddTrigger("fade_in");
        var clear = new Color(0, 0, 0, 0);
        var black = new Color(0, 0, 0, 1);
        c.AddState("Idle").To("FadeOut", trigger: "fade_out");
        c.AddState("FadeOut", new AnimationClip("out").GraphicColor("", Ease.Linear, (0f, clear), (0.37f, black))).To("ScreenFader_Out", exitTime: 1f);
        c.AddState("ScreenFader_Out", new AnimationClip("covered").GraphicColor("", Ease.Step, (0f, black))).To("FadeIn", trigger: "fade_in");
        c.AddState("FadeIn", new AnimationClip("in").GraphicColor("", Ease.Linear, (0f, black), (0.37f, clear))).To("Idle", exitTime: 1f);
        var fader = TestScene.Box("fader", Vector3.Zero, new Vector2(10, 10));
        fader.color = clear;
        var animator = fader.gameObject.AddComponent<Animator>(a =>
        {
            a.controller = c;
            // With timeScale at 0 below, scaled time stands still, so the fade can move only
            // because the animator counts real time.
            a.useUnscaledTime = true;
        });
        Time.timeScale = 0f;

        animator.SetTrigger("fade_out");
        host.Step();
        Assert.Equal("FadeOut", animator.GetCurrentAnimatorStateInfo(0).name);
        // 0.37 s is 22.2 frames: the state ends in the 23rd frame after the one that entered it.
        host.Step(22);
        Assert.Equal("FadeOut", animator.GetCurrentAnimatorStateInfo(0).name);
        // After 22 frames the alpha is (22 / 60) / 0.37, about 0.99: nearly black, but not yet the
        // last key.
        Assert.True(fader.color.a is > 0.9f and < 1f);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("ScreenFader_Out"));
        Assert.Equal(black, fader.color);

        animator.SetTrigger("fade_in");
        // One frame enters "FadeIn" and 23 more end it, so 25 leave one to spare. "Idle" has no
        // clip, so the clear colour checked here is what the fade left behind.
        host.Step(25);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(clear, fader.color);
    }

    [Fact]
    public void DeactivatingTheObjectOrAParentPutsTheAnimatorBackInItsFirstState()
    {
        var host = TestScene.Create();
        var root = new GameObject("dialogs");
        var dialog = new GameObject("pause", root.transform);
        var animator = dialog.AddComponent<Animator>(a => a.controller = DialogController());
        animator.SetTrigger("show");
        host.Step(30);
        Assert.Equal("show", animator.GetCurrentAnimatorStateInfo(0).name);

        dialog.SetActive(false);
        // The reset happens inside SetActive, with no step in between.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        dialog.SetActive(true);
        animator.SetTrigger("show");
        host.Step();
        Assert.Equal("show", animator.GetCurrentAnimatorStateInfo(0).name);

        // This trigger is still unused when the parent goes inactive, so the asserts show that the
        // reset drops waiting triggers as well as the state.
        animator.SetTrigger("show");
        root.SetActive(false);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(animator.IsTriggerSet("show"));
        // An inactive animator writes nothing: the scale stays at 0.5, the first key of "show",
        // which the single step above wrote.
        host.Step(5);
        Assert.Equal(new Vector3(0.5f), dialog.transform.localScale);
    }

    [Fact]
    public void LoopingClipsWrapAndUnknownNamesAreReportedNotThrown()
    {
        var host = TestScene.Create();
        var c = new AnimatorController("Pulse");
        c.AddState("Pulse", new AnimationClip("pulse", loop: true).Scale("", Ease.Linear, (0f, 1f), (0.5f, 2f)));
        var go = new GameObject("hint");
        var animator = go.AddComponent<Animator>(a => a.controller = c);
        // Fifteen frames are 0.25 s, half of the way from 1 to 2. Thirty more are one whole loop,
        // so the same scale must come back.
        host.Step(15);
        Assert.Equal(1.5f, go.transform.localScale.X, 3);
        host.Step(30);
        Assert.Equal(1.5f, go.transform.localScale.X, 3);

        var lines = new List<string>();
        var sink = Log.Sink;
        // The sink is shared by the whole process, so it is put back in the finally block even
        // when an assert fails.
        Log.Sink = lines.Add;
        try
        {
            animator.SetTrigger("shwo");
            animator.SetBool("open", true);
            Assert.False(animator.GetBool("open"));
        }
        finally { Log.Sink = sink; }
        // One line for each call with an unknown name: the trigger, the flag set and the flag
        // read, which also answers false.
        Assert.Equal(3, lines.Count(l => l.Contains("no parameter")));
        // A wrong layer index or a repeated state name throws, unlike the unknown parameter names
        // above.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
        Assert.Throws<ArgumentException>(() => c.AddState("Pulse"));

        GameObject.Destroy(go);
        host.Step(2);
        Assert.Empty(host.world.animators);
    }
}
