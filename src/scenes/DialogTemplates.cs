/*
 * Builds the game's dialogs in code and the layer that shows them. AddDialogLayer puts a dimming
 * box on the canvas and then a controller that holds an array of templates, by default the one
 * from All, indexed by DialogType. The templates written here start with Frame, which makes the
 * root, the panel, the title and the dialog component. They then add buttons whose clicks call
 * methods of that dialog. The names and components Frame gives these objects matter, because the
 * shared show animation finds its targets by them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The dialogs the game opens, one template per kind, and the layer that holds them: a dimming
/// overlay and the controller. A scene adds the layer last, so that it lies above the scene.
/// </summary>
public static class DialogTemplates
{
    public const float PanelWidth = 600;
    /// <summary>
    /// Time of the last scale key, so it ends the whole animation; the fade is already done at 0.18
    /// seconds. Keep it above 0.18 or the scale keys run out of order.
    /// </summary>
    public const float ShowSeconds = 0.25f;
    public static readonly Vector2 OverlaySize = new(4000, 4000);
    public static readonly Vector2 ButtonSize = new(240, 96);

    /// <summary>Idle until the trigger "show", then fades in while the panel grows to its size.</summary>
    public static readonly AnimatorController ShowAnimation = BuildShowAnimation();

    /// <summary>
    /// Runs once, while the class's static fields are being set, and Frame hands the one result to
    /// every dialog it builds. Static fields declared further down are not yet set at that moment,
    /// so read only constants or fields above ShowAnimation here.
    /// </summary>
    private static AnimatorController BuildShowAnimation()
    {
        var animation = new AnimatorController("dialog").AddTrigger(Dialog.ShowTrigger);
        animation.AddState(Dialog.IdleState).To("Shown", trigger: Dialog.ShowTrigger);
        // The empty path is the root, whose CanvasGroup takes the fade, and "Panel" is the child
        // Frame names so; renaming that child would leave the scale without a target. The panel
        // grows from 0.86 to 1.03 at 0.18 seconds, then settles back to 1 at 0.25.
        animation.AddState("Shown", new AnimationClip("show")
            .GroupAlpha("", Ease.SineOut, (0f, 0f), (0.18f, 1f))
            .Scale("Panel", Ease.SineOut, (0f, 0.86f), (0.18f, 1.03f), (ShowSeconds, 1f)));
        return animation;
    }

    /// <summary>Every kind by its value; null where this game has no dialog of that kind yet.</summary>
    public static ITemplate?[] All()
    {
        // Slots are filled by enum value, so KindCount must be greater than the highest value used
        // below, or the assignment throws. A kind that is not assigned stays null.
        var all = new ITemplate?[DialogController.KindCount];
        all[(int)DialogType.QuitGame] = QuitGame();
        all[(int)DialogType.Pause] = Pause();
        all[(int)DialogType.Settings] = Settings();
        all[(int)DialogType.YesNo] = YesNo();
        all[(int)DialogType.Ok] = Ok();
        all[(int)DialogType.Complete] = Complete();
        all[(int)DialogType.PromoteQuit] = PromoteTemplates.PromoteQuit();
        all[(int)DialogType.DailyGift] = GiftTemplate.Gift();
        return all;
    }

    /// <summary>The overlay and the controller, centred on the canvas; returns the controller.</summary>
    public static DialogController AddDialogLayer(Transform canvas, ITemplate?[]? templates = null)
    {
        // Made before the controller's object, so that it draws beneath what the controller holds.
        var dim = KitStyle.Box(canvas, "Dialog Overlay", Vector2.Zero, OverlaySize, KitStyle.Plain, KitStyle.Dim, takesInput: true);
        // Only the image is switched off; the object stays active for the component added next.
        dim.enabled = false;
        dim.gameObject.AddComponent<DialogOverlay>();
        var place = KitStyle.Rect(canvas, "Dialog Controller", Vector2.Zero, Vector2.Zero);
        var controller = place.gameObject.AddComponent<DialogController>(c => c.baseDialogs = templates ?? All());
        place.gameObject.AddComponent<DialogFit>();
        return controller;
    }

    public static Template Pause() => new("Pause Dialog", parent =>
    {
        var (root, dialog, panel) = Frame<PauseDialog>(parent, "Pause Dialog", 600, "Paused", null);
        KitStyle.RoundButton(panel, "Resume", Icon.Play, new Vector2(-180, 60), KitStyle.Go, dialog.Close, "Resume");
        KitStyle.RoundButton(panel, "Replay", Icon.Replay, new Vector2(0, 60), KitStyle.Action, dialog.OnReplayClick, "Replay");
        KitStyle.RoundButton(panel, "Home", Icon.Home, new Vector2(180, 60), KitStyle.Neutral, dialog.Home, "Home");
        KitStyle.ToggleButton<ButtonSoundToggle>(panel, "Sound Toggle", Icon.Sound, Icon.SoundOff, new Vector2(-80, -150), KitStyle.Neutral, true, caption: "Sound");
        KitStyle.ToggleButton<ButtonMusicToggle>(panel, "Music Toggle", Icon.Music, Icon.MusicOff, new Vector2(80, -150), KitStyle.Neutral, true, caption: "Music");
        return root;
    });

    public static Template Complete() => new("Complete Dialog", parent =>
    {
        // The title is moved down to 170 to make room for the star. At this height the usual place
        // would be 360 - 80 = 280, right behind the star, which covers 215 to 335.
        var (root, dialog, panel) = Frame<CompleteDialog>(parent, "Complete Dialog", 720, "Level complete!", null, titleY: 170);
        KitStyle.IconImage(panel, Icon.Star, new Vector2(0, 275), 120, KitStyle.Gold, "Star");
        dialog.levelscore = KitStyle.Label(panel, "Level Score", "", new Vector2(-120, 60), 64, KitStyle.Gold, bold: true, width: 240);
        KitStyle.Label(panel, "Level Score Caption", "points", new Vector2(-120, 0), 26, KitStyle.MutedInk, width: 240);
        dialog.totalscore = KitStyle.Label(panel, "Total Score", "", new Vector2(120, 60), 64, KitStyle.Ink, bold: true, width: 240);
        KitStyle.Label(panel, "Total Score Caption", "total", new Vector2(120, 0), 26, KitStyle.MutedInk, width: 240);

        var reward = KitStyle.Rect(panel, "Ad Reward", new Vector2(0, -70), new Vector2(400, 56));
        var rewardRow = KitStyle.Box(reward, "Row", Vector2.Zero, new Vector2(300, 56), KitStyle.PillSprite, KitStyle.PanelEdge);
        KitStyle.IconImage(rewardRow.transform, Icon.Hint, new Vector2(-110, 0), 40, KitStyle.Gold);
        KitStyle.Label(rewardRow.transform, "Caption", "hint earned", new Vector2(30, 0), 26, KitStyle.Ink, width: 200);
        dialog.adReward = KitStyle.Label(rewardRow.transform, "Count", "", new Vector2(-64, 0), 30, KitStyle.Gold, bold: true, width: 60);
        rewardRow.gameObject.SetActive(false);
        // The component sits on the holder and not on the row it targets, so hiding the row does
        // not switch off the component as well. The row starts hidden because its count starts
        // empty.
        reward.gameObject.AddComponent<HideWhenEmpty>(h => { h.label = dialog.adReward; h.target = rewardRow.gameObject; });

        KitStyle.RoundButton(panel, "Home", Icon.Home, new Vector2(-180, -210), KitStyle.Neutral, dialog.Home, "Home");
        KitStyle.RoundButton(panel, "Replay", Icon.Replay, new Vector2(0, -210), KitStyle.Action, dialog.OnReplayClick, "Replay");
        dialog.defaultButton = KitStyle.RoundButton(panel, "Next", Icon.Next, new Vector2(180, -210), KitStyle.Go, dialog.OnNextClick, "Next");
        return root;
    });

    public static readonly Vector2 TabSize = new(220, 64);

    /// <summary>Two tabs: the sound and music switches, and a word about the game.</summary>
    public static Template Settings() => new("Settings Dialog", parent =>
    {
        var (root, dialog, panel) = Frame<SettingsDialog>(parent, "Settings Dialog", 560, "Settings", null);
        // Reaches 236 + 36 = 272 across and 216 + 36 = 252 up, which leaves 28 to the panel's
        // edges at 300 and 280. Move it if the panel's size changes.
        KitStyle.RoundButton(panel, "Close", Icon.Close, new Vector2(236, 216), KitStyle.Neutral, dialog.Close, size: 72);
        string[] names = ["Sound", "About"];
        // These arrays run parallel to names: one index stands for a tab's button, its lit look
        // and its page.
        var buttons = new GameObject?[names.Length];
        var lit = new GameObject?[names.Length];
        var contents = new GameObject?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A copy for the click handler. The handlers would otherwise share the loop's own
            // variable, which is 2 once the loop ends, and each tab would ask for index 2.
            int index = i;
            // With 220 wide tabs and a gap of 16 the centres fall at -118 and 118. The 0.5 centres
            // exactly two tabs; a third would need another offset.
            var at = new Vector2((i - 0.5f) * (TabSize.X + 16), 110);
            var tab = KitStyle.Box(panel, names[i] + " Tab", at, TabSize, KitStyle.PillSprite, KitStyle.PanelEdge, takesInput: true);
            lit[i] = KitStyle.Box(tab.transform, "Selected", Vector2.Zero, TabSize, KitStyle.PillSprite, KitStyle.Action).gameObject;
            KitStyle.Label(tab.transform, "Label", names[i], Vector2.Zero, 30, KitStyle.Ink, bold: true, width: TabSize.X);
            tab.gameObject.AddComponent<Button>().onClick.Add(() => dialog.SetCurrentTab(index));
            buttons[i] = tab.gameObject;
            contents[i] = KitStyle.Rect(panel, names[i] + " Page", new Vector2(0, -90), new Vector2(PanelWidth, 300)).gameObject;
            // The first tab starts lit with its page showing, and the other starts hidden.
            lit[i]!.SetActive(i == 0);
            contents[i]!.SetActive(i == 0);
        }
        // Pages are picked by position, so index 0 and 1 must follow the order of names.
        var sound = contents[0]!.transform;
        KitStyle.ToggleButton<ButtonSoundToggle>(sound, "Sound Toggle", Icon.Sound, Icon.SoundOff, new Vector2(-90, 20), KitStyle.Neutral, true, 110, "Sound");
        KitStyle.ToggleButton<ButtonMusicToggle>(sound, "Music Toggle", Icon.Music, Icon.MusicOff, new Vector2(90, 20), KitStyle.Neutral, true, 110, "Music");
        var about = contents[1]!.transform;
        KitStyle.Label(about, "Text", "Tessel\nFill every slot of the board\nwith the pieces of the tray.", new Vector2(0, 30), 30, KitStyle.MutedInk);
        // Handed over only now, because the tabs are built on the panel that Frame returns
        // together with the dialog.
        dialog.tabButtons = buttons;
        dialog.defaultButton = buttons[0]!.GetComponent<Button>();
        dialog.tabContents = contents;
        dialog.tabName = names;
        dialog.selectedTabs = lit;
        return root;
    });

    public static Template QuitGame() => new("Quit Dialog", parent =>
    {
        var (root, dialog, panel) = Frame<QuitGameDialog>(parent, "Quit Dialog", 460, "Leaving already?", "Your progress is saved.");
        YesNoButtons(panel, dialog, "Stay", "Quit", KitStyle.Warn);
        return root;
    });

    public static Template YesNo() => new("Yes No Dialog", parent =>
    {
        // The empty message is deliberate: Frame still makes a label for it, which the caller can
        // fill, whereas null would make none.
        var (root, dialog, panel) = Frame<YesNoDialog>(parent, "Yes No Dialog", 460, "", "");
        YesNoButtons(panel, dialog, "No", "Yes", KitStyle.Go);
        // The third choice's row lies below the two buttons once the panel has grown for it.
        dialog.other = KitStyle.WideButton(panel, "Other", Icon.Plus, "", new Vector2(0, -120 - YesNoDialog.OTHER_ROW),
            new Vector2(520, 96), KitStyle.Action, dialog.OnOtherClick);
        // Hidden until a third choice is wanted; its width of 520 matches the two buttons above,
        // which span -260 to 260.
        dialog.other.gameObject.SetActive(false);
        return root;
    });

    public static Template Ok() => new("Ok Dialog", parent =>
    {
        var (root, dialog, panel) = Frame<OkDialog>(parent, "Ok Dialog", 440, "", "");
        KitStyle.WideButton(panel, "Ok", Icon.Check, "OK", new Vector2(0, -120), ButtonSize, KitStyle.Go, dialog.OnOkClick);
        return root;
    });

    /// <summary>
    /// Shared by the quit and yes/no dialogs. At 240 wide, the buttons cover -260 to -20 and 20 to
    /// 260, leaving 40 between them and 40 to each side of the panel.
    /// </summary>
    internal static void YesNoButtons(Transform panel, YesNoDialog dialog, string no, string yes, Color yesColour)
    {
        KitStyle.WideButton(panel, "No", Icon.Close, no, new Vector2(-140, -120), ButtonSize, KitStyle.Neutral, dialog.OnNoClick);
        KitStyle.WideButton(panel, "Yes", Icon.Check, yes, new Vector2(140, -120), ButtonSize, yesColour, dialog.OnYesClick);
    }

    /// <summary>
    /// A dialog's root (the size of the canvas, faded by its animator) with the dialog on it, and
    /// its panel with a title and, when given, a message. The title and message are only set
    /// where the dialog gives them texts of its own; the yes/no and ok dialogs are filled by their caller.
    /// </summary>
    internal static (GameObject root, T dialog, Transform panel) Frame<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>(Transform? parent, string name, float height,
        string title, string? message, float titleY = float.NaN) where T : Dialog, new()
    {
        var root = GameObject.CreateRect(name, parent);
        root.rectTransform.sizeDelta = GameScene.CanvasSize;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<Animator>(a => a.controller = ShowAnimation);
        var panel = KitStyle.DialogPanel(root.transform, "Panel", Vector2.Zero, new Vector2(PanelWidth, height)).transform;
        // Positions count from the panel's centre with y upwards, so half the height is the top
        // edge. For a height of 460 the title lands at 150 and the message at 70.
        float top = height * 0.5f;
        // NaN stands for "no place given", since 0 is a valid place; it needs IsNaN because NaN
        // never equals itself.
        var titleLabel = KitStyle.Label(panel, "Title", title, new Vector2(0, float.IsNaN(titleY) ? top - 80 : titleY), 46, KitStyle.Ink, bold: true);
        // Null makes no label and leaves the dialog's message null; an empty string makes a blank
        // one.
        Text? messageLabel = message == null ? null : KitStyle.Label(panel, "Message", message, new Vector2(0, top - 160), 30, KitStyle.MutedInk);
        var dialog = root.AddComponent<T>(d =>
        {
            d.title = titleLabel.gameObject;
            d.message = messageLabel?.gameObject;
        });
        return (root, dialog, panel);
    }
}
