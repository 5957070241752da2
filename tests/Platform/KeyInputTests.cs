/*
 * Checks how posted key and wheel events turn into what Input answers for a frame. A test posts
 * events, steps the host to take them in, and then reads the state. GetKeyDown holds for the one
 * frame of a press or a counted repeat, while GetKey holds as long as the key is down. Events
 * posted together need not be taken in by one step: some wait for later frames so that quick
 * presses and chords are not lost.
 */
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class KeyInputTests
{
    [Fact]
    public void APressCountsOnceWhileHeldAndAgainAtEachRepeat()
    {
        var host = TestScene.Create();
        Input.PostKeyDown(Key.Right);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Right));

        // A second down without a release (a window that reports both press and hold) is no new press.
        Input.PostKeyDown(Key.Right);
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Right));
        Assert.True(Input.GetKey(Key.Right));

        // Unlike a second down, a repeat is an event of its own and counts as a press although the
        // key was never released.
        Input.PostKeyRepeat(Key.Right);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Right));

        Input.PostKeyUp(Key.Right);
        host.Step();
        Assert.False(Input.GetKey(Key.Right));
        Assert.False(Input.GetKeyDown(Key.Right));
    }

    [Theory]
    [InlineData(Key.Back, false)]
    [InlineData(Key.Left, true)]
    [InlineData(Key.Down, true)]
    [InlineData(Key.PageDown, true)]
    public void HeldKeysRepeatExceptBackWhoseHoldQuits(Key key, bool repeats)
    {
        var host = TestScene.Create();
        Input.PostKeyDown(key);
        host.Step();
        Assert.True(Input.GetKeyDown(key));
        for (int i = 0; i < 3; i++)
        {
            Input.PostKeyRepeat(key);
            host.Step();
            // For Back the repeat must not read as a new press, yet the key stays held, so a long
            // hold remains distinct from several presses.
            Assert.Equal(repeats, Input.GetKeyDown(key));
            Assert.True(Input.GetKey(key));
        }
        Input.PostKeyUp(key);
        host.Step();
        Assert.False(Input.GetKey(key));
    }

    [Theory]
    [InlineData(Key.Shift, Key.E)]
    [InlineData(Key.Control, Key.Z)]
    public void AQuickChordIsReadWithItsModifierHeldThoughAllFourEventsCameInOneFrame(Key modifier, Key key)
    {
        var host = TestScene.Create();
        Input.PostKeyDown(modifier);
        Input.PostKeyDown(key);
        Input.PostKeyUp(key);
        Input.PostKeyUp(modifier);
        // Both releases are already queued, but applying them now would hide the chord. This step
        // shows the modifier held and the key pressed, and the next one shows the releases.
        host.Step();
        Assert.True(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(modifier));
        host.Step();
        Assert.False(Input.GetKeyDown(key));
        Assert.False(Input.GetKey(modifier));

        // A press before the modifier goes down is read without it.
        Input.PostKeyDown(key);
        Input.PostKeyDown(modifier);
        Input.PostKeyUp(key);
        // Taking in the modifier now would make the earlier key press look like a chord, so its
        // down event waits until the next step, where it is read as held.
        host.Step();
        Assert.True(Input.GetKeyDown(key));
        Assert.False(Input.GetKey(modifier));
        host.Step();
        Assert.True(Input.GetKey(modifier));
        Input.PostKeyUp(modifier);
        host.Step();
    }

    [Fact]
    public void AQuickControlShiftChordIsReadWithBothHeldThoughAllSixEventsCameInOneFrame()
    {
        var host = TestScene.Create();
        Input.PostKeyDown(Key.Control);
        Input.PostKeyDown(Key.Shift);
        Input.PostKeyDown(Key.Z);
        Input.PostKeyUp(Key.Z);
        Input.PostKeyUp(Key.Shift);
        Input.PostKeyUp(Key.Control);
        // Two modifier presses may share a frame with the key that follows them; only the three
        // releases are put off to the next step.
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Z));
        Assert.True(Input.GetKey(Key.Control));
        Assert.True(Input.GetKey(Key.Shift));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Z));
        Assert.False(Input.GetKey(Key.Control));
        Assert.False(Input.GetKey(Key.Shift));
    }

    [Fact]
    public void TwoQuickPressesOfOneKeyInOneFrameAreTwoPresses()
    {
        var host = TestScene.Create();
        for (int i = 0; i < 2; i++)
        {
            Input.PostKeyDown(Key.Tab);
            Input.PostKeyUp(Key.Tab);
        }
        int presses = 0;
        // One frame can show only one press of a key, so the second pair has to wait for a later
        // frame. Four steps leave room for that, and the pending count of 0 shows that no event is
        // stuck in the queue.
        for (int frame = 0; frame < 4; frame++)
        {
            host.Step();
            if (Input.GetKeyDown(Key.Tab)) presses++;
        }
        Assert.Equal(2, presses);
        Assert.Equal(0, Input.PendingCount);
    }

    [Fact]
    public void TheWheelAddsUpWithinAFrameAndIsGoneTheNext()
    {
        var host = TestScene.Create();
        Input.PostScroll(1f);
        Input.PostScroll(-0.5f);
        host.Step();
        // Both notches fall in one frame and are summed, 1 - 0.5 = 0.5. The next step has no
        // scroll event and must go back to 0 instead of keeping the last value.
        Assert.Equal(0.5f, Input.mouseScrollDelta);
        host.Step();
        Assert.Equal(0f, Input.mouseScrollDelta);
    }
}
