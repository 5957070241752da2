using Tessel.Platform;

namespace Tessel;

/// <summary>A scene component with a few shared helpers.</summary>
public class CMonoBehaviour : Component
{
    public void DestroyIfExist(Transform? t)
    {
        if (t != null) GameObject.Destroy(t.gameObject);
    }
}
