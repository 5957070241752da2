/*
 * Checks which object receives pointer input when graphics overlap, are grouped, clipped, dragged
 * or destroyed. Each test builds a small scene through TestScene, drives a headless host with
 * presses, moves and releases at world positions, and then reads what the components recorded.
 * Probe keeps the names of its notifications in order, so a test can compare a whole sequence as
 * one string, while DragOnly just counts drags. The recorded lists grow over a test, so later
 * expectations include the events of earlier steps.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class PointerRoutingTests
{
    /// <summary>Records the pointer notifications its object receives, in order.</summary>
    internal sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();
        public string Events => string.Join(" ", events);
        public void OnPointerDown(PointerEventData e) => events.Add("down");
        public void OnPointerUp(PointerEventData e) => events.Add("up");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
        public void OnBeginDrag(PointerEventData e) => events.Add("begin");
        public void OnDrag(PointerEventData e) => events.Add("drag");
        public void OnEndDrag(PointerEventData e) => events.Add("end");
    }

    /// <summary>
    /// Handles drags and nothing else, so a press or click on its object leaves no trace here.
    /// </summary>
    private sealed class DragOnly : Component, IDragHandler
    {
        public int drags;
        public void OnDrag(PointerEventData e) => drags++;
    }

    [Fact]
    public void ThePressGoesToTheTopmostGraphicAndGroupsThatLetInputThroughAreSkipped()
    {
        var host = TestScene.Create();
        var back = TestScene.Box("back", Vector3.Zero, new Vector2(4, 4)).gameObject.AddComponent<Probe>();
        var front = TestScene.Box("front", Vector3.Zero, new Vector2(2, 2)).gameObject.AddComponent<Probe>();
        // The badge is a child of front, so it lies above it and also falls under any group put on
        // front later.
        var badge = TestScene.Box("badge", new Vector3(0.5f, 0, 0), new Vector2(0.5f, 0.5f), front.transform).gameObject.AddComponent<Probe>();

        // The three points pick one layer each: x 0.5 lies on the badge, x -0.5 on front alone (it
        // spans -1 to 1), and (1.5, 1.5) is outside front but inside back, which spans -2 to 2.
        host.Click(new Vector3(0.5f, 0, 0));
        host.Click(new Vector3(-0.5f, 0, 0));
        host.Click(new Vector3(1.5f, 1.5f, 0));
        Assert.Equal("down up click", badge.Events);
        Assert.Equal("down up click", front.Events);
        Assert.Equal("down up click", back.Events);

        // An invisible group still blocks; one that lets input through does not.
        var group = front.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        host.Click(new Vector3(-0.5f, 0, 0));
        Assert.Equal("down up click down up click", front.Events);
        group.blocksRaycasts = false;
        host.Click(new Vector3(-0.5f, 0, 0));
        // This point lies on the badge, which is skipped as well because the group on its parent
        // covers it, so back gets this click too.
        host.Click(new Vector3(0.5f, 0, 0));
        // Two clicks of three events make 6 for front; the badge still has its first 3, and back
        // has its first click plus the two that fell through.
        Assert.Equal(6, front.events.Count);
        Assert.Equal(3, badge.events.Count);
        Assert.Equal("down up click down up click down up click", back.Events);

        // Inactive objects and graphics that take no input are not hit either.
        back.GetComponent<Image>()!.raycastTarget = false;
        host.Click(new Vector3(1.5f, 1.5f, 0));
        Assert.Equal(9, back.events.Count);
    }

    /// <summary>
    /// An offset of 0.05 is still a click, while 0.2 starts a drag whose begin and first drag come
    /// from the same move. Returning to 0 does not turn a drag back into a click, and the end of
    /// the drag is heard before the up.
    /// </summary>
    [Theory]
    // pointer path after the press (world x offsets; "other" = release over the neighbour), events on the pressed object
    [InlineData(new[] { 0f }, "down up click")]
    [InlineData(new[] { 0.05f, 0.02f }, "down up click")]
    [InlineData(new[] { 0.2f }, "down begin drag end up")]
    [InlineData(new[] { 0.2f, 0f }, "down begin drag drag end up")]
    [InlineData(new[] { 3f }, "down begin drag end up")]
    [InlineData(new[] { 0.05f, 3f, 0f }, "down begin drag drag end up")]
    public void AClickIsAPressAndReleaseOnTheSameObjectWithoutADrag(float[] path, string expected)
    {
        var host = TestScene.Create();
        var probe = TestScene.Box("piece", Vector3.Zero, new Vector2(1, 1)).gameObject.AddComponent<Probe>();
        var neighbour = TestScene.Box("neighbour", new Vector3(3, 0, 0), new Vector2(1, 1)).gameObject.AddComponent<Probe>();
        host.Press(Vector3.Zero);
        foreach (var x in path) host.Move(new Vector3(x, 0, 0));
        // Releasing where the last move ended adds no further movement, so the number of drag
        // events equals the moves from the drag's start on.
        host.Release(new Vector3(path[^1], 0, 0));
        Assert.Equal(expected, probe.Events);
        // Even the path that ends at x 3, on top of the neighbour, sends it nothing: the events
        // stay with the pressed object.
        Assert.Empty(neighbour.events);
    }

    [Fact]
    public void AReleaseOverAnotherObjectIsNoClickAndAPressedObjectThatGoesAwayIsForgotten()
    {
        var host = TestScene.Create();
        var a = TestScene.Box("a", Vector3.Zero, new Vector2(1, 1)).gameObject.AddComponent<Probe>();
        // The two boxes touch at x 0.5: a spans -0.5 to 0.5 and b spans 0.5 to 0.6, so a movement
        // of 0.07 is enough to change objects.
        var b = TestScene.Box("b", new Vector3(0.55f, 0, 0), new Vector2(0.1f, 1)).gameObject.AddComponent<Probe>();
        // Less than the drag threshold, but over the neighbour: the press ends without a click.
        host.Press(new Vector3(0.45f, 0, 0));
        host.Release(new Vector3(0.52f, 0, 0));
        Assert.Equal("down up", a.Events);
        Assert.Empty(b.events);

        host.Press(Vector3.Zero);
        GameObject.Destroy(a.gameObject);
        // The frame completes the destruction; after it the world must no longer hold the pressed
        // object.
        host.Step();
        Assert.Null(host.world.PressedObject);
        host.Move(new Vector3(2, 0, 0));
        host.Release(new Vector3(2, 0, 0));
        // The last "down" is from the second press. The move and release after the destruction add
        // neither a drag nor an up.
        Assert.Equal("down up down", a.Events);
    }

    [Fact]
    public void EveryHandlerOnTheNearestHandlingObjectHearsTheEvent()
    {
        var host = TestScene.Create();
        var scroll = TestScene.Box("scroll", Vector3.Zero, new Vector2(4, 4));
        var first = scroll.gameObject.AddComponent<DragOnly>();
        var second = scroll.gameObject.AddComponent<DragOnly>();
        // The button covers the centre of the scroll box, so the press lands on it, yet the drags
        // must reach the two handlers on its parent.
        var button = TestScene.Box("button", Vector3.Zero, new Vector2(1, 1), scroll.transform).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);

        // Each step moves 0.25, far enough to start the drag at once, so all four steps count, and
        // both components on the parent hear every one. The drag also cancels the button's click.
        host.Drag(Vector3.Zero, new Vector3(1, 0, 0), steps: 4);
        Assert.Equal(4, first.drags);
        Assert.Equal(4, second.drags);
        Assert.Equal(0, clicks);
        host.Click(Vector3.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WhatAMaskClipsAwayCannotBeHit()
    {
        var host = TestScene.Create();
        var viewport = TestScene.Box("viewport", Vector3.Zero, new Vector2(2, 2));
        viewport.gameObject.AddComponent<RectMask>();
        viewport.raycastTarget = false;
        var behind = TestScene.Box("behind", new Vector3(0, 2, 0), new Vector2(1, 1)).gameObject.AddComponent<Probe>();
        // Puts this box beneath the viewport and its children. Left on top, it would take the
        // click at y 2 whether or not the mask worked.
        behind.transform.SetAsFirstSibling();
        var inside = TestScene.Box("inside", new Vector3(0, 0.5f, 0), new Vector2(1, 1), viewport.transform).gameObject.AddComponent<Probe>();
        // The viewport spans y -1 to 1 and this box spans 1.5 to 2.5, so the mask hides it
        // completely while it shares its place with the box behind.
        var outside = TestScene.Box("outside", new Vector3(0, 2, 0), new Vector2(1, 1), viewport.transform).gameObject.AddComponent<Probe>();

        host.Click(new Vector3(0, 0.5f, 0));
        host.Click(new Vector3(0, 2, 0));
        Assert.Equal("down up click", inside.Events);
        Assert.Empty(outside.events);
        Assert.Equal("down up click", behind.Events);
    }
}
