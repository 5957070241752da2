using System.Diagnostics;
using System.Globalization;

namespace Tessel.Monkey;

/// <summary>
/// The game started as a player starts it, on a data folder of the monkey's choosing, with its
/// output read line by line: the screen it says it is on, exception text, and the last lines kept
/// for a failure report.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public const string FirstFrameLine = "first frame drawn";
    public const string ScenePrefix = "scene ";
    private const int KeptLines = 40;

    private readonly Process process;
    private readonly object gate = new();
    private readonly Queue<string> lastLines = new();
    private readonly ManualResetEventSlim firstFrame = new();
    private string? scene;
    private string? exceptionLine;
    private readonly List<string> scenesSeen = [];

    private GameProcess(Process process) => this.process = process;

    public static GameProcess Start(string gamePath, string dataDir, int width, int height, int seed)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(gamePath);
        foreach (var a in new[] { "--data-dir", dataDir, "--size", $"{width}x{height}" }) info.ArgumentList.Add(a);
        info.Environment["LP_NUM_THREADS"] = "2";
        // The stand-in ad network fills at random, from the run's seed, so the ad cards get played too.
        info.Environment["TESSEL_ADS_FILL"] = "seed:" + seed.ToString(CultureInfo.InvariantCulture);
        // Links the monkey clicks open no browser: only web addresses are opened.
        foreach (var page in new[] { "TESSEL_POLICY_PAGE", "TESSEL_SECOND_STORE_PAGE", "TESSEL_MAKER_PAGE" })
            info.Environment[page] = "monkey-opens-no-browser";
        var game = new GameProcess(new Process { StartInfo = info });
        game.process.EnableRaisingEvents = true;
        game.process.Exited += (_, _) => game.ExitedAt ??= DateTime.UtcNow;
        game.process.OutputDataReceived += (_, e) => game.Take(e.Data);
        game.process.ErrorDataReceived += (_, e) => game.Take(e.Data);
        game.process.Start();
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>When the process was seen to end, or null while it runs.</summary>
    public DateTime? ExitedAt { get; private set; }

    /// <summary>The screen the game last said it loaded (Splash, Home, Worlds, Levels, Game), or null.</summary>
    public string? Scene { get { lock (gate) return scene; } }

    /// <summary>The first line of exception text the game printed, or null.</summary>
    public string? ExceptionLine { get { lock (gate) return exceptionLine; } }

    public IReadOnlyList<string> LastLines { get { lock (gate) return [.. lastLines]; } }

    /// <summary>Every "scene NAME" the game printed, in order.</summary>
    public IReadOnlyList<string> ScenesSeen { get { lock (gate) return [.. scenesSeen]; } }

    public bool WaitForFirstFrame(TimeSpan limit) => firstFrame.Wait(limit);

    public bool WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) return false;
        process.WaitForExit(); // the output readers finish
        return true;
    }

    /// <summary>Asks the game to stop as a logout would; it saves and closes.</summary>
    public void Terminate()
    {
        try { if (!process.HasExited) Signals.Terminate(process.Id); }
        catch (InvalidOperationException) { }
    }

    /// <summary>The game's resident memory in kB now, or null once it is gone.</summary>
    public long? ResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }

    /// <summary>
    /// Whether a line of output is the runtime or the game reporting an exception nobody handled,
    /// or a debug build's drawing finding a stale copy (which it mends for the player, but is a fault).
    /// </summary>
    public static bool IsExceptionText(string line) =>
        line.Contains("Unhandled exception", StringComparison.OrdinalIgnoreCase)
        || line.Contains(Tessel.Platform.DrawList.StaleCopyText, StringComparison.Ordinal)
        || line.StartsWith("   at ", StringComparison.Ordinal)
        || line.Contains("Fatal error.", StringComparison.Ordinal);

    private void Take(string? line)
    {
        if (line == null) return;
        lock (gate)
        {
            lastLines.Enqueue(line);
            while (lastLines.Count > KeptLines) lastLines.Dequeue();
            if (line.StartsWith(ScenePrefix, StringComparison.Ordinal))
            {
                scene = line[ScenePrefix.Length..].Trim();
                scenesSeen.Add(scene);
            }
            if (exceptionLine == null && IsExceptionText(line)) exceptionLine = line;
        }
        if (line.Contains(FirstFrameLine, StringComparison.Ordinal)) firstFrame.Set();
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        process.Dispose();
    }

    /// <summary>The dotnet host running the monkey, so the game runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root != null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }
}

internal static class Signals
{
    private const int SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public static void Terminate(int pid) => Kill(pid, SIGTERM);
}
