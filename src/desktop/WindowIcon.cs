using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// Gives the window the game's emblem as its icon: the same picture the release's desktop entry
/// names (data/icon.png, drawn by tools/icon). A missing or unreadable picture leaves the
/// window with the desktop's default icon. Decoding the picture needs no window, so the start
/// decodes it while the window opens.
/// </summary>
internal static class WindowIcon
{
    public const string FileName = "icon.png";

    /// <summary>The icon decoded as the window system takes it (8-bit RGBA), or null, with a warning where it cannot be read; safe from any thread.</summary>
    public static Raylib_cs.Image? Load(string dataPath)
    {
        string path = Path.Combine(dataPath, FileName);
        if (!File.Exists(path)) return null;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning("The window icon " + path + " could not be read; the window keeps the default icon.");
            return null;
        }
        // The window system takes icons as 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>Gives the window <paramref name="icon"/> (from <see cref="Load"/>) and frees it; false for none.</summary>
    public static bool Set(Raylib_cs.Image? icon)
    {
        if (icon is not { } image) return false;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
        return true;
    }
}
