namespace Tessel.Tests.Window;

/// <summary>
/// A test that needs a display (and, when asked, xdotool to drive the mouse). Without them it
/// is skipped on a developer's machine; under CI it always runs, so a missing display fails
/// there instead of passing unseen.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false, bool needsImport = false)
    {
        if (IsCi) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run the tests on a desktop or under xvfb-run to include the window tests.";
        else if (needsXdotool && Tools.Find("xdotool") == null)
            Skip = "xdotool is not installed: install it to include the tests that drive the mouse.";
        else if (needsImport && Tools.Find("import") == null)
            Skip = "ImageMagick's import is not installed: install imagemagick to include the tests that take screenshots mid-drag.";
    }

    public static bool IsCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
}

internal static class Tools
{
    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
