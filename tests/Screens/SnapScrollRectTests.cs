/*
 * Checks a pager that snaps a scroll view to whole pages. The first tests call its static and
 * set-up calculations directly: nearest page, flick target, flick time limit, page points and the
 * page under a tap. The rest use Pager, which builds a complete scroller and drives it through
 * drags, keys, wheel and taps on the host. Positions are normalised, so page p of n sits at p / (n
 * - 1), and a glide or a delayed flick needs frames stepped before its result can be read.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Platform;

namespace Tessel.Tests.Screens;

public class SnapScrollRectTests
{
    /// <summary>
    /// These arrays are shared between rows, so a search that wrote to its points would spoil the
    /// rows after it.
    /// </summary>
    private static readonly float[] FourPages = [0f, 1f / 3f, 2f / 3f, 1f];
    private static readonly float[] TwoPages = [0f, 1f];

    private static float[] Points(int pages) => pages switch { 4 => FourPages, 2 => TwoPages, 1 => [0f], _ => [] };

    /// <summary>
    /// With four pages the borders lie halfway between points: 0.84 is past 0.8333, so page 3 wins
    /// over page 2. Releases outside 0 to 1 settle on the end page, and an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0.4f, 1)]
    [InlineData(4, 0.5f, 1)]
    [InlineData(4, 0.84f, 3)]
    [InlineData(4, -0.3f, 0)]
    [InlineData(4, 1.2f, 3)]
    [InlineData(2, 0.5f, 0)] // a tie: the lower page wins
    [InlineData(2, 0.51f, 1)]
    [InlineData(1, 0.7f, 0)]
    [InlineData(0, 0.7f, 0)]
    public void ASlowSwipeSettlesOnTheNearestPage(int pages, float released, int expected) =>
        Assert.Equal(expected, SnapScrollRect.FindNearest_SlowSwipe(released, Points(pages)));

    /// <summary>
    /// Four pages lie 1/3 apart, so a fifth of a page is 0.067. From page 1 going up, the border is
    /// 0.333 + 0.067 = 0.4: 0.36 stays and 0.45 goes on to page 2. From page 2 going down it is
    /// 0.6, so 0.62 stays and 0.58 goes to page 1. With two pages the fifth is 0.2.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1, 0.36f, 1)] // within a fifth of a page of the start: stays
    [InlineData(4, 1, 1, 0.45f, 2)] // past it: the next page ahead
    [InlineData(4, 1, 1, 0.9f, 3)] // never skips the first page ahead of the release
    [InlineData(4, 1, 1, 1.5f, 3)] // ran off the end: the last page
    [InlineData(4, 2, -1, 0.58f, 1)]
    [InlineData(4, 2, -1, 0.62f, 2)]
    [InlineData(4, 0, -1, -0.05f, 0)]
    [InlineData(4, 0, -1, -0.5f, 0)]
    [InlineData(4, 3, 1, 1.05f, 3)]
    [InlineData(2, 0, 1, 0.1f, 0)]
    [InlineData(2, 0, 1, 0.3f, 1)]
    [InlineData(1, 0, 1, 0.3f, 0)] // one page: nowhere to go, and no page distance to read
    [InlineData(1, 0, -1, -0.3f, 0)]
    [InlineData(0, 0, 1, 0.3f, 0)]
    public void AFastSwipeStaysNearItsPageOrMovesToTheFirstPageAhead(int pages, int from, int direction, float released, int expected) =>
        Assert.Equal(expected, SnapScrollRect.FindNearest_FastSwipe(released, Points(pages), from, direction));

    /// <summary>
    /// The limit has to let nine summed frames through despite rounding, yet refuse ten, which make
    /// 10/60 = 0.1667 seconds.
    /// </summary>
    [Theory]
    [InlineData(0.05, true)]
    [InlineData(0.15, true)]
    [InlineData(0.15000001, true)] // nine frames of a sixtieth of a second, summed in single precision
    [InlineData(0.1667, false)]
    [InlineData(0.4, false)]
    public void ADragOfUpToAFifteenthOfASecondAndAHalfIsAFlick(double seconds, bool fast) =>
        Assert.Equal(fast, SnapScrollRect.IsFastSwipe(seconds));

    [Theory]
    [InlineData(4, new[] { 0f, 1f / 3f, 2f / 3f, 1f })]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(1, new[] { 0f })]
    [InlineData(0, new float[0])]
    public void PagesSitEvenlyFromZeroToOne(int pages, float[] expected)
    {
        var host = new HeadlessHost();
        var snap = new GameObject("snap").AddComponent<SnapScrollRect>();
        snap.InitPoints(pages);
        Assert.Equal(expected, snap.points);
        host.Step();
    }

    /// <summary>
    /// The offset is divided by the page width and the fraction dropped: 2000 / 720 = 2.78 names
    /// page 2, and -10 / 720 names page 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(719f, 0)]
    [InlineData(720f, 1)]
    [InlineData(2000f, 2)]
    [InlineData(-10f, 0)] // left of the pivot truncates towards zero, and the scroller clamps
    public void ATapOnTheContentNamesThePageUnderIt(float localX, int page) =>
        Assert.Equal(page, ScrollViewContent.PageAt(localX, 720f));

    /// <summary>
    /// A 720-pixel viewport over four 720-pixel pages, as the level screen has them, with a page
    /// marker per page and a page name.
    /// </summary>
    private sealed class Pager
    {
        public readonly HeadlessHost host = TestScene.Create();
        public readonly ScrollRect scroll;
        public readonly SnapScrollRect snap;
        public readonly ScrollViewContent content;
        public readonly GameObject[] markers;
        public readonly Text tab;
        public readonly List<int> pagesTold = new();

        public Pager(int pages = 4, bool scaleEffect = false, bool vertical = false)
        {
            this.vertical = vertical;
            var canvas = GameObject.CreateRect("canvas");
            // At this scale 100 canvas pixels make one world unit.
            canvas.transform.localScale = new Vector3(0.01f, 0.01f, 1);
            var view = GameObject.CreateRect("viewport", canvas.transform);
            view.rectTransform.sizeDelta = new Vector2(720, 400);
            view.AddComponent<Image>();
            view.AddComponent<RectMask>();
            var c = GameObject.CreateRect("content", view.transform);
            // A vertical pager stacks its pages upwards from the bottom of the view.
            c.rectTransform.pivot = vertical ? new Vector2(0.5f, 0) : new Vector2(0, 0.5f);
            c.rectTransform.sizeDelta = vertical ? new Vector2(720, 400 * pages) : new Vector2(720 * pages, 400);
            // Half the view's size back from its centre, which puts the content's pivot edge on
            // the view's edge so that page 0 starts in full view. Page centres then fall at 360 +
            // p × 720, or 200 + p × 400 when vertical.
            c.rectTransform.anchoredPosition = vertical ? new Vector2(0, -200) : new Vector2(-360, 0);
            c.AddComponent<Image>();
            for (int p = 0; p < pages; p++)
            {
                var page = GameObject.CreateRect("page " + p, c.transform);
                page.rectTransform.sizeDelta = new Vector2(700, 380);
                page.rectTransform.anchoredPosition = vertical ? new Vector2(0, 200 + p * 400) : new Vector2(360 + p * 720, 0);
            }
            markers = new GameObject[pages];
            for (int p = 0; p < pages; p++) markers[p] = new GameObject("marker " + p);
            tab = GameObject.CreateRect("tab", canvas.transform).AddComponent<Text>();
            scroll = view.AddComponent<ScrollRect>(s =>
            {
                s.content = c.rectTransform;
                s.horizontal = !vertical;
                s.vertical = vertical;
            });
            snap = view.AddComponent<SnapScrollRect>(s =>
            {
                s.screens = pages;
                s.speed = 60;
                s.indicators = markers;
                s.tabName = tab;
                s.tabNamePrefix = "Page ";
                s.scaleItem = new ScaleItem { enabled = scaleEffect };
            });
            content = c.AddComponent<ScrollViewContent>(x =>
            {
                x.snapScroll = snap;
                x.numItems = pages;
            });
            // Subscribed before the first frame, yet a test that sets pages 2, 3 and 0 finds just
            // those three in the list, so starting on page 0 is not reported.
            snap.onPageChanged.Add(pagesTold.Add);
            host.Step();
        }

        private readonly bool vertical;

        public float Position => vertical ? scroll.verticalNormalizedPosition : scroll.horizontalNormalizedPosition;

        /// <summary>A drag across the view's middle by <paramref name="pixels"/> screen pixels along the pager's axis in <paramref name="frames"/> frames.</summary>
        public void Drag(float pixels, int frames)
        {
            // The middle of a 540 by 960 screen, where the view lies. One screen pixel is 720 /
            // 540 = 1.333 design pixels.
            var from = new Vector2(270, 480);
            var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
            host.PressScreen(from);
            for (int i = 1; i <= frames; i++) host.MoveScreen(from + axis * (pixels * i / frames));
            host.ReleaseScreen(from + axis * pixels);
        }

        public void Settle() => host.StepSeconds(1.5f);
    }

    [Fact]
    public void SetPageJumpsAtOnceClampsAndShowsTheMarkerAndTheNameOfThePage()
    {
        var p = new Pager(scaleEffect: true);
        p.snap.SetPage(2);
        Assert.Equal(2f / 3f, p.Position, 4);
        Assert.False(p.snap.lerp);
        Assert.Equal(new[] { false, false, true, false }, p.markers.Select(m => m.activeSelf));
        Assert.Equal("Page 3", p.tab.text);
        Assert.Equal(new[] { 1f, 1f, 1.2f, 1f }, p.scroll.content!.Children.Select(c => c.localScale.X));

        // Out-of-range pages are clamped to the last or first one, and the clamped number is what
        // listeners are told.
        p.snap.SetPage(9);
        Assert.Equal(3, p.snap.index);
        Assert.Equal(1f, p.Position, 4);
        p.snap.SetPage(-4);
        Assert.Equal(0, p.snap.index);
        Assert.Equal(new[] { 2, 3, 0 }, p.pagesTold);

        // Each page's name is made once: turning back and forth afterwards makes no new strings.
        long before = 0;
        for (int i = 0; i < 13; i++)
        {
            // The first four rounds create the four names, so counting starts at the fifth. The
            // index is set directly to leave UpdateIndicator as the work being measured, and the
            // counter covers this thread only, so tests running beside it do not disturb it. Round
            // 12 ends on page 0, hence the name checked below.
            if (i == 4) before = GC.GetAllocatedBytesForCurrentThread();
            p.snap.index = i % 4;
            p.snap.UpdateIndicator();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Page 1", p.tab.text);
    }

    [Fact]
    public void MoveToPageGlidesAndLandsExactlyOnThePageWithTheScaleAnimated()
    {
        var p = new Pager(scaleEffect: true);
        p.snap.MoveToPage(1);
        p.host.Step(2);
        Assert.True(p.snap.lerp);
        // The margins at both ends prove a glide under way, neither still at the start nor already
        // landed.
        Assert.InRange(p.Position, 0.01f, 1f / 3f - 0.01f);
        Assert.InRange(p.scroll.content!.GetChild(1).localScale.X, 1.0001f, 1.1999f);
        p.Settle();
        Assert.False(p.snap.lerp);
        Assert.Equal(1f / 3f, p.Position, 5);
        Assert.Equal(1.2f, p.scroll.content!.GetChild(1).localScale.X, 5);
    }

    [Fact]
    public void ASlowDragSnapsToTheNearestPageAndAFlickMovesOnAPageAfterItsDelay()
    {
        var p = new Pager();
        // 30 frames is half a second: slow. 400 pixels at 540 wide is 533 design pixels, 0.25 of the way: page 1.
        p.Drag(-400, 30);
        // A slow drag picks its page on release, with no frame stepped in between; only the
        // movement to it takes time.
        Assert.Equal(1, p.snap.index);
        p.Settle();
        Assert.Equal(1f / 3f, p.Position, 4);

        // A short flick of a few frames towards the higher pages: decided 0.1 seconds after the release.
        p.Drag(-120, 4);
        Assert.Equal(1, p.snap.direction);
        // Still the old page: the release has only recorded the direction, and the target is
        // chosen once the delay has passed.
        Assert.Equal(1, p.snap.index);
        p.host.StepSeconds(SnapScrollRect.FAST_SWIPE_DELAY + 0.02f);
        Assert.Equal(2, p.snap.index);
        p.Settle();
        Assert.Equal(2f / 3f, p.Position, 4);

        // And back the other way.
        p.Drag(120, 4);
        Assert.Equal(-1, p.snap.direction);
        p.Settle();
        Assert.Equal(1, p.snap.index);
        Assert.Equal(1f / 3f, p.Position, 4);
    }

    [Theory]
    // Content pushed up shows the page below; pushed down, the page above.
    [InlineData(120f, 0)]
    [InlineData(-120f, 2)]
    public void AVerticalPagerReadsItsFlickFromItsOwnAxis(float pixels, int expected)
    {
        var p = new Pager(vertical: true);
        p.snap.SetPage(1);
        // Four frames are well within the flick limit, and 160 design pixels exceed a fifth of the
        // 400-pixel page. Starting from page 1 leaves a neighbour on both sides, so a wrong sign
        // would show.
        p.Drag(pixels, 4);
        p.Settle();
        Assert.Equal(expected, p.snap.index);
        Assert.Equal(expected / 3f, p.Position, 4);
    }

    [Fact]
    public void TheArrowKeysThePageKeysAndTheWheelTurnOnePageAtATime()
    {
        var p = new Pager();
        p.host.PressKey(Key.Right);
        Assert.Equal(1, p.snap.index);
        p.host.PressKey(Key.PageDown);
        Assert.Equal(2, p.snap.index);
        p.host.PressKey(Key.Left);
        Assert.Equal(1, p.snap.index);
        p.host.PressKey(Key.End);
        Assert.Equal(3, p.snap.index);
        // Already on the last page, so the key must neither run past it nor wrap round to the
        // first.
        p.host.PressKey(Key.Right);
        Assert.Equal(3, p.snap.index);

        // Towards the player reads on, away reads back; a burst of turns is one page.
        p.snap.SetPage(0);
        Input.PostScroll(-1);
        p.host.Step();
        Input.PostScroll(-1);
        p.host.Step();
        Assert.Equal(1, p.snap.index);
        // The second turn came one frame after the first and was swallowed; after this rest the
        // wheel counts again.
        p.host.StepSeconds(SnapScrollRect.WHEEL_REST_SECONDS);
        Input.PostScroll(1);
        p.host.Step();
        Assert.Equal(0, p.snap.index);

        // Page 0 has a next page, so staying there shows that the callback stopped the key.
        p.snap.inputBlocked = () => true;
        p.host.PressKey(Key.Right);
        Assert.Equal(0, p.snap.index);
    }

    [Fact]
    public void ATapOnAPagePeekingIntoViewGlidesToIt()
    {
        var p = new Pager();
        p.snap.SetPage(1);
        // Page 2's centre is one view width from the middle, beyond the window's edge, so Tap is
        // called directly with the converted point. In the content that is 360 + 2 × 720 = 1800,
        // and 1800 / 720 = 2.5 names page 2.
        var page2 = p.scroll.content!.GetChild(2).position;
        p.content.Tap(p.host.ToScreen(page2));
        Assert.Equal(2, p.snap.index);
        Assert.True(p.snap.lerp);
    }

    [Fact]
    public void AScrollerWithOnePageOrNoneNeverLeavesItsPage()
    {
        // With one page there is no distance between points, and with none there are no points at
        // all, so every way of turning must leave the index at 0 without starting a glide. The
        // three-frame drag takes the flick path and its delay, the thirty-frame one the slow path.
        foreach (int pages in new[] { 1, 0 })
        {
            var p = new Pager(pages);
            p.snap.SetPage(3);
            p.snap.NextPage();
            p.host.PressKey(Key.Right);
            p.Drag(-120, 3);
            p.host.StepSeconds(0.5f);
            p.Drag(-300, 30);
            p.Settle();
            Assert.Equal(0, p.snap.index);
            Assert.False(p.snap.lerp);
        }
    }
}
