using Tessel.Platform;

namespace Tessel;

/// <summary>Keeps a bar at the top or bottom edge of the design box, which grows with tall windows.</summary>
public sealed class EdgeAnchor : Component
{
    public bool top = true;

    /// <summary>Design pixels from the edge to the object's centre.</summary>
    public float inset;

    private float placedFor = -1;

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    private void Place()
    {
        var camera = UICamera.instance;
        if (camera == null || camera.height == placedFor) return;
        placedFor = camera.height;
        float edge = camera.height * 100f - inset;
        var p = rectTransform.anchoredPosition;
        rectTransform.anchoredPosition = new System.Numerics.Vector2(p.X, top ? edge : -edge);
    }
}
