namespace Tessel.Platform;

/// <summary>
/// The desktop's stand-in for the phone's host application. Which apps count as installed is a
/// setting: the package names listed, separated by commas, in the environment variable
/// TESSEL_INSTALLED_APPS (none when it is not set). Store pages become web addresses opened in
/// the system's browser; toasts and notifications go to the log. When TESSEL_INSTALLED_APPS_FILE
/// names a file, its package names (separated by commas or lines) are added, read again at
/// every question, so apps can be installed and removed while the game runs.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity
{
    public const string InstalledAppsVariable = "TESSEL_INSTALLED_APPS";
    public const string InstalledAppsFileVariable = "TESSEL_INSTALLED_APPS_FILE";

    /// <summary>Longest installed-apps file read; a longer one counts as listing nothing.</summary>
    public const int MaxInstalledAppsFileBytes = 64 * 1024;

    /// <summary>The store's page of an app; the escaped package name is put in place of {0}.</summary>
    public const string DefaultStorePageFormat = "https://play.google.com/store/apps/details?id={0}";

    /// <summary>This game's own package name, whose page "linkGooglePlay" opens.</summary>
    public const string DefaultAppId = "com.tessel.hexpuzzle";

    private readonly HashSet<string> installed;

    /// <summary>Reads the installed apps from <see cref="InstalledAppsVariable"/>.</summary>
    public DesktopHostActivity() : this(ParseAppList(Environment.GetEnvironmentVariable(InstalledAppsVariable)))
    {
        var file = Environment.GetEnvironmentVariable(InstalledAppsFileVariable);
        if (!string.IsNullOrWhiteSpace(file)) installedAppsFile = file;
    }

    /// <summary>A file listing more installed apps, read at every question; null for none.</summary>
    public string? installedAppsFile { get; init; }

    // The file is read at every question; its trouble is told once, until it changes.
    private string? reportedProblem;

    private bool IsInstalled(string packageName)
    {
        if (installed.Contains(packageName)) return true;
        if (installedAppsFile == null) return false;
        var status = OutsideFile.TryReadText(installedAppsFile, MaxInstalledAppsFileBytes, out string text, out string problem);
        if (status is OutsideFileStatus.Denied or OutsideFileStatus.Refused)
        {
            if (problem != reportedProblem)
                Log.Warning("The installed-apps file " + installedAppsFile + " could not be read (" + problem + "); it counts as listing no app. Fix or replace the file.");
            reportedProblem = problem;
            return false;
        }
        reportedProblem = null;
        return status == OutsideFileStatus.Read && ParseAppList(text.Replace('\n', ',')).Contains(packageName);
    }

    public DesktopHostActivity(IEnumerable<string> installedApps, string appId = DefaultAppId, string storePageFormat = DefaultStorePageFormat)
    {
        ArgumentNullException.ThrowIfNull(installedApps);
        installed = new HashSet<string>(installedApps, StringComparer.Ordinal);
        this.appId = appId;
        this.storePageFormat = storePageFormat;
    }

    public readonly string appId;
    public readonly string storePageFormat;

    public IReadOnlyCollection<string> InstalledApps => installed;

    /// <summary>Package names from a comma-separated list; blanks around names and empty entries are dropped.</summary>
    public static List<string> ParseAppList(string? list)
    {
        var apps = new List<string>();
        if (string.IsNullOrWhiteSpace(list)) return apps;
        foreach (var part in list.Split(','))
        {
            var name = part.Trim();
            if (name.Length > 0) apps.Add(name);
        }
        return apps;
    }

    /// <summary>The web address of an app's store page, with its package name escaped.</summary>
    public string StorePageFor(string packageName) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, storePageFormat, Uri.EscapeDataString(packageName));

    public void Call(string methodName, params object?[] args)
    {
        switch (methodName)
        {
            case "linkGooglePlay":
                Expect(methodName, args, 0);
                Browser.Open(StorePageFor(appId));
                break;
            case "OpenStore":
                Browser.Open(StorePageFor(Text(methodName, args)));
                break;
            case "showToast":
                Log.Info("Toast: " + Text(methodName, args));
                break;
            case "pushNotificaiton":
                Expect(methodName, args, 1);
                if (args[0] is not int id) throw new ArgumentException($"The host method '{methodName}' takes a whole number.", nameof(args));
                Log.Info("Notification " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "isAppInstalled":
                Call<bool>(methodName, args);
                break;
            default:
                throw new MissingMethodException($"The desktop host has no method called '{methodName}'.");
        }
    }

    public T Call<T>(string methodName, params object?[] args)
    {
        if (methodName == "isAppInstalled" && typeof(T) == typeof(bool))
        {
            bool answer = IsInstalled(Text(methodName, args));
            return (T)(object)answer;
        }
        throw new MissingMethodException($"The desktop host has no method called '{methodName}' that returns {typeof(T).Name}.");
    }

    private static void Expect(string methodName, object?[] args, int count)
    {
        if (args.Length != count)
            throw new ArgumentException($"The host method '{methodName}' takes {count} argument(s), not {args.Length}.", nameof(args));
    }

    private static string Text(string methodName, object?[] args)
    {
        Expect(methodName, args, 1);
        return args[0] as string ?? throw new ArgumentException($"The host method '{methodName}' takes a text.", nameof(args));
    }
}
