using System.Diagnostics;

namespace Tessel.Platform;

/// <summary>
/// Opens web addresses in the system's browser. Only absolute http and https addresses are
/// opened, and the address goes to the opener program as one argument, never through a shell,
/// so nothing in it can become a command.
/// </summary>
public static class Browser
{
    private static Func<ProcessStartInfo, bool> launcher = DefaultLaunch;

    /// <summary>Starts the opener program; tests replace it to see what would be started.</summary>
    public static Func<ProcessStartInfo, bool> Launcher
    {
        get => launcher;
        set => launcher = value ?? DefaultLaunch;
    }

    /// <summary>Told with the address whenever a page could not be opened, so the player can be told too.</summary>
    public static readonly List<Action<string?>> onOpenFailed = new();

    /// <summary>Whether the text is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens the address; false (with a log line) when it is not a web address or no browser could be started.</summary>
    public static bool Open(string? address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Log.Warning($"Only http and https addresses are opened; '{address}' was not.");
            return Failed(address);
        }
        var start = StartInfoFor(uri!.AbsoluteUri);
        try
        {
            if (launcher(start)) return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"No browser could be started for {uri.AbsoluteUri} ({e.Message}); open it yourself.");
            return Failed(address);
        }
        Log.Warning($"No browser could be started for {uri.AbsoluteUri}; open it yourself.");
        return Failed(address);
    }

    private static bool Failed(string? address)
    {
        for (int i = 0; i < onOpenFailed.Count; i++) onOpenFailed[i](address);
        return false;
    }

    /// <summary>The opener program of this system with the address as its single argument.</summary>
    public static ProcessStartInfo StartInfoFor(string address)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo("rundll32");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) start = new ProcessStartInfo("open");
        else start = new ProcessStartInfo("xdg-open");
        start.ArgumentList.Add(address);
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        return start;
    }

    private static bool DefaultLaunch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process != null;
    }
}
