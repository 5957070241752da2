using System.Numerics;

namespace Tessel.Platform;

/// <summary>Conversions between screen pixels and user-interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in <paramref name="rect"/>'s own units, relative to its pivot, through
    /// <paramref name="camera"/> (the main camera when null). False when there is no camera or
    /// the rectangle is scaled to nothing.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        var cam = camera ?? Camera.main;
        if (cam == null) return false;
        var scale = rect.lossyScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        var local = rect.InverseTransformPoint(cam.ScreenToWorldPoint(screenPoint));
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);
}
