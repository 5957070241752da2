/*
 * Builds the game scene's dialogs in code, as templates that produce a panel on demand. Build puts
 * a dimming overlay on the canvas, then a controller whose baseDialogs slots receive the three
 * templates. When a template runs, its delegate lays out a panel with Panel, adds the dialog
 * component, and fills in labels, buttons and toggles whose clicks lead back to that component.
 * Positions are offsets from the panel's middle with y up, so they depend on the panel's height.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The game scene's dialogs: pause (resume, replay, home, the sound and music switches), level
/// complete (the level's points, the total score, an advertisement's hint, replay, next, home)
/// and a plain message with an OK button. Each is a panel that grows into place when shown.
/// </summary>
public static class GameDialogs
{
    /// <summary>
    /// The fixed offsets in the pause and complete dialogs are laid out for this size. The lowest
    /// button, at y -280 and 96 high, ends at -328, which is 32 inside the edge at -360.
    /// </summary>
    public static readonly Vector2 PanelSize = new(600, 720);
    public static readonly Vector2 ButtonSize = new(440, 96);
    public static readonly Color PanelColour = Color.Hex("#2A3247");
    public static readonly Color OverlayColour = new(0.03f, 0.04f, 0.07f, 0.72f);
    public static readonly Color Primary = Color.Hex("#3D7BE0");
    public static readonly Color Secondary = Color.Hex("#4A5470");
    public static readonly Color Accent = Color.Hex("#FFC43D");

    private static readonly Sprite PanelSprite = new("dialog panel", SpriteShape.RoundedRectangle) { cornerRadius = 36, bevel = 0.12f };
    /// <summary>
    /// Shared by buttons and toggles, which differ in the tint their Image applies.
    /// </summary>
    internal static readonly Sprite ButtonSprite = new("dialog button", SpriteShape.RoundedRectangle) { cornerRadius = 26, bevel = 0.5f };
    private static readonly Sprite OverlaySprite = new("dialog overlay", SpriteShape.Rectangle);

    /// <summary>The dimming overlay and the dialog controller, above everything else on the canvas.</summary>
    public static DialogController Build(Transform canvas)
    {
        // Created before the controller's object, because later children of the canvas are drawn
        // on top: the dimming must lie over the scene but under the dialogs.
        var dim = GameObject.CreateRect("Dialog Overlay", canvas);
        // Far larger than the 720 x 1280 design box, so the dimming also covers a window lying on
        // its side.
        dim.rectTransform.sizeDelta = new Vector2(4000, 4000);
        dim.AddComponent<Image>(i =>
        {
            i.sprite = OverlaySprite;
            i.color = OverlayColour;
            // Starts disabled, so the scene opens undimmed.
            i.enabled = false;
        });
        dim.AddComponent<DialogOverlay>();
        return GameObject.CreateRect("Dialogs", canvas).AddComponent<DialogController>(c =>
        {
            // The enum value is the array index, so baseDialogs must be long enough for each
            // DialogType used here.
            c.baseDialogs[(int)DialogType.Pause] = Pause();
            c.baseDialogs[(int)DialogType.Complete] = Complete();
            c.baseDialogs[(int)DialogType.Ok] = Ok();
        });
    }

    private static ITemplate Pause() => new Template("Pause Dialog", parent =>
    {
        var go = Panel(parent, "Pause Dialog", out var title);
        // Added before the buttons, since their click handlers are bound to this instance.
        var dialog = go.AddComponent<PauseDialog>(d => d.title = title.gameObject);
        title.text = "Paused";
        Button(go.transform, "Resume", new Vector2(0, 170), Primary, dialog.Close);
        Button(go.transform, "Replay", new Vector2(0, 50), Secondary, dialog.OnReplayClick);
        Button(go.transform, "Home", new Vector2(0, -70), Secondary, () => GoHome());
        // Two switches 210 wide at x -115 and 115 span -220 to 220 with a gap of 20, matching the
        // 440 wide buttons above them.
        Toggle<ButtonSoundToggle>(go.transform, "Sound", new Vector2(-115, -210));
        Toggle<ButtonMusicToggle>(go.transform, "Music", new Vector2(115, -210));
        return go;
    });

    private static ITemplate Complete() => new Template("Complete Dialog", parent =>
    {
        var go = Panel(parent, "Complete Dialog", out var title);
        title.text = "Level complete";
        Label(go.transform, "Points Caption", "Points", new Vector2(-120, 190), 30, GameScene.MutedInk);
        var points = Label(go.transform, "Level Score", "", new Vector2(-120, 135), 56, Accent, bold: true);
        Label(go.transform, "Score Caption", "Score", new Vector2(120, 190), 30, GameScene.MutedInk);
        var total = Label(go.transform, "Total Score", "", new Vector2(120, 135), 56, GameScene.Ink, bold: true);
        // The advert's hint row says nothing until an advert has paid one.
        var caption = Label(go.transform, "Ad Reward Caption", "Hints from the advert: +", new Vector2(-20, 60), 28, GameScene.MutedInk);
        // This one Text goes both to CaptionOfLabel, paired with its caption, and to
        // CompleteDialog as adReward, so both must keep pointing at the same label.
        var adReward = Label(go.transform, "Ad Reward", "", new Vector2(175, 60), 30, Accent, bold: true);
        go.AddComponent<CaptionOfLabel>(c =>
        {
            c.caption = caption;
            c.label = adReward;
        });
        var dialog = go.AddComponent<CompleteDialog>(d =>
        {
            d.title = title.gameObject;
            d.levelscore = points;
            d.totalscore = total;
            d.adReward = adReward;
        });
        Button(go.transform, "Next level", new Vector2(0, -40), Primary, dialog.OnNextClick);
        Button(go.transform, "Replay", new Vector2(0, -160), Secondary, dialog.OnReplayClick);
        Button(go.transform, "Home", new Vector2(0, -280), Secondary, dialog.Home);
        return go;
    });

    private static ITemplate Ok() => new Template("Ok Dialog", parent =>
    {
        var go = Panel(parent, "Ok Dialog", out var title, height: 420);
        var message = Label(go.transform, "Message", "", new Vector2(0, 20), 30, GameScene.Ink);
        // Replaces the one-line box from Label, 560 x 42 at this font size, to give a longer
        // message room to wrap. It must stay clear of the OK button, whose top edge is at -82;
        // this box ends at -40.
        message.rectTransform.sizeDelta = new Vector2(540, 120);
        var dialog = go.AddComponent<OkDialog>(d =>
        {
            d.title = title.gameObject;
            d.message = message.gameObject;
        });
        Button(go.transform, "OK", new Vector2(0, -130), Primary, dialog.OnOkClick);
        return go;
    });

    private static void GoHome()
    {
        var scenes = World.Current.scenes;
        // Checks that the scene is registered first; if it is not, the player stays in the game
        // and an error is logged.
        if (scenes.Has(CompleteDialog.HomeScene)) scenes.LoadScene(CompleteDialog.HomeScene);
        else Log.Error("The home scene is not part of this build, so the pause dialog cannot open it.");
    }

    private static GameObject Panel(Transform? parent, string name, out Text title, float? height = null)
    {
        var go = GameObject.CreateRect(name, parent);
        // Without a height the panel takes the full PanelSize; with one, the width stays 600.
        go.rectTransform.sizeDelta = height is { } h ? new Vector2(PanelSize.X, h) : PanelSize;
        go.AddComponent<Image>(i =>
        {
            i.sprite = PanelSprite;
            i.color = PanelColour;
        });
        go.AddComponent<Animator>(a => a.controller = ShowAnimation());
        // Reads the size set above, so the title keeps 70 below the top edge at any height: y 290
        // on a 720 high panel, 140 on a 420 high one.
        title = Label(go.transform, "Title", "", new Vector2(0, go.rectTransform.sizeDelta.Y * 0.5f - 70), 44, GameScene.Ink, bold: true);
        return go;
    }

    /// <summary>From "Idle", the show trigger grows the panel from 80 % into place.</summary>
    private static AnimatorController ShowAnimation()
    {
        // Trigger and idle state use the constants in Dialog, so that the names here cannot drift
        // from the ones declared there.
        var animation = new AnimatorController("dialog").AddTrigger(Dialog.ShowTrigger);
        animation.AddState(Dialog.IdleState).To("Open", trigger: Dialog.ShowTrigger);
        animation.AddState("Open", new AnimationClip("open").Scale("", Ease.SineOut, (0f, 0.8f), (0.2f, 1f)));
        return animation;
    }

    internal static Image Button(Transform parent, string text, Vector2 position, Color colour, Action onClick, Vector2? size = null, float fontSize = 36)
    {
        // The caption also names the object, so "Resume" gives "Resume Button".
        var go = GameObject.CreateRect(text + " Button", parent);
        go.rectTransform.sizeDelta = size ?? ButtonSize;
        go.rectTransform.anchoredPosition = position;
        var image = go.AddComponent<Image>(i =>
        {
            i.sprite = ButtonSprite;
            i.color = colour;
        });
        go.AddComponent<Button>().onClick.Add(onClick);
        // The press sound comes with the kit's button base.
        go.AddComponent<MyButton>();
        Label(go.transform, "Label", text, Vector2.Zero, fontSize, GameScene.Ink, bold: true);
        // Returned so that a caller can go on changing the button's look, such as its colour.
        return image;
    }

    /// <summary>A two-state switch: its caption stays, and "On" or "Off" shows which state it is in.</summary>
    private static void Toggle<T>(Transform parent, string caption, Vector2 position) where T : TButton, new()
    {
        var go = GameObject.CreateRect(caption + " Toggle", parent);
        go.rectTransform.sizeDelta = new Vector2(210, 96);
        go.rectTransform.anchoredPosition = position;
        go.AddComponent<Image>(i =>
        {
            i.sprite = ButtonSprite;
            i.color = Secondary;
        });
        go.AddComponent<Button>();
        // Both captions sit on the same spot and would overprint each other if shown together, so
        // the toggle component is handed both objects.
        var on = Label(go.transform, "On", caption + ": on", Vector2.Zero, 30, GameScene.Ink, bold: true);
        var off = Label(go.transform, "Off", caption + ": off", Vector2.Zero, 30, GameScene.MutedInk);
        go.AddComponent<T>(t =>
        {
            t.on = on.gameObject;
            t.off = off.gameObject;
        });
    }

    internal static Text Label(Transform parent, string name, string text, Vector2 position, float fontSize, Color colour, bool bold = false)
    {
        var label = GameScene.Label(parent, name, text, position, fontSize, colour, bold);
        // Narrows the 700 wide box from GameScene.Label to 560, which leaves 20 on either side of
        // a centred label in a 600 wide panel.
        label.rectTransform.sizeDelta = new Vector2(560, fontSize * 1.4f);
        return label;
    }
}
