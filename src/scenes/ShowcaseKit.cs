/*
 * Fills the page it is given with buttons and small widgets. Build only places things and attaches
 * handlers; the dialog and toast controllers are looked up through their static instance when a
 * button is pressed. The page can therefore be built before they exist, and a press that finds
 * none does nothing. Each call adds a fresh set of children without looking for earlier ones, so a
 * page is built once. Apart from the toast count, what changes at run time lives in the components
 * added here.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The showcase's kit page: buttons that open each generic dialog (the settings through the
/// open-dialog button), alone, stacked and replaced,
/// and the small widgets: a toggle, a counter driving a progress bar, a toast and a running timer.
/// </summary>
public static class ShowcaseKit
{
    /// <summary>
    /// Places are in the page's own coordinates. The wide buttons stand in two columns 330 apart
    /// and in rows 100 apart, so with WideSize at 310 x 88 a gap of 20 is left between columns and
    /// 12 between rows.
    /// </summary>
    public static readonly Vector2 OkButton = new(-165, 290);
    public static readonly Vector2 YesNoButton = new(165, 290);
    public static readonly Vector2 PauseButton = new(-165, 190);
    public static readonly Vector2 CompleteButton = new(165, 190);
    public static readonly Vector2 StackButton = new(-165, 90);
    public static readonly Vector2 ReplaceButton = new(165, 90);
    public static readonly Vector2 QuitButton = new(-165, -10);
    public static readonly Vector2 SettingsButton = new(165, -10);
    public static readonly Vector2 ToastButton = new(230, -250);
    public static readonly Vector2 PlusButton = new(60, -250);
    public static readonly Vector2 ToastPosition = new(0, -560);
    public static readonly Vector2 WideSize = new(310, 88);

    public static void Build(Transform page)
    {
        KitStyle.Label(page, "Dialogs Heading", "Dialogs", new Vector2(0, 370), 30, ShowcaseScene.MutedInk);
        Wide(page, "Open Ok", Icon.Check, "Message", OkButton, KitStyle.Go, () =>
            DialogController.instance?.ShowOkDialog("Saved", "Your settings are kept.", null, DialogShow.STACK));
        // AskQuestion runs now but only returns the handler; the question opens on the press.
        Wide(page, "Open Yes No", Icon.Hint, "Question", YesNoButton, KitStyle.Action, AskQuestion(DialogShow.STACK));
        Wide(page, "Open Pause", Icon.Pause, "Pause", PauseButton, KitStyle.Neutral, () =>
            DialogController.instance?.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT));
        Wide(page, "Open Complete", Icon.Star, "Complete", CompleteButton, KitStyle.Gold, () =>
            DialogController.instance?.ShowDialog(DialogType.Complete, DialogShow.REPLACE_CURRENT));
        Wide(page, "Open Stacked", Icon.Pause, "Stacked", StackButton, KitStyle.Neutral, () =>
        {
            // The order matters: the pause dialog replaces whatever is showing, so opened second
            // it would take the question's place instead of lying beneath it.
            DialogController.instance?.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
            // The second pair of brackets runs the action that AskQuestion returns; without it
            // nothing would open.
            AskQuestion(DialogShow.STACK)();
        });
        // The completion dialog takes the pause dialog's place a second later, as it does in a level.
        var replace = Wide(page, "Open Replaced", Icon.Replay, "Replaced", ReplaceButton, KitStyle.Warn, null);
        // Added after the button is made because the handler hands the button itself to the timer,
        // and a lambda inside the call that creates it could not refer to it yet.
        replace.onClick.Add(() =>
        {
            DialogController.instance?.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
            // The controller is looked up again when the second is over, not kept from the press.
            Timer.Schedule(replace, 1f, () => DialogController.instance?.ShowDialog(DialogType.Complete, DialogShow.REPLACE_CURRENT));
        });
        Wide(page, "Open Quit", Icon.Close, "Quit", QuitButton, KitStyle.Neutral, () =>
            DialogController.instance?.ShowDialog(DialogType.QuitGame, DialogShow.REPLACE_CURRENT));
        // The settings are opened as the game's own buttons open a dialog by its kind.
        var settings = Wide(page, "Open Settings", Icon.Music, "Settings", SettingsButton, KitStyle.Action, null);
        // This button has no click handler of its own here, which is why Wide was given null; the
        // kind and the way of showing are set on the component instead.
        settings.gameObject.AddComponent<ButtonOpenDialog>(b => { b.dialogType = DialogType.Settings; b.dialogShow = DialogShow.REPLACE_CURRENT; });
        KitStyle.Label(page, "Quit Hint", "Esc closes the dialog on top", new Vector2(0, -80), 24, ShowcaseScene.FaintInk);

        KitStyle.Label(page, "Widgets Heading", "Widgets", new Vector2(0, -150), 30, ShowcaseScene.MutedInk);
        KitStyle.ToggleButton(page, "Sound Toggle", Icon.Sound, Icon.SoundOff, new Vector2(-250, -250), KitStyle.Neutral, true, 104);
        Counter(page);
        KitStyle.RoundButton(page, "Show Toast", Icon.Hint, ToastButton, KitStyle.Gold, ShowToast, size: 104);

        var timer = KitStyle.Label(page, "Timer", "", new Vector2(-190, -390), 44, ShowcaseScene.Ink, bold: true, width: 200);
        timer.gameObject.AddComponent<TimerText>(t => t.runOnStart = true);
        KitStyle.Label(page, "Timer Caption", "timer", new Vector2(-190, -435), 24, ShowcaseScene.FaintInk, width: 200);
    }

    /// <summary>
    /// A null onClick is allowed, for callers that attach their behaviour to the returned button.
    /// </summary>
    private static Button Wide(Transform page, string name, Icon icon, string caption, Vector2 at, Color colour, Action? onClick) =>
        KitStyle.WideButton(page, name, icon, caption, at, WideSize, colour, onClick);

    /// <summary>
    /// Builds a handler that remembers the option, so the same question serves both as a click
    /// handler and as a step inside another one.
    /// </summary>
    private static Action AskQuestion(DialogShow option) => () =>
        DialogController.instance?.ShowYesNoDialog("Start again?", "The pieces go back to the tray.",
            () => Toast.instance?.ShowMessage("Starting again", 1.5f), null, option);

    /// <summary>
    /// Static, so the count carries on if the page is built again.
    /// </summary>
    private static int toasts;

    /// <summary>
    /// The count rises before the test: the first press gives 1 and the greeting, the second gives
    /// 2 and the other text, and so on in turn.
    /// </summary>
    private static void ShowToast() => Toast.instance?.ShowMessage(++toasts % 2 == 1 ? "Hello from the toast" : "Messages queue up", 1.5f);

    /// <summary>A counter from 0 to 5 with minus and plus buttons; a progress bar beneath lights a star at 3 and at 5.</summary>
    private static void Counter(Transform page)
    {
        var label = KitStyle.Label(page, "Counter", "", new Vector2(-40, -250), 44, ShowcaseScene.Ink, bold: true, width: 120);
        var counter = label.gameObject.AddComponent<UpDownNumber>(n => { n.hasLimit = true; n.min = 0; n.max = 5; n.number = 0; });
        KitStyle.RoundButton(page, "Minus", Icon.Minus, new Vector2(-140, -250), KitStyle.Neutral, () => counter.OnNumberChanged(-1), size: 72);
        KitStyle.RoundButton(page, "Plus", Icon.Plus, PlusButton, KitStyle.Neutral, () => counter.OnNumberChanged(1), size: 72);

        var track = KitStyle.Box(page, "Progress Track", new Vector2(90, -390), new Vector2(320, 22), KitStyle.PillSprite, KitStyle.PanelEdge);
        // The fill starts 160 left of the track's centre, half its width of 320, and its pivot is
        // moved to its left end, so a change of width grows it to the right only.
        var fill = KitStyle.Box(track.transform, "Progress Fill", new Vector2(-160, 0), new Vector2(320, 22), KitStyle.PillSprite, KitStyle.Go);
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        var stars = new GameObject?[2];
        // Shares of maxProgress: 0.6 of 5 is 3 and 1 of 5 is 5. The same shares place the stars,
        // at x = -160 + 320 * 0.6 = 32 and at x = 160, the track's right end.
        float[] at = [0.6f, 1f];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = KitStyle.IconImage(track.transform, Icon.Star, new Vector2(-160 + 320 * at[i], 40), 44, KitStyle.Gold, "Star " + (i + 1));
            star.gameObject.SetActive(false);
            stars[i] = star.gameObject;
        }
        var progress = fill.gameObject.AddComponent<CProgress>(p => { p.targetsPercent = at; p.maxProgress = 5; p.stars = stars; });
        // The only link between the two widgets. The counter's max and the bar's maxProgress are
        // both 5 and must change together, or a full counter would not match a full bar.
        counter.onNumberChanged = n => progress.Current = n;
    }
}
