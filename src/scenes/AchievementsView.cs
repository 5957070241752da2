using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>On the home screen: the coin balance in the top bar, the achievements button and its panel.</summary>
public static class AchievementsView
{
    /// <summary>The button's caption and its panel's title: one name for one thing.</summary>
    public const string ButtonCaption = "Awards";
    public const float RowHeight = 76;
    public const float CardWidth = 660;
    public const float TitleSpace = 140;

    /// <summary>What the coins the awards pay are for, said under the panel's title.</summary>
    public const string CoinsNote = "Coins buy hints when yours run out.";
    public const float CloseSpace = 120;

    /// <summary>Room between the card's rim and the rows.</summary>
    public const float Margin = 20;

    public static readonly Vector2 ClaimSize = new(150, 60);

    /// <summary>Where the coin stands in the top bar, the balance to its right.</summary>
    public const float CoinX = 170;

    /// <summary>The coin's place in the top bar of the lying box, towards its right end; the balance stands to its right.</summary>
    public static readonly Vector2 LyingCoinPlace = new(DesignBox.LYING_MIN_WIDTH / 2 - 250, 0);

    /// <summary>
    /// Builds the balance, the button and the panel, and enters their lying places in
    /// <paramref name="layout"/>: the button at <paramref name="lyingButton"/>, the panel's card
    /// made small enough for the lying box.
    /// </summary>
    public static AchievementsPanel Build(Transform canvas, Transform topBar, FirstSceneController home, OrientedLayout layout, Vector2 lyingButton)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var coin = SceneUi.Coin(topBar, "Coin Icon", new Vector2(CoinX, 0), 44);
        var coins = SceneUi.Label(topBar, "Coins", "", new Vector2(CoinX + 30 + 75, 0), 32, SceneUi.Accent, bold: true, width: 150, alignment: TextAlignment.Left);
        coins.gameObject.AddComponent<CurrencyBallance>();

        // Made before the panel, so the panel's dimmed backdrop lies above it.
        AchievementsPanel? shown = null;
        var button = SceneUi.Button(canvas, ButtonCaption, new Vector2(-105, -510), new Vector2(190, 76), SceneUi.PanelColour, () => shown?.Show(), fontSize: 30);
        layout.Lying(coin, LyingCoinPlace).Lying(coins, LyingCoinPlace + new Vector2(30 + 75, 0)).Lying(button, lyingButton);

        var list = GameAchievements.instance.achievements;
        var dim = SceneUi.Box(canvas, "Achievements Panel", Vector2.Zero, new Vector2(SceneUi.SPAN, SceneUi.SPAN), SceneUi.Flat, KitStyle.Dim, takesInput: true);
        // Everything is laid out inside the card's rim (when its look has one), which is drawn over the card's edge.
        float content = TitleSpace + RowHeight * list.Count + CloseSpace;
        var look = KitStyle.PanelSprite;
        float height = content + 2 * look.RimWidth(new Vector2(CardWidth, CardWidth));
        if (height < CardWidth) height = content / (1 - 2 * Sprite.RimShare(look.bevel));
        var size = new Vector2(CardWidth, height);
        float rim = look.RimWidth(size);
        float top = height * 0.5f - rim, inner = CardWidth * 0.5f - rim - Margin;
        var card = KitStyle.DialogPanel(dim.transform, "Achievements Card", Vector2.Zero, size);
        layout.Lying(card, Vector2.Zero, scale: SceneUi.LyingFit(size));
        SceneUi.Label(card.transform, "Achievements Title", ButtonCaption, new Vector2(0, top - 50), 44, GameScene.Ink, bold: true);
        SceneUi.Label(card.transform, "Coins Note", CoinsNote, new Vector2(0, top - 108), 26, GameScene.MutedInk, width: 2 * inner);
        var panel = dim.gameObject.AddComponent<AchievementsPanel>();
        shown = panel;
        float right = inner - ClaimSize.X * 0.5f;
        float textWidth = 2 * inner - ClaimSize.X - Margin;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            float y = top - TitleSpace - RowHeight * (i + 0.5f);
            SceneUi.Label(card.transform, a.id + " Description", a.description, new Vector2(-inner + textWidth * 0.5f, y), 26, GameScene.Ink, width: textWidth, alignment: TextAlignment.Left);
            var progress = SceneUi.Label(card.transform, a.id + " Progress", "", new Vector2(right, y), 28, GameScene.MutedInk, width: ClaimSize.X);
            string id = a.id;
            var claim = SceneUi.Button(card.transform, "Claim", new Vector2(right, y), ClaimSize, SceneUi.Primary, () => panel.Claim(id), fontSize: 26);
            claim.gameObject.name = a.id + " Claim";
            panel.rows.Add(new AchievementsPanel.Row { id = a.id, progress = progress, claim = claim.gameObject });
        }
        var close = SceneUi.Button(card.transform, "Close", new Vector2(0, -top + CloseSpace * 0.5f), new Vector2(260, 80), SceneUi.Primary, () => home.Back(dim.gameObject));
        close.gameObject.name = "Achievements Close Button";
        SceneUi.KeyFor(close, Key.Enter);
        dim.gameObject.AddComponent<CloseOnBack>();
        dim.gameObject.SetActive(false);
        return panel;
    }
}
