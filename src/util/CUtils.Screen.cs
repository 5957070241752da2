using System.Numerics;

namespace Tessel;

public static partial class CUtils
{
    /// <summary>
    /// Whether a world position lies beyond the user-interface camera's half-extents by more than
    /// <paramref name="padding"/>; a position exactly at the padded edge is still on the screen.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene has no user-interface camera.</exception>
    public static bool IsOutOfScreen(Vector3 position, float padding)
    {
        var camera = UICamera.instance
            ?? throw new InvalidOperationException("There is no user-interface camera in the scene; add a UICamera first.");
        float w = camera.width, h = camera.height;
        if (position.X < -(w + padding) || position.X > w + padding) return true;
        return position.Y > h + padding || position.Y < -(h + padding);
    }
}
