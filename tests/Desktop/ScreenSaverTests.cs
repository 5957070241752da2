/*
 * Drives ScreenSaverHold with a series of focus states and checks which Suspend calls reach its
 * control, through a recorder that stands in for the real one. The hold may start without a
 * control and be given one later by Attach. The last test opens XScreenSaver with a library name
 * that does not exist and expects null and one log line.
 */
using Tessel.Desktop;
using Tessel.Platform;

namespace Tessel.Tests.Desktop;

public class ScreenSaverTests
{
    /// <summary>
    /// Dispose only sets its flag and adds nothing to calls, so a final false in the list must come
    /// from a Suspend call made by the hold.
    /// </summary>
    private sealed class Recorder : IScreenSaverControl, IDisposable
    {
        public readonly List<bool> calls = new();
        public bool disposed;
        public void Suspend(bool suspend) => calls.Add(suspend);
        public void Dispose() => disposed = true;
    }

    [Fact]
    public void TheScreenSaverIsHeldOffWhileTheWindowHasTheFocusAndLetGoWhenItLosesItOrCloses()
    {
        var control = new Recorder();
        var hold = new ScreenSaverHold(control);
        // Seven states give three calls: the leading false has nothing to release, and repeated
        // states are not passed on.
        foreach (bool focused in new[] { false, true, true, true, false, false, true }) hold.Follow(focused);
        Assert.Equal([true, false, true], control.calls);
        Assert.True(hold.Suspended);

        hold.Dispose();
        Assert.Equal([true, false, true, false], control.calls);
        Assert.True(control.disposed);
    }

    [Fact]
    public void AGameClosedWithoutTheFocusLetsNothingGoTwiceAndNoControlIsNoError()
    {
        var control = new Recorder();
        var hold = new ScreenSaverHold(control);
        hold.Follow(true);
        hold.Follow(false);
        hold.Dispose();
        // The loss of focus already released the screen saver, so Dispose adds no second false.
        Assert.Equal([true, false], control.calls);

        var none = new ScreenSaverHold(null);
        none.Follow(true);
        Assert.False(none.Suspended);
        none.Dispose();
    }

    [Fact]
    public void AControlOpenedOnceTheFirstFrameIsShownHoldsTheScreenSaverOffFromTheNextFrameAndIsLetGoOnClose()
    {
        var hold = new ScreenSaverHold(null);
        // The first frame: the window has the focus, and there is nothing to hold yet.
        hold.Follow(true);
        Assert.False(hold.Suspended);
        var control = new Recorder();
        hold.Attach(control);
        // Attach alone is not what is tested here: two focused frames follow it, and together they
        // must give a single call.
        hold.Follow(true);
        hold.Follow(true);
        Assert.Equal([true], control.calls);
        Assert.True(hold.Suspended);
        Assert.Throws<InvalidOperationException>(() => hold.Attach(new Recorder()));

        hold.Dispose();
        Assert.Equal([true, false], control.calls);
        Assert.True(control.disposed);
    }

    [LinuxFact]
    public void AMissingScreenSaverLibrarySaysSoOnceAndTheGameGoesOnWithout()
    {
        // The sink is shared by the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var previous = Log.Sink;
        var lines = new List<string>();
        Log.Sink = lines.Add;
        try
        {
            Assert.Null(XScreenSaver.Open("libXss-not-here.so.9"));
            var line = Assert.Single(lines);
            Assert.Contains("libXss-not-here.so.9 is missing (install libxss1)", line);
        }
        finally { Log.Sink = previous; }
    }
}
