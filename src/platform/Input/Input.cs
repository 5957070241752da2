using System.Numerics;

namespace Tessel.Platform;

public enum Key
{
    Back,
    Enter,
    Space,
}

internal enum InputEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
}

internal readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key);

/// <summary>
/// The primary pointer and the keys, as the frame sees them. Hosts feed events in; the world
/// hands them out in the input step of the next frame.
/// </summary>
public static class Input
{
    private static readonly Queue<InputEvent> pending = new();
    private static readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] pressedThisFrame = new bool[down.Length];

    /// <summary>The primary pointer's position in screen pixels, origin at the lower left.</summary>
    public static Vector2 mousePosition { get; internal set; }

    public static bool mouseButtonHeld { get; internal set; }

    public static bool GetKey(Key key) => down[(int)key];

    /// <summary>True during the frame in which the key went down.</summary>
    public static bool GetKeyDown(Key key) => pressedThisFrame[(int)key];

    public static void PostPointerDown(Vector2 screen) => pending.Enqueue(new(InputEventKind.PointerDown, screen, default));
    public static void PostPointerMove(Vector2 screen) => pending.Enqueue(new(InputEventKind.PointerMove, screen, default));
    public static void PostPointerUp(Vector2 screen) => pending.Enqueue(new(InputEventKind.PointerUp, screen, default));
    public static void PostKeyDown(Key key) => pending.Enqueue(new(InputEventKind.KeyDown, default, key));
    public static void PostKeyUp(Key key) => pending.Enqueue(new(InputEventKind.KeyUp, default, key));

    internal static void Reset()
    {
        pending.Clear();
        Array.Clear(down);
        Array.Clear(pressedThisFrame);
        mousePosition = default;
        mouseButtonHeld = false;
    }

    internal static void BeginFrame() => Array.Clear(pressedThisFrame);

    internal static bool TryNext(out InputEvent e) => pending.TryDequeue(out e);

    internal static void ApplyKey(InputEvent e)
    {
        int k = (int)e.key;
        if (e.kind == InputEventKind.KeyDown)
        {
            if (!down[k]) pressedThisFrame[k] = true;
            down[k] = true;
        }
        else down[k] = false;
    }
}
