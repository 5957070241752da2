using System.Numerics;

namespace Tessel.Platform;

/// <summary>The screen in pixels, set by the host each frame.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;

    internal static void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}

/// <summary>
/// An orthographic camera looking down the z axis: it shows <see cref="orthographicSize"/> world
/// units above and below its position. The main camera turns screen points into world points.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float orthographicSize = 6.4f;

    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);

    /// <summary>The camera tagged "MainCamera" that was created last and is still live.</summary>
    public static Camera? main => World.Current.mainCamera;

    protected override void Awake()
    {
        if (gameObject.tag == MainCameraTag || World.Current.mainCamera == null) World.Current.mainCamera = this;
    }

    protected override void OnDestroy()
    {
        if (World.Current.mainCamera == this) World.Current.mainCamera = null;
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * orthographicSize / Screen.height;

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = transform.position;
        float k = UnitsPerPixel;
        return new Vector3(c.X + (screen.X - Screen.width * 0.5f) * k, c.Y + (screen.Y - Screen.height * 0.5f) * k, 0f);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float k = UnitsPerPixel;
        return new Vector2((world.X - c.X) / k + Screen.width * 0.5f, (world.Y - c.Y) / k + Screen.height * 0.5f);
    }
}
