using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The boxes the scenes of the game are laid out in: upright, 720 design pixels wide and 1280 to
/// 1560 high; lying, the same box turned, 720 high and 1280 to 1560 wide.
/// </summary>
public static class DesignBox
{
    public const float WIDTH = 720f;
    public const float MIN_HEIGHT = 1280f;
    public const float MAX_HEIGHT = 1560f;

    public const float LYING_HEIGHT = WIDTH;
    public const float LYING_MIN_WIDTH = MIN_HEIGHT;
    public const float LYING_MAX_WIDTH = MAX_HEIGHT;

    /// <summary>Sets a fitting camera's design range to the game's upright box; use it as the camera's initialiser.</summary>
    public static void Apply(CCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.landscape = false;
        camera.minWidth = WIDTH;
        camera.maxWidth = WIDTH;
        camera.minHeight = MIN_HEIGHT;
        camera.maxHeight = MAX_HEIGHT;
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
