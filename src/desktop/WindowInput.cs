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
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.B, Key.B),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.E, Key.E),
        (KeyboardKey.F, Key.F),
        (KeyboardKey.G, Key.G),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I),
        (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K),
        (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.N, Key.N),
        (KeyboardKey.O, Key.O),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0),
        (KeyboardKey.One, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6),
        (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9),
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
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.PostScroll(wheel);

        for (int i = 0; i < Keys.Length; i++)
        {
            if (Raylib.IsKeyPressed(Keys[i].raylib)) Input.PostKeyDown(Keys[i].key);
            else if (Raylib.IsKeyPressedRepeat(Keys[i].raylib)) Input.PostKeyRepeat(Keys[i].key);
            if (Raylib.IsKeyReleased(Keys[i].raylib)) Input.PostKeyUp(Keys[i].key);
        }
    }
}
