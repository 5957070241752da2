using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Scene 3: the chosen world's 80 levels as four pages of 20 hexagon buttons in a scroller that
/// snaps to pages, with page markers and page buttons beneath; back goes to the worlds.
/// </summary>
public static class LevelScene
{
    public const string Name = "Levels";
    public const int PAGES = Const.MAX_LEVEL / ButtonLevel.LEVELS_PER_PAGE;
    public const int COLUMNS = 4;
    public const int ROWS = 5;

    public static readonly Vector2 ViewSize = new(720, 900);
    public static readonly Vector2 ViewCentre = new(0, -10);
    public static readonly Vector2 ButtonSize = new(150, 130);
    public const float COLUMN_STEP = 160f;
    public const float ROW_STEP = 170f;

    /// <summary>Lying, each page is a wider grid of the same 20 buttons, a little smaller, between the page buttons.</summary>
    public const int LYING_COLUMNS = 5;
    public const int LYING_ROWS = 4;
    public static readonly Vector2 LyingViewSize = new(1000, 512);
    public static readonly Vector2 LyingViewCentre = new(0, -34);
    public const float LYING_COLUMN_STEP = 190f;
    public const float LYING_ROW_STEP = 118f;
    public const float LYING_BUTTON_SCALE = 0.8f;

    public static readonly Color LockShade = GameScene.Background.WithAlpha(0.72f);
    private static readonly Sprite MarkerSprite = new("next level", SpriteShape.Hexagon)
    {
        bevel = 0.4f,
        outline = SceneUi.Accent,
        outlineWidth = 7f,
    };
    private static readonly Sprite InProgressSprite = new("level in progress", SpriteShape.RoundedRectangle) { cornerRadius = 11 };
    private static readonly Sprite ShadeSprite = new("locked level", SpriteShape.Hexagon);
    private static readonly Sprite PageSprite = new("level page", SpriteShape.RoundedRectangle) { cornerRadius = 32 };

    public static void Register(SceneManager scenes) => scenes.Register(new SceneDefinition(SceneIndex.LEVELS, Name, Build) { appearSeconds = SceneIndex.APPEAR_SECONDS });

    public static void Build()
    {
        int world = GameState.chosenWorld;
        var camera = SceneUi.Camera();
        var canvas = SceneUi.Canvas();

        var bar = SceneUi.EdgeBar(canvas, "Top Bar", 130, top: true, GameScene.BarColour);
        var worldText = SceneUi.Label(bar.transform, "World Text", "", new Vector2(0, 20), 42, GameScene.Ink, bold: true, width: 440);
        var worldPoint = SceneUi.Label(bar.transform, "World Point", "", new Vector2(0, -30), 26, GameScene.MutedInk, width: 440);
        var back = SceneUi.BackButton(bar.transform, SceneIndex.WORLDS);

        var layout = new OrientedLayout().Lying(back, SceneUi.LyingBackPlace);
        var snap = Pages(canvas, world, layout);
        Footer(canvas, snap, layout);
        // The bands go over the pages that scroll out of the box, under the bars.
        SceneUi.Bands(canvas, camera);
        bar.transform.SetAsLastSibling();

        var controller = new GameObject("Level Controller") { tag = CUtils.GameControllerTag };
        controller.AddComponent<SelectLevelController>(c =>
        {
            c.donotDestroyOnLoad = PersistentObject.Template;
            c.sceneName = Name;
            c.music = Music.Type.MainMusic;
            c.worldText = worldText;
            c.worldPoint = worldPoint;
            c.scroll = snap;
        });
        SceneUi.MenuToast(canvas, layout);
        layout.Follow(camera);
    }

