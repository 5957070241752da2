using System.Diagnostics;
using System.Text;

namespace Tessel.Tests.Window;

/// <summary>
/// The real game executable, started as the player would start it, with its output collected.
/// Every wait has a time limit, and a process still running at the end is ended.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan ExitLimit = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly ManualResetEventSlim firstFrame = new();
    private readonly object gate = new();

    private GameProcess(Process process) => this.process = process;

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Tessel.Desktop.dll");

    /// <summary>
    /// Starts the game; <paramref name="environment"/> entries with a null value are removed.
    /// <paramref name="nativeExecutable"/> names a game compiled ahead to run instead of the JIT build.
    /// </summary>
    public static GameProcess Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null, string? nativeExecutable = null)
    {
        var info = new ProcessStartInfo(nativeExecutable ?? DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (nativeExecutable == null) info.ArgumentList.Add(ExecutablePath);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        // Software GL uses every core otherwise, and tests may run beside other work.
        info.Environment["LP_NUM_THREADS"] = "2";
        // No advertisement fills unless a test asks for them, and the refusal comes at once: the banner's room,
        // kept while one is expected, is given back from the first frames on, so the screens look as their
        // headless copies do.
        info.Environment["TESSEL_ADS_FILL"] = "nofill";
        info.Environment["TESSEL_ADS_DELAY"] = "0";
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }

        var game = new GameProcess(new Process { StartInfo = info });
        game.process.OutputDataReceived += (_, e) => game.Append(e.Data, stdout: true);
        game.process.ErrorDataReceived += (_, e) => game.Append(e.Data, stdout: false);
        game.process.Start();
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    public string Output
    {
        get { lock (gate) return output.ToString(); }
    }

    public void WaitForFirstFrame()
    {
        if (!firstFrame.Wait(StartLimit))
            throw new TimeoutException($"The game drew no frame within {StartLimit.TotalSeconds} s. Output:\n{Output}");
    }

    /// <summary>Waits until the game has printed a line that starts with <paramref name="start"/>, and returns it.</summary>
    public string WaitForLine(string start, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            foreach (var line in Output.Split('\n'))
                if (line.StartsWith(start, StringComparison.Ordinal)) return line.TrimEnd('\r');
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"The game printed no line starting '{start}' within {seconds} s. Output:\n{Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the game to end by itself and returns its exit status.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(ExitLimit))
        {
            Kill();
            throw new TimeoutException($"The game did not exit within {ExitLimit.TotalSeconds} s. Output:\n{Output}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    private void Append(string? line, bool stdout)
    {
        if (line == null) return;
        lock (gate) output.AppendLine(line);
        if (stdout && line.Contains("first frame drawn", StringComparison.Ordinal)) firstFrame.Set();
    }

    private void Kill()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        firstFrame.Dispose();
    }

    /// <summary>The dotnet host running these tests, so the game runs on the same runtime.</summary>
    internal static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root != null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }
}

/// <summary>Runs a command to its end within a time limit and returns its status and output.</summary>
internal static class Command
{
    public static (int status, string output) Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not finish within 20 s.");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
