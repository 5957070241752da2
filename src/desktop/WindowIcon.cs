using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// Gives the window the game's emblem as its icon: the same picture the release's desktop entry
/// names (data/icon.png, drawn by tools/icon). A missing or unreadable picture leaves the
/// window with the desktop's default icon.
/// </summary>
internal static class WindowIcon
{
    public const string FileName = "icon.png";

    public static bool Set(string dataPath)
    {
        string path = Path.Combine(dataPath, FileName);
        if (!File.Exists(path)) return false;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning("The window icon " + path + " could not be read; the window keeps the default icon.");
            return false;
        }
        // The window system takes icons as 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
        return true;
    }
}
