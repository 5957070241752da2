/*
 * Checks how timed actions open, based on a start time kept as text in PlayerPrefs under the
 * action's name followed by "_time". Time comes from a Clock that the tests set and advance, so
 * limits can be hit exactly without waiting. IsActionAvailable may itself store the start on a
 * first check, while SetActionTime stores it outright.
 */
using Tessel.Platform;

namespace Tessel.Tests.Storage;

[Collection(PrefsCollection.Name)]
public sealed class ActionTimeTests : PrefsTestBase
{
    // A moment with a fraction of a second that binary doubles cannot hold exactly.
    private static readonly DateTime Start = new DateTime(2026, 12, 22, 21, 5, 0, DateTimeKind.Local).AddTicks(1_234_567);

    /// <summary>
    /// The limit is inclusive: 59.9999 seconds is too early and exactly 60 is enough.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(59.9, false)]
    [InlineData(59.9999, false)]
    [InlineData(60.0, true)]
    [InlineData(61.5, true)]
    [InlineData(86400.0, true)]
    public void AnActionNotAvailableAtFirstOpensSixtySecondsAfterItsFirstCheck(double later, bool expected)
    {
        Clock.Set(Start);
        Assert.False(CUtils.IsActionAvailable("gift", 60, false));
        Assert.Equal(CUtils.GetCurrentTime(), CUtils.GetActionTime("gift"));
        string stored = PlayerPrefs.GetString("gift_time");

        // Whole ticks are added to keep the offset exact right beside the limit.
        Clock.Set(Start.AddTicks((long)Math.Round(later * TimeSpan.TicksPerSecond)));
        Assert.Equal(expected, CUtils.IsActionAvailable("gift", 60, false));
        Assert.Equal(stored, PlayerPrefs.GetString("gift_time")); // a later check stores nothing
    }

    /// <summary>
    /// Without a stored start the answer stays true; after SetActionTime the 300 seconds count, so
    /// 299 is refused.
    /// </summary>
    [Fact]
    public void AnActionAvailableAtFirstStoresNothingAndStaysAvailableUntilItsClockStarts()
    {
        Clock.Set(Start);
        Assert.True(CUtils.IsActionAvailable("video", 300, true));
        Assert.False(PlayerPrefs.HasKey("video_time"));
        Assert.True(CUtils.IsActionAvailable("video", 300, true));

        CUtils.SetActionTime("video");
        Clock.Advance(TimeSpan.FromSeconds(299));
        Assert.False(CUtils.IsActionAvailable("video", 300, true));
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(CUtils.IsActionAvailable("video", 300, true));
    }

    /// <summary>
    /// The start must be found again under the hashed key, or the action would never open.
    /// </summary>
    [Fact]
    public void TimedActionsStillOpenWhenKeyNamesAreHashed()
    {
        CPlayerPrefs.useHashKey(true);
        Clock.Set(Start);
        Assert.False(CUtils.IsActionAvailable("gift", 60, false));
        Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.True(CUtils.IsActionAvailable("gift", 60, false));
    }

    /// <summary>
    /// 30 hours after the start of 1970 are 108000 seconds, or 1.25 days.
    /// </summary>
    [Fact]
    public void CurrentTimeCountsLocalWallClockSecondsAndDaysFrom1970()
    {
        Clock.Set(new DateTime(1970, 1, 2, 6, 0, 0));
        Assert.Equal(108000d, CUtils.GetCurrentTime());
        Assert.Equal(1.25, CUtils.GetCurrentTimeInDays());

        Clock.Reset();
        double span = (DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds - CUtils.GetCurrentTime();
        Assert.InRange(span, -5, 5);
    }

    /// <summary>
    /// Five million ticks are half a second, and the fraction must be stored with a point.
    /// </summary>
    [Fact]
    public void TheActionTimeIsStoredAsPlainText()
    {
        Clock.Set(new DateTime(2026, 1, 1, 0, 0, 0).AddTicks(5_000_000));
        CUtils.SetActionTime("gift");
        Assert.Equal("1767225600.5", PlayerPrefs.GetString("gift_time"));
    }
}
