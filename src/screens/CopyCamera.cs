using Tessel.Platform;

namespace Tessel;

/// <summary>Keeps its camera's orthographic size equal to another camera's.</summary>
public sealed class CopyCamera : Component
{
    public Camera? target;
    public bool copySize;
    public Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void Update()
    {
        if (copySize && target != null && cam != null) cam.orthographicSize = target.orthographicSize;
    }
}
