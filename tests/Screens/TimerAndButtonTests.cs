/*
 * Checks delayed callbacks, button widgets and label helpers on a headless scene that is driven by
 * hand. Each test begins with TestScene.Create and builds its objects, often filling fields in the
 * AddComponent callback so that they are set along with the component. The tests that need time or
 * input then call host.Step or host.Click and read the outcome. One step is a sixtieth of a second
 * of game time, so delays are asserted as step counts. ButtonObject supplies the clickable object,
 * and CountingBackend replaces the audio output so that plays can be counted.
 */
using Tessel.Platform;
using Tessel.Tests.Platform;

namespace Tessel.Tests.Screens;

public class TimerAndButtonTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// At 60 steps a second, 0.25 s ends on step 15 and 0.5 s on step 30. The test halts one step
    /// before each end and then takes a single step, which pins the exact frame.
    /// </summary>
    [Fact]
    public void AScheduledTaskRunsAllItsCallbacksInOrderOnTheFrameItsDelayEndsAndTwoCallsAreIndependent()
    {
        var host = TestScene.Create();
        var owner = new GameObject("controller").AddComponent<Host>();
        var log = new List<string>();
        Timer.Task task = () => log.Add("first");
        // Both lambdas join one multicast delegate, so a single schedule must run them together
        // and in the order they were added.
        task += () => log.Add("second");
        Timer.Schedule(owner, 0.5f, task);
        Timer.Schedule(owner, 0.25f, () => log.Add("short"));
        Assert.Same(owner, Timer.behaviour);

        host.Step(14);
        Assert.Empty(log);
        host.Step();
        Assert.Equal(new[] { "short" }, log);
        host.Step(14);
        Assert.Equal(new[] { "short" }, log);
        host.Step();
        Assert.Equal(new[] { "short", "first", "second" }, log);
        // Another 60 steps show that a task runs once and does not repeat.
        host.Step(60);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void ATaskWhoseHostIsDestroyedFirstNeverRunsAndGameTimeScalesTheWait()
    {
        var host = TestScene.Create();
        var doomed = new GameObject("scene object").AddComponent<Host>();
        var kept = new GameObject("other").AddComponent<Host>();
        int ran = 0, slow = 0;
        Timer.Schedule(doomed, 0.2f, () => ran++);
        Timer.Schedule(kept, 0.2f, () => slow++);
        // At half speed 0.2 s lasts 24 steps instead of 12, so neither task is due when doomed is
        // destroyed after 6 steps.
        Time.timeScale = 0.5f;
        host.Step(6);
        GameObject.Destroy(doomed.gameObject);
        host.Step(60);
        Assert.Equal(0, ran);
        Assert.Equal(1, slow);
        // The 30 steps expected below for 0.5 s hold only at full speed. The counter ran is still
        // 0 here, so it can serve the second half too.
        Time.timeScale = 1f;

        // The routine on its own, started by its caller, waits its delay in frames as well.
        kept.StartCoroutine(Timer.DoTask(() => ran++, 0.5f));
        host.Step(29);
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
    }

    /// <summary>
    /// Counts the calls to Play and makes no sound. The other members return fixed values or do
    /// nothing, and no voice ever reports that it is playing.
    /// </summary>
    private sealed class CountingBackend : IAudioBackend
    {
        public int plays;
        public int Load(string path) => 1;
        public int Play(int clip, float volume, bool loop) { plays++; return 0; }
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => false;
        public void Update() { }
    }

    /// <summary>
    /// The 2 by 2 rectangle lies under a click at the origin, which is where the tests click. The
    /// Image is added before the Button, and both are on the object that is returned.
    /// </summary>
    private static (GameObject go, Button button) ButtonObject(string name)
    {
        var go = GameObject.CreateRect(name);
        go.rectTransform.sizeDelta = new System.Numerics.Vector2(2, 2);
        go.AddComponent<Image>();
        return (go, go.AddComponent<Button>());
    }

    /// <summary>
    /// The look is checked on both objects after each change, since exactly one of them may be
    /// active.
    /// </summary>
    [Fact]
    public void ATwoStateButtonFlipsOnEachClickAndShowsExactlyOneOfItsLooks()
    {
        var host = TestScene.Create();
        var (go, _) = ButtonObject("sound");
        var on = new GameObject("on", go.transform);
        var off = new GameObject("off", go.transform);
        var toggle = go.AddComponent<TButton>(b => { b.on = on; b.off = off; b.isOn = true; });
        // The looks are read only after this first step, which lets the toggle apply its starting
        // state.
        host.Step();
        Assert.True(on.activeSelf);
        Assert.False(off.activeSelf);

        host.Click(System.Numerics.Vector3.Zero);
        Assert.False(toggle.IsOn);
        Assert.False(on.activeSelf);
        Assert.True(off.activeSelf);
        host.Click(System.Numerics.Vector3.Zero);
        Assert.True(toggle.IsOn);
        Assert.True(on.activeSelf);

        // Setting the property directly must switch the looks at once, without a click or a step.
        toggle.IsOn = false;
        Assert.True(off.activeSelf);
        Assert.False(on.activeSelf);
    }

    /// <summary>
    /// The same click is made twice, with the Sound object present and then destroyed, and the play
    /// count must stay at 1 the second time.
    /// </summary>
    [Fact]
    public void AButtonClickPlaysThePressSoundWhenThereIsASoundPlayerAndAButtonWithoutAnEngineButtonHearsNothing()
    {
        var host = TestScene.Create();
        var (go, _) = ButtonObject("play");
        var plain = go.AddComponent<MyButton>();
        var soundObject = new GameObject("sound");
        var source = soundObject.AddComponent<AudioSource>();
        soundObject.AddComponent<Sound>(s => { s.audioSource = source; s.buttonClips = [AudioClip.FromFile("audio/select.wav")]; });
        var bare = new GameObject("no engine button").AddComponent<MyButton>();
        // The backend is static and outlives the test, so the previous one is kept here and put
        // back in the finally block even when an assertion fails.
        var previous = AudioOutput.Backend;
        var backend = new CountingBackend();
        AudioOutput.Backend = backend;
        try
        {
            host.Step();
            Assert.Null(bare.button);
            Assert.Same(go.GetComponent<Button>(), plain.button);

            host.Click(System.Numerics.Vector3.Zero);
            Assert.Equal(1, backend.plays);
            GameObject.Destroy(soundObject);
            host.Step();
            host.Click(System.Numerics.Vector3.Zero);
            Assert.Equal(1, backend.plays);
        }
        finally { AudioOutput.Backend = previous; }
    }

    /// <summary>
    /// No step is taken here: each SetActiveSprite call must change the picture, text colour and
    /// interactability before it returns.
    /// </summary>
    [Fact]
    public void AnActiveAndInactiveButtonSwapsItsPicturesTextColourAndInteractability()
    {
        TestScene.Create();
        var (go, button) = ButtonObject("next");
        var image = go.GetComponent<Image>()!;
        var label = new GameObject("label", go.transform).AddComponent<Text>();
        Sprite lit = new("lit"), dim = new("dim");
        Color ink = Color.white, grey = new(0.5f, 0.5f, 0.5f);
        var c = go.AddComponent<CButton>(b =>
        {
            // The three arrays are matched by index, so images[0] takes its picture from
            // activeSprites[0] or inactiveSprites[0].
            b.images = [image];
            b.activeSprites = [lit];
            b.inactiveSprites = [dim];
            b.activeTextColor = ink;
            b.inActiveTextColor = grey;
            b.button = button;
            b.buttonText = label.gameObject;
        });
        c.SetText("Next");
        Assert.Equal("Next", label.text);
        c.SetActiveSprite(false);
        Assert.False(c.IsActive());
        Assert.False(button.interactable);
        Assert.Equal(grey, label.color);
        Assert.Same(dim, image.sprite);
        c.SetActiveSprite(true);
        Assert.True(button.interactable);
        Assert.Equal(ink, label.color);
        Assert.Same(lit, image.sprite);

        // With a colour left at transparent black the label keeps its own colour.
        c.inActiveTextColor = Color.clear;
        c.SetActiveSprite(false);
        Assert.Equal(ink, label.color);
    }

    /// <summary>
    /// 3725 seconds is 1 hour, 2 minutes and 5 seconds; the hour is dropped and 02:05 remains.
    /// </summary>
    [Theory]
    [InlineData("", 0, "00:00")]
    [InlineData("Next gift in ", 75, "Next gift in 01:15")]
    [InlineData("", 3725, "02:05")]
    public void TimeTextShowsMinutesAndSecondsDroppingWholeHours(string prefix, int seconds, string expected)
    {
        TestScene.Create();
        var label = GameObject.CreateRect("label").AddComponent<Text>();
        CExtension.SetTimeText(label, prefix, seconds);
        Assert.Equal(expected, label.text);
        // An object without a Text must be accepted without an exception, and a null string must
        // empty the label.
        CExtension.SetText(new GameObject("no label"), "ignored");
        CExtension.SetText(label.gameObject, null);
        Assert.Equal("", label.text);
    }
}
