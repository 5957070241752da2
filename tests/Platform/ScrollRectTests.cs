/*
 * Checks a scroll view's position, dragging, coasting and springing back. Pages builds the view
 * with four pages and records its notifications, and the tests move the pointer in world units
 * while they read the content's position in design pixels. Under the canvas scale of 0.01, one
 * world unit is 100 pixels. The expected numbers all follow from the start position and from how
 * far the content exceeds the viewport: 2880 - 720 = 2160 pixels sideways, or 1600 - 400 = 1200
 * vertically.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class ScrollRectTests
{
    /// <summary>
    /// A viewport the width of the screen (720 design pixels under a 0.01 canvas) over a content
    /// of four 720-pixel pages whose left edge starts at the viewport's left edge.
    /// </summary>
    private sealed class Pages
    {
        public readonly HeadlessHost host = TestScene.Create();
        public readonly ScrollRect scroll;
        public readonly RectTransform content;
        public readonly List<string> notes = new();
        public readonly List<Vector2> values = new();

        public Pages(bool horizontal = true, ScrollMovement movement = ScrollMovement.Elastic)
        {
            var canvas = GameObject.CreateRect("canvas");
            canvas.transform.localScale = new Vector3(0.01f, 0.01f, 1);
            var view = GameObject.CreateRect("viewport", canvas.transform);
            view.rectTransform.sizeDelta = new Vector2(720, 400);
            view.AddComponent<Image>();
            view.AddComponent<RectMask>();
            var contentObject = GameObject.CreateRect("content", view.transform);
            content = contentObject.rectTransform;
            // The pivot lies on the edge where scrolling starts, left or top, so the content's
            // position is directly the position of that edge.
            content.pivot = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
            content.sizeDelta = horizontal ? new Vector2(2880, 400) : new Vector2(720, 1600);
            // Half the viewport's size away from its centre: the left edge at -360 of 720, or the
            // top edge at 200 of 400.
            content.anchoredPosition = horizontal ? new Vector2(-360, 0) : new Vector2(0, 200);
            for (int page = 0; page < 4; page++)
            {
                var item = GameObject.CreateRect("page " + page, content);
                item.rectTransform.sizeDelta = horizontal ? new Vector2(700, 380) : new Vector2(700, 380);
                item.rectTransform.anchoredPosition = horizontal ? new Vector2(360 + page * 720, 0) : new Vector2(0, -200 - page * 400);
                item.AddComponent<Image>();
            }
            scroll = view.AddComponent<ScrollRect>(s =>
            {
                s.content = content;
                s.horizontal = horizontal;
                s.vertical = !horizontal;
                s.movementType = movement;
            });
            scroll.onBeginDrag.Add(_ => notes.Add("begin"));
            scroll.onDrag.Add(_ => notes.Add("drag"));
            scroll.onEndDrag.Add(_ => notes.Add("end"));
            scroll.onValueChanged.Add(values.Add);
            host.Step();
        }

        public float X => content.anchoredPosition.X;
        public float Y => content.anchoredPosition.Y;
    }

    /// <summary>
    /// The expected position is -360 - value * 2160, so a third gives -360 - 720 = -1080 and 1
    /// gives -2520.
    /// </summary>
    [Theory]
    [InlineData(0f, -360f)]
    [InlineData(1f / 3f, -1080f)]
    [InlineData(0.5f, -1440f)]
    [InlineData(1f, -2520f)]
    public void TheNormalizedPositionPlacesTheContentAndReadsBack(float value, float expectedX)
    {
        var pages = new Pages();
        // Starts away from every tested value, so that setting 0 is a real change and is announced
        // too.
        pages.scroll.horizontalNormalizedPosition = 0.25f;
        pages.host.Step();
        pages.values.Clear();
        pages.scroll.horizontalNormalizedPosition = value;
        Assert.Equal(expectedX, pages.X, 2);
        Assert.Equal(value, pages.scroll.horizontalNormalizedPosition, 4);
        Assert.Equal(value, pages.scroll.normalizedPosition.X, 4);
        pages.host.Step(2);
        // Two frames bring exactly one notification: a change is announced once, and a content at
        // rest stays silent.
        Assert.Equal(value, Assert.Single(pages.values).X, 4);
    }

    [Fact]
    public void DraggingMovesTheContentWithThePointerThenItCoastsAndSlowsDown()
    {
        var pages = new Pages();
        // Starting in the middle leaves room on both sides, so the drag to -1740 meets no edge,
        // which would distort the distance.
        pages.scroll.horizontalNormalizedPosition = 0.5f;
        pages.host.Step();
        // Drag 3 world units (300 design pixels) left in ten steps.
        pages.host.Press(Vector3.Zero);
        for (int i = 1; i <= 10; i++) pages.host.Move(new Vector3(-0.3f * i, 0, 0));
        Assert.Equal(-1440f - 300f, pages.X, 1);
        Assert.True(pages.scroll.isDragging);
        Assert.True(pages.scroll.velocity.X < -1000f, $"velocity {pages.scroll.velocity}");
        pages.host.Release(new Vector3(-3f, 0, 0));
        Assert.Equal(new[] { "begin" }, pages.notes.Take(1));
        // The release happens where the last move ended and adds no drag of its own.
        Assert.Equal(10, pages.notes.Count(n => n == "drag"));
        Assert.Equal("end", pages.notes[^1]);

        float released = pages.X;
        float speed = Math.Abs(pages.scroll.velocity.X);
        pages.host.Step(10);
        Assert.True(pages.X < released - 50f);
        Assert.True(Math.Abs(pages.scroll.velocity.X) < speed);
        pages.host.Step(600);
        // The speed ends at exactly zero instead of shrinking without end, which is what lets the
        // position below be compared without a tolerance.
        Assert.Equal(Vector2.Zero, pages.scroll.velocity);
        float rest = pages.X;
        pages.host.Step(10);
        Assert.Equal(rest, pages.X);
        Assert.True(pages.values.Count > 10);
    }

    [Fact]
    public void ContentPulledPastItsEdgeStretchesLessThanThePointerAndSpringsBack()
    {
        var elastic = new Pages();
        elastic.host.Press(Vector3.Zero);
        for (int i = 1; i <= 10; i++) elastic.host.Move(new Vector3(0.2f * i, 0, 0));
        float pulled = elastic.X + 360f;
        // The pointer moved 2 units, or 200 pixels. The content must follow noticeably, but by
        // less than that.
        Assert.InRange(pulled, 20f, 199f);
        elastic.host.Release(new Vector3(2f, 0, 0));
        elastic.host.StepSeconds(1f);
        Assert.Equal(-360f, elastic.X, 1);
        Assert.Equal(0f, elastic.scroll.horizontalNormalizedPosition, 3);

        var clamped = new Pages(movement: ScrollMovement.Clamped);
        clamped.host.Drag(Vector3.Zero, new Vector3(2f, 0, 0));
        Assert.Equal(-360f, clamped.X, 2);
        // 40 units are 4000 pixels, well over the 2160 there are to scroll, so the clamped content
        // must stop at its far end.
        clamped.host.Drag(Vector3.Zero, new Vector3(-40f, 0, 0), steps: 20);
        clamped.host.Step(120);
        Assert.Equal(1f, clamped.scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void AVerticalViewIgnoresSidewaysMovementAndAButtonOnTheContentStillClicks()
    {
        var pages = new Pages(horizontal: false);
        // Vertically 1 is the top, which is where the content starts.
        Assert.Equal(1f, pages.scroll.verticalNormalizedPosition, 4);
        var page = pages.content.GetChild(0).gameObject;
        var button = page.AddComponent<Button>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);

        pages.host.Press(Vector3.Zero);
        // The pointer goes diagonally, 1.5 units sideways and 1 up in total. Just the 100 pixels
        // of the vertical part may show in the content.
        for (int i = 1; i <= 5; i++) pages.host.Move(new Vector3(0.3f * i, 0.2f * i, 0));
        Assert.Equal(200f + 100f, pages.Y, 1);
        Assert.Equal(0f, pages.content.anchoredPosition.X);
        pages.host.Release(new Vector3(1.5f, 1f, 0));
        Assert.Equal(0, clicks);
        // Without this the content would coast on after the release and move away from the
        // position set next, taking the button from under the click.
        pages.scroll.StopMovement();
        pages.scroll.verticalNormalizedPosition = 1f;
        pages.host.Click(new Vector3(0, 0.5f, 0));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("destroy the pressed page")]
    [InlineData("hide the view")]
    public void ADragCutShortByItsPageGoingOrTheViewHidingStillLetsTheContentSpringBack(string cut)
    {
        var pages = new Pages();
        pages.host.Press(Vector3.Zero);
        for (int i = 1; i <= 10; i++) pages.host.Move(new Vector3(0.2f * i, 0, 0));
        // Makes sure the content really is stretched, as otherwise the final check would pass
        // without any springing back.
        Assert.True(pages.X > -360f + 20f);

        var view = pages.scroll.gameObject;
        // Hiding the view disables the scroll component itself during the drag; destroying the
        // first page removes the object that was pressed.
        if (cut == "hide the view") view.SetActive(false);
        else GameObject.Destroy(pages.content.GetChild(0).gameObject);
        pages.host.Move(new Vector3(2.2f, 0, 0));
        pages.host.Release(new Vector3(2.2f, 0, 0));
        // Changes nothing when the page was destroyed; a hidden view has to be active again to
        // spring back.
        view.SetActive(true);

        // The drag must have ended although the pressed page or the view was gone by the time of
        // the release, since a view that still believed in a drag would hold the content
        // stretched.
        Assert.False(pages.scroll.isDragging);
        pages.host.StepSeconds(1f);
        Assert.Equal(-360f, pages.X, 1);
    }
}