    private static SnapScrollRect Pages(Transform canvas, int world, OrientedLayout layout)
    {
        var view = SceneUi.Box(canvas, "Level Pages", ViewCentre, ViewSize, SceneUi.Flat, GameScene.Background, takesInput: true);
        view.gameObject.AddComponent<RectMask>();
        var content = SceneUi.Box(view.transform, "Content", new Vector2(-ViewSize.X / 2, 0), new Vector2(ViewSize.X * PAGES, ViewSize.Y),
            SceneUi.Flat, GameScene.Background, takesInput: true);
        content.rectTransform.pivot = new Vector2(0, 0.5f);
        var face = WorldScene.WorldColour(world);
        var pages = new RectTransform[PAGES];
        var buttons = new RectTransform[Const.MAX_LEVEL];
        for (int p = 0; p < PAGES; p++)
        {
            var page = SceneUi.Box(content.transform, "Page " + (p + 1), new Vector2(ViewSize.X * (p + 0.5f), 0), new Vector2(ViewSize.X - 40, ViewSize.Y - 20),
                PageSprite, SceneUi.PanelColour.WithAlpha(0.6f), takesInput: true);
            pages[p] = page.rectTransform;
            for (int b = 0; b < ButtonLevel.LEVELS_PER_PAGE; b++)
                buttons[p * ButtonLevel.LEVELS_PER_PAGE + b] = LevelButton(page.transform, p, b, face);
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content.rectTransform;
            s.horizontal = true;
            s.vertical = false;
        });
        var snap = view.gameObject.AddComponent<SnapScrollRect>(s =>
        {
            s.screens = PAGES;
            s.speed = 60;
        });
        content.gameObject.AddComponent<ScrollViewContent>(c =>
        {
            c.snapScroll = snap;
            c.numItems = PAGES;
        });
        layout.Then(lying => LayPages(lying, scroll, pages, buttons));
        return snap;
    }

    /// <summary>
    /// Sizes the view, the content and the pages for the box and sets the buttons in its grid,
    /// keeping the place the pages are at (or gliding through) as a share of the way along.
    /// </summary>
    private static void LayPages(bool lying, ScrollRect scroll, RectTransform[] pages, RectTransform[] buttons)
    {
        float along = scroll.horizontalNormalizedPosition;
        var view = lying ? LyingViewSize : ViewSize;
        scroll.rectTransform.anchoredPosition = lying ? LyingViewCentre : ViewCentre;
        scroll.rectTransform.sizeDelta = view;
        var content = scroll.content!;
        content.sizeDelta = new Vector2(view.X * PAGES, view.Y);
        content.anchoredPosition = new Vector2(-view.X / 2, 0);
        for (int p = 0; p < pages.Length; p++)
        {
            pages[p].anchoredPosition = new Vector2(view.X * (p + 0.5f), 0);
            pages[p].sizeDelta = new Vector2(view.X - 40, view.Y - 20);
        }
        float scale = lying ? LYING_BUTTON_SCALE : 1f;
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i].anchoredPosition = ButtonPlace(i % ButtonLevel.LEVELS_PER_PAGE, lying);
            buttons[i].localScale = new Vector3(scale, scale, 1);
        }
        scroll.velocity = Vector2.Zero;
        scroll.horizontalNormalizedPosition = along;
    }

    /// <summary>Where button <paramref name="index"/> of a page sits, row by row from the top left.</summary>
    public static Vector2 ButtonPlace(int index, bool lying)
    {
        int columns = lying ? LYING_COLUMNS : COLUMNS, rows = lying ? LYING_ROWS : ROWS;
        float columnStep = lying ? LYING_COLUMN_STEP : COLUMN_STEP, rowStep = lying ? LYING_ROW_STEP : ROW_STEP;
        int col = index % columns, row = index / columns;
        return new Vector2((col - (columns - 1) / 2f) * columnStep, ((rows - 1) / 2f - row) * rowStep);
    }

    /// <summary>Button <paramref name="index"/> of a page, row by row from the top left.</summary>
    private static RectTransform LevelButton(Transform page, int pageIndex, int index, Color face)
    {
        var position = ButtonPlace(index, lying: false);
        var hex = SceneUi.Box(page, "Level " + (pageIndex * ButtonLevel.LEVELS_PER_PAGE + index + 1), position, ButtonSize, SceneUi.Hex, face, takesInput: true);
        hex.gameObject.AddComponent<Button>();
        var marker = SceneUi.Box(hex.transform, "Next Marker", Vector2.Zero, ButtonSize, MarkerSprite, GameScene.Ink);
        var inProgress = InProgressMark(hex.transform);
        var shade = SceneUi.Box(hex.transform, "Lock", Vector2.Zero, ButtonSize, ShadeSprite, LockShade);
        Padlock(shade.transform);
        // Over the shade, so a locked level still shows which it is.
        var number = SceneUi.Label(hex.transform, "Number", "", Vector2.Zero, 44, GameScene.Ink, bold: true, width: 120);
        var button = hex.gameObject.AddComponent<ButtonLevel>(l =>
        {
            l.page = pageIndex;
            l.lastunlockedlevel = marker.gameObject;
            l.lockobject = shade.gameObject;
            l.levelText = number;
            l.inProgress = inProgress;
        });
        hex.GetComponent<Button>()!.onClick.Add(button.OnClick);
        return hex.rectTransform;
    }

    /// <summary>A gold pill with three dots beneath the number: a half-done board waits on this level.</summary>
    private static GameObject InProgressMark(Transform hex)
    {
        var pill = SceneUi.Box(hex, "In Progress", new Vector2(0, -40), new Vector2(58, 22), InProgressSprite, KitStyle.Gold);
        for (int i = -1; i <= 1; i++)
            SceneUi.Box(pill.transform, "Dot", new Vector2(i * 15, 0), new Vector2(9, 9), SceneUi.Dot, GameScene.Background);
        pill.gameObject.SetActive(false);
        return pill.gameObject;
    }

    /// <summary>A small padlock of three shapes under the level's number: the shackle ring, its hollow, the body.</summary>
    private static void Padlock(Transform parent)
    {
        var ink = GameScene.MutedInk;
        var y = -42f;
        SceneUi.Box(parent, "Shackle", new Vector2(0, y + 5), new Vector2(20, 22), SceneUi.Dot, ink);
        SceneUi.Box(parent, "Shackle Hollow", new Vector2(0, y + 5), new Vector2(10, 12), SceneUi.Dot, GameScene.Background);
        SceneUi.Box(parent, "Body", new Vector2(0, y - 7), new Vector2(28, 20), SceneUi.Bar, ink);
    }

    /// <summary>The page markers with the page's name above them, between the page buttons.</summary>
    /// <summary>
    /// Lying, the page buttons move up beside the pages and the page's name stands left of the
    /// markers in a thinner footer.
    /// </summary>
    private static void Footer(Transform canvas, SnapScrollRect snap, OrientedLayout layout)
    {
        const float lyingInset = 40;
        var footer = GameObject.CreateRect("Footer", canvas);
        var anchor = footer.AddComponent<EdgeAnchor>(a => { a.top = false; a.inset = 95; });
        layout.Then(lying => anchor.inset = lying ? lyingInset : 95);
        var tab = SceneUi.Label(footer.transform, "Page Name", "", new Vector2(0, 26), 28, GameScene.MutedInk, width: 300);
        layout.Lying(tab, new Vector2(-110, 0), new Vector2(160, tab.rectTransform.sizeDelta.Y));
        layout.Then(lying => tab.alignment = lying ? TextAlignment.Right : TextAlignment.Center);
        var markers = new GameObject?[PAGES];
        for (int p = 0; p < PAGES; p++)
        {
            var x = (p - (PAGES - 1) / 2f) * 40f;
            var dot = SceneUi.Box(footer.transform, "Page Dot " + (p + 1), new Vector2(x, -24), new Vector2(18, 18), SceneUi.Dot, SceneUi.Secondary);
            var marker = SceneUi.Box(footer.transform, "Page Marker " + (p + 1), new Vector2(x, -24), new Vector2(24, 24), SceneUi.Dot, SceneUi.Accent);
            var lyingAt = new Vector2(x + 60, 0);
            layout.Lying(dot, lyingAt).Lying(marker, lyingAt);
            markers[p] = marker.gameObject;
        }
        // Beside the pages, at the height of their middle above the footer.
        var sideY = LyingViewCentre.Y - (-DesignBox.LYING_HEIGHT / 2 + lyingInset);
        var sideX = DesignBox.LYING_MIN_WIDTH / 2 - 70;
        var previous = SceneUi.Button(footer.transform, "\u25C0", new Vector2(-250, 0), new Vector2(110, 90), SceneUi.Secondary, snap.PreviousPage, fontSize: 36);
        var next = SceneUi.Button(footer.transform, "\u25B6", new Vector2(250, 0), new Vector2(110, 90), SceneUi.Secondary, snap.NextPage, fontSize: 36);
        layout.Lying(previous, new Vector2(-sideX, sideY)).Lying(next, new Vector2(sideX, sideY));
        snap.indicators = markers;
        snap.tabName = tab;
        snap.tabNamePrefix = "Page ";
    }
}
