namespace Tessel.Platform;

/// <summary>
/// The running application: where the shipped data lives, the player's own data folder, and
/// quitting. The host sets the folders at start-up.
/// </summary>
public static class Application
{
    private static string? dataPathValue;
    private static string? persistentPathValue;

    /// <summary>The folder of shipped records (levels, fonts, sounds): "data" beside the program unless set.</summary>
    public static string dataPath
    {
        get => dataPathValue ??= FindDataFolder();
        set => dataPathValue = Path.GetFullPath(value);
    }

    /// <summary>The player's data folder (preferences, picture cache); created on first use.</summary>
    public static string persistentDataPath
    {
        get
        {
            var path = persistentPathValue ??= DefaultPersistentPath();
            Directory.CreateDirectory(path);
            return path;
        }
        set => persistentPathValue = Path.GetFullPath(value);
    }

    public static bool quitRequested { get; private set; }

    /// <summary>Frames a second the host should aim for; -1 leaves it to the host.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static void Quit() => quitRequested = true;

    /// <summary>Opens a web page in the system's browser; only http and https addresses are opened.</summary>
    public static bool OpenURL(string url) => Browser.Open(url);

    internal static void ResetQuit() => quitRequested = false;

    /// <summary>The per-user data directory of the platform, e.g. ~/.local/share/Tessel.</summary>
    public static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "tessel-user");
        return Path.Combine(root, "Tessel");
    }

    /// <summary>Looks for a "data" folder beside the program, then in the folders above it (a source checkout).</summary>
    private static string FindDataFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(Path.Combine(candidate, "levels")) || Directory.Exists(Path.Combine(candidate, "fonts")))
                return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "data");
    }
}
