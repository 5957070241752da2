using System.Numerics;
using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// Turns the window's mouse and keys into platform input events, once a frame before the world
/// steps. Positions go to the platform's screen: render pixels, origin at the lower left.
/// </summary>
internal sealed class WindowInput
{
    private static readonly (KeyboardKey raylib, Key key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Back),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
    ];

    private Vector2 last = new(float.NaN, float.NaN);

    public void Poll(int renderWidth, int renderHeight)
    {
        var mouse = Raylib.GetMousePosition();
        // The mouse comes in window units, which differ from render pixels on a high-density screen.
        float sx = renderWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = renderHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        var screen = new Vector2(mouse.X * sx, renderHeight - mouse.Y * sy);

        if (screen != last)
        {
            Input.PostPointerMove(screen);
            last = screen;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.PostPointerDown(screen);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PostPointerUp(screen);

        for (int i = 0; i < Keys.Length; i++)
        {
            if (Raylib.IsKeyPressed(Keys[i].raylib)) Input.PostKeyDown(Keys[i].key);
            if (Raylib.IsKeyReleased(Keys[i].raylib)) Input.PostKeyUp(Keys[i].key);
        }
    }
}
