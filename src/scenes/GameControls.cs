using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The buttons of the game scene's top bar: pause on the left, then undo and redo; on the right
/// the hint button with the hints held beside it, and the button that trades a video for five hints.
/// </summary>
public static class GameControls
{
    public const float ButtonSize = 80;
    public static readonly Vector2 PausePosition = new(-300, 0);
    public static readonly Vector2 HintPosition = new(300, 0);
    public static readonly Vector2 VideoPosition = new(180, 0);
    public static readonly Vector2 VideoSize = new(130, 76);
    public const float UndoSize = 64;
    public static readonly Vector2 UndoPosition = new(-214, 0);
    public static readonly Vector2 RedoPosition = new(-142, 0);

    private static readonly Sprite BadgeSprite = new("hint badge", SpriteShape.Circle);

    /// <summary>Builds the buttons on <paramref name="bar"/>; they call the level controller there is when pressed.</summary>
    public static HintNudge Build(Transform bar)
    {
        KitStyle.RoundButton(bar, "Pause Button", Icon.Pause, PausePosition, KitStyle.Neutral,
            () => DialogController.instance?.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT), size: ButtonSize);

        var undo = KitStyle.RoundButton(bar, "Undo Button", Icon.Undo, UndoPosition, KitStyle.Neutral,
            () => MainController.instance?.Undo(), size: UndoSize);
        var redo = KitStyle.RoundButton(bar, "Redo Button", Icon.Redo, RedoPosition, KitStyle.Neutral,
            () => MainController.instance?.Redo(), size: UndoSize);
        // Off until there is a move to take back.
        undo.interactable = false;
        redo.interactable = false;
        bar.gameObject.AddComponent<UndoControls>(u =>
        {
            u.undoButton = undo;
            u.redoButton = redo;
        });

        KitStyle.WideButton(bar, "Video Button", Icon.Play, "+5", VideoPosition, VideoSize, KitStyle.Neutral,
            () => MainController.instance?.RewardedVidoHint());

        var hint = KitStyle.RoundButton(bar, "Hint Button", Icon.Hint, HintPosition, KitStyle.Action,
            () => MainController.instance?.ShowHint(), size: ButtonSize);
        var badge = KitStyle.Box(hint.transform, "Hint Badge", new Vector2(32, 30), new Vector2(40, 40), BadgeSprite, KitStyle.Gold);
        var count = KitStyle.Label(badge.transform, "Hint Count", "", Vector2.Zero, 26, GameScene.Background, bold: true, width: 40);
        count.gameObject.AddComponent<HintText>();
        return hint.gameObject.AddComponent<HintNudge>();
    }
}
