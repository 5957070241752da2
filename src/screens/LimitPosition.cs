using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>After each frame's updates keeps its object's world x and y within limits; z is left alone.</summary>
public sealed class LimitPosition : Component
{
    public Vector2 maxXAndY;
    public Vector2 minXAndY;

    protected override void LateUpdate()
    {
        var p = transform.position;
        var limited = new Vector3(CCamera.Clamp(p.X, minXAndY.X, maxXAndY.X), CCamera.Clamp(p.Y, minXAndY.Y, maxXAndY.Y), p.Z);
        if (limited != p) transform.position = limited;
    }
}
