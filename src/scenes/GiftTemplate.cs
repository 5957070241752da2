/*
 * Builds the daily gift dialog as a template whose callback assembles two groups in the same place
 * on a dialog panel: the closed box, and the result that is hidden at first. The box is both the
 * button and the animated object, so a tap on it calls the dialog's OnOkDialog while its own
 * animator waits for the dialog's open trigger. The clip finds its targets by object name, so the
 * names given while building must match those in the animation. At the end the callback hands the
 * dialog the groups, texts and animator it works with.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>The daily gift dialog: a closed box to tap, which shakes, lifts its lid and shows what it held.</summary>
public static class GiftTemplate
{
    public const string Title = "Daily gift";
    public const string TapText = "Tap the box to open it";
    public const string OneHintText = "Congratulations! You got 1 hint";

    public static readonly Color BoxColour = Color.Hex("#CC79A7");
    public static readonly Color RibbonColour = Color.Hex("#F0E442");
    public static readonly Color LidColour = Color.Hex("#DA93BB");
    public static readonly Color ShadeColour = Color.Hex("#A8588A");
    public static readonly Color KnotColour = Color.Hex("#D9C52E");

    /// <summary>
    /// Shared by the body, its foot and the lid, which differ only in size and colour.
    /// </summary>
    private static readonly Sprite BoxSprite = new("gift box", SpriteShape.RoundedRectangle) { cornerRadius = 10, bevel = 0.2f };
    private static readonly Sprite RibbonSprite = new("gift ribbon", SpriteShape.Rectangle) { bevel = 0.3f };
    private static readonly Sprite LoopSprite = new("gift bow", SpriteShape.Circle) { bevel = 0.4f };
    private static readonly Sprite RoundSprite = new("gift knot", SpriteShape.Circle);

    /// <summary>Still until the trigger "open"; then the box shakes and its lid lifts away within the opening second.</summary>
    public static readonly AnimatorController BoxAnimation = BuildBoxAnimation();

    private static AnimatorController BuildBoxAnimation()
    {
        var animation = new AnimatorController("gift box").AddTrigger(GiftDialog.OpenTrigger);
        // Opening is given no transition out, so nothing here brings the lid back once it has
        // lifted.
        animation.AddState("Closed").To("Opening", trigger: GiftDialog.OpenTrigger);
        // The empty path is the object that carries the animator, the box itself, so its children
        // scale with it. The lid's keys begin at 0.5, before the last scale key at 0.6, so it
        // leaves while the box is still settling.
        animation.AddState("Opening", new AnimationClip("open")
            .Scale("", Ease.SineOut, (0f, 1f), (0.15f, 1.12f), (0.3f, 0.94f), (0.45f, 1.08f), (0.6f, 1f))
            .Move("Lid", Ease.SineOut, (0.5f, new Vector3(0, 80, 0)), (0.95f, new Vector3(0, 210, 0)))
            .GroupAlpha("Lid", Ease.SineOut, (0.5f, 1f), (0.95f, 0f)));
        return animation;
    }

    public static Template Gift() => new("Gift Dialog", parent =>
    {
        var (root, dialog, panel) = DialogTemplates.Frame<GiftDialog>(parent, "Gift Dialog", 640, Title, null, titleY: 240);
        KitStyle.RoundButton(panel, "Close", Icon.Close, new Vector2(236, 256), KitStyle.Neutral, dialog.Close, size: 72);

        var before = KitStyle.Rect(panel, "Before", Vector2.Zero, new Vector2(DialogTemplates.PanelWidth, 440));
        // A box drawn as one: its shadow on the panel, the body with a shaded foot and the ribbon
        // round it, and the lid that lifts away with the bow tied on it.
        KitStyle.Box(before, "Gift Shadow", new Vector2(0, -82), new Vector2(250, 34), RoundSprite, KitStyle.Dim);
        // Only the body takes the pointer; the parts drawn on it keep the default of not taking
        // it.
        var box = KitStyle.Box(before, "Gift Box", new Vector2(0, 0), new Vector2(210, 160), BoxSprite, BoxColour, takesInput: true);
        // Its centre at -68 less half its height of 24 gives -80, flush with the bottom of the 160
        // high body.
        KitStyle.Box(box.transform, "Foot", new Vector2(0, -68), new Vector2(210, 24), BoxSprite, ShadeColour);
        KitStyle.Box(box.transform, "Ribbon", Vector2.Zero, new Vector2(36, 160), RibbonSprite, RibbonColour);
        // The name and the height of 80, the body's top edge, must match the clip's path and its
        // first move key, or the lid would jump or stay put.
        var lid = KitStyle.Box(box.transform, "Lid", new Vector2(0, 80), new Vector2(240, 52), BoxSprite, LidColour);
        // The clip's GroupAlpha fades this group, taking the ribbon, bow and knot out together
        // with the lid.
        lid.gameObject.AddComponent<CanvasGroup>();
        KitStyle.Box(lid.transform, "Lid Ribbon", Vector2.Zero, new Vector2(36, 52), RibbonSprite, RibbonColour);
        KitStyle.Box(lid.transform, "Bow Left", new Vector2(-34, 42), new Vector2(64, 44), LoopSprite, RibbonColour);
        KitStyle.Box(lid.transform, "Bow Right", new Vector2(34, 42), new Vector2(64, 44), LoopSprite, RibbonColour);
        // Added after the loops to cover the gap between them: their inner edges lie at -2 and 2,
        // and the knot spans -15 to 15.
        KitStyle.Box(lid.transform, "Knot", new Vector2(0, 36), new Vector2(30, 30), RoundSprite, KnotColour);
        var boxAnimator = box.gameObject.AddComponent<Animator>(a => a.controller = BoxAnimation);
        // Added directly and not through KitStyle's button helpers, so the press sound they attach
        // is not played from here.
        var open = box.gameObject.AddComponent<Button>();
        open.onClick.Add(dialog.OnOkDialog);
        dialog.defaultButton = open;
        KitStyle.Label(before, "Tap Text", TapText, new Vector2(0, -150), 30, KitStyle.MutedInk);

        var after = KitStyle.Rect(panel, "After", Vector2.Zero, new Vector2(DialogTemplates.PanelWidth, 440));
        var one = KitStyle.Rect(after, "One Hint", Vector2.Zero, new Vector2(DialogTemplates.PanelWidth, 300));
        KitStyle.IconImage(one, Icon.Hint, new Vector2(0, 40), 120, KitStyle.Gold);
        KitStyle.Label(one, "Text", OneHintText, new Vector2(0, -90), 32, KitStyle.Ink, bold: true);
        var many = KitStyle.Rect(after, "Multiple Hints", Vector2.Zero, new Vector2(DialogTemplates.PanelWidth, 300));
        KitStyle.IconImage(many, Icon.Hint, new Vector2(-60, 40), 120, KitStyle.Gold);
        // Starts empty, as the count is not known while building. Its 140 width spans 0 to 140,
        // beginning where the icon's -120 to 0 ends.
        var number = KitStyle.Label(many, "Number", "", new Vector2(70, 40), 56, KitStyle.Gold, bold: true, width: 140);
        var text = KitStyle.Label(many, "Text", "", new Vector2(0, -90), 32, KitStyle.Ink, bold: true);
        after.gameObject.SetActive(false);

        dialog.before = before.gameObject;
        dialog.after = after.gameObject;
        dialog.oneHint = one.gameObject;
        dialog.multipleHints = many.gameObject;
        dialog.multipleHintText = text;
        dialog.multipleHintNumberText = number;
        dialog.boxAnimator = boxAnimator;
        return root;
    });
}
