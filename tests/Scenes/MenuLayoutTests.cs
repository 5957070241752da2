using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// The menu screens in small, default and lying windows: every label shown lies inside the
/// window, and no two labels overlap. Text widths come from the headless estimate of the font.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class MenuLayoutTests : PrefsTestBase
{
    private MenuSceneHost? menu;

    protected override void CleanUp() => menu?.Dispose();

    public static TheoryData<int, int, int> Screens()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (360, 640), (540, 960), (1280, 720), (540, 1200) })
            foreach (int scene in new[] { SceneIndex.SPLASH, SceneIndex.HOME, SceneIndex.WORLDS, SceneIndex.LEVELS })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryLabelShownFitsTheWindowAndNoneOverlapAnother(int scene, int width, int height)
    {
        menu = new MenuSceneHost(width, height);
        LevelController.SetUnlockLevel(1, 37);
        Utils.SetScore(12345);
        menu.Open(scene);
        menu.host.Step(2);

        var camera = Camera.main!;
        float halfH = camera.orthographicSize, halfW = halfH * width / height;
        var labels = new List<(string name, RectF box)>();
        foreach (var root in menu.host.world.Roots) Collect(root, labels);
        Assert.NotEmpty(labels);

        foreach (var (name, box) in labels)
        {
            Assert.True(box.x >= -halfW - 1e-3f && box.xMax <= halfW + 1e-3f && box.y >= -halfH - 1e-3f && box.yMax <= halfH + 1e-3f,
                $"'{name}' reaches outside the {width}x{height} window.");
        }
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
                Assert.False(Overlap(labels[i].box, labels[j].box), $"'{labels[i].name}' and '{labels[j].name}' overlap at {width}x{height}.");
    }

    /// <summary>The boxes of the shown labels, as wide as their text, leaving out those a mask hides.</summary>
    private static void Collect(Transform t, List<(string, RectF)> into, RectF? clip = null)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (go.GetComponent<RectMask>() != null && t is RectTransform mask) clip = mask.WorldRect();
        var label = go.GetComponent<Text>();
        if (label != null && label.enabled && label.text.Length > 0 && t is RectTransform rt)
        {
            var r = rt.WorldRect();
            float scale = rt.lossyScale.X;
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
            if (clip is not { } c || c.Contains(box.center)) into.Add((go.name, box));
        }
        foreach (var child in t.Children) Collect(child, into, clip);
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.xMax - 1e-3f && b.x < a.xMax - 1e-3f && a.y < b.yMax - 1e-3f && b.y < a.yMax - 1e-3f;
}
