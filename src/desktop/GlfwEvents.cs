using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// The window's mouse and key events as they arrive, in order, however quickly a press follows a
/// release. raylib keeps only button and key states between frames, so a click or key press that
/// begins and ends within one frame would leave no trace there; GLFW's own callbacks see each one.
/// raylib links GLFW in without exporting it, so its functions are found in the library's full
/// symbol table, and raylib's own callbacks are kept and called first, so that what raylib itself
/// reads (the mouse position, the key states) stays right.
/// </summary>
internal static unsafe class GlfwEvents
{
    public enum Kind : byte { Move, ButtonDown, ButtonUp, KeyDown, KeyUp, KeyRepeat }

    public struct Event
    {
        public Kind kind;
        public int key;
        public double x, y;
    }

    private const int Release = 0, Press = 1, Repeat = 2;
    private const int LeftButton = 0;

    private static readonly string[] Names =
        ["InitWindow", "GetWindowHandle", "glfwGetCurrentContext", "glfwSetCursorPosCallback", "glfwSetMouseButtonCallback", "glfwSetKeyCallback"];

    /// <summary>Looked up too, but the events work without it.</summary>
    private const string PostEmptyEventName = "glfwPostEmptyEvent";

    private static nint postEmptyEvent;

    private static nint previousCursorPos, previousMouseButton, previousKey;
    private static Event[] events = new Event[256];
    private static int count;
    private static double cursorX, cursorY;

    /// <summary>True once the callbacks are in place; otherwise the window reads raylib's states as before.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Where GLFW's functions lie in the loaded raylib library, or why they cannot be found. Reading
    /// the library's file needs no window, so the start finds them while the window opens.
    /// </summary>
    public sealed class Functions
    {
        internal nint bias;
        internal Dictionary<string, ulong> symbols = new();
        internal string? problem;
    }

    /// <summary>Finds the functions that <see cref="Install"/> needs; safe from any thread.</summary>
    public static Functions Find()
    {
        var found = new Functions();
        found.problem = TryFind(found);
        return found;
    }

    /// <summary>
    /// Puts the callbacks on the current window, with the functions <paramref name="found"/> ahead
    /// (found now when null); false, with one line in the log, where the library does not allow it.
    /// </summary>
    public static bool Install(Functions? found = null)
    {
        Installed = false;
        postEmptyEvent = 0;
        count = 0;
        found ??= Find();
        string? problem = found.problem ?? TryInstall(found);
        if (problem == null) return Installed = true;
        Log.Warning("Quick clicks and key taps may be missed: " + problem + ".");
        return false;
    }

    private static string? TryFind(Functions found)
    {
        if (!OperatingSystem.IsLinux()) return "the window library's event callbacks are only looked up on Linux";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return "the raylib library could not be found";
        nint anchor = NativeLibrary.GetExport(library, "InitWindow");
        string? path = MappedFile(anchor);
        if (path == null) return "the raylib library's file could not be found";
        var symbols = ElfSymbols.Find(path, [.. Names, PostEmptyEventName]);
        foreach (var name in Names)
            if (!symbols.ContainsKey(name)) return path + " has no symbol " + name;
        // The load address, checked against a second exported function, so a file other than the one loaded is never trusted.
        nint bias = anchor - (nint)symbols["InitWindow"];
        if (NativeLibrary.GetExport(library, "GetWindowHandle") - (nint)symbols["GetWindowHandle"] != bias) return path + " is not the library that was loaded";
        found.bias = bias;
        found.symbols = symbols;
        return null;
    }

    private static string? TryInstall(Functions found)
    {
        nint bias = found.bias;
        var symbols = found.symbols;
        var window = ((delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]))();
        if (window == 0) return "there is no window";
        postEmptyEvent = symbols.TryGetValue(PostEmptyEventName, out ulong post) ? bias + (nint)post : 0;
        var mouse = Raylib.GetMousePosition();
        cursorX = mouse.X;
        cursorY = mouse.Y;
        previousCursorPos = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetCursorPosCallback"]))(
            window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursorPos);
        previousMouseButton = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]))(
            window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        previousKey = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetKeyCallback"]))(
            window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        return null;
    }

    /// <summary>
    /// Ends the window library's wait for events, from any thread, through its own wake-up pipe: it
    /// needs no window, so it works even when the window was destroyed under the game. False where
    /// the function could not be found; the caller then wakes the window another way. Only while
    /// the window is open.
    /// </summary>
    public static bool PostEmptyEvent()
    {
        nint post = postEmptyEvent;
        if (post == 0) return false;
        ((delegate* unmanaged[Cdecl]<void>)post)();
        return true;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                int dash = line.IndexOf('-'), space = line.IndexOf(' ');
                int slash = line.IndexOf('/');
                if (dash < 0 || space < dash || slash < 0) continue;
                if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)) continue;
                if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end)) continue;
                if ((ulong)address >= start && (ulong)address < end) return line[slash..].Trim();
            }
        }
        catch (IOException) { }
        return null;
    }

    /// <summary>The events since the last call, oldest first; valid until the next frame's events arrive.</summary>
    public static ReadOnlySpan<Event> Take()
    {
        var taken = new ReadOnlySpan<Event>(events, 0, count);
        count = 0;
        return taken;
    }

    /// <summary>Where the cursor was last seen, in window units.</summary>
    public static (double x, double y) Cursor => (cursorX, cursorY);

    private static void Add(Kind kind, int key)
    {
        // Moves between two presses add nothing but their last position.
        if (kind == Kind.Move && count > 0 && events[count - 1].kind == Kind.Move) count--;
        if (count == events.Length) Array.Resize(ref events, events.Length * 2);
        events[count++] = new Event { kind = kind, key = key, x = cursorX, y = cursorY };
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorPos(nint window, double x, double y)
    {
        if (previousCursorPos != 0) ((delegate* unmanaged[Cdecl]<nint, double, double, void>)previousCursorPos)(window, x, y);
        cursorX = x;
        cursorY = y;
        Add(Kind.Move, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (previousMouseButton != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previousMouseButton)(window, button, action, mods);
        if (button != LeftButton) return;
        if (action == Press) Add(Kind.ButtonDown, 0);
        else if (action == Release) Add(Kind.ButtonUp, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (previousKey != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previousKey)(window, key, scancode, action, mods);
        if (key < 0) return;
        if (action == Press) Add(Kind.KeyDown, key);
        else if (action == Release) Add(Kind.KeyUp, key);
        else if (action == Repeat) Add(Kind.KeyRepeat, key);
    }
}
