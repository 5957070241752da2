using System.Numerics;

namespace Tessel.Platform;

/// <summary>The keys the game reads. Back is the platform's back key (Escape on the desktop).</summary>
public enum Key
{
    Back,
    Enter,
    Space,
    Tab,
    Shift,
    Control,
    Left,
    Right,
    Up,
    Down,
    PageUp,
    PageDown,
    Home,
    End,
    Backspace,
    Delete,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
}

internal enum InputEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Scroll,
}

internal readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key, bool repeat = false);

/// <summary>
/// The primary pointer and the keys, as the frame sees them. Hosts feed events in; the world
/// hands them out in the input step of the next frame.
/// </summary>
public static class Input
{
    private static readonly Queue<InputEvent> pending = new();
    private static readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] pressedThisFrame = new bool[down.Length];
    private static bool otherKeyPressedThisFrame;

    /// <summary>The primary pointer's position in screen pixels, origin at the lower left.</summary>
    public static Vector2 mousePosition { get; internal set; }

    public static bool mouseButtonHeld { get; internal set; }

    /// <summary>True during the frame in which the mouse button went down, even when a quick click let it go within that frame.</summary>
    public static bool mouseButtonPressed { get; internal set; }

    /// <summary>How far the mouse wheel turned this frame, in notches; positive is away from the player.</summary>
    public static float mouseScrollDelta { get; private set; }

    public static bool GetKey(Key key) => down[(int)key];

    /// <summary>
    /// True during the frame in which the key went down, and again at each of the system's key
    /// repeats, except for Back: holding Back is how the player quits, so its repeats are no presses.
    /// </summary>
    public static bool GetKeyDown(Key key) => pressedThisFrame[(int)key];

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/> for the caller: <see cref="GetKeyDown"/>
    /// is false for it for the rest of the frame, so one press is acted on once.
    /// </summary>
    public static bool UseKeyDown(Key key)
    {
        if (!pressedThisFrame[(int)key]) return false;
        pressedThisFrame[(int)key] = false;
        return true;
    }

    public static void PostPointerDown(Vector2 screen) => pending.Enqueue(new(InputEventKind.PointerDown, screen, default));
    public static void PostPointerMove(Vector2 screen) => pending.Enqueue(new(InputEventKind.PointerMove, screen, default));
    public static void PostPointerUp(Vector2 screen) => pending.Enqueue(new(InputEventKind.PointerUp, screen, default));
    public static void PostKeyDown(Key key) => pending.Enqueue(new(InputEventKind.KeyDown, default, key));
    public static void PostKeyUp(Key key) => pending.Enqueue(new(InputEventKind.KeyUp, default, key));

    /// <summary>A key held down long enough for the system to repeat it.</summary>
    public static void PostKeyRepeat(Key key) => pending.Enqueue(new(InputEventKind.KeyDown, default, key, repeat: true));

    public static void PostScroll(float notches) => pending.Enqueue(new(InputEventKind.Scroll, new(0f, notches), default));

    internal static void Reset()
    {
        pending.Clear();
        Array.Clear(down);
        Array.Clear(pressedThisFrame);
        mousePosition = default;
        mouseButtonHeld = false;
        mouseButtonPressed = false;
        mouseScrollDelta = 0f;
    }

    internal static void BeginFrame()
    {
        Array.Clear(pressedThisFrame);
        otherKeyPressedThisFrame = false;
        mouseButtonPressed = false;
        mouseScrollDelta = 0f;
    }

    internal static void ApplyScroll(InputEvent e) => mouseScrollDelta += e.position.Y;

    /// <summary>
    /// The next event for this frame, or false when the rest must wait for the next frame. Presses
    /// are read after all of a frame's events, so the frame must show every key as it was at each
    /// press: a second press of the same key, or Shift or Control going down or up after another
    /// key's press (a quick Shift+E arrives as four events at once), waits for the frame after.
    /// </summary>
    internal static bool TryNext(out InputEvent e)
    {
        if (!pending.TryPeek(out e) || WouldHideAPress(e)) return false;
        pending.Dequeue();
        return true;
    }

    private static bool WouldHideAPress(InputEvent e)
    {
        if (e.kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp)) return false;
        if (e.key is Key.Shift or Key.Control) return otherKeyPressedThisFrame;
        return e.kind == InputEventKind.KeyDown && pressedThisFrame[(int)e.key];
    }

    /// <summary>Events posted and not yet handed out.</summary>
    public static int PendingCount => pending.Count;

    /// <summary>Applies a key event; while <paramref name="takesPresses"/> is false a key goes down as held but is never pressed.</summary>
    internal static void ApplyKey(InputEvent e, bool takesPresses = true)
    {
        int k = (int)e.key;
        if (e.kind == InputEventKind.KeyDown)
        {
            if (takesPresses && (!down[k] || (e.repeat && e.key != Key.Back)))
            {
                pressedThisFrame[k] = true;
                if (e.key is not (Key.Shift or Key.Control)) otherKeyPressedThisFrame = true;
            }
            down[k] = true;
        }
        else down[k] = false;
    }
}
