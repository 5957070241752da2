using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// A menu screen in a window that turns from upright to lying and back while the player is busy
/// on it: the level pages keep turning by keys, swipes and the wheel and land on a page, an open
/// dialog stays open, whole and working.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class MenuTurnTests : PrefsTestBase
{
    private MenuSceneHost? menu;

    protected override void CleanUp() => menu?.Dispose();

    private static RectF View()
    {
        var camera = Camera.main!;
        float h = camera.orthographicSize, w = h * Screen.width / Screen.height;
        var c = camera.transform.position;
        return new RectF(c.X - w, c.Y - h, 2 * w, 2 * h);
    }

    private SnapScrollRect Snap => menu!.Find("Level Pages").GetComponent<SnapScrollRect>()!;

    /// <summary>The page whose first button stands in the middle of the pages' view, or -1.</summary>
    private int PageInView()
    {
        var view = menu!.Find("Level Pages").GetComponent<RectMask>()!.rectTransform.WorldRect();
        for (int p = 0; p < LevelScene.PAGES; p++)
        {
            var page = menu.Find("Page " + (p + 1)).transform.position;
            if (Math.Abs(page.X - view.center.X) < 1e-3f) return p;
        }
        return -1;
    }

    private void AssertLandedOn(int page, bool lying)
    {
        var snap = Snap;
        Assert.False(snap.lerp, "the pages are still gliding");
        Assert.Equal(page, snap.index);
        Assert.Equal(snap.points[page], snap.scroll!.horizontalNormalizedPosition, 5);
        Assert.Equal(page, PageInView());
        Assert.Equal(lying, UICamera.instance!.landscape);
        var first = menu!.Find("Level " + (page * ButtonLevel.LEVELS_PER_PAGE + 1)).rectTransform;
        Assert.Equal(LevelScene.ButtonPlace(0, lying), first.anchoredPosition);
        Assert.Equal("Page " + (page + 1), menu.TextOf("Page Name"));
    }

    [Theory]
    [InlineData(540, 960, 1280, 720)]
    [InlineData(1280, 720, 540, 960)]
    public void ThePagesLandOnAPageWhenTheWindowTurnsInTheMiddleOfAGlide(int w, int h, int turnedW, int turnedH)
    {
        menu = new MenuSceneHost(w, h);
        LevelController.SetUnlockLevel(1, 37);
        menu.Open(SceneIndex.LEVELS);
        AssertLandedOn(1, w > h);

        menu.host.PressKey(Key.Right);
        menu.host.Step(2);
        float midway = Snap.scroll!.horizontalNormalizedPosition;
        Assert.True(Snap.lerp && midway > Snap.points[1] && midway < Snap.points[2], "the glide was not under way");
        menu.host.Resize(turnedW, turnedH);
        menu.host.Step();
        // The turn keeps the way the glide had come, then the glide goes on to its page.
        Assert.Equal(turnedW > turnedH, UICamera.instance!.landscape);
        Assert.True(Snap.scroll.horizontalNormalizedPosition >= midway - 1e-4f);
        menu.host.StepSeconds(2f);
        AssertLandedOn(2, turnedW > turnedH);

        // And back, in the middle of a glide the other way.
        menu.host.PressKey(Key.PageUp);
        menu.host.Step();
        menu.host.Resize(w, h);
        menu.host.StepSeconds(2f);
        AssertLandedOn(1, w > h);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(900, 600)]
    [InlineData(1920, 1080)]
    public void ThePagesTurnByKeysSwipesAndTheWheelInEitherOrientation(int w, int h)
    {
        menu = new MenuSceneHost(w, h);
        menu.Open(SceneIndex.LEVELS);
        bool lying = w > h;
        AssertLandedOn(0, lying);

        menu.host.PressKey(Key.PageDown);
        menu.host.StepSeconds(2f);
        AssertLandedOn(1, lying);
        // A slow drag of two thirds of a page to the left settles on the next page.
        float pageWidth = menu.host.ToScreen(new Vector3(menu.Find("Page 2").transform.position.X, 0, 0)).X
            - menu.host.ToScreen(new Vector3(menu.Find("Page 1").transform.position.X, 0, 0)).X;
        menu.Swipe(-pageWidth * 0.66f, 30);
        menu.host.StepSeconds(2f);
        AssertLandedOn(2, lying);
        // A quick flick of a third of a page to the right goes back one.
        menu.Swipe(pageWidth * 0.33f, 3);
        menu.host.StepSeconds(2f);
        AssertLandedOn(1, lying);
        Input.PostScroll(-1);
        menu.host.StepSeconds(2f);
        AssertLandedOn(2, lying);
        menu.host.PressKey(Key.Left);
        menu.host.StepSeconds(2f);
        AssertLandedOn(1, lying);
        menu.Click("\u25B6 Button");
        menu.host.StepSeconds(2f);
        AssertLandedOn(2, lying);
    }

    [Fact]
    public void AnOpenDialogStaysOpenWholeAndWorkingWhenTheWindowTurns()
    {
        menu = new MenuSceneHost(540, 960);
        menu.Open(SceneIndex.HOME);
        menu.PressBack();
        menu.host.StepSeconds(0.5f);
        var dialog = DialogController.instance!.current;
        Assert.IsType<QuitGameDialog>(dialog);
        var panel = (RectTransform)dialog.title!.transform.parent!;

        menu.host.Resize(1280, 720);
        menu.host.Step();
        Assert.Same(dialog, DialogController.instance!.current);
        var box = panel.WorldRect();
        var view = View();
        Assert.True(box.x >= view.x && box.xMax <= view.xMax && box.y >= view.y && box.yMax <= view.yMax, "the dialog is cut off lying");
        Assert.Equal(view.center.X, box.center.X, 3);
        // Lying, the home screen's buttons have moved out of the column, under the dialog.
        Assert.Equal(new Vector2(HomeScene.LyingLeft, -230), menu.Find("Play Button").rectTransform.anchoredPosition);

        menu.host.Resize(540, 960);
        menu.host.Step();
        Assert.Same(dialog, DialogController.instance!.current);
        Assert.Equal(GameScene.UnitsPerDesignPixel, panel.lossyScale.X, 6);
        menu.Click("No");
        menu.host.StepSeconds(0.5f);
        Assert.Null(DialogController.instance!.current);
        Assert.Equal(SceneIndex.HOME, menu.ActiveScene);
        Assert.False(Application.quitRequested);
    }
}
