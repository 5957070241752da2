using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// The level screen keeps only the pages that reach into its view: the others are off, so
/// neither the frame nor the drawing visits their buttons, and a page gliding in is whole from
/// its first frame in view.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class LevelPagesInViewTests : PrefsTestBase
{
    private MenuSceneHost? menu;

    protected override void CleanUp() => menu?.Dispose();

    private MenuSceneHost Open(int width, int height)
    {
        menu = new MenuSceneHost(width, height);
        LevelController.SetUnlockLevel(1, 45);
        menu.Open(SceneIndex.LEVELS);
        menu.Settle();
        return menu;
    }

    private static Transform[] Pages(MenuSceneHost menu) =>
        menu.Find("Level Pages").GetComponent<ScrollRect>()!.content!.Children.ToArray();

    private static bool[] PagesOn(MenuSceneHost menu) => Pages(menu).Select(p => p.gameObject.activeSelf).ToArray();

    private static bool Overlaps(RectF a, RectF b) => a.x < b.xMax && a.xMax > b.x && a.y < b.yMax && a.yMax > b.y;

    private static int PageOf(in DrawItem item, Transform[] pages)
    {
        var graphic = (Graphic?)item.image ?? item.text;
        if (graphic == null) return -1;
        for (int p = 0; p < pages.Length; p++)
            if (graphic.transform.IsChildOf(pages[p])) return p;
        return -1;
    }

    /// <summary>What the frame would draw with every page on: the pages are turned on for the build and put back.</summary>
    private static List<DrawItem> EveryPage(MenuSceneHost menu)
    {
        var pages = Pages(menu);
        var on = PagesOn(menu);
        foreach (var p in pages) p.gameObject.SetActive(true);
        var full = new DrawList(copyUnchanged: false);
        full.Build(menu.host.world);
        for (int p = 0; p < pages.Length; p++) pages[p].gameObject.SetActive(on[p]);
        return full.Items.ToList();
    }

    private static string Describe(DrawItem item) =>
        $"{item.kind} {item.rect} {item.color} {((Graphic?)item.image ?? item.text)?.gameObject.name}";

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void WhileThePagesGlideOnlyThoseInViewAreDrawnAndEachOfThemWhole(int width, int height)
    {
        var menu = Open(width, height);
        var host = menu.host;
        var pages = Pages(menu);
        var view = menu.Find("Level Pages").rectTransform;
        int mostPagesDrawn = 0;

        void Check(string when)
        {
            var full = EveryPage(menu);
            var drawn = host.drawList.Items;
            var clip = view.WorldRect();
            // Nothing of a page wholly outside the view (by more than the scroller's margin) is visited.
            float margin = clip.width * SnapScrollRect.VIEW_MARGIN;
            var reach = new RectF(clip.x - margin, clip.y - margin, clip.width + 2 * margin, clip.height + 2 * margin);
            foreach (var item in drawn)
                if (PageOf(item, pages) is var p and >= 0)
                    Assert.True(Overlaps(((RectTransform)pages[p]).WorldRect(), reach), $"{when}: page {p + 1} is out of view but drew {Describe(item)}");
            int pagesDrawn = drawn.Select(i => PageOf(i, pages)).Where(p => p >= 0).Distinct().Count();
            mostPagesDrawn = Math.Max(mostPagesDrawn, pagesDrawn);
            // Everything that can show is drawn as it would be with every page on, in the same order.
            var shows = full.Where(i => PageOf(i, pages) < 0 || Overlaps(i.rect, clip)).Select(Describe).ToList();
            var drawnShows = drawn.Where(i => PageOf(i, pages) < 0 || Overlaps(i.rect, clip)).Select(Describe).ToList();
            Assert.Equal(shows, drawnShows);
            Assert.Equal(full.Count(i => PageOf(i, pages) < 0), drawn.Count(i => PageOf(i, pages) < 0));
        }

        void Frames(int count, string when)
        {
            for (int i = 0; i < count; i++)
            {
                host.Step();
                host.Draw();
                Check($"{when}, frame {i}");
            }
        }

        // Level 45 is next to play: the screen opens on its page, the third.
        Frames(2, "settled on the third page");
        Assert.Equal(new[] { false, false, true, false }, PagesOn(menu));
        // With one page of the four drawn, the list holds about a quarter of the buttons' items.
        Assert.True(host.drawList.Count < EveryPage(menu).Count - 3 * 20 * 3);

        host.PressKey(Key.Right);
        host.Draw();
        Check("the key pressed");
        Frames(80, "gliding to the last page");
        Assert.Equal(new[] { false, false, false, true }, PagesOn(menu));
        Input.PostKeyDown(Key.Home);
        Frames(1, "Home pressed");
        Input.PostKeyUp(Key.Home);
        Frames(150, "gliding back over every page to the first");
        Assert.Equal(new[] { true, false, false, false }, PagesOn(menu));
        Assert.Equal(2, mostPagesDrawn);
    }

    [Fact]
    public void PagingWithTheKeysTheWheelAndADragLeavesTheButtonsAsTheyWere()
    {
        var menu = Open(540, 960);
        var host = menu.host;
        var snap = menu.Find("Level Pages").GetComponent<SnapScrollRect>()!;

        host.PressKey(Key.End);
        host.StepSeconds(1.5f);
        Assert.Equal(3, snap.index);
        Assert.Equal(new[] { false, false, false, true }, PagesOn(menu));
        host.PressKey(Key.Home);
        host.StepSeconds(1.5f);
        Assert.Equal(0, snap.index);
        Assert.Equal(new[] { true, false, false, false }, PagesOn(menu));
        Assert.True(menu.Find("Page Marker 1").activeSelf);
        Assert.False(menu.Find("Page Marker 4").activeSelf);

        // A press on a button held while a long drag takes its page out of view: the page stays
        // on for the release, so the button lets go and draws untinted when it is seen again.
        var button = menu.Find("Level 2").GetComponent<Button>()!;
        var from = host.ToScreen(button.transform.position);
        host.PressScreen(from);
        Assert.True(button.isPressed);
        for (int i = 1; i <= 30; i++) host.MoveScreen(from - new Vector2(i * 30, 0));
        var pageOfButton = Pages(menu)[0];
        Assert.False(Overlaps(((RectTransform)pageOfButton).WorldRect(), menu.Find("Level Pages").rectTransform.WorldRect()));
        Assert.True(pageOfButton.gameObject.activeSelf);
        Assert.False(Pages(menu)[3].gameObject.activeSelf);
        host.ReleaseScreen(from - new Vector2(900, 0));
        Assert.False(button.isPressed);
        host.StepSeconds(1.5f);
        Assert.NotEqual(0, snap.index);
        Assert.False(pageOfButton.gameObject.activeSelf);

        // The wheel turns a page on, and a button on a page turned on takes its click.
        host.PressKey(Key.Home);
        host.StepSeconds(1.5f);
        Input.PostScroll(-1);
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { false, true, false, false }, PagesOn(menu));
        menu.Click("Level 23");
        Assert.Equal(SceneIndex.GAME, menu.ActiveScene);
        Assert.Equal(23, GameState.chosenLevel);
    }
}
