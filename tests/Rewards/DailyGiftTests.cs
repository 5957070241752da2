/*
 * Drives the world screen in a headless menu on a settable clock, to check on which calendar days
 * the gift dialog comes up and what its box pays. VisitOffersGift and OpenGift set the clock
 * before opening the scene, because the day is read and stored as the scene opens, and then step
 * simulated time past the half second after which the dialog appears. The payout tests go on from
 * OpenGift by tapping the box and comparing GameState.hint before and after. The source of chance,
 * GiftDialog.random, is static, so tests replace it with a seeded one and CleanUp puts the old one
 * back.
 */
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>The day rules of the gift on the settable clock, and the box that opens and pays.</summary>
[Collection(PrefsCollection.Name)]
public sealed class DailyGiftTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();
    /// <summary>
    /// Captured while the test object is being built, so before any test body can replace the
    /// static.
    /// </summary>
    private readonly Random previousRandom = GiftDialog.random;

    /// <summary>
    /// Nine in the morning puts midnight 15 hours later, which the hour figures in Visits rely on.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 14, 9, 0, 0);

    protected override void CleanUp()
    {
        GiftDialog.random = previousRandom;
        menu.Dispose();
    }

    private static string Key => PrefKeys.DayAction(WorldScene.DailyGiftAction);

    /// <summary>Opens the world screen at that moment and says whether the gift dialog came up half a second later.</summary>
    private bool VisitOffersGift(DateTime at)
    {
        Clock.Set(at);
        menu.Open(SceneIndex.WORLDS);
        // Stops at 0.45 s and looks again at 0.55 s, so the dialog must appear between the two,
        // around the half second.
        menu.host.StepSeconds(0.45f);
        Assert.False(DialogController.instance!.IsDialogShowing(DialogType.DailyGift));
        menu.host.StepSeconds(0.1f);
        bool shown = DialogController.instance!.IsDialogShowing(DialogType.DailyGift);
        if (shown)
        {
            // A dialog left open could still be showing when the next visit asserts that there is
            // none yet.
            DialogController.instance!.current!.Close();
            menu.host.Step();
        }
        return shown;
    }

    /// <summary>
    /// In the last case the first visit, at 48 hours, stores 16 March. Hours 24 and 0 are earlier
    /// days and 47 is 8:00 on 16 March again, so none is offered the gift; 72 is 17 March and is.
    /// Across midnight, 14.99 is 23:59:24 and 15.01 is 00:00:36 on the next day.
    /// </summary>
    public static TheoryData<string, double[], bool[]> Visits => new()
    {
        // visits as hours after the first (9:00); whether each was offered the gift
        { "same day", [0, 3, 14.9], [true, false, false] },
        { "across midnight", [14.99, 15.01], [true, true] },
        { "next day and several days later", [0, 24, 25, 24 * 4], [true, true, false, true] },
        { "clock set back", [48, 24, 0, 47, 72], [true, false, false, false, true] },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void TheGiftIsOfferedOnTheFirstVisitOfEachCalendarDay(string name, double[] hours, bool[] offered)
    {
        Assert.NotNull(name);
        var seen = new bool[hours.Length];
        // The visits share the stored day, so each answer depends on the visits before it and the
        // order matters.
        for (int i = 0; i < hours.Length; i++) seen[i] = VisitOffersGift(Start.AddHours(hours[i]));
        Assert.Equal(offered, seen);
    }

    [Fact]
    public void TheFirstVisitEverStoresTodayAndLeavingWithinTheHalfSecondStillUsesTheDay()
    {
        Assert.Equal(PrefDefaults.DayAction, CPlayerPrefs.GetInt(Key, PrefDefaults.DayAction));
        Clock.Set(Start);
        menu.Open(SceneIndex.WORLDS);
        // 14 March 2026 is day 20,526 since 1 January 1970.
        Assert.Equal(20_526, CPlayerPrefs.GetInt(Key, -1));
        // Leaves at 0.2 s, before the dialog is due. The day was already stored on opening, so the
        // visit an hour later is offered nothing.
        menu.host.StepSeconds(0.2f);
        menu.Open(SceneIndex.HOME);
        menu.host.StepSeconds(1f);
        Assert.False(VisitOffersGift(Start.AddHours(1)));
    }

    /// <summary>
    /// Days are counted from the last firing: with an interval of 3, day 3 fires after day 0, day 4
    /// is too soon and day 6 fires again. A long gap, as from day 1 to day 5, gives one firing and
    /// no arrears.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 3, 4, 6 }, new[] { true, false, false, true, false, true })]
    [InlineData(1, new[] { 0, 0, 1, 5 }, new[] { true, false, true, true })]
    public void AnActionFiresAtMostOnceEveryIntervalOfDays(int interval, int[] days, bool[] fired)
    {
        var seen = new bool[days.Length];
        for (int i = 0; i < days.Length; i++)
        {
            Clock.Set(Start.AddDays(days[i]));
            bool reached = false;
            var go = new GameObject("Action");
            go.AddComponent<DayAction>(d =>
            {
                d.actionName = "test";
                d.dayInterval = interval;
                d.onActionReached.Add(() => reached = true);
            });
            menu.host.Step();
            // Each day gets a new component, so the memory of the last firing has to live outside
            // it.
            GameObject.Destroy(go);
            seen[i] = reached;
        }
        Assert.Equal(fired, seen);
    }

    private GiftDialog OpenGift(int seed, int min = 1, int max = 2)
    {
        GiftDialog.random = new Random(seed);
        Clock.Set(Start);
        menu.Open(SceneIndex.WORLDS);
        menu.host.StepSeconds(0.6f);
        var dialog = Assert.IsType<GiftDialog>(DialogController.instance!.current);
        // The box takes taps once the dialog has played its show animation.
        menu.host.StepSeconds(DialogTemplates.ShowSeconds);
        // Set once the dialog is up but before any tap, so they are in force when the box opens.
        dialog.minHint = min;
        dialog.maxHint = max;
        return dialog;
    }

    /// <summary>
    /// The first two cases force a count of one and of two, to reach both views whatever the seed;
    /// the third leaves the count to the draw.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(1, 2, 0)]
    public void TheBoxOpensASecondAfterTheTapShowsTheViewForItsCountAndPaysOnceForTwoTaps(int min, int max, int seed)
    {
        var dialog = OpenGift(seed, min, max);
        int before = GameState.hint.GetValue();
        menu.Click("Gift Box");
        // The second tap comes with no frame in between, while the box is still opening, and must
        // not start a second payment.
        menu.Click("Gift Box");
        // Nothing may be paid at 0.9 s and everything must be at 1.05 s, which brackets the
        // one-second opening.
        menu.host.StepSeconds(0.9f);
        Assert.Equal(before, GameState.hint.GetValue());
        Assert.True(dialog.before!.activeSelf);
        menu.host.StepSeconds(0.15f);
        int n = dialog.paid;
        Assert.InRange(n, min, max);
        Assert.Equal(before + n, GameState.hint.GetValue());
        Assert.False(dialog.before.activeSelf);
        Assert.True(dialog.after!.activeSelf);
        Assert.Equal(n == 1, dialog.oneHint!.activeSelf);
        Assert.Equal(n > 1, dialog.multipleHints!.activeSelf);
        if (n > 1)
        {
            Assert.Equal("Congratulations! You got " + n + " hints", dialog.multipleHintText!.text);
            Assert.Equal(n + " x", dialog.multipleHintNumberText!.text);
        }
        // Leaves time for a payment from the second tap to show up, if there were one.
        menu.host.StepSeconds(3f);
        Assert.Equal(before + n, GameState.hint.GetValue());
    }

    [Fact]
    public void TheBackKeyDuringTheOpeningSecondClosesTheDialogAndPaysNothing()
    {
        OpenGift(0);
        int before = GameState.hint.GetValue();
        menu.Click("Gift Box");
        menu.PressBack();
        // Runs well past the second at which the box would have paid.
        menu.host.StepSeconds(2f);
        Assert.False(DialogController.instance!.IsDialogShowing(DialogType.DailyGift));
        Assert.Equal(before, GameState.hint.GetValue());
    }

    [Theory]
    [InlineData(1, 2, 11)]
    [InlineData(3, 3, 12)]
    [InlineData(2, 5, 13)]
    public void TheCountIsDrawnFromMinToMaxWithBothEndsIncluded(int min, int max, int seed)
    {
        var random = new Random(seed);
        var seen = new HashSet<int>();
        // With at most four possible values, 400 draws make a missed one practically impossible,
        // and the fixed seed makes every run the same. For 2 to 5 the expected range is 2, 3, 4,
        // 5.
        for (int i = 0; i < 400; i++) seen.Add(GiftDialog.Draw(random, min, max));
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
    }

    [Fact]
    public void AGiftWithItsSmallestCountAboveItsLargestIsAClearErrorAtTheStartAndTheBoxStaysShut()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GiftDialog.Draw(new Random(1), 3, 2));
        GiftDialog.random = new Random(1);
        Clock.Set(Start);
        menu.Open(SceneIndex.WORLDS);
        // Stops just short of the half second, so the template can be swapped before the dialog is
        // made from it.
        menu.host.StepSeconds(0.45f);
        // Set as scene data would, before the dialog starts.
        DialogController.instance!.baseDialogs[(int)DialogType.DailyGift] = new Template("Bad Gift", parent =>
        {
            var root = GiftTemplate.Gift().Instantiate(parent);
            root.GetComponent<GiftDialog>()!.minHint = 3;
            return root;
        });
        menu.host.StepSeconds(0.2f);
        // Only the smallest count was changed, so the 2 is the template's own largest count. The
        // log's prefix is stripped to compare the bare message.
        Assert.Contains(GiftDialog.RangeError(3, 2), LogLines.Select(l => l.Replace("error: ", "")));
        int before = GameState.hint.GetValue();
        menu.Click("Gift Box");
        menu.host.StepSeconds(2f);
        Assert.Equal(before, GameState.hint.GetValue());
    }
}
