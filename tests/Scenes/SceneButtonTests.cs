/*
 * Drives the pause, replay, scene and store buttons on a stepped menu host and checks which scene,
 * dialog or web page results. Add makes a button, the test calls OnButtonClick or presses a key,
 * and stepping the host lets the dialog or the scene load go through before the assertions.
 * Browser.Launcher is static, so the constructor swaps in a recorder that starts no process, and
 * CleanUp puts the previous launcher back.
 */
using System.Diagnostics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

[Collection(PrefsCollection.Name)]
public sealed class SceneButtonTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher from before
    /// the swap.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> previousLauncher = Browser.Launcher;
    private readonly List<ProcessStartInfo> started = new();

    public SceneButtonTests() => Browser.Launcher = s => { started.Add(s); return true; };

    protected override void CleanUp()
    {
        Browser.Launcher = previousLauncher;
        menu.Dispose();
    }

    /// <summary>
    /// Builds an object with a Button and a T on it, hands init to AddComponent to set the fields,
    /// and runs one frame before returning. A test that counts frames must allow for that one.
    /// </summary>
    private T Add<T>(Action<T>? init = null) where T : MyButton, new()
    {
        var go = GameObject.CreateRect(typeof(T).Name);
        go.AddComponent<Button>();
        var button = go.AddComponent(init);
        menu.host.Step();
        return button;
    }

    private DialogController Dialogs => DialogController.instance!;

    [Fact]
    public void ReplayWithItsQuestionStacksOverThePauseDialogAndOnlyYesReloadsTheScene()
    {
        menu.Open(SceneIndex.HOME);
        // Kept as a mark of identity: a reload of home leaves ActiveScene unchanged, so only a
        // different controller instance proves that it happened.
        var home = FirstSceneController.instance;
        Add<ButtonPause>().OnButtonClick();
        menu.host.StepSeconds(0.4f);
        var pause = Dialogs.current!;
        Assert.Equal(DialogType.Pause, pause.dialogType);

        var replay = Add<ButtonReplay>(b => b.showConfirmDialog = true);
        replay.OnButtonClick();
        menu.host.StepSeconds(0.4f);
        var question = Dialogs.current!;
        Assert.Equal(DialogType.YesNo, question.dialogType);
        Assert.Equal(ButtonReplay.ConfirmMessage, question.message!.GetComponent<Text>()!.text);
        // The pause dialog is hidden rather than closed, which is why No can bring the same object
        // back as the current dialog.
        Assert.False(pause.gameObject.activeSelf);

        menu.Click("No");
        menu.host.StepSeconds(0.4f);
        Assert.Same(pause, Dialogs.current);
        Assert.Same(home, FirstSceneController.instance);

        replay.OnButtonClick();
        menu.host.StepSeconds(0.4f);
        menu.Click("Yes");
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
        Assert.NotSame(home, FirstSceneController.instance);
        Assert.Null(DialogController.instance!.current);
    }

    [Fact]
    public void AKeyShortcutWaitsWhileADialogIsOpenAndTheDialogTakesTheBackKey()
    {
        menu.Open(SceneIndex.HOME);
        Add<ButtonGotoScene>(b =>
        {
            b.sceneIndex = SceneIndex.LEVELS;
            b.useKeyCode = true;
            b.keyCode = Key.L;
        });
        Dialogs.ShowDialog(DialogType.QuitGame, DialogShow.REPLACE_CURRENT);
        menu.host.StepSeconds(0.4f);
        // A shortcut on the back key itself, made after the dialog so that it looks at the key later
        // in the frame: the press that closes the dialog is the dialog's alone.
        Add<ButtonGotoScene>(b =>
        {
            b.sceneIndex = SceneIndex.WORLDS;
            b.useKeyCode = true;
            b.keyCode = Key.Back;
        });
        menu.host.Step();
        menu.host.PressKey(Key.L);
        menu.host.Step();
        // L has been pressed with the quit dialog open and must have no effect; the same key works
        // at the end, once the dialog has gone.
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);

        menu.PressBack();
        menu.host.StepSeconds(0.4f);
        Assert.Null(Dialogs.current);
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
        menu.host.PressKey(Key.L);
        menu.host.Step();
        Assert.Equal(SceneIndex.LEVELS, menu.ActiveScene);
    }

    [Fact]
    public void GotoSceneAndReplayWithoutAQuestionLoadAtTheEndOfTheFrame()
    {
        menu.Open(SceneIndex.WORLDS);
        var go = new GameObject("Goto");
        go.AddComponent<GotoScene>(g => g.sceneIndex = SceneIndex.HOME).LoadScene();
        // LoadScene only asks for the change, so the old scene is still active until the next
        // step.
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
        menu.host.Step();
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);

        Add<ButtonReplay>().OnButtonClick();
        // Taken after the click and still the old controller, because the reload waits for the
        // step below.
        var before = FirstSceneController.instance;
        menu.host.Step();
        Assert.NotSame(before, FirstSceneController.instance);
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
    }

    [Fact]
    public void TheSecondStoreButtonOpensItsPageAsOneArgument()
    {
        menu.Open(SceneIndex.HOME);
        Add<ButtonRateGames>().OnButtonClick();
        var start = Assert.Single(started);
        Assert.False(start.UseShellExecute);
        // The address is the last entry of ArgumentList; with no shell in between, characters such
        // as & in it are not interpreted.
        Assert.Equal(GameLinks.SecondStorePage, start.ArgumentList[^1]);
    }
}
