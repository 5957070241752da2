using System.Numerics;

namespace Tessel.Platform;

/// <summary>
/// Placement of an object: a local position and scale relative to its parent, and the ordered
/// children drawn after it. There is no rotation; nothing in the game turns.
/// </summary>
public class Transform
{
    internal readonly List<Transform> children = new();
    private GameObject? owner;
    private Vector3 localPositionValue;
    private Vector3 localScaleValue = Vector3.One;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Transform has no object.");

    public Transform? parent { get; private set; }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set => Changed(ref localPositionValue, value);
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set => Changed(ref localScaleValue, value);
    }

    // When this object's own drawing (its placement, components, looks or children) last changed,
    // and when anything below it did, on the draw list's clock. A draw list copies what it drew
    // of a subtree with neither stamp newer than its last build instead of walking it again.
    internal int changedAt, changedBelowAt;

    // What the draw list that last drew this object made of it: where its items began (from the
    // start of its parent's, or of the list for a top-level object), how many there were, and
    // what the objects above handed down.
    internal DrawList? drawnBy;
    internal int drawnStart, drawnCount;
    internal float drawnAlpha;
    internal bool drawnInteracts;
    internal Vector3 drawnPosition, drawnScale;

    private protected void Changed<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Touch();
    }

    /// <summary>Notes that what this object draws changed; the objects above learn that something below them did.</summary>
    internal void Touch()
    {
        int now = DrawList.Clock;
        if (changedAt == now) return;
        changedAt = now;
        for (var p = parent; p != null && p.changedBelowAt != now; p = p.parent) p.changedBelowAt = now;
    }

    /// <summary>World position: the parent's world position plus the local position scaled by the parent's world scale.</summary>
    public Vector3 position
    {
        get
        {
            Placement(out var p, out _);
            return p;
        }
        set
        {
            if (parent == null) { localPosition = value; return; }
            var parentScale = parent.lossyScale;
            localPosition = SafeDivide(value - parent.position, parentScale);
        }
    }

    /// <summary>World scale: the product of the local scales up to the root.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Placement(out _, out var s);
            return s;
        }
    }

    /// <summary>
    /// World position and scale together, composed from the root down: the parent's position plus
    /// its scale times the local position, and the parent's scale times the local one. The drawing
    /// composes them in the same order on its way down the tree, so both agree to the last bit.
    /// </summary>
    public void Placement(out Vector3 worldPosition, out Vector3 worldScale)
    {
        if (parent == null)
        {
            worldPosition = localPositionValue;
            worldScale = localScaleValue;
            return;
        }
        parent.Placement(out var p, out var s);
        worldPosition = p + s * localPositionValue;
        worldScale = s * localScaleValue;
    }

    internal void Attach(GameObject gameObject) => owner = gameObject;

    /// <summary>
    /// Moves the object under <paramref name="newParent"/> (null: to the top level) as its last child.
    /// With <paramref name="worldPositionStays"/> the world position and scale are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant.");

        var worldPosition = worldPositionStays ? position : default;
        var worldScale = worldPositionStays ? lossyScale : default;
        var world = gameObject.world;

        if (parent != null)
        {
            parent.children.Remove(this);
            parent.Touch();
        }
        else world.RemoveRoot(this);

        parent = newParent;
        newParent?.Touch();
        Touch();
        if (newParent != null)
        {
            newParent.children.Add(this);
            gameObject.survivesSceneLoad = false;
        }
        else world.AddRoot(this);

        if (worldPositionStays)
        {
            localScale = newParent == null ? worldScale : SafeDivide(worldScale, newParent.lossyScale);
            position = worldPosition;
        }

        // Put under an object that is being destroyed, it goes with it instead of living on unseen.
        if (newParent != null && newParent.gameObject.isDestroyed && !gameObject.isDestroyed)
            world.Destroy(gameObject, 0f);
    }

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        parent?.Touch();
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a direct child by name, or a descendant by a path such as "Panel/Title".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.gameObject.name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Placement(out var p, out var s);
        return p + s * local;
    }

    public Vector3 InverseTransformPoint(Vector3 world) => SafeDivide(world - position, lossyScale);

    private List<Transform> Siblings => parent?.children ?? gameObject.world.roots;

    private static Vector3 SafeDivide(Vector3 value, Vector3 by) => new(
        by.X == 0 ? 0 : value.X / by.X,
        by.Y == 0 ? 0 : value.Y / by.Y,
        by.Z == 0 ? 0 : value.Z / by.Z);
}

/// <summary>
/// A user-interface rectangle: a size in its own units and a pivot, the point of the rectangle
/// (0..1 on each side) that sits at its position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 size, pivotValue = new(0.5f, 0.5f);

    public Vector2 sizeDelta
    {
        get => size;
        set => Changed(ref size, value);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => Changed(ref pivotValue, value);
    }

    public Vector2 anchoredPosition
    {
        get => new(localPosition.X, localPosition.Y);
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }

    /// <summary>The rectangle in local units, relative to its position: x, y of the lower-left corner, then width, height.</summary>
    public RectF rect => new(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);

    /// <summary>The rectangle in world units.</summary>
    public RectF WorldRect()
    {
        Placement(out var p, out var s);
        var r = rect;
        return new RectF(p.X + r.x * s.X, p.Y + r.y * s.Y, r.width * s.X, r.height * s.Y);
    }
}

/// <summary>An axis-aligned rectangle by its lower-left corner and size.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public bool Contains(Vector2 point) =>
        point.X >= Math.Min(x, xMax) && point.X <= Math.Max(x, xMax) &&
        point.Y >= Math.Min(y, yMax) && point.Y <= Math.Max(y, yMax);
}
