using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The buttons of the game scene's top bar: pause on the left; on the right the hint button with
/// the hints held beside it, and the button that trades a video for five hints.
/// </summary>
public static class GameControls
{
    public static readonly Vector2 PausePosition = new(-290, 0);
    public static readonly Vector2 HintPosition = new(290, 0);
    public static readonly Vector2 VideoPosition = new(170, 0);
    public static readonly Vector2 SmallButton = new(100, 76);

    private static readonly Sprite BadgeSprite = new("hint badge", SpriteShape.Circle);

    /// <summary>Builds the buttons on <paramref name="bar"/>; they call the level controller found when pressed.</summary>
    public static HintNudge Build(Transform bar)
    {
        GameDialogs.Button(bar, "II", PausePosition, GameDialogs.Secondary,
            () => DialogController.instance?.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT), SmallButton, 34).gameObject.name = "Pause Button";

        GameDialogs.Button(bar, "+5", VideoPosition, GameDialogs.Secondary,
            () => MainController.instance?.RewardedVidoHint(), SmallButton, 30).gameObject.name = "Video Button";

        var hint = GameDialogs.Button(bar, "?", HintPosition, GameDialogs.Primary,
            () => MainController.instance?.ShowHint(), SmallButton, 44);
        hint.gameObject.name = "Hint Button";
        var badge = GameObject.CreateRect("Hint Badge", hint.transform);
        badge.rectTransform.sizeDelta = new Vector2(40, 40);
        badge.rectTransform.anchoredPosition = new Vector2(42, 30);
        badge.AddComponent<Image>(i =>
        {
            i.sprite = BadgeSprite;
            i.color = GameDialogs.Accent;
            i.raycastTarget = false;
        });
        var count = GameDialogs.Label(badge.transform, "Hint Count", "", Vector2.Zero, 26, GameScene.Background, bold: true);
        count.rectTransform.sizeDelta = new Vector2(40, 36);
        count.gameObject.AddComponent<HintText>();
        return hint.gameObject.AddComponent<HintNudge>();
    }
}
