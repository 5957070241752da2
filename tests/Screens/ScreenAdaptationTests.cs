/*
 * Checks how a camera fits a design box to the window, and how canvases, cover bands and
 * orientation follow that fit. Fitted builds one scene: host, camera object, canvas with its
 * followers, and last UICamera, whose set-up action applies a size range and subscribes the
 * followers. The first fit runs while that component is being added, so tests can assert straight
 * after construction; later fits need Resize and then Step. Sizes are design pixels at 100 to the
 * world unit, but the camera's width and height are half-extents, so 300 pixels read as 1.5. The
 * last two tests build their own scenes for LimitRectSize, CopyCamera and LimitPosition.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Screens;

public class ScreenAdaptationTests
{
    private sealed class Fitted
    {
        public readonly HeadlessHost host;
        public readonly UICamera camera;
        public readonly Cover cover;
        public readonly CanvasRefiner wholeCanvas;
        public readonly RefineCanvas refine;
        public readonly RectTransform boxCanvas;
        /// <summary>
        /// Goes up by one per onScreenSizeChanged call: 1 after construction, then one more for
        /// each refit, which lets a test prove that idle frames stay silent.
        /// </summary>
        public int notifications;

        public Fitted(int screenWidth, int screenHeight, Action<CCamera> range)
        {
            // The host must exist before the objects, because the fit made during construction
            // reads its screen size.
            host = new HeadlessHost(screenWidth, screenHeight);
            var cameraObject = new GameObject("UI Camera") { tag = Camera.MainCameraTag };
            cameraObject.AddComponent<Camera>();
            var ui = GameObject.CreateRect("canvas");
            wholeCanvas = ui.AddComponent<CanvasRefiner>(c => c.isFullScreen = true);
            boxCanvas = GameObject.CreateRect("box", ui.transform).rectTransform;
            // The list is filled in the set-up action so that the box canvas is already known when
            // the first notification arrives.
            refine = ui.AddComponent<RefineCanvas>(r => r.canvases.Add(boxCanvas));
            RectTransform Band(string name) => GameObject.CreateRect(name, ui.transform).rectTransform;
            cover = ui.AddComponent<Cover>(c =>
            {
                c.left = Band("left");
                c.right = Band("right");
                c.above = Band("above");
                c.below = Band("below");
            });
            // UICamera goes on last because its first fit notifies at once. Followers created or
            // subscribed after it would miss that call, and the tests that assert before stepping
            // a frame would read unfitted sizes.
            camera = cameraObject.AddComponent<UICamera>(c =>
            {
                range(c);
                // The scene connects what follows the camera, as a scene builder does.
                c.onScreenSizeChanged.Add(wholeCanvas.OnScreenSizeChanged);
                c.onScreenSizeChanged.Add(refine.OnScreenSizeChanged);
                c.onScreenSizeChanged.Add(cover.UpdateCover);
                c.onScreenSizeChanged.Add(() => notifications++);
            });
        }
    }

    /// <summary>
    /// A fixed width with a free height gives a height-to-width range of 400/300 to 500/300, or
    /// 1.333 to 1.667. Screens outside that range get bands.
    /// </summary>
    private static void SmallBox(CCamera c)
    {
        c.minWidth = c.maxWidth = 300;
        c.minHeight = 400;
        c.maxHeight = 500;
    }

    /// <summary>
    /// Row two: 600/300 is 2, clamped to 5/3, so the half-height is 1.5 × 5/3 = 2.5. The width
    /// fills the screen, so the orthographic size is 1.5 × 2 = 3 and each band takes (600 - 500) /
    /// 2 = 50. Row three: an aspect of 1 is raised to 4/3, the box's 400 pixels of height set the
    /// size to 2, and the square view is then 400 wide, leaving 50 a side. The 800 and 400
    /// elsewhere are the sizes that hidden bands carry.
    /// </summary>
    [Theory]
    // screen, half-extents, orthographic size, virtual area, side bands shown and their width, top and bottom bands shown and their height
    [InlineData(300, 400, 1.5f, 2f, 2f, 300f, 400f, false, 800f, false, 400f)]
    [InlineData(300, 600, 1.5f, 2.5f, 3f, 300f, 600f, false, 800f, true, 50f)]
    [InlineData(300, 300, 1.5f, 2f, 2f, 400f, 400f, true, 50f, false, 400f)]
    public void AFixedWidthBoxFitsTheWorkedScreens(int screenW, int screenH, float width, float height, float ortho,
        float virtualW, float virtualH, bool sides, float sideWidth, bool tops, float topHeight)
    {
        var fit = new Fitted(screenW, screenH, SmallBox);
        var c = fit.camera;
        Assert.Same(c, UICamera.instance);
        Assert.True(c.matchWidth);
        Assert.Equal(4f / 3f, c.minAspect, 5);
        Assert.Equal(5f / 3f, c.maxAspect, 5);
        Assert.Equal((screenW, screenH), (c.screenWidth, c.screenHeight));
        Assert.Equal(width, c.GetWidth(), 4);
        Assert.Equal(height, c.GetHeight(), 4);
        Assert.Equal(ortho, c.cam!.orthographicSize, 4);
        Assert.Equal(virtualW, c.virtualWidth, 2);
        Assert.Equal(virtualH, c.virtualHeight, 2);

        var cover = fit.cover;
        Assert.Equal((sides, sides, tops, tops),
            (cover.left!.gameObject.activeSelf, cover.right!.gameObject.activeSelf, cover.above!.gameObject.activeSelf, cover.below!.gameObject.activeSelf));
        Assert.Equal(sideWidth, cover.left.sizeDelta.X, 2);
        Assert.Equal(sideWidth, cover.right.sizeDelta.X, 2);
        Assert.Equal(topHeight, cover.above.sizeDelta.Y, 2);
        Assert.Equal(topHeight, cover.below.sizeDelta.Y, 2);

        // The full-screen canvas takes the whole virtual area, bands included, whereas the box
        // canvas below stops at the box.
        Assert.Equal(virtualW, fit.wholeCanvas.tr!.sizeDelta.X, 2);
        Assert.Equal(virtualH, fit.wholeCanvas.tr.sizeDelta.Y, 2);
        // Twice the half-extent times 100 pixels a unit: 1.5 becomes 300.
        Assert.Equal(width * 200, fit.boxCanvas.sizeDelta.X, 2);
        Assert.Equal(height * 200, fit.boxCanvas.sizeDelta.Y, 2);
        Assert.Equal(1, fit.notifications);
    }

    [Fact]
    public void TheGamesBoxRefitsOnTheFrameAfterTheWindowChangesShape()
    {
        var fit = new Fitted(540, 960, DesignBox.Apply);
        var c = fit.camera;
        Assert.Equal((3.6f, 6.4f), (c.width, c.height));
        Assert.Equal(6.4f, c.cam!.orthographicSize, 4);
        // The window keeps its shape during these frames, so the count must stay at the one call
        // from construction.
        fit.host.Step(3);
        Assert.Equal(1, fit.notifications);

        // A tall window: the box grows to its highest, and bands cover above and below.
        fit.host.Resize(540, 1400);
        // Resize alone leaves the old fit in place; the new shape is picked up in the next Step,
        // where the size grows to 3.6 × 1400 / 540, about 9.33.
        Assert.Equal(6.4f, c.cam.orthographicSize, 4);
        fit.host.Step();
        Assert.Equal(2, fit.notifications);
        Assert.Equal(7.8f, c.height, 4);
        // The 720-pixel width fills the window, so 1866.7 pixels show from bottom to top, of which
        // the box may take at most 1560.
        Assert.Equal(720f * 1400f / 540f, c.virtualHeight, 1);
        Assert.True(fit.cover.above!.gameObject.activeSelf);
        Assert.False(fit.cover.left!.gameObject.activeSelf);
        // The gap (153 design pixels) is narrower than the band's first size, which it keeps.
        Assert.Equal(400f, fit.cover.above.sizeDelta.Y);

        // A landscape window: the box shows whole in the middle with side bands.
        fit.host.Resize(1280, 720);
        fit.host.Step();
        // Height is the limiting side now: 1280 pixels fill the window vertically, and 1280 × 1280
        // / 720 = 2275.6 show across.
        Assert.Equal(6.4f, c.cam.orthographicSize, 4);
        Assert.Equal(1280f * 1280f / 720f, c.virtualWidth, 1);
        Assert.True(fit.cover.left.gameObject.activeSelf);
        Assert.False(fit.cover.above.gameObject.activeSelf);
        // The gap is (2275.6 - 720) / 2 = 777.8, still under the 800 the band already has, so it
        // does not shrink.
        Assert.Equal(800f, fit.cover.left.sizeDelta.X);
        fit.host.Resize(2560, 720);
        fit.host.Step();
        // Here the view is 4551.1 pixels wide and the gap 1915.6, more than 800, so the band has
        // to grow to reach the window's edge.
        Assert.Equal((2560f * 1280f / 720f - 720f) / 2f, fit.cover.left.sizeDelta.X, 1);
        Assert.Equal(fit.cover.left.sizeDelta.X, fit.cover.right!.sizeDelta.X);
        // The window's top edge lies at the orthographic size, 6.4 units above the centre, so
        // doubling it gives the 12.8 units of a 1280-pixel view.
        Assert.Equal(12.8f, 2 * Camera.main!.ScreenToWorldPoint(new Vector2(0, 720)).Y, 3);

        fit.host.Step(5);
        // One call from construction and one for each of the three resizes; the five idle frames
        // add none.
        Assert.Equal(4, fit.notifications);
    }

    [Fact]
    public void ADesignOrientationTurnsTheBoxWithTheWindowAndTellsOncePerTurn()
    {
        var fit = new Fitted(540, 960, DesignBox.ApplyForScreen);
        var turn = fit.camera.gameObject.AddComponent<DesignOrientation>();
        var told = new List<bool>();
        // Subscribed before the first frame, so a notice about the starting upright shape in that
        // frame would show up in the list checked at the end.
        turn.onOrientationChanged.Add(told.Add);
        var c = fit.camera;
        fit.host.Step();
        Assert.False(c.landscape);
        Assert.Equal((3.6f, 6.4f), (c.width, c.height));

        // Wider than high: the lying box, 1280 to 1560 wide and 720 high, fitted on the same frame.
        fit.host.Resize(1280, 720);
        fit.host.Step();
        Assert.True(c.landscape);
        Assert.Equal((6.4f, 3.6f), (c.width, c.height));
        Assert.Equal(3.6f, c.cam!.orthographicSize, 4);
        Assert.Equal((1280f, 720f), (c.virtualWidth, c.virtualHeight));
        fit.host.Resize(1920, 1080);
        fit.host.Step();
        // Wider still: the box stretches to its widest, then bands take the sides.
        fit.host.Resize(2560, 1080);
        fit.host.Step();
        // 2560/1080 is 2.37, above the limit of 1560/720 = 2.167, so the box stops at 1560 pixels,
        // a half-extent of 7.8, with a gap of about 73 pixels on each side.
        Assert.Equal(7.8f, c.width, 4);
        Assert.True(fit.cover.left!.gameObject.activeSelf);
        // A square window shows both boxes alike: it keeps to the upright one.
        fit.host.Resize(480, 480);
        fit.host.Step();
        Assert.False(c.landscape);
        Assert.Equal((3.6f, 6.4f), (c.width, c.height));
        Assert.Equal(6.4f, c.cam.orthographicSize, 4);
        // Four resizes give only two notices, because the second and third keep the window lying.
        Assert.Equal([true, false], told);
    }

    [Fact]
    public void SettingUpForTheOtherOrientationRefitsTheBoxOnlyFromTheStoredAspect()
    {
        var fit = new Fitted(300, 600, SmallBox);
        var c = fit.camera;
        float virtualHeight = c.virtualHeight;
        c.SetUpForLandscape();
        // Lying, with a fixed width of 300: height = width / clamp(2) = 1.5 / (5/3).
        Assert.Equal(1.5f, c.width, 4);
        Assert.Equal(0.9f, c.height, 4);
        Assert.Equal(0.9f, c.cam!.orthographicSize, 4);
        // The flip recomputes the box and the orthographic size only. The virtual area keeps its
        // value from the construction fit and the followers hear nothing, so the canvases and
        // bands are not resized by it.
        Assert.Equal(virtualHeight, c.virtualHeight);
        Assert.Equal(1, fit.notifications);
        c.SetUpForPortrait();
        // Upright again, the stored aspect of 2 gives 1.5 × 2 = 3, the size the camera had after
        // construction.
        Assert.Equal(3f, c.cam.orthographicSize, 4);
    }

    /// <summary>
    /// The limits fix the shape, not the size: an upright 300 by 300 screen has its aspect raised
    /// to 4/3, and the rectangle shrinks to 225 by 300 to stay on screen, below the minimum width
    /// of 300. Each upright row ends with a height-to-width ratio of 4/3 or 5/3, each lying row
    /// with a width-to-height ratio of 5/4 or 5/3.
    /// </summary>
    [Theory]
    // lying, match (0 = width), screen, expected rectangle
    [InlineData(false, 0, 300, 400, 300f, 400f)]
    [InlineData(false, 0, 300, 300, 225f, 300f)]
    [InlineData(false, 0, 300, 600, 300f, 500f)]
    [InlineData(false, 1, 300, 600, 200f, 333.333f)]
    [InlineData(false, 1, 300, 400, 300f, 400f)]
    [InlineData(true, 0, 600, 300, 416.667f, 250f)]
    [InlineData(true, 0, 500, 400, 500f, 400f)]
    [InlineData(true, 1, 400, 400, 300f, 240f)]
    [InlineData(true, 1, 600, 300, 500f, 300f)]
    public void LimitRectSizeFitsItsRectangleEveryFrame(bool lying, int match, int screenW, int screenH, float w, float h)
    {
        var host = new HeadlessHost(screenW, screenH);
        var limit = GameObject.CreateRect("panel").AddComponent<LimitRectSize>(l =>
        {
            l.landscape = lying;
            l.matchWidthHeight = match;
            if (lying) { l.minWidth = l.maxWidth = 500; l.minHeight = 300; l.maxHeight = 400; }
            else { l.minWidth = l.maxWidth = 300; l.minHeight = 400; l.maxHeight = 500; }
        });
        host.Step();
        Assert.Equal(w, limit.rect!.sizeDelta.X, 2);
        Assert.Equal(h, limit.rect.sizeDelta.Y, 2);
        // Width and height are full sides here, unlike the half-extents of the camera.
        Assert.Equal(limit.rect.sizeDelta, new Vector2(limit.width, limit.height));
    }

    [Fact]
    public void CopyCameraFollowsItsTargetAndLimitPositionClampsAfterTheFramesMoves()
    {
        var host = new HeadlessHost(300, 600);
        var main = new GameObject("main").AddComponent<Camera>();
        var copy = new GameObject("copy");
        copy.AddComponent<Camera>().orthographicSize = 1f;
        var copier = copy.AddComponent<CopyCamera>(c => { c.target = main; c.copySize = true; });
        main.orthographicSize = 4.5f;
        host.Step();
        Assert.Equal(4.5f, copier.cam!.orthographicSize);
        // With copying off, the copy must keep the last size it took, 4.5, and ignore the target's
        // change to 2.
        copier.copySize = false;
        main.orthographicSize = 2f;
        host.Step();
        Assert.Equal(4.5f, copier.cam.orthographicSize);

        var ball = new GameObject("ball");
        ball.AddComponent<LimitPosition>(l => { l.minXAndY = new Vector2(-1, -2); l.maxXAndY = new Vector2(1, 2); });
        ball.transform.position = new Vector3(5, -7, 3);
        // The tween writes the position every frame. If the clamp ran before it, the ball would
        // end the first frame still near (5, -7) instead of at the corner (1, -2). Z has no limit
        // and stays 3.
        Tween.MoveTo(ball, new Vector3(-9, 9, 3), 1f);
        host.Step();
        Assert.Equal(new Vector3(1, -2, 3), ball.transform.position);
        host.Step(60);
        Assert.Equal(new Vector3(-1, 2, 3), ball.transform.position);

        var odd = new GameObject("odd");
        // With the bounds crossed, the lower one decides: 0 is below the minimum of 1, so the
        // result is 1 although the maximum is -1.
        odd.AddComponent<LimitPosition>(l => { l.minXAndY = new Vector2(1, 1); l.maxXAndY = new Vector2(-1, -1); });
        odd.transform.position = new Vector3(0, 0, 0);
        host.Step();
        Assert.Equal(new Vector3(1, 1, 0), odd.transform.position);
    }
}
