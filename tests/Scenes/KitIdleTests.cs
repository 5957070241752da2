/*
 * Checks what SecondsUntilWork reports: 0 while something moves, a finite wait while the toast
 * stands still before hiding, and positive infinity when nothing is due. The constructor builds
 * just a camera, a canvas, a toast and a dialog layer, and xUnit runs it anew for each test, so
 * each has its own host.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Scenes;

/// <summary>The dialog's show and the toast's slide keep frames coming while they move, and let the window rest once they stand still.</summary>
public sealed class KitIdleTests
{
    private readonly HeadlessHost host = new(540, 960);
    private readonly DialogController controller;
    private readonly Toast toast;

    public KitIdleTests()
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().orthographicSize = 6.4f;
        var canvas = GameObject.CreateRect("Canvas");
        canvas.rectTransform.sizeDelta = GameScene.CanvasSize;
        canvas.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        toast = ToastTemplate.Build(canvas.transform, new Vector2(0, -500));
        controller = DialogTemplates.AddDialogLayer(canvas.transform);
        // The dialog test expects an idle world at its start, so these frames must leave nothing
        // pending.
        host.Step(2);
    }

    [Fact]
    public void TheShowAnimationNeedsFramesUntilItEndsAndThenNone()
    {
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());
        controller.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        Assert.Equal(0, host.world.SecondsUntilWork());
        host.StepSeconds(0.2f);
        Assert.Equal(0, host.world.SecondsUntilWork());
        host.StepSeconds(0.1f);
        // About 0.3 seconds after the show, so the animation has to end between 0.2 and 0.3.
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());
        controller.CloseCurrentDialog();
        host.Step(2);
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());
    }

    [Fact]
    public void AToastNeedsFramesWhileItSlidesAndWakesTheWorldWhenItIsTimeToHide()
    {
        toast.ShowMessage("Saved", 2f);
        host.Step();
        Assert.Equal(0, host.world.SecondsUntilWork());
        host.StepSeconds(0.4f);
        double wait = host.world.SecondsUntilWork();
        // Of the 2 seconds asked for, about 0.4 have passed, which leaves some 1.6.
        Assert.InRange(wait, 1.5, 1.7);
        // Outlasts the longest wait accepted above, so the toast is caught sliding out.
        host.StepSeconds(1.7f);
        Assert.Equal(0, host.world.SecondsUntilWork());
        host.StepSeconds(2f);
        Assert.False(toast.isShowing);
        Assert.Equal(double.PositiveInfinity, host.world.SecondsUntilWork());
    }
}
