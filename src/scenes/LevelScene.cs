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

    public static readonly Color LockShade = GameScene.Background.WithAlpha(0.72f);
    private static readonly Sprite MarkerSprite = new("next level", SpriteShape.Hexagon)
    {
        bevel = 0.4f,
        outline = SceneUi.Accent,
        outlineWidth = 7f,
    };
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
        SceneUi.BackButton(bar.transform, SceneIndex.WORLDS);

        var snap = Pages(canvas, world);
        Footer(canvas, snap);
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
        ToastTemplate.Build(canvas, ToastTemplate.GamePosition);
    }

    private static SnapScrollRect Pages(Transform canvas, int world)
    {
        var view = SceneUi.Box(canvas, "Level Pages", ViewCentre, ViewSize, SceneUi.Flat, GameScene.Background, takesInput: true);
        view.gameObject.AddComponent<RectMask>();
        var content = SceneUi.Box(view.transform, "Content", new Vector2(-ViewSize.X / 2, 0), new Vector2(ViewSize.X * PAGES, ViewSize.Y),
            SceneUi.Flat, GameScene.Background, takesInput: true);
        content.rectTransform.pivot = new Vector2(0, 0.5f);
        var face = WorldScene.WorldColour(world);
        for (int p = 0; p < PAGES; p++)
        {
            var page = SceneUi.Box(content.transform, "Page " + (p + 1), new Vector2(ViewSize.X * (p + 0.5f), 0), new Vector2(ViewSize.X - 40, ViewSize.Y - 20),
                PageSprite, SceneUi.PanelColour.WithAlpha(0.6f), takesInput: true);
            for (int b = 0; b < ButtonLevel.LEVELS_PER_PAGE; b++) LevelButton(page.transform, p, b, face);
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
        return snap;
    }

    /// <summary>Button <paramref name="index"/> of a page, row by row from the top left.</summary>
    private static void LevelButton(Transform page, int pageIndex, int index, Color face)
    {
        int col = index % COLUMNS, row = index / COLUMNS;
        var position = new Vector2((col - (COLUMNS - 1) / 2f) * COLUMN_STEP, ((ROWS - 1) / 2f - row) * ROW_STEP);
        var hex = SceneUi.Box(page, "Level " + (pageIndex * ButtonLevel.LEVELS_PER_PAGE + index + 1), position, ButtonSize, SceneUi.Hex, face, takesInput: true);
        hex.gameObject.AddComponent<Button>();
        var marker = SceneUi.Box(hex.transform, "Next Marker", Vector2.Zero, ButtonSize, MarkerSprite, GameScene.Ink);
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
        });
        hex.GetComponent<Button>()!.onClick.Add(button.OnClick);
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
    private static void Footer(Transform canvas, SnapScrollRect snap)
    {
        var footer = GameObject.CreateRect("Footer", canvas);
        footer.AddComponent<EdgeAnchor>(a => { a.top = false; a.inset = 95; });
        var tab = SceneUi.Label(footer.transform, "Page Name", "", new Vector2(0, 26), 28, GameScene.MutedInk, width: 300);
        var markers = new GameObject?[PAGES];
        for (int p = 0; p < PAGES; p++)
        {
            var x = (p - (PAGES - 1) / 2f) * 40f;
            SceneUi.Box(footer.transform, "Page Dot " + (p + 1), new Vector2(x, -24), new Vector2(18, 18), SceneUi.Dot, SceneUi.Secondary);
            markers[p] = SceneUi.Box(footer.transform, "Page Marker " + (p + 1), new Vector2(x, -24), new Vector2(24, 24), SceneUi.Dot, SceneUi.Accent).gameObject;
        }
        SceneUi.Button(footer.transform, "\u25C0", new Vector2(-250, 0), new Vector2(110, 90), SceneUi.Secondary, snap.PreviousPage, fontSize: 36);
        SceneUi.Button(footer.transform, "\u25B6", new Vector2(250, 0), new Vector2(110, 90), SceneUi.Secondary, snap.NextPage, fontSize: 36);
        snap.indicators = markers;
        snap.tabName = tab;
        snap.tabNamePrefix = "Page ";
    }
}
