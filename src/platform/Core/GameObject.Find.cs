namespace Tessel.Platform;

public sealed partial class GameObject
{
    /// <summary>The first live, active object with this tag, in hierarchy order; null when there is none.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        var roots = World.Current.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindTagged(roots[i], tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live, active object with this tag, in hierarchy order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        var roots = World.Current.roots;
        for (int i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, found);
        return found.ToArray();
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the world, in hierarchy order; inactive objects too when asked.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        var roots = World.Current.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i].gameObject;
            if (!go.isDestroyed) go.GetComponentsInChildren(found, includeInactive);
        }
        return found.ToArray();
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    private static GameObject? FindTagged(Transform t, string tag)
    {
        var go = t.gameObject;
        if (!go.active || go.isDestroyed) return null;
        if (go.tag == tag) return go;
        for (int i = 0; i < t.children.Count; i++)
        {
            var found = FindTagged(t.children[i], tag);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectTagged(Transform t, string tag, List<GameObject> into)
    {
        var go = t.gameObject;
        if (!go.active || go.isDestroyed) return;
        if (go.tag == tag) into.Add(go);
        for (int i = 0; i < t.children.Count; i++) CollectTagged(t.children[i], tag, into);
    }
}
