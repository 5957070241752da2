namespace Tessel.Tests.Window;

/// <summary>
/// A test that needs a display (and, when asked, xdotool to drive the mouse or ImageMagick's import
/// to take screenshots). Without them it is skipped on a developer's machine; under CI it always
/// runs, so a missing display fails there instead of passing unseen.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false, bool needsImport = false) =>
        Skip = WindowTools.SkipReason(needsXdotool, needsImport);

    /// <summary>True when the CI variable says "true" or "1"; "false", "0" or an empty value do not count.</summary>
    public static bool IsCi => WindowTools.IsCi(Environment.GetEnvironmentVariable("CI"));
}

/// <summary>A table of window cases, each run and reported on its own; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool needsXdotool = false, bool needsImport = false) =>
        Skip = WindowTools.SkipReason(needsXdotool, needsImport);
}

internal static class WindowTools
{
    public static bool IsCi(string? value) =>
        string.Equals(value, "true", StringComparison.OrdinalIgnoreCase) || value == "1";

    /// <summary>Why a window test cannot run here, or null when it can or when CI must run it anyway.</summary>
    public static string? SkipReason(bool needsXdotool, bool needsImport)
    {
        if (WindowFactAttribute.IsCi) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "No DISPLAY: run the tests on a desktop or under xvfb-run to include the window tests.";
        if (needsXdotool && Tools.Find("xdotool") == null)
            return "xdotool is not installed: install it to include the tests that drive the mouse.";
        if (needsImport && Tools.Find("import") == null)
            return "ImageMagick's import is not installed: install imagemagick to include the tests that take screenshots mid-drag.";
        return null;
    }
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
