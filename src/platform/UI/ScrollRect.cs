using System.Numerics;

namespace Tessel.Platform;

public enum ScrollMovement
{
    /// <summary>The content may be dragged anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: content dragged inside a viewport, horizontally, vertically or both. Positions
/// are read and set as normalised values (0 = left or bottom edge of the content in view, 1 =
/// right or top). Released content coasts with its velocity, slowed by the deceleration rate,
/// and content pulled past its edges springs back within about <see cref="elasticity"/> seconds.
/// Put a <see cref="RectMask"/> on the viewport to clip the content to it. Everything runs in
/// real time, like the pointer that drives it.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;

    /// <summary>Seconds, roughly, that content pulled past an edge takes to spring back.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Share of the velocity left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Content speed in the viewport's units per second.</summary>
    public Vector2 velocity;

    /// <summary>Told the normalised position whenever the content moved or was resized.</summary>
    public readonly List<Action<Vector2>> onValueChanged = new();

    public readonly List<Action<PointerEventData>> onBeginDrag = new();
    public readonly List<Action<PointerEventData>> onDrag = new();
    public readonly List<Action<PointerEventData>> onEndDrag = new();

    public bool isDragging { get; private set; }

    private Vector2 pointerStart;
    private Vector2 contentStart;
    private RectF viewBounds;
    private RectF contentBounds;
    private RectF prevViewBounds;
    private RectF prevContentBounds;
    private Vector2 prevPosition;
    private bool hasPrev;

    private RectTransform ViewRect => viewport ?? rectTransform;

    private bool Live => isActiveAndEnabled && content != null;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops any coasting at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    /// <summary>A hidden view hears no more of its drag, so it lets go now and springs back once shown.</summary>
    internal override void OnDeactivated()
    {
        isDragging = false;
        velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!Live) return;
        UpdateBounds();
        // From the press, not from where the drag threshold was crossed: the content point under
        // the pointer stays under it.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.pressPosition, null, out pointerStart)) return;
        contentStart = ContentPosition();
        velocity = Vector2.Zero;
        isDragging = true;
        Tell(onBeginDrag, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDragging || !Live) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, null, out var cursor)) return;
        UpdateBounds();
        var position = contentStart + (cursor - pointerStart);
        var offset = CalculateOffset(position - ContentPosition());
        position += offset;
        if (movementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentPosition(position);
        Tell(onDrag, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isDragging) return;
        isDragging = false;
        Tell(onEndDrag, eventData);
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var current = ContentPosition();
        if (!isDragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = current;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Axis(offset, axis);
                float v = Axis(velocity, axis);
                if (movementType == ScrollMovement.Elastic && off != 0)
                {
                    float at = Axis(position, axis);
                    float next = SmoothDamp(at, at + off, ref v, elasticity, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    SetAxis(ref position, axis, next);
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    SetAxis(ref position, axis, Axis(position, axis) + v * dt);
                }
                else v = 0;
                SetAxis(ref velocity, axis, v);
            }
            if (movementType == ScrollMovement.Clamped)
                position += CalculateOffset(position - current);
            SetContentPosition(position);
            current = ContentPosition();
        }

        if (isDragging && inertia && dt > 0 && hasPrev)
        {
            var measured = (current - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, measured, Math.Min(1f, dt * 10f));
        }

        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || current != prevPosition)
        {
            if (hasPrev) Tell(onValueChanged, normalizedPosition);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = current;
            hasPrev = true;
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        if (content == null) return 0;
        UpdateBounds();
        float contentSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float viewSize = axis == 0 ? viewBounds.width : viewBounds.height;
        float viewMin = axis == 0 ? viewBounds.x : viewBounds.y;
        float contentMin = axis == 0 ? contentBounds.x : contentBounds.y;
        float hidden = contentSize - viewSize;
        // Content no larger than the view: it is at one end or the other.
        if (hidden <= 1e-4f) return viewMin > contentMin + 1e-4f ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float contentSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float viewSize = axis == 0 ? viewBounds.width : viewBounds.height;
        float viewMin = axis == 0 ? viewBounds.x : viewBounds.y;
        float contentMin = axis == 0 ? contentBounds.x : contentBounds.y;
        float wantedMin = viewMin - value * (contentSize - viewSize);
        var position = ContentPosition();
        float next = Axis(position, axis) + wantedMin - contentMin;
        if (next == Axis(position, axis)) return;
        SetAxis(ref position, axis, next);
        MoveContentTo(position);
        SetAxis(ref velocity, axis, 0);
        UpdateBounds();
    }

    /// <summary>How far the content must move (after moving it by <paramref name="delta"/>) to sit within its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == ScrollMovement.Unrestricted) return offset;
        if (horizontal)
        {
            float min = contentBounds.x + delta.X, max = contentBounds.xMax + delta.X;
            float minOffset = viewBounds.x - min, maxOffset = viewBounds.xMax - max;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float min = contentBounds.y + delta.Y, max = contentBounds.yMax + delta.Y;
            float minOffset = viewBounds.y - min, maxOffset = viewBounds.yMax - max;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>The view and the content, both in the viewport's own units; content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.rect;
        if (content == null) { contentBounds = viewBounds; return; }
        var world = content.WorldRect();
        var a = view.InverseTransformPoint(new Vector3(world.x, world.y, 0));
        var b = view.InverseTransformPoint(new Vector3(world.xMax, world.yMax, 0));
        float x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        float w = Math.Abs(b.X - a.X), h = Math.Abs(b.Y - a.Y);
        float excessX = viewBounds.width - w, excessY = viewBounds.height - h;
        if (excessX > 0)
        {
            x -= excessX * content.pivot.X;
            w = viewBounds.width;
        }
        if (excessY > 0)
        {
            y -= excessY * content.pivot.Y;
            h = viewBounds.height;
        }
        contentBounds = new RectF(x, y, w, h);
    }

    private Vector2 ContentPosition()
    {
        var p = ViewRect.InverseTransformPoint(content!.position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Moves the content to a position in the viewport's units, along the axes that scroll.</summary>
    private void SetContentPosition(Vector2 position)
    {
        var current = ContentPosition();
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        MoveContentTo(position);
        UpdateBounds();
    }

    private void MoveContentTo(Vector2 position)
    {
        var world = ViewRect.TransformPoint(new Vector3(position, 0));
        content!.position = new Vector3(world.X, world.Y, content.position.Z);
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>, as game engines smooth values.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private static void Tell<T>(List<Action<T>> listeners, T value)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i](value);
    }
}
