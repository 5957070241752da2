using System.Diagnostics;
using System.Globalization;

namespace Tessel.Monkey;

/// <summary>The display's tools: xdotool for the window and its input, ImageMagick's import for pictures.</summary>
internal static class X11
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    // import can wait on a window that is going away until it gives up; the game may just have quit.
    private static readonly TimeSpan CaptureLimit = TimeSpan.FromSeconds(3);

    /// <summary>Runs xdotool with these words; false when it failed (the window may be gone).</summary>
    public static bool Xdotool(IEnumerable<string> words) => Run("xdotool", words, out _).status == 0;

    /// <summary>The game's visible window, or null when none showed within the time limit.</summary>
    public static string? FindWindow(int pid)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline)
        {
            var (status, output) = Run("xdotool", ["search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)], out _);
            var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (status == 0 && first != null) return first;
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>The display's size in pixels, or null when xdotool cannot say.</summary>
    public static (int width, int height)? DisplaySize()
    {
        var (status, output) = Run("xdotool", ["getdisplaygeometry"], out _);
        var parts = output.Split(' ', '\n', StringSplitOptions.RemoveEmptyEntries);
        if (status == 0 && parts.Length >= 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h))
            return (w, h);
        return null;
    }

    /// <summary>The window's picture as it is on the display now, or null when it could not be taken.</summary>
    public static Snapshot? Capture(string window)
    {
        var (status, _) = Run("import", ["-window", window, "-depth", "8", "ppm:-"], out byte[] bytes, CaptureLimit);
        return status == 0 ? Snapshot.FromPpm(bytes) : null;
    }

    public static bool Has(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    private static (int status, string output) Run(string program, IEnumerable<string> words, out byte[] stdout, TimeSpan? limit = null)
    {
        var wait = limit ?? Limit;
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var w in words) info.ArgumentList.Add(w);
        using var p = Process.Start(info)!;
        using var buffer = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(buffer);
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(wait))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            stdout = [];
            return (-1, $"{program} did not finish within {wait.TotalSeconds} s");
        }
        p.WaitForExit();
        copy.Wait();
        stdout = buffer.ToArray();
        return (p.ExitCode, System.Text.Encoding.UTF8.GetString(stdout) + errors.Result);
    }
}
