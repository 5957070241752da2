/*
 * Exercises the dialog controller with small dialogs built in code, without the game's own scenes.
 * The constructor sets up a canvas holding an overlay and a controller with templates for four
 * kinds, and counts the controller's opened and closed notifications. Table cases are lists of
 * texts: Run carries out a step and lets a frame pass, and State describes the outcome as one line
 * for comparison. The other tests mix these helpers with direct calls, to look at callbacks,
 * listeners or moments between two frames. Log output is captured for the length of a test, so
 * unexpected messages can be asserted too.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Platform;

namespace Tessel.Tests.Screens;

/// <summary>
/// The dialog stack as a table: each case is a sequence of steps, and after every step the
/// current dialog, the stack, what is on screen, the overlay and the two notifications are checked.
/// </summary>
public sealed class DialogStackTests : IDisposable
{
    private readonly HeadlessHost host = TestScene.Create();
    private readonly DialogController controller;
    private readonly Image overlay;
    private readonly Transform canvas;
    private readonly List<string> logLines = new();
    /// <summary>
    /// Read before the constructor body replaces the sink, so Dispose can hand the static log back
    /// as it was.
    /// </summary>
    private readonly Action<string> previousSink = Log.Sink;
    /// <summary>
    /// The first two count the controller's notifications and appear at the end of State's line;
    /// the third numbers the copies made from the templates, across all kinds.
    /// </summary>
    private int opened, closed, made;

    public DialogStackTests()
    {
        Log.Sink = logLines.Add;
        canvas = GameObject.CreateRect("Canvas").transform;
        canvas.localScale = new Vector3(0.01f, 0.01f, 1);
        // Made before any dialog, so dialogs added to the canvas later are siblings after it and
        // lie above it. It covers the whole canvas and starts disabled, since no dialog is open.
        var dim = GameObject.CreateRect("Overlay", canvas);
        dim.rectTransform.sizeDelta = new Vector2(720, 1280);
        overlay = dim.AddComponent<Image>(i => i.enabled = false);
        dim.AddComponent<DialogOverlay>();
        controller = GameObject.CreateRect("Dialogs", canvas).AddComponent<DialogController>(c =>
        {
            c.baseDialogs[(int)DialogType.Pause] = Template<PauseDialog>("Pause");
            c.baseDialogs[(int)DialogType.YesNo] = Template<YesNoDialog>("YesNo");
            c.baseDialogs[(int)DialogType.Ok] = Template<OkDialog>("Ok");
            c.baseDialogs[(int)DialogType.Complete] = Template<CompleteDialog>("Complete");
        });
        controller.onDialogsOpened.Add(() => opened++);
        controller.onDialogsClosed.Add(() => closed++);
        // One frame lets the new components start before a test uses them.
        host.Step();
    }

    public void Dispose() => Log.Sink = previousSink;

    /// <summary>
    /// Two states are enough: the dialog waits in idle until the show trigger moves it to "Open",
    /// whose clip scales it from 0.8 to 1 within a quarter of a second.
    /// </summary>
    internal static AnimatorController ShowAnimation()
    {
        var animation = new AnimatorController("dialog").AddTrigger(Dialog.ShowTrigger);
        animation.AddState(Dialog.IdleState).To("Open", trigger: Dialog.ShowTrigger);
        animation.AddState("Open", new AnimationClip("open").Scale("", Ease.SineOut, (0f, 0.8f), (0.25f, 1f)));
        return animation;
    }

    /// <summary>
    /// The animation is built once and shared by every copy of this template, while each copy gets
    /// its own object. The running number makes names such as "Pause1" and "YesNo2", so two copies
    /// of one kind can be told apart.
    /// </summary>
    private Template Template<T>(string kind) where T : Dialog, new()
    {
        var animation = ShowAnimation();
        return new Template(kind, parent =>
        {
            var go = GameObject.CreateRect(kind + ++made, parent);
            go.rectTransform.sizeDelta = new Vector2(500, 400);
            go.AddComponent<Image>();
            go.AddComponent<Animator>(a => a.controller = animation);
            go.AddComponent<T>();
            return go;
        });
    }

    /// <summary>
    /// Goes from the last sibling to the first, so of two dialogs of one kind the upper one is
    /// returned. A dialog hidden beneath another is found as well, which lets a step close or
    /// destroy it; a destroyed one is passed over.
    /// </summary>
    private Dialog Live(string kind)
    {
        for (int i = canvas.childCount - 1; i >= 0; i--)
        {
            var d = canvas.GetChild(i).gameObject.GetComponent<Dialog>();
            if (d != null && !d.gameObject.isDestroyed && d.dialogType.ToString() == kind) return d;
        }
        throw new InvalidOperationException($"No live {kind} dialog.");
    }

    private static string Kind(Dialog? d) => d == null ? "-" : d.dialogType.ToString();

    /// <summary>
    /// The first word picks the action, the second the kind of dialog and the third the show
    /// option; "back" and "yes" stand alone. Kinds and options are parsed by their enum names, so a
    /// misspelt one throws, as does an unknown action. Each action ends with a frame, because some
    /// effects, such as the return of a dialog below a destroyed one, come only at the frame's end.
    /// </summary>
    private void Run(string step)
    {
        var words = step.Split(' ');
        switch (words[0])
        {
            case "show":
                controller.ShowDialog(Enum.Parse<DialogType>(words[1]), Enum.Parse<DialogShow>(words[2]));
                host.Step();
                break;
            case "close":
                Live(words[1]).Close();
                host.Step();
                break;
            case "reshow":
                controller.ShowDialog(Live(words[1]), Enum.Parse<DialogShow>(words[2]));
                host.Step();
                break;
            case "destroy":
                GameObject.Destroy(Live(words[1]).gameObject);
                host.Step();
                break;
            case "back":
                host.PressKey(Key.Back);
                host.Step();
                break;
            case "yes":
                ((YesNoDialog)Live("YesNo")).OnYesClick();
                host.Step();
                break;
            default: throw new ArgumentException(step);
        }
    }

    /// <summary>"current | stack bottom to top | on screen | overlay | opened/closed notifications".</summary>
    private string State()
    {
        // Dialogs already closed but still held in the stack are left out, and the reversal puts
        // the bottom one first.
        var stack = controller.dialogs.Reverse().Where(d => !d.isClosed).Select(Kind);
        // Taken from the canvas and not from the stack, in sibling order, so the last name is the
        // one lying on top. This is where hiding shows: Pause stacked under YesNo is in the stack
        // list but missing here.
        var shown = new List<string>();
        for (int i = 0; i < canvas.childCount; i++)
        {
            var go = canvas.GetChild(i).gameObject;
            var d = go.GetComponent<Dialog>();
            if (d != null && !go.isDestroyed && go.activeInHierarchy) shown.Add(Kind(d));
        }
        // With no dialog both lists are empty, which leaves two spaces between the bars: "- |  |
        // | clear | 0/0".
        return $"{Kind(controller.current)} | {string.Join(",", stack)} | {string.Join(",", shown)} | {(overlay.enabled ? "dim" : "clear")} | {opened}/{closed}";
    }

    /// <summary>
    /// An entry with a bar is an expected state, any other is a step. In the counts, opened rises
    /// when a dialog is shown and again when a covered one becomes current, so a YesNo answered
    /// over Pause goes from 2/0 to 3/0. It does not rise when a dialog under the current one goes
    /// away. Closed rises only when the stack runs empty: replacing a lone Pause gives 2/1, because
    /// the stack is empty for a moment, while replacing YesNo above Pause gives 3/0.
    /// </summary>
    public static TheoryData<string[]> Sequences => new()
    {
        // Every option over no dialog: pushed and shown.
        new[] { "show Pause DONT_SHOW_IF_OTHERS_SHOWING", "Pause | Pause | Pause | dim | 1/0" },
        new[] { "show Pause REPLACE_CURRENT", "Pause | Pause | Pause | dim | 1/0" },
        new[] { "show Pause STACK", "Pause | Pause | Pause | dim | 1/0" },
        new[] { "show Pause OVER_CURRENT", "Pause | Pause | Pause | dim | 1/0" },
        // Over one dialog.
        new[] { "show Pause REPLACE_CURRENT", "Pause | Pause | Pause | dim | 1/0",
                "show Ok DONT_SHOW_IF_OTHERS_SHOWING", "Pause | Pause | Pause | dim | 1/0" },
        new[] { "show Pause REPLACE_CURRENT", "Pause | Pause | Pause | dim | 1/0",
                "show Complete REPLACE_CURRENT", "Complete | Complete | Complete | dim | 2/1",
                "close Complete", "- |  |  | clear | 2/2" },
        new[] { "show Pause REPLACE_CURRENT", "Pause | Pause | Pause | dim | 1/0",
                "show YesNo STACK", "YesNo | Pause,YesNo | YesNo | dim | 2/0",
                "yes", "Pause | Pause | Pause | dim | 3/0",
                "close Pause", "- |  |  | clear | 3/1" },
        new[] { "show Pause REPLACE_CURRENT", "Pause | Pause | Pause | dim | 1/0",
                "show Ok OVER_CURRENT", "Ok | Pause,Ok | Pause,Ok | dim | 2/0",
                "close Ok", "Pause | Pause | Pause | dim | 3/0" },
        // Over a stacked pair (Pause hidden under YesNo).
        new[] { "show Pause STACK", "show YesNo STACK", "YesNo | Pause,YesNo | YesNo | dim | 2/0",
                "show Ok DONT_SHOW_IF_OTHERS_SHOWING", "YesNo | Pause,YesNo | YesNo | dim | 2/0" },
        new[] { "show Pause STACK", "show YesNo STACK",
                "show Complete REPLACE_CURRENT", "Complete | Pause,Complete | Complete | dim | 3/0",
                "close Complete", "Pause | Pause | Pause | dim | 4/0",
                "close Pause", "- |  |  | clear | 4/1" },
        new[] { "show Pause STACK", "show YesNo STACK",
                "show Ok STACK", "Ok | Pause,YesNo,Ok | Ok | dim | 3/0",
                "back", "YesNo | Pause,YesNo | YesNo | dim | 4/0",
                "back", "Pause | Pause | Pause | dim | 5/0",
                "back", "- |  |  | clear | 5/1" },
        new[] { "show Pause STACK", "show YesNo STACK",
                "show Ok OVER_CURRENT", "Ok | Pause,YesNo,Ok | YesNo,Ok | dim | 3/0",
                "close Ok", "YesNo | Pause,YesNo | YesNo | dim | 4/0" },
        // Closes in every order.
        new[] { "show Pause STACK", "show Ok OVER_CURRENT",
                "close Pause", "Ok | Ok | Ok | dim | 2/0",
                "close Ok", "- |  |  | clear | 2/1" },
        new[] { "show Pause STACK", "show YesNo STACK",
                "close Pause", "YesNo | YesNo | YesNo | dim | 2/0",
                "close YesNo", "- |  |  | clear | 2/1" },
        // The back key closes only the top one of two visible dialogs.
        new[] { "show Pause STACK", "back", "- |  |  | clear | 1/1" },
        new[] { "show Pause STACK", "show Ok OVER_CURRENT",
                "back", "Pause | Pause | Pause | dim | 3/0",
                "back", "- |  |  | clear | 3/1" },
        // Dialogs destroyed without closing never come back.
        new[] { "show Pause STACK", "show YesNo STACK",
                "destroy Pause", "YesNo | YesNo | YesNo | dim | 2/0",
                "back", "- |  |  | clear | 2/1" },
        new[] { "show Pause STACK", "show YesNo STACK",
                "destroy YesNo", "Pause | Pause | Pause | dim | 3/0" },
        // A dialog already in the stack, shown again, moves to the top of the stack and of the screen.
        new[] { "show Pause STACK", "show YesNo STACK",
                "reshow Pause OVER_CURRENT", "Pause | YesNo,Pause | YesNo,Pause | dim | 3/0",
                "close Pause", "YesNo | YesNo | YesNo | dim | 4/0",
                "close YesNo", "- |  |  | clear | 4/1" },
        new[] { "show Pause STACK", "show YesNo STACK",
                "reshow Pause STACK", "Pause | YesNo,Pause | Pause | dim | 3/0",
                "back", "YesNo | YesNo | YesNo | dim | 4/0",
                "back", "- |  |  | clear | 4/1" },
        new[] { "show Pause STACK", "show YesNo STACK",
                "reshow Pause REPLACE_CURRENT", "Pause | Pause | Pause | dim | 3/0",
                "back", "- |  |  | clear | 3/1" },
        new[] { "show Pause STACK", "show YesNo STACK",
                "reshow Pause DONT_SHOW_IF_OTHERS_SHOWING", "YesNo | Pause,YesNo | YesNo | dim | 2/0",
                "close YesNo", "Pause | Pause | Pause | dim | 3/0" },
        new[] { "show Pause STACK", "show Ok OVER_CURRENT",
                "reshow Pause SHOW_PREVIOUS", "Pause | Ok,Pause | Ok,Pause | dim | 3/0",
                "back", "Ok | Ok | Ok | dim | 4/0",
                "back", "- |  |  | clear | 4/1" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheStackFollowsEveryShowOptionCloseAndBackKey(string[] sequence)
    {
        Assert.Equal("- |  |  | clear | 0/0", State());
        for (int i = 0; i < sequence.Length; i++)
        {
            // Two steps may follow each other without a state between them, in which case only the
            // result of the second is compared.
            if (sequence[i].Contains('|')) Assert.Equal(sequence[i], State());
            else Run(sequence[i]);
        }
        // None of the sequences may write to the log, which the controller does for a kind without
        // a template.
        Assert.Empty(logLines);
    }

    [Fact]
    public void KindQueriesLookOnlyAtTheCurrentDialogAndCloseDialogLeavesOtherKindsAlone()
    {
        Run("show Pause REPLACE_CURRENT");
        Assert.True(controller.IsDialogShowing(DialogType.Pause));
        Run("show YesNo STACK");
        // Pause is still in the stack here, but the query by kind compares only with the current
        // dialog, which is YesNo.
        Assert.False(controller.IsDialogShowing(DialogType.Pause));
        Assert.True(controller.IsDialogShowing(DialogType.YesNo));
        // Asking for a kind that is not current must change nothing: the state afterwards is the
        // same as before, counts included.
        controller.CloseDialog(DialogType.Complete);
        host.Step();
        Assert.Equal("YesNo | Pause,YesNo | YesNo | dim | 2/0", State());
        controller.CloseDialog(DialogType.YesNo);
        host.Step();
        Assert.Equal("Pause | Pause | Pause | dim | 3/0", State());
        controller.CloseCurrentDialog();
        host.Step();
        Assert.False(controller.IsDialogShowing());
    }

    [Fact]
    public void AStackedDialogComingBackPlaysItsShowAgainButOneLeftVisibleDoesNot()
    {
        Run("show Pause STACK");
        var pause = Live("Pause");
        int shows = 0;
        // Added after the first show, so the count starts at zero and rises only for a repeated
        // one.
        pause.onDialogOpened.Add(_ => shows++);
        host.StepSeconds(0.5f);
        // The clip of a quarter second is long over, yet the dialog still counts as showing: that
        // lasts as long as it is open and visible, and not just while it moves.
        Assert.True(pause.IsShowing());
        Assert.False(pause.IsIdle());

        // OVER_CURRENT leaves Pause visible beneath Ok, so there is nothing to replay when Ok
        // closes and the count stays at zero.
        Run("show Ok OVER_CURRENT");
        Run("close Ok");
        Assert.Equal(0, shows);
        Assert.True(pause.IsShowing());

        // STACK switches Pause off, so its return is a new show: the listener is told once and the
        // scale runs up to 1 again.
        Run("show YesNo STACK");
        Assert.False(pause.IsShowing());
        Assert.False(pause.gameObject.activeSelf);
        Run("close YesNo");
        Assert.Equal(1, shows);
        Assert.True(pause.IsShowing());
        host.StepSeconds(0.25f);
        Assert.Equal(1f, pause.transform.localScale.X, 3);
    }

    [Fact]
    public void TheYesAndOkCallbacksRunBeforeTheirDialogClosesAndTheTextsFillTheTitleAndMessage()
    {
        var order = new List<string>();
        // Has a title label but no message label, so the message text passed below has nothing to
        // fill and must be passed over without an error.
        var yesNoTemplate = new Template("yes/no with texts", parent =>
        {
            var go = GameObject.CreateRect("Question", parent);
            var title = GameObject.CreateRect("Title", go.transform);
            title.AddComponent<Text>();
            go.AddComponent<Animator>(a => a.controller = ShowAnimation());
            go.AddComponent<YesNoDialog>(d => d.title = title);
            return go;
        });
        controller.baseDialogs[(int)DialogType.YesNo] = yesNoTemplate;
        // Notes which dialog is current while the callback runs; "yes while YesNo" proves that the
        // close comes after it.
        controller.ShowYesNoDialog("Replay?", "lost progress", () => order.Add("yes while " + Kind(controller.current)), null, DialogShow.STACK);
        host.Step();
        var dialog = (YesNoDialog)Live("YesNo");
        Assert.Equal("Replay?", dialog.title!.GetComponent<Text>()!.text);
        dialog.OnYesClick();
        Assert.Equal(new[] { "yes while YesNo" }, order);
        // No frame has passed since the click, so the dialog has to leave the controller within
        // the call itself.
        Assert.Null(controller.current);

        controller.ShowOkDialog(null, null, () => order.Add("ok"), DialogShow.STACK);
        host.Step();
        var ok = (OkDialog)Live("Ok");
        // The second click on a dialog already closing must not run the callback again, so "ok"
        // appears once in the list.
        ok.OnOkClick();
        ok.OnOkClick();
        Assert.Equal(new[] { "yes while YesNo", "ok" }, order);
        // One for each time the stack ran empty: after the question and after the Ok dialog. A
        // second close caused by the double click would make it three.
        Assert.Equal(2, closed);
    }

    /// <summary>
    /// Three listeners are told in order, and the middle one takes off itself, the next or the one
    /// before. Had the call walked the live list, removing "the next" would silence listener 2, and
    /// removing an earlier one would move listener 2 up a place and skip it. All three must be told
    /// in each case.
    /// </summary>
    [Theory]
    [InlineData("itself")]
    [InlineData("the next")]
    [InlineData("the one before")]
    public void EveryCompleteCloseListenerIsToldOnceWhenOneTakesAListenerOffDuringTheCall(string removes)
    {
        Run("show Pause STACK");
        var pause = Live("Pause");
        var told = new List<int>();
        var listeners = new Action[3];
        for (int i = 0; i < listeners.Length; i++)
        {
            // Each listener needs its own copy: a lambda captures the loop variable itself, which
            // is 3 for all of them once the loop has ended.
            int n = i;
            listeners[i] = () =>
            {
                told.Add(n);
                if (n != 1) return;
                pause.onDialogCompleteClosed.Remove(removes switch { "itself" => listeners[1], "the next" => listeners[2], _ => listeners[0] });
            };
        }
        foreach (var listener in listeners) pause.onDialogCompleteClosed.Add(listener);
        pause.Close();
        // Checked before any frame has passed, since the listeners are told within Close; the
        // check after the step makes sure that the frame does not tell them a second time.
        Assert.Equal(new[] { 0, 1, 2 }, told);
        host.Step();
        Assert.Equal(new[] { 0, 1, 2 }, told);
    }

    [Fact]
    public void ADialogDestroyedOnTopIsNotCurrentAtOnceAndTheOneBelowComesBackAtTheFramesEnd()
    {
        Run("show Pause STACK");
        Run("show YesNo STACK");
        GameObject.Destroy(Live("YesNo").gameObject);
        // Between the destruction and the frame's end nothing is current, although Pause still
        // waits below. Code running in that gap must therefore be ready for a null current dialog.
        Assert.False(controller.IsDialogShowing());
        Assert.Null(controller.current);
        host.Step();
        Assert.Equal("Pause | Pause | Pause | dim | 3/0", State());
    }

    [Fact]
    public void ShowingADialogThatIsAlreadyInTheStackBringsItBackWithoutPushingItTwice()
    {
        Run("show Pause STACK");
        var pause = Live("Pause");
        Run("show YesNo STACK");
        controller.ShowDialog(pause, DialogShow.OVER_CURRENT);
        host.Step();
        Assert.Same(pause, controller.current);
        Assert.Equal(2, controller.dialogs.Count);
        // A single listener means that the second show did not subscribe the controller again;
        // with two, one close would be handled twice.
        Assert.Single(pause.onDialogClosed);
    }

    [Fact]
    public void TheBackKeyClosesADialogTheControllerDoesNotManage()
    {
        // A dialog made and shown by its own scene, as the showcase does, is not on the stack.
        var own = Template<OkDialog>("Ok").Instantiate(canvas).GetComponent<Dialog>()!;
        // The dialog gets a frame to start before it is shown, as those made through the
        // controller's steps do.
        host.Step();
        own.Show();
        host.Step();
        Run("back");
        Assert.True(own.isClosed);
        // The back key has closed the dialog, but overlay, stack and counts belong to the
        // controller, which never knew of it.
        Assert.Equal("- |  |  | clear | 0/0", State());
    }

    [Fact]
    public void AButtonThatOpensADialogShowsItsKindWithItsOption()
    {
        var go = GameObject.CreateRect("Open Ok", canvas);
        go.rectTransform.sizeDelta = new Vector2(100, 100);
        // Puts the button below the overlay. The overlay is disabled at the first click and lets
        // it through; once a dialog is open it is enabled and takes the second click.
        go.transform.SetSiblingIndex(0);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        go.AddComponent<ButtonOpenDialog>(b => { b.dialogType = DialogType.Ok; b.dialogShow = DialogShow.STACK; });
        host.Step();
        host.Click(go.transform.position);
        Assert.Equal("Ok | Ok | Ok | dim | 1/0", State());
        // The overlay now lies over the button, so a second click cannot reach it.
        host.Click(go.transform.position);
        Assert.Equal("Ok | Ok | Ok | dim | 1/0", State());
    }

    /// <summary>
    /// Both calls, by kind and by number, find no template: each writes one log line and leaves the
    /// stack, the overlay and the counts untouched.
    /// </summary>
    [Fact]
    public void AKindWithoutATemplateSaysWhichKindAndShowsNothing()
    {
        controller.ShowDialog(DialogType.Settings, DialogShow.REPLACE_CURRENT);
        controller.ShowDialog(5);
        host.Step();
        Assert.Equal("- |  |  | clear | 0/0", State());
        Assert.Equal(2, logLines.Count);
        Assert.Contains("Settings", logLines[0]);
        Assert.Contains("template", logLines[0]);
        logLines.Clear();
    }

    [Fact]
    public void TheCopyIsPlacedAtTheControllersPlaceUnderTheCanvasAndADialogWithoutAnimatorIsPushedButNotAnimated()
    {
        controller.transform.localPosition = new Vector3(0, 120, 0);
        // GetDialog only makes the copy and sets its kind and place; it is neither shown nor
        // pushed. The controller is moved beforehand so that the position compared is not simply
        // the canvas centre.
        var dialog = controller.GetDialog(DialogType.Ok)!;
        Assert.Same(canvas, dialog.transform.parent);
        Assert.Equal(controller.transform.position, dialog.transform.position);
        Assert.Equal(DialogType.Ok, dialog.dialogType);
        Assert.False(dialog.IsShowing());
        GameObject.Destroy(dialog.gameObject);

        // Without an Animator there is no show to play. The dialog still becomes current and the
        // controller counts it as opened, but it does not report itself as showing and its own
        // opened listener is not told.
        controller.baseDialogs[(int)DialogType.Ok] = new Template("plain", parent =>
        {
            var go = GameObject.CreateRect("Plain", parent);
            go.AddComponent<OkDialog>();
            return go;
        });
        int told = 0;
        controller.ShowOkDialog("t", "m", null, DialogShow.STACK);
        controller.current!.onDialogOpened.Add(_ => told++);
        host.Step();
        Assert.Equal("Ok | Ok | Ok | dim | 1/0", State());
        Assert.False(controller.current!.IsShowing());
        Assert.Equal(0, told);
    }

    [Fact]
    public void ASceneLoadTakesTheDialogsWithItAndTheOverlayOnTheSurvivingSideClears()
    {
        host.world.scenes.Register(7, "Next", () => new GameObject("next scene"));
        // A second overlay outside the canvas that outlives the scene. It follows the controller
        // like the first, so it turns on with the dialog and must turn off again although the
        // dialog was never closed.
        var persistent = GameObject.CreateRect("Persistent Overlay");
        var kept = persistent.AddComponent<Image>(i => i.enabled = false);
        persistent.AddComponent<DialogOverlay>();
        GameObject.DontDestroyOnLoad(persistent);
        host.Step();
        Run("show Pause STACK");
        var pause = Live("Pause");
        Assert.True(kept.enabled);

        host.world.scenes.LoadScene(7);
        host.Step();
        Assert.True(pause.gameObject.isDestroyed);
        Assert.Null(DialogController.instance);
        Assert.False(kept.enabled);
        // Dialogs that go with their scene are destroyed and not closed, so the closed
        // notification is not sent.
        Assert.Equal(0, closed);
        Assert.Empty(logLines);
    }
}
