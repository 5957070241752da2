/*
 * Builds the showcase scene from nothing when the scene manager runs the Build that Register gave
 * it. The camera and the scaled canvas come first, then the title, both pages and the tabs, and
 * last the toast and the dialog layer, which as later siblings lie above the pages. Both pages are
 * made up front, and the tabs switch between them. The private helpers take a parent and a place
 * in design pixels relative to it, so whatever is put under a page is shown and hidden with that
 * page.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The scene the window opens on until the game's own scenes exist. Two tabs: the engine page
/// (a cluster of bevelled hexagons whose centre breathes, a hexagon to drag about and a button
/// that counts its presses) and the kit page (dialogs and widgets). Laid out in design pixels in
/// the 720 x 1280 box, origin at its centre, y up.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public const int Index = 90;

    /// <summary>
    /// Scales the canvas to world units: 720 x 1280 design pixels become 7.2 x 12.8 units. The
    /// camera's size in MainCamera depends on this value.
    /// </summary>
    public const float UnitsPerDesignPixel = 0.01f;

    public static readonly Color Background = Color.Hex("#1B2030");
    public static readonly Color Panel = Color.Hex("#262D40");
    public static readonly Color Ink = Color.Hex("#F3EFE4");
    public static readonly Color MutedInk = Color.Hex("#9AA4B8");
    public static readonly Color FaintInk = Color.Hex("#6F788C");

    /// <summary>The Okabe-Ito colours, which stay apart for colour-blind players.</summary>
    public static readonly Color Orange = Color.Hex("#E69F00");
    public static readonly Color SkyBlue = Color.Hex("#56B4E9");
    public static readonly Color BluishGreen = Color.Hex("#009E73");
    public static readonly Color Yellow = Color.Hex("#F0E442");
    public static readonly Color Blue = Color.Hex("#0072B2");
    public static readonly Color Vermillion = Color.Hex("#D55E00");
    public static readonly Color ReddishPurple = Color.Hex("#CC79A7");

    public static readonly Vector2 ClusterCentre = new(0, 150);
    public const float ClusterHexWidth = 124;
    public static readonly Vector2 DraggableStart = new(0, -215);
    public const float DraggableWidth = 180;
    public static readonly Vector2 ButtonPosition = new(0, -470);
    public static readonly Vector2 ButtonSize = new(380, 104);
    public static readonly Vector2 EngineTab = new(-110, 440);
    public static readonly Vector2 KitTab = new(110, 440);
    public static readonly Vector2 TabSize = new(200, 64);

    /// <summary>
    /// The sprites hold shape only and are shared; the colour goes to each box separately. A change
    /// to this one shows on all seven cells of the cluster.
    /// </summary>
    private static readonly Sprite CellSprite = new("cell", SpriteShape.Hexagon) { bevel = 0.8f };
    private static readonly Sprite HeldCellSprite = new("held cell", SpriteShape.Hexagon)
    {
        bevel = 0.8f,
        outline = Color.Hex("#F3EFE4"),
        outlineWidth = 5,
    };
    private static readonly Sprite PanelSprite = new("panel", SpriteShape.RoundedRectangle) { cornerRadius = 36 };
    /// <summary>
    /// The radius is half of TabSize.Y, 64, which makes the ends of a tab full half circles.
    /// </summary>
    private static readonly Sprite TabSprite = new("tab", SpriteShape.RoundedRectangle) { cornerRadius = 32 };
    private static readonly Sprite ButtonSprite = new("button", SpriteShape.RoundedRectangle) { cornerRadius = 28, bevel = 0.6f };

    /// <summary>
    /// Hands Build over as a delegate; nothing is created until the scene is opened.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(Index, Name, Build);

    public static void Build()
    {
        MainCamera();
        var canvas = Canvas();

        Label(canvas, "Title", "Tessel", new Vector2(0, 545), 104, Ink, bold: true);

        var engine = Page(canvas, "Engine Page");
        Box(engine, "Panel", ClusterCentre, new Vector2(560, 440), PanelSprite, Panel);
        HexCluster(engine);
        Draggable(engine);
        CounterButton(engine);
        Label(engine, "Hint", "Drag the hexagon  \u2022  Esc quits", new Vector2(0, -590), 26, FaintInk);

        var kit = Page(canvas, "Kit Page");
        ShowcaseKit.Build(kit);
        // Must agree with Tabs, which lights the first tab, the engine's, at the start.
        kit.gameObject.SetActive(false);
        Tabs(canvas, engine.gameObject, kit.gameObject);

        ToastTemplate.Build(canvas, ShowcaseKit.ToastPosition);
        DialogTemplates.AddDialogLayer(canvas);
    }

    /// <summary>
    /// A page is an empty rectangle as large as the canvas and centred on it, so places on a page
    /// read the same as places on the canvas.
    /// </summary>
    private static Transform Page(Transform canvas, string name)
    {
        var go = GameObject.CreateRect(name, canvas);
        go.rectTransform.sizeDelta = new Vector2(720, 1280);
        return go.transform;
    }

    /// <summary>Two tabs under the title; the selected one is lit.</summary>
    private static void Tabs(Transform canvas, GameObject engine, GameObject kit)
    {
        // Both arrays go to the component while still empty and are filled in the loop below. This
        // relies on the component keeping these same arrays and not reading their entries before
        // the loop has ended.
        var buttons = new GameObject?[2];
        var lit = new GameObject?[2];
        var bar = GameObject.CreateRect("Tabs", canvas);
        // Made before the buttons, because their click handlers call it and the loop reads the
        // captions back from it.
        var tabs = bar.AddComponent<TabBehaviour>(t =>
        {
            t.tabButtons = buttons;
            t.selectedTabs = lit;
            // Contents, names and places are matched by index: 0 is the engine page and 1 the kit
            // page. A further tab needs an entry in each, longer arrays and a higher loop limit.
            t.tabContents = [engine, kit];
            t.tabName = ["Engine", "Kit"];
        });
        var places = new[] { EngineTab, KitTab };
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one variable for all its rounds, so handlers that captured i would
            // both pass 2 after the loop. The copy gives each handler its own number.
            int index = i;
            var face = Box(bar.transform, tabs.tabName[i] + " Tab", places[i], TabSize, TabSprite, Panel);
            var highlight = Box(face.transform, "Selected", Vector2.Zero, TabSize, TabSprite, Blue);
            // The highlight covers the whole face, and Box makes it take input, so without this it
            // would catch the presses meant for the button beneath. It is added before the label
            // so that the caption lies on top.
            highlight.raycastTarget = false;
            highlight.gameObject.SetActive(i == 0);
            Label(face.transform, "Label", tabs.tabName[i], Vector2.Zero, 30, Ink, bold: true);
            face.gameObject.AddComponent<Button>().onClick.Add(() => tabs.SetCurrentTab(index));
            buttons[i] = face.gameObject;
            lit[i] = highlight.gameObject;
        }
    }

    private static void MainCamera()
    {
        // The tag is what marks this as Camera.main, which ShowcaseDraggable uses to turn pointer
        // places into world places.
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>(c =>
        {
            // Half the visible height in world units: 1280 * 0.01 / 2 = 6.4, so the design box
            // fills the view from top to bottom.
            c.orthographicSize = 6.4f;
            c.backgroundColor = Background;
        });
        go.AddComponent<ShowcaseQuitOnBack>();
    }

    private static Transform Canvas()
    {
        var go = GameObject.CreateRect("Canvas");
        go.rectTransform.sizeDelta = new Vector2(720, 1280);
        // Scaling the root lets everything beneath it be placed in design pixels. Depth is left at
        // 1.
        go.transform.localScale = new Vector3(UnitsPerDesignPixel, UnitsPerDesignPixel, 1);
        return go.transform;
    }

    /// <summary>Seven cells, a ring of six around one, with the centre breathing in and out.</summary>
    private static void HexCluster(Transform canvas)
    {
        var colours = new[] { Orange, Vermillion, ReddishPurple, Blue, BluishGreen, SkyBlue };
        // The offsets are those of flat-topped hexagons that touch, and gap stretches them by 8
        // percent. With w = 124, h is about 107.4, so the cell above sits about 116 away and
        // leaves a slit of about 8.6.
        float w = ClusterHexWidth, h = HexHeight(w), gap = 1.08f;
        var around = new[]
        {
            new Vector2(0, h), new Vector2(0.75f * w, 0.5f * h), new Vector2(0.75f * w, -0.5f * h),
            new Vector2(0, -h), new Vector2(-0.75f * w, -0.5f * h), new Vector2(-0.75f * w, 0.5f * h),
        };
        // Colours and offsets share the index and run clockwise from the top, so Orange is the top
        // cell and Vermillion the upper right one.
        for (int i = 0; i < around.Length; i++)
            Box(canvas, "Cell " + (i + 1), ClusterCentre + around[i] * gap, new Vector2(w, h), CellSprite, colours[i]);

        var centre = Box(canvas, "Centre Cell", ClusterCentre, new Vector2(w, h), CellSprite, Yellow);
        // The scale is 0.88 at t = 0, 0.94 at t = 0.5 and 1 at t = 1, so the cell shrinks from its
        // full size and does not grow into the ring.
        Tween.Value(centre.gameObject, 0f, 1f, 0.9f,
            t => centre.transform.localScale = new Vector3(0.88f + 0.12f * t, 0.88f + 0.12f * t, 1f),
            TweenLoop.PingPong);
    }

    private static void Draggable(Transform canvas)
    {
        var cell = Box(canvas, "Draggable Cell", DraggableStart, new Vector2(DraggableWidth, HexHeight(DraggableWidth)), HeldCellSprite, SkyBlue);
        cell.gameObject.AddComponent<ShowcaseDraggable>();
        // A child of the cell, so it moves and grows with it during a drag.
        Label(cell.transform, "Label", "Drag me", Vector2.Zero, 27, Background, bold: true);
    }

    private static void CounterButton(Transform canvas)
    {
        var image = Box(canvas, "Button", ButtonPosition, ButtonSize, ButtonSprite, Blue);
        var label = Label(image.transform, "Label", "Press me", Vector2.Zero, 38, Ink, bold: true);
        // A local kept alive by the click handler, so each build of the scene starts again from
        // zero.
        int presses = 0;
        image.gameObject.AddComponent<Button>().onClick.Add(() =>
        {
            presses++;
            label.text = presses == 1 ? "Pressed 1 time" : $"Pressed {presses} times";
        });
    }

    /// <summary>
    /// Every box made here takes input, which the buttons and the draggable cell need; a box laid
    /// over one of them has to turn it off.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 position, Vector2 size, Sprite sprite, Color colour) =>
        KitStyle.Box(parent, name, position, size, sprite, colour, takesInput: true);

    /// <summary>
    /// The rectangle is 700 wide whatever the text and 1.4 times the font size high, room for one
    /// line. It may overhang a small parent such as a tab.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, Vector2 position, float fontSize, Color colour, bool bold = false)
    {
        var go = GameObject.CreateRect(name, parent);
        go.rectTransform.sizeDelta = new Vector2(700, fontSize * 1.4f);
        go.rectTransform.anchoredPosition = position;
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = colour;
        label.bold = bold;
        return label;
    }

    /// <summary>A regular flat-topped hexagon is √3/2 as tall as it is wide.</summary>
    private static float HexHeight(float width) => width * MathF.Sqrt(3f) * 0.5f;
}
