using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The boxes the scenes of the game are laid out in: upright, 720 design pixels wide and 1280 to
/// 1560 high. The menus' lying box is the same box turned, 720 high and 1280 to 1560 wide; the
/// board's lying box is 1280 wide and 720 to 1280 high, so a square window gives the board room too.
/// </summary>
public static class DesignBox
{
    public const float WIDTH = 720f;
    public const float MIN_HEIGHT = 1280f;
    public const float MAX_HEIGHT = 1560f;

    // The menus' lying box.
    public const float LYING_HEIGHT = WIDTH;
    public const float LYING_MIN_WIDTH = MIN_HEIGHT;
    public const float LYING_MAX_WIDTH = MAX_HEIGHT;

    // The board's lying box.
    public const float LYING_WIDTH = 1280f;
    public const float LYING_MIN_HEIGHT = 720f;
    public const float LYING_MAX_HEIGHT = 1280f;

    public static readonly DesignRange Upright = new(false, WIDTH, MIN_HEIGHT, WIDTH, MAX_HEIGHT);
    public static readonly DesignRange Lying = new(true, LYING_WIDTH, LYING_MIN_HEIGHT, LYING_WIDTH, LYING_MAX_HEIGHT);

    /// <summary>Sets a fitting camera's design range to the game's box; use it as the camera's initialiser.</summary>
    public static void Apply(CCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Upright.ApplyTo(camera);
    }

    /// <summary>As <see cref="Apply"/>, and lets the camera lay the box down whenever the window is wider than high.</summary>
    public static void ApplyBoth(CCamera camera)
    {
        Apply(camera);
        camera.lyingDesign = Lying;
    }

    /// <summary>Sets a fitting camera's design range to the game's lying box.</summary>
    public static void ApplyLying(CCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.landscape = true;
        camera.minWidth = LYING_MIN_WIDTH;
        camera.maxWidth = LYING_MAX_WIDTH;
        camera.minHeight = LYING_HEIGHT;
        camera.maxHeight = LYING_HEIGHT;
    }

    /// <summary>
    /// Whether a window of this size shows the lying box: whenever it is wider than high, where
    /// the lying box shows larger than the upright one (a square window shows both alike).
    /// </summary>
    public static bool IsLying(int width, int height) => width > height;

    /// <summary>The upright or the lying box, whichever suits the window's shape now.</summary>
    public static void ApplyForScreen(CCamera camera)
    {
        if (IsLying(Screen.width, Screen.height)) ApplyLying(camera);
        else Apply(camera);
    }
}

/// <summary>One design box: its orientation and the ranges of its width and height in design pixels.</summary>
public readonly record struct DesignRange(bool landscape, float minWidth, float minHeight, float maxWidth, float maxHeight)
{
    public void ApplyTo(CCamera camera)
    {
        camera.landscape = landscape;
        camera.minWidth = minWidth;
        camera.minHeight = minHeight;
        camera.maxWidth = maxWidth;
        camera.maxHeight = maxHeight;
    }

    public static DesignRange Of(CCamera camera) =>
        new(camera.landscape, camera.minWidth, camera.minHeight, camera.maxWidth, camera.maxHeight);
}
