using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The pieces the menu scenes are built from, in the board's palette and font: the fitting
/// camera, the canvas in design pixels, bars and bands that span the whole window, panels,
/// labels and buttons.
/// </summary>
public static class SceneUi
{
    public static readonly Color Primary = Color.Hex("#3D7BE0");
    public static readonly Color Secondary = Color.Hex("#4A5470");
    public static readonly Color Accent = Color.Hex("#FFC43D");
    public static readonly Color PanelColour = Color.Hex("#262E42");
    public static readonly Color BandColour = Color.Hex("#161A26");
    public static readonly Color TrackColour = Color.Hex("#141824");

    /// <summary>Wide enough to span any window the box is shown in, lying or upright.</summary>
    public const float SPAN = 6000f;

    public static readonly Sprite Flat = new("flat", SpriteShape.Rectangle);
    public static readonly Sprite Panel = new("menu panel", SpriteShape.RoundedRectangle) { cornerRadius = 32, bevel = 0.25f };
    public static readonly Sprite ButtonFace = new("menu button", SpriteShape.RoundedRectangle) { cornerRadius = 28, bevel = 0.5f };
    public static readonly Sprite Bar = new("progress bar", SpriteShape.RoundedRectangle) { cornerRadius = 14 };
    public static readonly Sprite Dot = new("dot", SpriteShape.Circle);
    public static readonly Sprite Hex = new("menu hexagon", SpriteShape.Hexagon)
    {
        bevel = 0.75f,
        outline = Color.Hex("#141824"),
        outlineWidth = 4f,
    };

    /// <summary>
    /// The main camera with the design box fitted to the window: the upright box in a window higher
    /// than wide, the lying one in a wider window, turning when the window does.
    /// </summary>
    public static UICamera Camera()
    {
        var go = new GameObject("Main Camera") { tag = Platform.Camera.MainCameraTag };
        go.AddComponent<Platform.Camera>(c => c.backgroundColor = GameScene.Background);
        var camera = go.AddComponent<UICamera>(DesignBox.ApplyForScreen);
        go.AddComponent<DesignOrientation>();
        return camera;
    }

    public static Transform Canvas()
    {
        var go = GameObject.CreateRect("Canvas");
        go.rectTransform.sizeDelta = GameScene.CanvasSize;
        go.transform.localScale = new Vector3(GameScene.UnitsPerDesignPixel, GameScene.UnitsPerDesignPixel, 1);
        return go.transform;
    }

    /// <summary>Darker bands over the window outside the design box, refitted with the camera.</summary>
    public static void Bands(Transform canvas, UICamera camera)
    {
        var cover = canvas.gameObject.AddComponent<Cover>(c =>
        {
            c.left = Band(canvas, "Left Band", new Vector2(1, 0.5f), new Vector2(-DesignBox.WIDTH / 2, 0), new Vector2(0, SPAN));
            c.right = Band(canvas, "Right Band", new Vector2(0, 0.5f), new Vector2(DesignBox.WIDTH / 2, 0), new Vector2(0, SPAN));
        });
        // The bands start at the box's sides, which move out when the box turns lying.
        void Refit()
        {
            float side = camera.width * 100f;
            cover.left!.anchoredPosition = new Vector2(-side, 0);
            cover.right!.anchoredPosition = new Vector2(side, 0);
            cover.UpdateCover();
        }
        Refit();
        camera.onScreenSizeChanged.Add(Refit);
    }

    private static RectTransform Band(Transform canvas, string name, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var image = Box(canvas, name, position, size, Flat, BandColour);
        image.rectTransform.pivot = pivot;
        return image.rectTransform;
    }

    /// <summary>A bar across the whole window, kept at the top (or bottom) edge of the visible box.</summary>
    public static Image EdgeBar(Transform canvas, string name, float height, bool top, Color colour)
    {
        var bar = Box(canvas, name, Vector2.Zero, new Vector2(SPAN, height), Flat, colour);
        bar.gameObject.AddComponent<EdgeAnchor>(a =>
        {
            a.top = top;
            a.inset = height * 0.5f;
        });
        return bar;
    }

    public static Image Box(Transform parent, string name, Vector2 position, Vector2 size, Sprite sprite, Color colour, bool takesInput = false) =>
        KitStyle.Box(parent, name, position, size, sprite, colour, takesInput);

