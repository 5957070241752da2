using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The look of the interface kit, in the game scene's palette: panels, labels and buttons with
/// vector icons, built in design pixels under a canvas.
/// </summary>
public static class KitStyle
{
    public static readonly Color Panel = Color.Hex("#262E42");
    public static readonly Color PanelEdge = Color.Hex("#3A4560");
    public static readonly Color Ink = GameScene.Ink;
    public static readonly Color MutedInk = GameScene.MutedInk;
    public static readonly Color Dim = new(0.03f, 0.04f, 0.08f, 0.62f);
    public static readonly Color ToastBack = Color.Hex("#0E111A").WithAlpha(0.94f);

    /// <summary>Button colours from the Okabe-Ito set, which stays apart for colour-blind players.</summary>
    public static readonly Color Go = Color.Hex("#009E73");
    public static readonly Color Action = Color.Hex("#0072B2");
    public static readonly Color Warn = Color.Hex("#D55E00");
    public static readonly Color Gold = Color.Hex("#E69F00");
    public static readonly Color Neutral = Color.Hex("#46506A");

    public const float RoundButtonSize = 124;
    public const float IconShare = 0.5f;

    public static readonly Sprite PanelSprite = new("dialog panel", SpriteShape.RoundedRectangle)
    {
        cornerRadius = 36,
        outline = PanelEdge,
        outlineWidth = 3,
    };
    public static readonly Sprite RoundSprite = new("round button", SpriteShape.Circle) { bevel = 0.55f };
    public static readonly Sprite WideSprite = new("wide button", SpriteShape.RoundedRectangle) { cornerRadius = 30, bevel = 0.5f };
    public static readonly Sprite PillSprite = new("pill", SpriteShape.RoundedRectangle) { cornerRadius = 34 };
    public static readonly Sprite Plain = new("plain", SpriteShape.Rectangle);

    private static readonly Dictionary<Icon, Sprite> IconSprites = new();

    public static Sprite IconSprite(Icon icon)
    {
        if (!IconSprites.TryGetValue(icon, out var sprite))
            IconSprites[icon] = sprite = new Sprite("icon " + icon) { icon = icon };
        return sprite;
    }

    /// <summary>
    /// The panel every dialog and panel over the screen is drawn on, whichever scene or kind it
    /// is: one rounded card with a fine edge, so they all read as the same kind of thing.
    /// </summary>
    public static Image DialogPanel(Transform parent, string name, Vector2 position, Vector2 size) =>
        Box(parent, name, position, size, PanelSprite, Panel, takesInput: true);

    public static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateRect(name, parent);
        go.rectTransform.sizeDelta = size;
        go.rectTransform.anchoredPosition = position;
        return go.rectTransform;
    }

    /// <summary>An image of <paramref name="size"/> design pixels at <paramref name="position"/>; it takes the pointer only when asked to.</summary>
    public static Image Box(Transform parent, string name, Vector2 position, Vector2 size, Sprite sprite, Color colour, bool takesInput = false) =>
        Rect(parent, name, position, size).gameObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = colour;
            i.raycastTarget = takesInput;
        });

    public static Text Label(Transform parent, string name, string text, Vector2 position, float fontSize, Color colour,
        bool bold = false, float width = 560)
    {
        var label = Rect(parent, name, position, new Vector2(width, fontSize * 1.4f)).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = colour;
        label.bold = bold;
        return label;
    }

    public static Image IconImage(Transform parent, Icon icon, Vector2 position, float size, Color colour, string name = "Icon") =>
        Box(parent, name, position, new Vector2(size, size), IconSprite(icon), colour);

    /// <summary>A round button with an icon and, when given, a caption beneath it.</summary>
    public static Button RoundButton(Transform parent, string name, Icon icon, Vector2 position, Color colour,
        Action? onClick = null, string? caption = null, float size = RoundButtonSize)
    {
        var face = Box(parent, name, position, new Vector2(size, size), RoundSprite, colour, takesInput: true);
        IconImage(face.transform, icon, Vector2.Zero, size * IconShare, Ink);
        if (caption != null) Label(face.transform, "Caption", caption, new Vector2(0, -size * 0.5f - 26), 26, MutedInk, width: size + 60);
        return Clickable(face.gameObject, onClick);
    }

    /// <summary>A wide button with an icon at its left and a caption.</summary>
    public static Button WideButton(Transform parent, string name, Icon icon, string caption, Vector2 position, Vector2 size,
        Color colour, Action? onClick = null)
    {
        var face = Box(parent, name, position, size, WideSprite, colour, takesInput: true);
        float iconSize = size.Y * 0.5f;
        bool hasIcon = icon != Icon.None;
        if (hasIcon) IconImage(face.transform, icon, new Vector2(-size.X * 0.5f + size.Y * 0.55f, 0), iconSize, Ink);
        Label(face.transform, "Caption", caption, new Vector2(hasIcon ? size.Y * 0.25f : 0, 0), 34, Ink, bold: true, width: size.X - size.Y * 0.5f);
        return Clickable(face.gameObject, onClick);
    }

    /// <summary>An engine button that plays the press sound (when the game has a sound player) before its action.</summary>
    private static Button Clickable(GameObject face, Action? onClick)
    {
        var button = face.AddComponent<Button>();
        button.onClick.Add(PlayPress);
        if (onClick != null) button.onClick.Add(onClick);
        return button;
    }

    private static readonly Action PlayPress = () => Sound.instance?.PlayButton();

    /// <summary>A round two-state button: its icon shows the "on" or the "off" symbol.</summary>
    public static TButton ToggleButton(Transform parent, string name, Icon onIcon, Icon offIcon, Vector2 position, Color colour,
        bool isOn, float size = 96, string? caption = null) =>
        ToggleButton<TButton>(parent, name, onIcon, offIcon, position, colour, isOn, size, caption);

    /// <summary>The same, with a two-state button of a kind that acts on its flips.</summary>
    public static T ToggleButton<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>(Transform parent, string name, Icon onIcon, Icon offIcon, Vector2 position, Color colour,
        bool isOn, float size = 96, string? caption = null) where T : TButton, new()
    {
        var face = Box(parent, name, position, new Vector2(size, size), RoundSprite, colour, takesInput: true);
        var on = IconImage(face.transform, onIcon, Vector2.Zero, size * IconShare, Ink, "On");
        var off = IconImage(face.transform, offIcon, Vector2.Zero, size * IconShare, MutedInk, "Off");
        if (caption != null) Label(face.transform, "Caption", caption, new Vector2(0, -size * 0.5f - 24), 24, MutedInk, width: size + 60);
        face.gameObject.AddComponent<Button>();
        return face.gameObject.AddComponent<T>(t =>
        {
            t.on = on.gameObject;
            t.off = off.gameObject;
            t.isOn = isOn;
        });
    }
}
