using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A pool of copies of one template: parked objects are handed out again, newest first, and new
/// copies are made only when none is parked. The pool never destroys or limits its objects.
/// </summary>
public sealed class Pooler : Component
{
    public ITemplate? objectPrefab;

    public Stack<GameObject> pooledObjects = new();

    /// <summary>The object parked last, activated; or a new copy of the template at the top level, active as the template makes it.</summary>
    public GameObject GetPooledObject()
    {
        while (pooledObjects.Count > 0)
        {
            var pooled = pooledObjects.Pop();
            // A parked object can go with its parent or its scene; it is not handed out dead.
            if (pooled.isDestroyed) continue;
            pooled.SetActive(true);
            return pooled;
        }
        if (objectPrefab == null)
            throw new InvalidOperationException($"The pool on '{gameObject.name}' has no template to make objects from.");
        return objectPrefab.Instantiate(null);
    }

    /// <summary>Deactivates the object and parks it on top of the stack.</summary>
    public void Push(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetActive(false);
        // Parking an object twice would later hand it out to two users at once.
        if (pooledObjects.Contains(obj)) return;
        pooledObjects.Push(obj);
    }
}
