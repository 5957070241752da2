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
            Assert.Equal(repeats, Input.GetKeyDown(key));
            Assert.True(Input.GetKey(key));
        }
        Input.PostKeyUp(key);
        host.Step();
        Assert.False(Input.GetKey(key));
    }

    [Fact]
    public void TheWheelAddsUpWithinAFrameAndIsGoneTheNext()
    {
        var host = TestScene.Create();
        Input.PostScroll(1f);
        Input.PostScroll(-0.5f);
        host.Step();
        Assert.Equal(0.5f, Input.mouseScrollDelta);
        host.Step();
        Assert.Equal(0f, Input.mouseScrollDelta);
    }
}
