namespace Tessel.Desktop;

/// <summary>
/// What the last start needed early, kept in the user's cache folder so the next start can
/// prepare it while the window opens: the compiled methods (see <see cref="JitProfile"/>) and
/// the font atlases its first frame drew with. Everything here is a cache: a missing, damaged
/// or unwritable file only means a start without the head start.
/// </summary>
internal static class StartCache
{
    public const string FontsFileName = "startup.fonts";

    /// <summary>Longest list read back; there are only a few atlases to name.</summary>
    private const int MaxFontLines = 16;
    private const long MaxFontFileBytes = 4096;

    /// <summary>The game's folder under the user's cache folder, made if missing; null when there is none to be had.</summary>
    public static string? Folder()
    {
        try
        {
            string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) return null;
                cache = Path.Combine(home, ".cache");
            }
            return Directory.CreateDirectory(Path.Combine(cache, "Tessel")).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The atlases the last start's first frame baked, as "regular 40" or "bold 80" lines; unreadable lines are skipped.</summary>
    public static List<(bool bold, int size)> ReadFonts(string? folder)
    {
        var atlases = new List<(bool bold, int size)>();
        if (folder == null) return atlases;
        try
        {
            var file = new FileInfo(Path.Combine(folder, FontsFileName));
            if (!file.Exists || file.Length > MaxFontFileBytes) return atlases;
            foreach (string line in File.ReadLines(file.FullName))
            {
                if (atlases.Count == MaxFontLines) break;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || parts[0] is not ("regular" or "bold")) continue;
                if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int size)) continue;
                var atlas = (parts[0] == "bold", size);
                if (!atlases.Contains(atlas)) atlases.Add(atlas);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return atlases;
    }

    /// <summary>Keeps <paramref name="atlases"/> for the next start, unless the file already says the same.</summary>
    public static void WriteFonts(string? folder, IReadOnlyList<(bool bold, int size)> atlases)
    {
        if (folder == null) return;
        var known = ReadFonts(folder);
        if (known.Count == atlases.Count && known.All(atlases.Contains)) return;
        string path = Path.Combine(folder, FontsFileName), temp = path + ".tmp";
        try
        {
            File.WriteAllLines(temp, atlases.Select(a => (a.bold ? "bold " : "regular ") + a.size.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }
}
