using System.Numerics;
using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// Turns the window's mouse and keys into platform input events, once a frame before the world
/// steps: every press and release since the frame before, in order. Positions go to the
/// platform's screen: render pixels, origin at the lower left.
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
        (KeyboardKey.LeftControl, Key.Control),
        (KeyboardKey.RightControl, Key.Control),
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

    /// <summary>The platform's key for each window key code (raylib's codes are GLFW's), or -1.</summary>
    private static readonly int[] KeyOf = BuildKeyOf();

    private Vector2 last = new(float.NaN, float.NaN);
    private readonly bool events;
    private bool altHeld;

    /// <summary>F11 or Alt+Enter came since the last frame: the window should go to or leave full screen. The game never sees those keys.</summary>
    public bool FullScreenToggled { get; private set; }

    /// <summary>Reads the current window; made after the window is open, with GLFW's functions found ahead where the start found them.</summary>
    public WindowInput(GlfwEvents.Functions? found = null) => events = GlfwEvents.Install(found);

    private static int[] BuildKeyOf()
    {
        int size = 0;
        foreach (var (raylib, _) in Keys) size = Math.Max(size, (int)raylib + 1);
        var table = new int[size];
        Array.Fill(table, -1);
        foreach (var (raylib, key) in Keys) table[(int)raylib] = (int)key;
        return table;
    }

    public void Poll(int renderWidth, int renderHeight)
    {
        FullScreenToggled = false;
        // The mouse comes in window units, which differ from render pixels on a high-density screen.
        float sx = renderWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = renderHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        if (events) PostEvents(renderHeight, sx, sy);
        else PollStates(renderHeight, sx, sy);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.PostScroll(wheel);
    }

    /// <summary>Every press, release and key repeat since the last frame, in the order they came, each where the mouse was at that moment.</summary>
    private void PostEvents(int renderHeight, float sx, float sy)
    {
        foreach (ref readonly var e in GlfwEvents.Take())
        {
            var screen = new Vector2((float)e.x * sx, renderHeight - (float)e.y * sy);
            if (screen != last && e.kind is GlfwEvents.Kind.Move or GlfwEvents.Kind.ButtonDown or GlfwEvents.Kind.ButtonUp)
            {
                Input.PostPointerMove(screen);
                last = screen;
            }
            int key = e.key < KeyOf.Length ? KeyOf[e.key] : -1;
            if (e.kind is GlfwEvents.Kind.KeyDown or GlfwEvents.Kind.KeyUp && IsAlt(e.key)) altHeld = e.kind == GlfwEvents.Kind.KeyDown;
            if (IsFullScreenKey(e.key, altHeld))
            {
                if (e.kind == GlfwEvents.Kind.KeyDown) FullScreenToggled = true;
                continue;
            }
            switch (e.kind)
            {
                case GlfwEvents.Kind.ButtonDown: Input.PostPointerDown(screen); break;
                case GlfwEvents.Kind.ButtonUp: Input.PostPointerUp(screen); break;
                case GlfwEvents.Kind.KeyDown when key >= 0: Input.PostKeyDown((Key)key); break;
                case GlfwEvents.Kind.KeyUp when key >= 0: Input.PostKeyUp((Key)key); break;
                case GlfwEvents.Kind.KeyRepeat when key >= 0: Input.PostKeyRepeat((Key)key); break;
            }
        }
        // A resized window puts the same mouse on another render pixel.
        var (x, y) = GlfwEvents.Cursor;
        var now = new Vector2((float)x * sx, renderHeight - (float)y * sy);
        if (now != last)
        {
            Input.PostPointerMove(now);
            last = now;
        }
    }

    private static bool IsAlt(int key) => key is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt;

    /// <summary>F11, and Enter while Alt is held, belong to the window.</summary>
    internal static bool IsFullScreenKey(int key, bool altHeld) =>
        key == (int)KeyboardKey.F11 || (altHeld && key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter);

    /// <summary>Where the callbacks could not be put in place: the states of the frame, as raylib keeps them.</summary>
    private void PollStates(int renderHeight, float sx, float sy)
    {
        var mouse = Raylib.GetMousePosition();
        var screen = new Vector2(mouse.X * sx, renderHeight - mouse.Y * sy);

        if (screen != last)
        {
            Input.PostPointerMove(screen);
            last = screen;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.PostPointerDown(screen);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PostPointerUp(screen);

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            FullScreenToggled = true;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (IsFullScreenKey((int)Keys[i].raylib, alt)) continue;
            if (Raylib.IsKeyPressed(Keys[i].raylib)) Input.PostKeyDown(Keys[i].key);
            else if (Raylib.IsKeyPressedRepeat(Keys[i].raylib)) Input.PostKeyRepeat(Keys[i].key);
            if (Raylib.IsKeyReleased(Keys[i].raylib)) Input.PostKeyUp(Keys[i].key);
        }
    }
}
