using System.Diagnostics;

namespace Tessel.Tests.Window;

/// <summary>
/// The game compiled ahead (NativeAOT), as the release archive holds it: TESSEL_NATIVE_GAME names
/// the "tessel" of an unpacked release (.ci/run sets it after tools/release.sh). Without it the
/// native tests are skipped on a developer's machine; under CI they build the release themselves
/// once, so they always run there.
/// </summary>
internal static class NativeGame
{
    public const string Variable = "TESSEL_NATIVE_GAME";
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(10);
    private static readonly Lazy<string> built = new(BuildRelease, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string? Named
    {
        get
        {
            var path = Environment.GetEnvironmentVariable(Variable);
            return string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path);
        }
    }

    /// <summary>Why the native tests cannot run here, or null when they can or when CI must run them anyway.</summary>
    public static string? SkipReason()
    {
        if (WindowTools.SkipReason(needsXdotool: true, needsImport: true) is { } window) return window;
        if (WindowFactAttribute.IsCi) return null;
        if (Named == null) return $"The native game is not built: run tools/release.sh and set {Variable} to the tessel in its folder to include these tests.";
        if (!File.Exists(Named)) return $"{Variable} names {Named}, which does not exist: run tools/release.sh first.";
        return null;
    }

    /// <summary>The native executable: the one named, or under CI one built now from this checkout.</summary>
    public static string Executable
    {
        get
        {
            if (Named is { } named)
            {
                Assert.True(File.Exists(named), $"{Variable} names {named}, which does not exist: run tools/release.sh first.");
                return named;
            }
            return built.Value;
        }
    }

    /// <summary>The folder of the checkout these tests were built from.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("No Tessel.slnx above " + AppContext.BaseDirectory + ".");
    }

    private static string BuildRelease()
    {
        string root = RepositoryRoot();
        string output = Directory.CreateTempSubdirectory("tessel-native-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        info.ArgumentList.Add(Path.Combine(root, "tools", "release.sh"));
        info.ArgumentList.Add(output);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(BuildLimit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"tools/release.sh did not finish within {BuildLimit.TotalMinutes} minutes.");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"tools/release.sh failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        var folder = Directory.GetDirectories(output, "tessel-*-linux-x64").Single();
        return Path.Combine(folder, "tessel");
    }
}

/// <summary>A test of the native executable in a real window; skipped like <see cref="WindowFactAttribute"/>, and when it is not built outside CI.</summary>
public sealed class NativeWindowFactAttribute : FactAttribute
{
    public NativeWindowFactAttribute() => Skip = NativeGame.SkipReason();
}
