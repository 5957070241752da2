/*
 * Measures the managed memory allocated by stepping and drawing frames, first with a pause dialog
 * open and idle, then after it has closed. A few rounds of opening and closing run first, so that
 * one-time costs fall outside the measured frames.
 */
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

// Alone: a test running beside it can post work to the shared main-thread queue, which this
// host's frames would then run and count as their own allocations.
[Collection(PrefsCollection.Name)]
public sealed class DialogAllocationTests
{
    [Fact]
    public void FramesWithAnIdleDialogOpenAndAfterItClosedAllocateNothing()
    {
        var host = new HeadlessHost(540, 960);
        ShowcaseScene.Register(host.world.scenes);
        host.world.scenes.LoadSceneNow(ShowcaseScene.Name);
        host.Step();
        var controller = DialogController.instance!;
        // Each round gives the dialog 30 frames to appear and 5 after closing. Their allocations
        // are ignored.
        for (int i = 0; i < 3; i++)
        {
            controller.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
            Frames(host, 30);
            controller.CloseCurrentDialog();
            Frames(host, 5);
        }

        controller.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        Frames(host, 30);
        // The 30 frames before this let the show animation end, so the 120 measured are idle ones.
        Assert.Equal(0, Frames(host, 120));
        Assert.True(controller.IsDialogShowing());
        controller.CloseCurrentDialog();
        Frames(host, 5);
        Assert.Equal(0, Frames(host, 120));
    }

    /// <summary>
    /// Returns the bytes allocated on this thread alone, so the host must be stepped and drawn on
    /// the calling thread.
    /// </summary>
    private static long Frames(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            host.Draw();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
