using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>On the home screen: the coin balance in the top bar, the achievements button and its panel.</summary>
public static class AchievementsView
{
    public const string ButtonCaption = "Awards";
    public const float RowHeight = 76;

    public static AchievementsPanel Build(Transform canvas, Transform topBar, FirstSceneController home)
    {
        var coins = SceneUi.Label(topBar, "Coins", "", new Vector2(200, 0), 32, SceneUi.Accent, bold: true, width: 200);
        coins.gameObject.AddComponent<CurrencyBallance>();

        // Made before the panel, so the panel's dimmed backdrop lies above it.
        AchievementsPanel? shown = null;
        SceneUi.Button(canvas, ButtonCaption, new Vector2(-105, -510), new Vector2(190, 76), SceneUi.PanelColour, () => shown?.Show(), fontSize: 30);

        var list = GameAchievements.instance.achievements;
        var dim = SceneUi.Box(canvas, "Achievements Panel", Vector2.Zero, new Vector2(SceneUi.SPAN, SceneUi.SPAN), SceneUi.Flat, KitStyle.Dim, takesInput: true);
        float height = 220 + RowHeight * list.Count;
        var card = SceneUi.Box(dim.transform, "Achievements Card", Vector2.Zero, new Vector2(660, height), SceneUi.Panel, KitStyle.Panel, takesInput: true);
        SceneUi.Label(card.transform, "Achievements Title", "Achievements", new Vector2(0, height * 0.5f - 60), 44, GameScene.Ink, bold: true);
        var panel = dim.gameObject.AddComponent<AchievementsPanel>();
        shown = panel;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            float y = height * 0.5f - 140 - i * RowHeight;
            SceneUi.Label(card.transform, a.id + " Description", a.description, new Vector2(-90, y), 28, GameScene.Ink, width: 420, alignment: TextAlignment.Left);
            var progress = SceneUi.Label(card.transform, a.id + " Progress", "", new Vector2(230, y), 28, GameScene.MutedInk, width: 160);
            string id = a.id;
            var claim = SceneUi.Button(card.transform, "Claim", new Vector2(230, y), new Vector2(150, 60), SceneUi.Primary, () => panel.Claim(id), fontSize: 26);
            claim.gameObject.name = a.id + " Claim";
            panel.rows.Add(new AchievementsPanel.Row { id = a.id, progress = progress, claim = claim.gameObject });
        }
        var close = SceneUi.Button(card.transform, "Close", new Vector2(0, -height * 0.5f + 60), new Vector2(260, 80), SceneUi.Primary, () => home.Back(dim.gameObject));
        close.gameObject.name = "Achievements Close Button";
        SceneUi.KeyFor(close, Key.Enter);
        dim.gameObject.AddComponent<CloseOnBack>();
        dim.gameObject.SetActive(false);
        return panel;
    }
}
