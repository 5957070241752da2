namespace Tessel;

/// <summary>The box every scene of the game is laid out in: upright, 720 design pixels wide, 1280 to 1560 high.</summary>
public static class DesignBox
{
    public const float WIDTH = 720f;
    public const float MIN_HEIGHT = 1280f;
    public const float MAX_HEIGHT = 1560f;

    /// <summary>Sets a fitting camera's design range to the game's box; use it as the camera's initialiser.</summary>
    public static void Apply(CCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.landscape = false;
        camera.minWidth = WIDTH;
        camera.maxWidth = WIDTH;
        camera.minHeight = MIN_HEIGHT;
        camera.maxHeight = MAX_HEIGHT;
    }
}
