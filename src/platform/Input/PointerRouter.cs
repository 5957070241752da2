using System.Numerics;

namespace Tessel.Platform;

/// <summary>
/// Routes the primary pointer. A press goes to the topmost graphic under the pointer that takes
/// input (hexagon images are hit as hexagons); drag steps and the release go to the handlers
/// found from the pressed object, wherever the pointer has moved since; a click is a press and
/// a release on the same object without a drag. A press belongs to the screen it was made on,
/// and nothing takes a press that lands while the screen appears or inside an
/// <see cref="IPointerGate"/> that holds the pointer off.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>Screen pixels the pointer must travel before a press turns into a drag.</summary>
    public float dragThreshold = 6f;

    private readonly PointerEventData data = new();
    private readonly World world;
    private GameObject? hit;
    // Each kind of notification goes to the nearest object (the pressed one or an ancestor) that
    // handles it, and there to every handler of that kind, in component order.
    private GameObject? downTarget;
    private GameObject? upTarget;
    private GameObject? clickTarget;
    private GameObject? beginDragTarget;
    private GameObject? dragTarget;
    private GameObject? endDragTarget;
    private bool pressed;

    public PointerRouter(World world) => this.world = world;

    public bool isPressed => pressed;
    public bool isDragging => data.dragging;
    public GameObject? pressedObject => hit;

    /// <summary>Routes one pointer event; while <paramref name="takesPresses"/> is false a press goes to nothing, and so do its drag and release.</summary>
    public void Handle(InputEvent e, bool takesPresses = true)
    {
        Input.mousePosition = e.position;
        switch (e.kind)
        {
            case InputEventKind.PointerDown: Down(e.position, takesPresses); break;
            case InputEventKind.PointerMove: Move(e.position); break;
            case InputEventKind.PointerUp: Up(e.position); break;
        }
    }

    /// <summary>
    /// Forgets a press whose object is gone (scene change, destruction). A drag handler that
    /// outlives it, such as the scroll view of a destroyed item, is told the drag ended.
    /// </summary>
    public void DropDestroyedTargets()
    {
        if (hit == null || !hit.isDestroyed) return;
        if (data.dragging) SendEndDrag(endDragTarget);
        Clear();
    }

    /// <summary>
    /// Drops the press under way, as when its screen is replaced: its release clicks nothing. A
    /// drag handler that outlives the screen is told the drag ended.
    /// </summary>
    public void ForgetPress()
    {
        if (!pressed) return;
        if (data.dragging && endDragTarget != null && Survives(endDragTarget)) SendEndDrag(endDragTarget);
        Clear();
    }

    private static bool Survives(GameObject go)
    {
        var t = go.transform;
        while (t.parent != null) t = t.parent;
        return t.gameObject.survivesSceneLoad;
    }

    private void Down(Vector2 screen, bool takesPresses)
    {
        if (pressed) Up(screen);
        Input.mouseButtonHeld = true;
        Input.mouseButtonPressed = true;
        pressed = true;
        data.position = data.pressPosition = screen;
        data.delta = Vector2.Zero;
        data.dragging = false;
        hit = takesPresses ? RaycastTopmost(screen) : null;
        if (hit != null && HeldOff(hit)) hit = null;
        data.pointerPress = hit;
        if (hit == null) return;
        downTarget = Find<IPointerDownHandler>(hit);
        upTarget = Find<IPointerUpHandler>(hit);
        clickTarget = Find<IPointerClickHandler>(hit);
        beginDragTarget = Find<IBeginDragHandler>(hit);
        dragTarget = Find<IDragHandler>(hit);
        endDragTarget = Find<IEndDragHandler>(hit);
        SendInitializeDrag(Find<IInitializePotentialDragHandler>(hit));
        SendDown(downTarget);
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
            SendBeginDrag(beginDragTarget);
        }
        SendDrag(dragTarget);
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
            if (data.dragging) SendEndDrag(endDragTarget);
            SendUp(upTarget);
            if (!data.dragging && clickTarget != null)
            {
                var under = RaycastTopmost(screen);
                if (under != null && Find<IPointerClickHandler>(under) == clickTarget) SendClick(clickTarget);
            }
        }
        Clear();
    }

    private void Clear()
    {
        hit = null;
        downTarget = null;
        upTarget = null;
        clickTarget = null;
        beginDragTarget = null;
        dragTarget = null;
        endDragTarget = null;
        data.pointerPress = null;
        data.dragging = false;
        pressed = false;
    }

    /// <summary>Whether a live gate on the object or above it holds the pointer off now.</summary>
    private static bool HeldOff(GameObject from)
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IPointerGate gate && components[i].isActiveAndEnabled && !gate.acceptsPointer) return true;
        }
        return false;
    }

    /// <summary>The nearest object, from <paramref name="from"/> up to the root, with a live handler of kind T.</summary>
    private static GameObject? Find<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    // One loop per kind keeps the dispatch free of delegates; a handler that destroys or disables
    // its neighbours stops them hearing this notification.
    private void SendDown(GameObject? target)
    {
        if (target == null) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IPointerDownHandler h && list[i].isActiveAndEnabled) h.OnPointerDown(data);
    }

    private void SendUp(GameObject? target)
    {
        if (target == null) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IPointerUpHandler h && list[i].isActiveAndEnabled) h.OnPointerUp(data);
    }

    private void SendClick(GameObject? target)
    {
        if (target == null) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IPointerClickHandler h && list[i].isActiveAndEnabled) h.OnPointerClick(data);
    }

    private void SendInitializeDrag(GameObject? target)
    {
        if (target == null) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IInitializePotentialDragHandler h && list[i].isActiveAndEnabled) h.OnInitializePotentialDrag(data);
    }

    private void SendBeginDrag(GameObject? target)
    {
        if (target == null) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IBeginDragHandler h && list[i].isActiveAndEnabled) h.OnBeginDrag(data);
    }

    private void SendDrag(GameObject? target)
    {
        if (target == null) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IDragHandler h && list[i].isActiveAndEnabled) h.OnDrag(data);
    }

    private void SendEndDrag(GameObject? target)
    {
        if (target == null) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IEndDragHandler h && list[i].isActiveAndEnabled) h.OnEndDrag(data);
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
        // What a mask clips away cannot be hit either (the rows a scroll view has scrolled out).
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.enabled && go.transform is RectTransform masked && !masked.WorldRect().Contains(point)) return null;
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
