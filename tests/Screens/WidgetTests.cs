/*
 * Exercises the small interface widgets by building each on bare objects, stepping the host and
 * comparing what is visible, written or stored with exact values. xUnit makes a new instance of
 * the class for each test, so each gets its own host. Label and MakeToast build the shared
 * fixtures, and widget fields are mostly set in the AddComponent callback. Sharing a collection
 * with the other preference tests keeps them from running in parallel, which matters because
 * stored preferences and the Clock are static state. Delays are checked one step before they end
 * and again on the step that ends them.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Screens;

/// <summary>The small widgets on the headless host, with game time stepped at 60 frames a second.</summary>
[Collection(PrefsCollection.Name)]
public sealed class WidgetTests : PrefsTestBase
{
    private readonly HeadlessHost host = TestScene.Create();

    private static Text Label(string name = "label") => GameObject.CreateRect(name).AddComponent<Text>();

    /// <summary>
    /// Builds the parts a Toast works with: a background, a message label and an Animator whose two
    /// states follow one bool, ShowFlag. The Animator is added before the Toast, and the test of
    /// queued toasts reads the flag back to tell a shown message from one that is hiding.
    /// </summary>
    private (Toast toast, Text message, RectTransform background) MakeToast()
    {
        var root = GameObject.CreateRect("Toast");
        var background = GameObject.CreateRect("Background", root.transform);
        background.rectTransform.sizeDelta = new Vector2(100, 64);
        background.AddComponent<Image>();
        var message = GameObject.CreateRect("Message", root.transform).AddComponent<Text>();
        var animation = new AnimatorController("toast").AddBool(Toast.ShowFlag);
        animation.AddState("Hidden").To("Shown", bools: (Toast.ShowFlag, true));
        animation.AddState("Shown").To("Hidden", bools: (Toast.ShowFlag, false));
        root.AddComponent<Animator>(a => a.controller = animation);
        var toast = root.AddComponent<Toast>(t =>
        {
            t.backgroundTransform = background.rectTransform;
            t.messageTransform = message.rectTransform;
        });
        return (toast, message, background.rectTransform);
    }

    /// <summary>
    /// The expected frames follow from 60 frames a second. A is up for 2 s until frame 120 and
    /// hides for 60 frames, B then runs from 180 to 240 and hides until 300, and C runs from 300 to
    /// 480 and is gone at 540.
    /// </summary>
    [Fact]
    public void ThreeToastsAskedForInOneFrameShowOneAfterAnotherEachForItsTimeAndASecondOfHiding()
    {
        var (toast, message, _) = MakeToast();
        Assert.Same(toast, Toast.instance);
        Assert.False(message.gameObject.activeSelf);
        toast.ShowMessage("A", 2);
        toast.ShowMessage("B", 1);
        toast.ShowMessage("C", 3);

        // What is up, frame by frame: the message while its children are shown, "-" while hidden.
        var seen = new List<(int frame, string what)>();
        var anim = toast.GetComponent<Animator>()!;
        // Starting from an empty string makes the first frame count as a change, so A is recorded
        // at frame 1.
        string last = "";
        for (int frame = 1; frame <= 600; frame++)
        {
            host.Step();
            string now = message.gameObject.activeSelf ? message.text + (anim.GetBool(Toast.ShowFlag) ? "" : " hiding") : "-";
            // Only changes are recorded, so a flicker or a message out of turn would add an entry
            // and fail the comparison.
            if (now != last) seen.Add((frame, now));
            last = now;
        }
        Assert.Equal(new[]
        {
            (1, "A"), (120, "A hiding"), (180, "B"), (240, "B hiding"), (300, "C"), (480, "C hiding"), (540, "-"),
        }, seen);
        Assert.False(toast.isShowing);
        Assert.Empty(toast.queue);
    }

    /// <summary>
    /// With the measured width fixed at 200, the background must become 230 wide while its height
    /// stays 64.
    /// </summary>
    [Fact]
    public void TheToastBackgroundIsThePreferredWidthOfTheMessagePlusThirty()
    {
        // The measuring function is static, so it is saved here and restored in the finally block
        // for the tests that follow.
        var measure = TextMeasure.Width;
        TextMeasure.Width = (_, _) => 200;
        try
        {
            var (toast, _, background) = MakeToast();
            toast.SetMessage("You will no longer receive ads");
            Assert.Equal(new Vector2(230, 64), background.sizeDelta);
        }
        finally { TextMeasure.Width = measure; }
    }

    /// <summary>
    /// The first value appears on frame 1 and each later one 60 frames on: 3 at frame 1, 2 at 61, 1
    /// at 121 and 0 at 181. Zero stays up for a full second, so the callback comes at frame 241.
    /// </summary>
    [Fact]
    public void ACountDownShowsEachSecondThenTellsItsEndOneSecondAfterZeroAndStops()
    {
        var label = Label();
        int ended = 0;
        var timer = label.gameObject.AddComponent<TimerText>(t =>
        {
            t.countUp = false;
            t.timeValue = 3;
            t.runOnStart = true;
            t.onCountDownComplete = () => ended++;
        });
        var shown = new List<(int frame, string text)>();
        string last = "";
        for (int frame = 1; frame <= 400; frame++)
        {
            host.Step();
            if (label.text != last) shown.Add((frame, label.text));
            last = label.text;
            if (frame == 240) Assert.Equal(0, ended);
            if (frame == 241) Assert.Equal(1, ended);
        }
        Assert.Equal(new[] { (1, "00:03"), (61, "00:02"), (121, "00:01"), (181, "00:00") }, shown);
        Assert.False(timer.isRunning);
        Assert.Equal(1, ended);

        // A negative time is shown as zero, not with a minus sign.
        timer.SetTime(-5);
        Assert.Equal("00:00", label.text);
    }

    /// <summary>
    /// 3725 seconds splits into 1 hour, 2 minutes and 5 seconds, and only the requested parts are
    /// joined. In the last case the minutes are left out, so 00:59 means 0 hours and 59 seconds.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 3725, "01:02:05")]
    [InlineData(true, true, false, 3725, "01:02")]
    [InlineData(false, true, true, 3725, "02:05")]
    [InlineData(true, false, true, 59, "00:59")]
    public void TheTimerLabelShowsTheComponentsItIsAskedFor(bool hour, bool minute, bool second, int seconds, string expected)
    {
        var label = Label();
        var timer = label.gameObject.AddComponent<TimerText>(t => { t.showHour = hour; t.showMinute = minute; t.showSecond = second; });
        timer.SetTime(seconds);
        Assert.Equal(expected, label.text);
    }

    /// <summary>
    /// Stop must end the first run completely. If it went on beside the second one, its own ticks
    /// would be added and the value after 120 steps would exceed 2.
    /// </summary>
    [Fact]
    public void ACountUpStoppedAndRunAgainWithinOneSecondCountsOnceASecond()
    {
        var label = Label();
        var timer = label.gameObject.AddComponent<TimerText>(t => t.runOnStart = true);
        host.Step(30);
        timer.Stop();
        timer.Run();
        host.Step(120);
        Assert.Equal(2, timer.timeValue);
        // 2 plus 60 gives 62 seconds, which the label must show as 01:02 without waiting for a
        // step.
        timer.AddTime(60);
        Assert.Equal("01:02", label.text);
    }

    /// <summary>
    /// 15.7 of the 60 seconds have passed, which leaves 44.3, shown as 45. The countdown then lasts
    /// 45 times 60 steps, or 2700: 60 in the first call, 2639 in the second and the last one alone.
    /// </summary>
    [Fact]
    public void AClockForAnActionStartedFifteenSecondsAgoCountsDownTheRestAndEndsOnItsCompleteText()
    {
        Clock.Set(new DateTime(2026, 3, 1, 12, 0, 0));
        CUtils.SetActionTime("daily_gift");
        Clock.Advance(TimeSpan.FromSeconds(15.7));
        var label = Label();
        int complete = 0;
        var clock = label.gameObject.AddComponent<ClockText>(c =>
        {
            c.action = "daily_gift";
            c.duration = 60;
            c.contentWhenComplete = "Open it!";
            c.onClockComplete = () => complete++;
        });
        clock.ShowClockText();
        // The repeated call must not start a second countdown, which would make the seconds fall
        // twice as fast or complete the clock twice.
        clock.ShowClockText();
        Assert.Equal(45, clock.remainingTime);
        Assert.Equal("00:00:45", label.text);
        host.Step(60);
        Assert.Equal("00:00:44", label.text);
        host.Step(44 * 60 - 1);
        Assert.Equal("00:00:01", label.text);
        Assert.Equal(0, complete);
        host.Step();
        Assert.Equal("Open it!", label.text);
        Assert.Equal(1, complete);

        // Stepping the host does not move the Clock, so 25.7 seconds have now passed for the
        // action. The update works from that time again and shows 35, although the countdown had
        // already ended.
        Clock.Advance(TimeSpan.FromSeconds(10));
        clock.UpdateTimeClockText();
        Assert.Equal("00:00:35", label.text);
    }

    /// <summary>
    /// The action has no stored start and is available the first time, so the text and the callback
    /// must both come within ShowClockText, before any step.
    /// </summary>
    [Fact]
    public void AClockForAnAvailableActionShowsItsCompleteTextAtOnce()
    {
        var label = Label();
        int complete = 0;
        var clock = label.gameObject.AddComponent<ClockText>(c =>
        {
            c.action = "never_started";
            c.duration = 3600;
            c.availableFirstTime = true;
            c.contentWhenComplete = "Ready";
            c.onClockComplete = () => complete++;
        });
        clock.ShowClockText();
        Assert.Equal(("Ready", 1), (label.text, complete));
    }

    /// <summary>
    /// The current value is measured against 1000, so the targets 0.3 and 0.6 are reached at 300
    /// and 600. The width is the same share of the original 400: 700 gives 280 and 100 gives 40.
    /// </summary>
    [Fact]
    public void TheProgressBarLightsEachStarOnceAndKeepsThemWhenItShrinks()
    {
        var bar = GameObject.CreateRect("bar");
        bar.rectTransform.sizeDelta = new Vector2(400, 20);
        var stars = new[] { new GameObject("star 1"), new GameObject("star 2") };
        foreach (var s in stars) s.SetActive(false);
        var progress = bar.AddComponent<CProgress>(p => { p.targetsPercent = [0.3f, 0.6f]; p.stars = stars; });
        // After the first step the bar has taken 400 as its full width and shrunk to 0, its empty
        // state.
        host.Step();
        Assert.Equal(0, bar.rectTransform.sizeDelta.X);

        // Each star lights on its own target exactly, not a step before, and the next waits for its own.
        (float current, bool first, bool second)[] steps = [(299, false, false), (300, true, false), (450, true, false), (599, true, false), (600, true, true)];
        foreach (var (current, first, second) in steps)
        {
            progress.Current = current;
            // The current value is on both sides only so that a failure message names the step
            // that broke.
            Assert.Equal((current, first, second), (current, stars[0].activeSelf, stars[1].activeSelf));
            Assert.Equal((first ? 1 : 0) + (second ? 1 : 0), progress.GetReachedTarget());
        }
        progress.Current = 700;
        Assert.Equal(280, bar.rectTransform.sizeDelta.X, 3);
        Assert.True(stars[0].activeSelf && stars[1].activeSelf);
        Assert.Equal(2, progress.GetReachedTarget());
        progress.Current = 100;
        Assert.Equal(40, bar.rectTransform.sizeDelta.X, 3);
        Assert.True(stars[0].activeSelf && stars[1].activeSelf);
        // A value above the maximum is held to the full width of 400.
        progress.Current = 5000;
        Assert.Equal(400, bar.rectTransform.sizeDelta.X, 3);
    }

    /// <summary>
    /// The lower bound of 1 holds with or without a limit: 1 minus 3 still gives 1. The upper bound
    /// of 5 applies only with the limit, so 7 plus 10 may reach 17.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 1, 5)]
    [InlineData(true, 1, -1, 1)]
    [InlineData(true, 3, 1, 4)]
    [InlineData(false, 1, -3, 1)]
    [InlineData(false, 7, 10, 17)]
    public void TheCounterStepsWithinItsBoundsAndAlwaysTellsItsListener(bool limit, int start, int step, int expected)
    {
        var label = Label();
        var told = new List<int>();
        var counter = label.gameObject.AddComponent<UpDownNumber>(n => { n.hasLimit = limit; n.max = 5; n.number = start; });
        host.Step();
        // The listener is attached after the first step, so the list holds only what the tested
        // call reports. It must be told once even when the number did not change.
        counter.onNumberChanged = told.Add;
        counter.OnNumberChanged(step);
        Assert.Equal(expected, counter.number);
        Assert.Equal(new[] { expected }, told);
        Assert.Equal(limit ? expected + "/5" : expected.ToString(), label.text);
    }

    /// <summary>
    /// "Check that the level" is exactly 20 characters and fills the 200 units. A line break
    /// already in the text is kept, and a word of 25 characters is left whole on a line of its own.
    /// </summary>
    [Theory]
    [InlineData("Check that the level files are in place and start the game again.", "Check that the level\nfiles are in place\nand start the game\nagain.")]
    [InlineData("Short one.", "Short one.")]
    [InlineData("First line\nand a second that runs long", "First line\nand a second that\nruns long")]
    [InlineData("Unbreakablewordthatislong and more", "Unbreakablewordthatislong\nand more")]
    public void AMessageIsBrokenIntoLinesThatFitItsLabel(string text, string expected)
    {
        // A font whose every character is 10 units wide: a line of exactly 20 characters fits.
        var measure = TextMeasure.Width;
        TextMeasure.Width = (t, _) => t.Length * 10f;
        try
        {
            var label = Label();
            label.rectTransform.sizeDelta = new Vector2(200, 40);
            label.fontSize = 10;
            label.text = text;
            TextWrap.Fit(label);
            Assert.Equal(expected, label.text);
        }
        finally { TextMeasure.Width = measure; }
    }

    /// <summary>
    /// The default must be on the label as soon as the component is added, with no step between.
    /// </summary>
    [Fact]
    public void ANumberLabelShowsItsDefaultFromCreationAndEverySet()
    {
        var label = Label();
        var number = label.gameObject.AddComponent<CTextNumber>(n => n.defaultValue = 7);
        Assert.Equal("7", label.text);
        number.Number = 42;
        Assert.Equal("42", label.text);
    }

    /// <summary>
    /// The first content is switched off beforehand, so the starting tab must be index 1.
    /// </summary>
    [Fact]
    public void TabsStartOnTheFirstActiveContentAndReapplyTheCurrentTab()
    {
        var contents = new[] { new GameObject("a"), new GameObject("b"), new GameObject("c") };
        var selected = new[] { new GameObject("sa"), new GameObject("sb"), new GameObject("sc") };
        contents[0].SetActive(false);
        var tabs = new GameObject("tabs").AddComponent<TabBehaviour>(t =>
        {
            t.tabButtons = [new GameObject("1"), new GameObject("2"), new GameObject("3")];
            t.tabContents = contents;
            t.selectedTabs = selected;
        });
        host.Step();
        Assert.Equal(1, tabs.currentTab);
        tabs.SetCurrentTab(2);
        Assert.Equal(new[] { false, false, true }, contents.Select(c => c.activeSelf));
        Assert.Equal(new[] { false, false, true }, selected.Select(c => c.activeSelf));
        // Switching the content off behind the widget's back shows that choosing the current tab
        // again turns it back on.
        contents[2].SetActive(false);
        tabs.SetCurrentTab(2);
        Assert.True(contents[2].activeSelf);
    }

    /// <summary>
    /// Here SetCurrentTab does nothing when the index is already current, unlike in TabBehaviour.
    /// TabChanged has no such check and applies the tab again.
    /// </summary>
    [Fact]
    public void ATabDialogIgnoresTheTabItIsAlreadyOn()
    {
        var contents = new[] { new GameObject("a"), new GameObject("b") };
        var dialog = new GameObject("tab dialog").AddComponent<TabDialog>(t =>
        {
            t.tabButtons = [new GameObject("1"), new GameObject("2")];
            t.tabContents = contents;
        });
        dialog.SetCurrentTab(1);
        Assert.Equal(new[] { false, true }, contents.Select(c => c.activeSelf));
        contents[1].SetActive(false);
        dialog.SetCurrentTab(1);
        Assert.False(contents[1].activeSelf);
        dialog.TabChanged(1);
        Assert.True(contents[1].activeSelf);
    }

    /// <summary>
    /// The stored index must be written before the group's first step, when the group takes up its
    /// choice.
    /// </summary>
    [Fact]
    public void ARadioGroupStartsOnItsStoredChoiceAndStoresOnlyWhenAskedTo()
    {
        CPlayerPrefs.SetInt("difficulty", 2);
        var highlights = new[] { "easy", "normal", "hard" }.Select(n => GameObject.CreateRect(n).AddComponent<Image>()).ToArray();
        var group = new GameObject("radio").AddComponent<RadioGroup>(r => { r.highlights = highlights; r.preferenceKey = "difficulty"; });
        host.Step();
        Assert.Equal(new[] { false, false, true }, highlights.Select(h => h.gameObject.activeSelf));
        // A click moves the selection only in memory; the stored value stays 2 until SaveChanged
        // writes 0.
        group.OnItemClick(0);
        Assert.Equal(2, CPlayerPrefs.GetInt("difficulty"));
        group.SaveChanged();
        Assert.Equal(0, CPlayerPrefs.GetInt("difficulty"));
        Assert.Equal(0, group.GetSelectedIndex());
    }

    /// <summary>
    /// Done flags and visibility are separate: Show works on a guide already marked done, and on
    /// one whose holder is inactive.
    /// </summary>
    [Fact]
    public void GuidesShowByTypeHideThemselvesOnTimeAndAreStoredAsDone()
    {
        var controller = new GameObject("guides").AddComponent<GuideController>();
        var tip = new GameObject("tip content");
        var other = new GameObject("other content");
        tip.SetActive(false);
        other.SetActive(false);
        var holder = new GameObject("holder");
        holder.AddComponent<Guide>(g => { g.type = Guide.Type.TipSkipBall; g.content = tip; g.autoHideAfterTime = 2f; });
        var hidden = new GameObject("inactive holder");
        hidden.AddComponent<Guide>(g => { g.type = Guide.Type.SwitchBalls; g.content = other; });
        hidden.SetActive(false);
        Assert.Same(controller, GuideController.instance);

        Guide.SetDone(Guide.Type.TipSkipBall, true);
        controller.Show(Guide.Type.TipSkipBall);
        Assert.True(tip.activeSelf);
        Assert.True(controller.IsShowing(Guide.Type.TipSkipBall));
        Assert.False(controller.IsShowing(Guide.Type.TipSwitchBalls));
        // The flag is cleared so that finding it set later proves that hiding after 2 s, on step
        // 120, stored it.
        Guide.SetDone(Guide.Type.TipSkipBall, false);
        host.Step(119);
        Assert.True(tip.activeSelf);
        host.Step();
        Assert.False(tip.activeSelf);
        Assert.True(Guide.IsDone(Guide.Type.TipSkipBall));
        Assert.True(CPlayerPrefs.GetBool("is_guide_TipSkipBall_done"));

        controller.Show(Guide.Type.SwitchBalls);
        Assert.True(controller.IsShowing(Guide.Type.SwitchBalls));
        controller.Done(Guide.Type.SwitchBalls);
        Assert.False(other.activeSelf);
        Assert.True(Guide.IsDone(Guide.Type.SwitchBalls));
        Assert.False(Guide.IsDone(Guide.Type.TipSwitchBalls));
    }

    /// <summary>
    /// The marker starts active and the first step must hide it. An alert then shows it for 1 s, so
    /// it is still up after 59 steps and gone on the next.
    /// </summary>
    [Fact]
    public void ANotificationMarkerShowsForItsTimeThenHides()
    {
        var marker = new GameObject("marker");
        var alert = new GameObject("alert").AddComponent<NotificationAlert>(n => { n.notificationObj = marker; n.showAnimationTime = 1f; });
        host.Step();
        Assert.False(marker.activeSelf);
        alert.OnAlertNotification();
        Assert.True(marker.activeSelf);
        host.Step(59);
        Assert.True(marker.activeSelf);
        host.Step();
        Assert.False(marker.activeSelf);
    }
}
