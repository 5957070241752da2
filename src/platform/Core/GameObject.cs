using System.Diagnostics.CodeAnalysis;

namespace Tessel.Platform;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a transform and the components that
/// give it behaviour. Objects are created live in the running world.
/// </summary>
public sealed partial class GameObject
{
    private readonly List<Component> components = new();
    private bool active = true;

    public GameObject(string name = "GameObject", Transform? parent = null, bool rect = false)
        : this(name, rect ? new RectTransform() : new Transform(), parent)
    {
    }

    private GameObject(string name, Transform transform, Transform? parent)
    {
        this.name = name;
        world = World.Current;
        this.transform = transform;
        transform.Attach(this);
        if (parent != null) transform.SetParent(parent, false);
        else world.AddRoot(transform);
    }

    /// <summary>A user-interface object: its transform is a <see cref="RectTransform"/>.</summary>
    public static GameObject CreateRect(string name, Transform? parent = null) => new(name, parent, rect: true);

    public string name;
    public string tag = "Untagged";
    public readonly Transform transform;
    internal readonly World world;

    /// <summary>The object belongs to the running world (not one a test has since replaced) and is not destroyed.</summary>
    public bool isLiveInCurrentWorld => !isDestroyed && world == World.Current;

    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"'{name}' is not a user-interface object.");

    public bool activeSelf => active;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.active) return false;
            return true;
        }
    }

    /// <summary>True from the moment Destroy is called; the object leaves the world at the end of the frame.</summary>
    public bool isDestroyed
    {
        get => destroyed;
        internal set
        {
            if (destroyed == value) return;
            destroyed = value;
            transform.Touch();
        }
    }

    private bool destroyed;

    /// <summary>Kept when another scene is loaded.</summary>
    public bool survivesSceneLoad { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (active == value) return;
        bool wasLive = activeInHierarchy;
        active = value;
        transform.Touch();
        if (!value && wasLive) TellDeactivated(transform);
    }

    private static void TellDeactivated(Transform t)
    {
        var list = t.gameObject.components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].isDestroyed) list[i].OnDeactivated();
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.active) TellDeactivated(children[i]);
    }

    public T AddComponent<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component whose fields <paramref name="init"/> sets before its creation step runs, as scene data would.</summary>
    public T AddComponent<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>(Action<T>? init) where T : Component, new()
    {
        var component = new T();
        component.Bind(this);
        init?.Invoke(component);
        components.Add(component);
        transform.Touch();
        world.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].isDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!includeInactive && !child.active) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !active) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].isDestroyed) results.Add(match);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component)) transform.Touch();
    }

    /// <summary>Schedules the object, its children, routines and tweens for removal at the end of the frame.</summary>
    public static void Destroy(GameObject? target) => target?.world.Destroy(target, 0f);

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? target, float delay) => target?.world.Destroy(target, delay);

    /// <summary>Keeps the object (a root) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        if (target.transform.parent != null) target.transform.SetParent(null, true);
        target.survivesSceneLoad = true;
    }

    public override string ToString() => name;
}
