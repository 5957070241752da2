using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// The menu screens and every dialog in upright, square and lying windows: every label and every
/// button shown lies inside the window, and none overlaps another (a label may only lie on the
/// button it belongs to). Text widths come from the headless estimate of the font.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class MenuLayoutTests : PrefsTestBase
{
    private MenuSceneHost? menu;

    protected override void CleanUp()
    {
        menu?.Dispose();
        GameAchievements.Forget();
    }

    private static readonly (int w, int h)[] Windows =
        [(360, 640), (540, 960), (720, 1280), (540, 1200), (480, 480), (1280, 720), (1920, 1080), (900, 600), (1000, 900), (2560, 1080)];

    public static TheoryData<int, int, int> Screens()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in Windows)
            foreach (int scene in new[] { SceneIndex.SPLASH, SceneIndex.HOME, SceneIndex.WORLDS, SceneIndex.LEVELS })
                data.Add(scene, w, h);
        return data;
    }

    /// <summary>The dialog kinds and the home screen's two panels, by name.</summary>
    public static readonly string[] Dialogs =
        ["QuitGame", "Pause", "Settings", "YesNo", "Ok", "Complete", "PromoteQuit", "DailyGift", "Awards", "Friends"];

    public static TheoryData<string, int, int> DialogScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (w, h) in Windows)
            foreach (var dialog in Dialogs)
                data.Add(dialog, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryLabelAndButtonShownFitsTheWindowAndNoneOverlapAnother(int scene, int width, int height)
    {
        menu = new MenuSceneHost(width, height);
        LevelController.SetUnlockLevel(1, 37);
        Utils.SetScore(12345);
        menu.Open(scene);
        menu.host.Step(2);

        var items = new List<Item>();
        foreach (var root in menu.host.world.Roots) Collect(root, items);
        AssertLaidOut(items, width, height, SceneName(scene));

        // A window wider than high gets the lying design, which spreads the screen over its width
        // (the upright column would cover a third of it).
        if (width > height)
        {
            float left = float.MaxValue, right = float.MinValue;
            foreach (var item in items)
            {
                left = Math.Min(left, item.box.x);
                right = Math.Max(right, item.box.xMax);
            }
            Assert.True(right - left >= 0.6f * View().width, $"The {SceneName(scene)} screen uses {(right - left) / View().width:P0} of the {width}x{height} window's width.");
        }
    }

    [Theory]
    [MemberData(nameof(DialogScreens))]
    public void EveryDialogShowsWholeAndApartInTheWindow(string dialog, int width, int height)
    {
        menu = new MenuSceneHost(width, height);
        menu.Open(SceneIndex.HOME);
        var panel = OpenDialog(dialog);
        menu.host.StepSeconds(0.5f);

        var items = new List<Item>();
        Collect(panel.transform, items);
        Assert.Contains(items, i => i.button);
        AssertLaidOut(items, width, height, dialog + " dialog");
        // Read at its own size wherever it fits: never larger than it was made.
        Assert.True(panel.transform.lossyScale.X <= GameScene.UnitsPerDesignPixel + 1e-6f, dialog + " is shown larger than it was made");
    }

    /// <summary>
    /// The long message the yes/no and ok dialogs are tried with: the panel grows for it, to its
    /// tallest in the upright box, and still has to show whole lying.
    /// </summary>
    private static readonly string LongMessage = string.Join(' ', Enumerable.Repeat("Your saved boards and settings stay on this computer.", 14));

    private GameObject OpenDialog(string name)
    {
        var controller = DialogController.instance!;
        switch (name)
        {
            case "YesNo":
                controller.ShowYesNoDialog("Replay?", LongMessage, null, null, DialogShow.STACK);
                break;
            case "Ok":
                controller.ShowOkDialog("Saved", LongMessage, null, DialogShow.STACK);
                break;
            case "PromoteQuit":
            {
                // Without a promotion to show, the dialog gives way to the plain quit dialog when it
                // starts; held back from starting, it shows its own layout with a message in its box.
                var promote = (PromoteQuitDialog)controller.GetDialog(DialogType.PromoteQuit)!;
                promote.enabled = false;
                promote.promoteMessage!.text = "Build towers in a city of hexagons";
                controller.ShowDialog(promote, DialogShow.STACK);
                break;
            }
            case "Awards":
                menu!.Click(AchievementsView.ButtonCaption + " Button");
                return menu.Find("Achievements Card");
            case "Friends":
                menu!.Click("Friends Button");
                return menu.Find("Social Card");
            default:
                controller.ShowDialog(Enum.Parse<DialogType>(name), DialogShow.STACK);
                break;
        }
        menu!.host.Step();
        var shown = controller.current;
        Assert.True(shown != null, "The " + name + " dialog did not open.");
        return shown.gameObject;
    }

    private static string SceneName(int scene) => scene switch
    {
        SceneIndex.SPLASH => "splash",
        SceneIndex.HOME => "home",
        SceneIndex.WORLDS => "worlds",
        _ => "levels",
    };

    private readonly record struct Item(string name, RectF box, Transform owner, bool button);

    private static void AssertLaidOut(List<Item> items, int width, int height, string what)
    {
        Assert.NotEmpty(items);
        var window = View();
        const float e = 1e-3f;
        foreach (var item in items)
        {
            var b = item.box;
            Assert.True(b.x >= window.x - e && b.xMax <= window.xMax + e && b.y >= window.y - e && b.yMax <= window.yMax + e,
                $"'{item.name}' of the {what} reaches outside the {width}x{height} window: {b} against {window}.");
        }
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                if (IsWithin(items[i].owner, items[j].owner) || IsWithin(items[j].owner, items[i].owner)) continue;
                Assert.False(Overlap(items[i].box, items[j].box), $"'{items[i].name}' and '{items[j].name}' of the {what} overlap at {width}x{height}.");
            }
    }

    /// <summary>What the main camera shows, in world units.</summary>
    private static RectF View()
    {
        var camera = Camera.main!;
        float h = camera.orthographicSize, w = h * Screen.width / Screen.height;
        var c = camera.transform.position;
        return new RectF(c.X - w, c.Y - h, 2 * w, 2 * h);
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The boxes of the shown labels, as wide as their text, and of the shown buttons, leaving out
    /// those a mask hides.
    /// </summary>
    private static void Collect(Transform t, List<Item> into, RectF? clip = null)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (go.GetComponent<RectMask>() != null && t is RectTransform mask) clip = mask.WorldRect();
        if (t is RectTransform rt && go.GetComponent<Button>() != null)
        {
            var r = rt.WorldRect();
            if (clip is not { } c || c.Contains(r.center)) into.Add(new Item(go.name, r, t, true));
        }
        var label = go.GetComponent<Text>();
        if (label != null && label.enabled && label.text.Length > 0 && t is RectTransform lt)
        {
            var r = lt.WorldRect();
            float scale = lt.lossyScale.X;
            float w = label.preferredWidth * scale;
            int lines = label.text.Split('\n').Length;
            float h = label.fontSize * scale * lines;
            float x = label.alignment switch
            {
                TextAlignment.Left => r.x,
                TextAlignment.Right => r.xMax - w,
                _ => r.center.X - w / 2,
            };
            var box = new RectF(x, r.center.Y - h / 2, w, h);
            if (clip is not { } c || c.Contains(box.center)) into.Add(new Item(go.name, box, t, false));
        }
        foreach (var child in t.Children) Collect(child, into, clip);
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.xMax - 1e-3f && b.x < a.xMax - 1e-3f && a.y < b.yMax - 1e-3f && b.y < a.yMax - 1e-3f;
}
