/*
 * Plays the dialogs by keyboard over a real game scene with a small level that can be solved by
 * dragging. The constructor writes two identical levels, opens the first and then records the
 * index of every scene loaded after it. The tests reach a dialog by solving the board, clicking
 * pause or asking the controller, send keys by name, and judge the result by the focused button,
 * the dialog's state and the recorded loads. Buttons take input once the show animation has ended,
 * so most tests wait for it before pressing anything.
 */
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// The dialogs played with the keys on the real game scene: the focused button and its ring,
/// Tab and the arrows, Enter and Space, each dialog's back action, and nothing taken while a
/// dialog still appears.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class DialogKeyboardTests : GameSceneTestBase
{
    // Three pieces on a board of six slots and a stone.
    private const string Positions = "0,0|1,0|2,0|0,1|1,1|2,1|3,0,x|";
    private const string Pieces = "0,0-1,0-1,2|2,0-2,1-6,2|0,1-1,1-11,2|";

    private readonly List<int> loaded = new();

    public DialogKeyboardTests()
    {
        // Home is registered with an empty builder: going home is recorded as a load without
        // building the home screen.
        scene.host.world.scenes.Register(SceneIndex.HOME, SceneIndex.HOME_NAME, () => { });
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.WriteLevel(1, 2, Positions, Pieces);
        scene.Open(1, 1);
        // Added after the first level has opened, so the list starts empty and holds just the
        // loads a test causes.
        scene.host.world.scenes.sceneLoaded.Add((index, _) => loaded.Add(index));
    }

    private static DialogController Dialogs => DialogController.instance!;

    /// <summary>Solves the level and waits for the completion dialog; with <paramref name="appeared"/> also for its show animation.</summary>
    private Dialog Complete(bool appeared = true)
    {
        // Every piece is dragged home, then up to 300 frames are stepped, because the dialog comes
        // some time after the board is solved. The assertion below stops a test whose dialog never
        // came.
        foreach (var piece in scene.Board.pieces) scene.DragHome(piece);
        for (int i = 0; i < 300 && !Dialogs.IsDialogShowing(DialogType.Complete); i++) scene.host.Step();
        Assert.True(Dialogs.IsDialogShowing(DialogType.Complete));
        var dialog = Dialogs.current!;
        scene.host.Step();
        // The extra 0.05 s carries the dialog past the end of its animation, after which its
        // buttons take input. Without the wait it is still appearing.
        if (appeared) scene.host.StepSeconds(DialogTemplates.ShowSeconds + 0.05f);
        return dialog;
    }

    /// <summary>
    /// Takes key names separated by spaces and plays them in order, with a frame after each. An
    /// empty string plays nothing. "Shift+Tab" holds Shift around a press of Tab, and any other
    /// name must be a member of Key or the parse throws.
    /// </summary>
    private void Keys(string keys)
    {
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool shift = name.StartsWith("Shift+", StringComparison.Ordinal);
            if (shift) Input.PostKeyDown(Key.Shift);
            // "Shift+" is six characters long, so the slice leaves the name of the key itself.
            scene.host.PressKey(Enum.Parse<Key>(shift ? name[6..] : name));
            if (shift) Input.PostKeyUp(Key.Shift);
            scene.host.Step();
        }
    }

    /// <summary>
    /// Gives "-" when nothing has the focus, so a failed comparison shows a readable value instead
    /// of a null.
    /// </summary>
    private static string Focused(Dialog dialog) => dialog.focus.focused?.gameObject.name ?? "-";

    [Fact]
    public void TheCompletionDialogOpensWithNextFocusedAndRingedJustBeneathItsFace()
    {
        var dialog = Complete();
        Assert.Equal("Next", Focused(dialog));
        var next = dialog.focus.focused!.rectTransform;
        var ring = next.parent!.Find("Focus Ring")!.gameObject;
        Assert.True(ring.activeInHierarchy);
        // Siblings are drawn in order, so the ring one place before the button lies directly
        // beneath its face.
        Assert.Equal(next.GetSiblingIndex() - 1, ring.transform.GetSiblingIndex());
        Assert.Equal(DialogFocus.RingColour, ring.GetComponent<Image>()!.color);
        Assert.Equal(SpriteShape.Circle, ring.GetComponent<Image>()!.sprite!.shape);
        var ringRect = ring.rectTransform.WorldRect();
        var face = next.WorldRect();
        Assert.Equal(face.center, ringRect.center);
        Assert.True(ringRect.width > face.width && ringRect.height > face.height);
        // Drawn: the ring is in the frame's drawing, just before the face it rings.
        scene.host.Draw();
        // Both start at -1, so an image missing from the draw list fails the check below instead
        // of passing by chance.
        int faceItem = -1, ringItem = -1;
        for (int i = 0; i < scene.host.drawList.Count; i++)
        {
            if (scene.host.drawList[i].image == next.gameObject.GetComponent<Image>()) faceItem = i;
            if (scene.host.drawList[i].image == ring.GetComponent<Image>()) ringItem = i;
        }
        Assert.True(ringItem >= 0 && ringItem < faceItem);
    }

    /// <summary>
    /// The buttons stand as Home, Replay, Next from left to right, and the focus starts on Next.
    /// Tab wraps round, so one Tab reaches Home and three Shift+Tabs come back to Next. The arrows
    /// stop at the ends: a third Left stays on Home and Right stays on Next. Up and Down find
    /// nothing to move to.
    /// </summary>
    public static TheoryData<string, string> Moves => new()
    {
        { "", "Next" },
        { "Tab", "Home" },
        { "Tab Tab", "Replay" },
        { "Shift+Tab", "Replay" },
        { "Shift+Tab Shift+Tab Shift+Tab", "Next" },
        { "Left", "Replay" },
        { "Left Left", "Home" },
        { "Left Left Left", "Home" },
        { "Right", "Next" },
        { "Up", "Next" },
        { "Down", "Next" },
        { "Left Right", "Next" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void TabShiftTabAndTheArrowsMoveTheFocusAmongTheCompletionButtons(string keys, string focused)
    {
        var dialog = Complete();
        Keys(keys);
        Assert.Equal(focused, Focused(dialog));
        Assert.Same(dialog, Dialogs.current);
        // The board's own key play does not hear the keys meant for the dialog.
        Assert.Null(KeyboardPlay.instance!.chosen);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EnterOrSpacePressesTheFocusedButtonNextPlaysTheNextLevelAndReplayPlaysItAgain(Key key)
    {
        Complete();
        Keys(key.ToString());
        scene.host.Step();
        Assert.Equal(new[] { GameScene.Index }, loaded);
        // The level chosen has moved from 1 to 2, though both scenes load under the same index.
        Assert.Equal(2, GameState.chosenLevel);

        scene.Settle();
        var dialog = Complete();
        // Left moves from Next to Replay, which the key then presses.
        Keys("Left " + key);
        scene.host.StepSeconds(1f);
        Assert.True(dialog.isClosed);
        Assert.False(Dialogs.IsDialogShowing());
        // Still the one load from before: replay closes the dialog and puts the pieces back at the
        // bottom without loading the scene again.
        Assert.Equal(new[] { GameScene.Index }, loaded);
        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
    }

    [Fact]
    public void EscapeOnTheCompletionDialogGoesHomeAsItsHomeButtonDoesNeverLeavingAnEmptyBoard()
    {
        Complete();
        Keys("Back");
        scene.host.Step();
        Assert.Equal(new[] { SceneIndex.HOME }, loaded);
    }

    [Fact]
    public void OnThePauseDialogEscapeResumesAndTheKeysReachItsToggles()
    {
        scene.host.Click(scene.Find("Pause Button").transform.position);
        scene.host.StepSeconds(0.4f);
        var pause = Dialogs.current!;
        Assert.Equal(DialogType.Pause, pause.dialogType);
        Assert.Equal("Resume", Focused(pause));
        // From Resume, Down reaches the row of toggles, Right moves along it and Up leads back to
        // Replay, not to Resume.
        Keys("Down");
        Assert.Equal("Sound Toggle", Focused(pause));
        var sound = pause.focus.focused!.GetComponent<ButtonSoundToggle>()!;
        // The setting's starting value is read rather than assumed, and Enter must flip it.
        bool wasOn = sound.IsOn;
        Keys("Enter");
        Assert.Equal(!wasOn, sound.IsOn);
        Keys("Right");
        Assert.Equal("Music Toggle", Focused(pause));
        Keys("Up");
        Assert.Equal("Replay", Focused(pause));

        Keys("Back");
        Assert.True(pause.isClosed);
        Assert.False(Dialogs.IsDialogShowing());
        Assert.Empty(loaded);
        // With the dialog closed, Enter must not reach a button it left behind.
        Keys("Enter");
        Assert.False(Dialogs.IsDialogShowing());
    }

    /// <summary>
    /// The last value is the index of the scene that the back key loads, or -1 where it closes the
    /// dialog and loads nothing.
    /// </summary>
    [Theory]
    [InlineData(DialogType.Pause, "Resume", -1)]
    [InlineData(DialogType.QuitGame, "No", -1)]
    [InlineData(DialogType.YesNo, "No", -1)]
    [InlineData(DialogType.Ok, "Ok", -1)]
    [InlineData(DialogType.Settings, "Sound Tab", -1)]
    [InlineData(DialogType.DailyGift, "Gift Box", -1)]
    [InlineData(DialogType.Complete, "Next", SceneIndex.HOME)]
    public void EveryDialogOpensOnItsMainButtonAndEscapeDoesItsBackAction(DialogType type, string focused, int loads)
    {
        // The quit request is static, so it is cleared first. The check at the end then shows that
        // the back key on the quit dialog means No.
        Application.ResetQuit();
        Dialogs.ShowDialog(type, DialogShow.REPLACE_CURRENT);
        var dialog = Dialogs.current!;
        scene.host.StepSeconds(0.4f);
        Assert.Equal(focused, Focused(dialog));
        Keys("Back");
        scene.host.Step();
        Assert.Equal(loads < 0 ? [] : new[] { loads }, loaded);
        if (loads < 0) Assert.True(dialog.isClosed);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void WhileTheCompletionDialogStillAppearsItsButtonsTakeNoKeysOrClicksButTheBackKeyWorks()
    {
        var dialog = Complete(appeared: false);
        // Checked again after Enter, which shows that the key was ignored during the animation and
        // not merely after it.
        Assert.True(dialog.isAppearing);
        Keys("Enter");
        Assert.True(dialog.isAppearing);
        // The focus is already on a button while the dialog appears, so what is refused is the
        // press itself.
        var next = dialog.focus.focused!;
        scene.host.Click(next.transform.position);
        Assert.Empty(loaded);
        Assert.Same(dialog, Dialogs.current);

        Keys("Back");
        scene.host.Step();
        Assert.Equal(new[] { SceneIndex.HOME }, loaded);
    }

    [Fact]
    public void OnceTheCompletionDialogHasAppearedAClickOnNextPlaysTheNextLevel()
    {
        var dialog = Complete();
        Assert.False(dialog.isAppearing);
        scene.host.Click(dialog.focus.focused!.transform.position);
        scene.host.Step();
        Assert.Equal(new[] { GameScene.Index }, loaded);
    }
}
