using System.Numerics;

namespace Tessel.Platform;

/// <summary>
/// Routes the primary pointer. A press goes to the topmost graphic under the pointer that takes
/// input (hexagon images are hit as hexagons); drag steps and the release go to the handlers
/// found from the pressed object, wherever the pointer has moved since; a click is a press and
/// a release on the same object without a drag.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>Screen pixels the pointer must travel before a press turns into a drag.</summary>
    public float dragThreshold = 6f;

    private readonly PointerEventData data = new();
    private readonly World world;
    private GameObject? hit;
    private IPointerDownHandler? downHandler;
    private IPointerUpHandler? upHandler;
    private IPointerClickHandler? clickHandler;
    private IBeginDragHandler? beginDragHandler;
    private IDragHandler? dragHandler;
    private IEndDragHandler? endDragHandler;
    private bool pressed;

    public PointerRouter(World world) => this.world = world;

    public bool isPressed => pressed;
    public bool isDragging => data.dragging;
    public GameObject? pressedObject => hit;

    public void Handle(InputEvent e)
    {
        Input.mousePosition = e.position;
        switch (e.kind)
        {
            case InputEventKind.PointerDown: Down(e.position); break;
            case InputEventKind.PointerMove: Move(e.position); break;
            case InputEventKind.PointerUp: Up(e.position); break;
        }
    }

    /// <summary>Forgets a press whose object is gone (scene change, destruction).</summary>
    public void DropDestroyedTargets()
    {
        if (hit != null && hit.isDestroyed) Clear();
    }

    private void Down(Vector2 screen)
    {
        if (pressed) Up(screen);
        Input.mouseButtonHeld = true;
        pressed = true;
        data.position = data.pressPosition = screen;
        data.delta = Vector2.Zero;
        data.dragging = false;
        hit = RaycastTopmost(screen);
        data.pointerPress = hit;
        if (hit == null) return;
        downHandler = Find<IPointerDownHandler>(hit);
        upHandler = Find<IPointerUpHandler>(hit);
        clickHandler = Find<IPointerClickHandler>(hit);
        beginDragHandler = Find<IBeginDragHandler>(hit);
        dragHandler = Find<IDragHandler>(hit);
        endDragHandler = Find<IEndDragHandler>(hit);
        downHandler?.OnPointerDown(data);
    }

    private void Move(Vector2 screen)
    {
        data.delta = screen - data.position;
        data.position = screen;
        if (!pressed || hit == null) return;
        if (!data.dragging)
        {
            if (Vector2.Distance(screen, data.pressPosition) < dragThreshold) return;
            data.dragging = true;
            beginDragHandler?.OnBeginDrag(data);
        }
        dragHandler?.OnDrag(data);
    }

    private void Up(Vector2 screen)
    {
        Input.mouseButtonHeld = false;
        data.delta = screen - data.position;
        data.position = screen;
        if (!pressed) return;
        pressed = false;
        if (hit != null)
        {
            if (data.dragging) endDragHandler?.OnEndDrag(data);
            upHandler?.OnPointerUp(data);
            if (!data.dragging && clickHandler != null)
            {
                var under = RaycastTopmost(screen);
                if (under != null && Find<IPointerClickHandler>(under) == clickHandler) clickHandler.OnPointerClick(data);
            }
        }
        Clear();
    }

    private void Clear()
    {
        hit = null;
        downHandler = null;
        upHandler = null;
        clickHandler = null;
        beginDragHandler = null;
        dragHandler = null;
        endDragHandler = null;
        data.pointerPress = null;
        data.dragging = false;
        pressed = false;
    }

    private static T? Find<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T handler && components[i].isActiveAndEnabled) return handler;
        }
        return null;
    }

    /// <summary>The topmost input-taking graphic under a screen point, in drawing order.</summary>
    public GameObject? RaycastTopmost(Vector2 screen)
    {
        var camera = Camera.main;
        if (camera == null) return null;
        var p3 = camera.ScreenToWorldPoint(screen);
        var point = new Vector2(p3.X, p3.Y);
        var roots = world.roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var found = Raycast(roots[i], point);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? Raycast(Transform t, Vector2 point)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isDestroyed) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return null;
        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var found = Raycast(children[i], point);
            if (found != null) return found;
        }
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.enabled && !g.isDestroyed && g.raycastTarget
                && go.transform is RectTransform && g.HitTest(point))
                return go;
        }
        return null;
    }
}
