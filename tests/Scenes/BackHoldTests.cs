/*
 * Holds the back key down on the home and game screens and checks that the repeats neither open a
 * second dialog nor close the first. The test counts openings and closings through the dialog
 * controller's events, then posts one press and a run of repeats, stepping the host after each so
 * that its frames see the key. The release hides the quit notice but leaves the dialog open, and a
 * later short press closes it.
 */
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>The back key held down to quit, as the system sends it: one press, then a repeat every few frames.</summary>
[Collection(PrefsCollection.Name)]
public sealed class BackHoldTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();

    protected override void CleanUp()
    {
        // Posted even when the test has failed midway, and stepped before the host is disposed, so
        // the key is not left held for the next test.
        Input.PostKeyUp(Key.Back);
        menu.host.Step();
        menu.Dispose();
    }

    [Theory]
    [InlineData(SceneIndex.HOME, DialogType.QuitGame)]
    [InlineData(SceneIndex.GAME, DialogType.Pause)]
    public void HeldBackOpensItsDialogOnceThroughTheRepeatsAndTheScreenSaysThatHoldingQuits(int scene, DialogType dialog)
    {
        AdsManager.Ensure();
        menu.Open(scene);
        menu.host.StepSeconds(1f);
        var dialogs = DialogController.instance!;
        int opened = 0, closed = 0;
        dialogs.onDialogsOpened.Add(() => opened++);
        dialogs.onDialogsClosed.Add(() => closed++);

        Input.PostKeyDown(Key.Back);
        menu.host.Step();
        Assert.False(AdsManager.instance!.HoldNotice.isShown);
        // Fifteen repeats 0.04 s apart hold the key for about 0.6 s, long enough for the notice
        // that the first frame did not show.
        for (int i = 0; i < 15; i++)
        {
            Input.PostKeyRepeat(Key.Back);
            menu.host.StepSeconds(0.04f);
        }
        Assert.True(dialogs.IsDialogShowing(dialog));
        Assert.Equal((1, 0), (opened, closed));
        var notice = menu.Find(QuitHoldNotice.Name);
        Assert.True(notice.activeInHierarchy);
        Assert.Equal(QuitHoldNotice.Message, notice.transform.Find("Message")!.gameObject.GetComponent<Text>()!.text);

        Input.PostKeyUp(Key.Back);
        menu.host.Step();
        Assert.False(notice.activeSelf);
        Assert.False(Application.quitRequested);
        Assert.True(dialogs.IsDialogShowing(dialog));

        // A short press is still the back key, and says nothing of quitting.
        menu.PressBack();
        menu.host.StepSeconds(0.5f);
        Assert.False(dialogs.IsDialogShowing(dialog));
        Assert.False(notice.activeSelf);
    }
}