    public static Text Label(Transform parent, string name, string text, Vector2 position, float fontSize, Color colour,
        bool bold = false, float width = 640, TextAlignment alignment = TextAlignment.Center, int lines = 1)
    {
        var go = GameObject.CreateRect(name, parent);
        go.rectTransform.sizeDelta = new Vector2(width, fontSize * 1.4f * lines);
        go.rectTransform.anchoredPosition = position;
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = colour;
            t.bold = bold;
            t.alignment = alignment;
        });
    }

    /// <summary>A rounded button with a caption; <typeparamref name="T"/> is the game's button behaviour on it.</summary>
    public static T Button<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>(Transform parent, string caption, Vector2 position, Vector2 size, Color colour, Action<T>? init = null,
        float fontSize = 36) where T : MyButton, new()
    {
        var face = Box(parent, caption + " Button", position, size, ButtonFace, colour, takesInput: true);
        face.gameObject.AddComponent<Button>();
        Label(face.transform, "Label", caption, Vector2.Zero, fontSize, GameScene.Ink, bold: true, width: size.X - 20);
        return face.gameObject.AddComponent(init);
    }

    /// <summary>A rounded button that calls <paramref name="onClick"/> after its press sound.</summary>
    public static Button Button(Transform parent, string caption, Vector2 position, Vector2 size, Color colour, Action onClick, float fontSize = 36)
    {
        var button = Button<MyButton>(parent, caption, position, size, colour, fontSize: fontSize);
        var engine = button.GetComponent<Button>()!;
        engine.onClick.Add(onClick);
        return engine;
    }

    /// <summary>Lets <paramref name="key"/> (and Space, for Enter) press the button too.</summary>
    public static void KeyFor(Component button, Key key) =>
        button.gameObject.AddComponent<ButtonKey>(k =>
        {
            k.key = key;
            if (key == Key.Enter) k.alternative = Key.Space;
        });

    /// <summary>Where the back button sits in a top bar of the upright box and of the lying one.</summary>
    public static readonly Vector2 BackPlace = new(-290, 0);
    public static readonly Vector2 LyingBackPlace = new(-DesignBox.LYING_MIN_WIDTH / 2 + 70, 0);

    /// <summary>The back button at the left of a top bar: a click or the back key loads <paramref name="sceneIndex"/>.</summary>
    public static ButtonGotoScene BackButton(Transform bar, int sceneIndex) =>
        Button<ButtonGotoScene>(bar, "\u2190", BackPlace, new Vector2(96, 76), Secondary, b =>
        {
            b.sceneIndex = sceneIndex;
            b.useKeyCode = true;
            b.keyCode = Key.Back;
        }, fontSize: 44);

    /// <summary>A bar filled from the left by its fill amount, on a dark track.</summary>
    public static Image ProgressBar(Transform parent, string name, Vector2 position, Vector2 size, Color colour)
    {
        var track = Box(parent, name + " Track", position, size, Bar, TrackColour);
        var fill = Box(track.transform, name, Vector2.Zero, size, Bar, colour);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        return fill;
    }

    /// <summary>Room kept between a panel and the edges of the box it is shown in.</summary>
    public const float PANEL_MARGIN = 30f;

    /// <summary>The scale at which a panel of <paramref name="size"/> fits the lying box with a margin; 1 when it fits as it is.</summary>
    public static float LyingFit(Vector2 size) =>
        Math.Min(1f, Math.Min((DesignBox.LYING_HEIGHT - 2 * PANEL_MARGIN) / size.Y, (DesignBox.LYING_MIN_WIDTH - 2 * PANEL_MARGIN) / size.X));

    /// <summary>Where a menu's toast rests in the lying box: under its top bar, as in the upright one.</summary>
    public static readonly Vector2 LyingToastPlace = new(0, 200);

    /// <summary>
    /// The toast of a menu scene, on a holder that the layout moves: the toast's own slide keeps
    /// its place on the holder.
    /// </summary>
    public static RectTransform MenuToast(Transform canvas, OrientedLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var holder = GameObject.CreateRect("Toast Place", canvas);
        ToastTemplate.Build(holder.transform, ToastTemplate.GamePosition);
        layout.Lying(holder.rectTransform, LyingToastPlace - ToastTemplate.GamePosition);
        return holder.rectTransform;
    }

    public static readonly Color CoinRim = Color.Hex("#E69F00");

    /// <summary>A gold coin with a hexagon struck on its face, <paramref name="size"/> pixels across.</summary>
    public static Image Coin(Transform parent, string name, Vector2 position, float size)
    {
        var coin = Box(parent, name, position, new Vector2(size, size), CoinSprite, CoinRim);
        Box(coin.transform, "Face", Vector2.Zero, new Vector2(size * 0.78f, size * 0.78f), CoinSprite, Accent);
        Box(coin.transform, "Mark", Vector2.Zero, new Vector2(size * 0.42f, size * 0.42f * 0.866f), CoinMark, CoinRim);
        return coin;
    }

    private static readonly Sprite CoinSprite = new("coin", SpriteShape.Circle) { bevel = 0.3f };
    private static readonly Sprite CoinMark = new("coin mark", SpriteShape.Hexagon);

    /// <summary>A cluster of seven hexagons in the pieces' colours: the game's emblem.</summary>
    public static RectTransform Emblem(Transform parent, Vector2 centre, float cell)
    {
        var go = GameObject.CreateRect("Emblem", parent);
        go.rectTransform.anchoredPosition = centre;
        float w = cell, h = cell * 0.866f;
        var offsets = new[]
        {
            Vector2.Zero, new Vector2(0, h), new Vector2(0, -h),
            new Vector2(-0.75f * w, h / 2), new Vector2(0.75f * w, h / 2),
            new Vector2(-0.75f * w, -h / 2), new Vector2(0.75f * w, -h / 2),
        };
        for (int i = 0; i < offsets.Length; i++)
            Box(go.transform, "Cell " + i, offsets[i], new Vector2(w * 0.96f, h * 0.96f), Hex, PiecePalette.Colours[i]);
        return go.rectTransform;
    }
}
