namespace Tessel.Platform;

/// <summary>
/// Records shipped with the game, read from <see cref="Application.dataPath"/> by a path relative
/// to it, such as "levels/World_1/Level_1.json". A path without an extension also finds a file
/// of that name ending in .json, .txt or .bytes, as engine resource paths are written. A path
/// that is absolute or climbs out of the data folder is refused; a missing record gives null.
/// </summary>
public static class Resources
{
    private static readonly string[] Extensions = { ".json", ".txt", ".bytes" };

    /// <summary>Largest record read by <see cref="LoadText"/> and <see cref="LoadBytes"/>; readers of their own kind of record pass a cap of their own.</summary>
    public const int MaxRecordBytes = 16 * 1024 * 1024;

    /// <summary>The text of a record (UTF-8, a byte-order mark is honoured), or null when there is none or it cannot be read (which is logged).</summary>
    /// <exception cref="ArgumentException">The path is empty, absolute or leaves the data folder.</exception>
    public static string? LoadText(string relativePath)
    {
        var status = TryLoadText(relativePath, MaxRecordBytes, out string text, out string problem, out string path);
        if (status is OutsideFileStatus.Denied or OutsideFileStatus.Refused) Log.Warning("The record " + path + " could not be read (" + problem + ").");
        return status == OutsideFileStatus.Read ? text : null;
    }

    /// <summary>The bytes of a record, or null when there is none or it cannot be read (which is logged).</summary>
    /// <exception cref="ArgumentException">The path is empty, absolute or leaves the data folder.</exception>
    public static byte[]? LoadBytes(string relativePath)
    {
        var path = Find(relativePath);
        if (path == null) return null;
        var status = OutsideFile.TryReadBytes(path, MaxRecordBytes, out var bytes, out string problem);
        if (status is OutsideFileStatus.Denied or OutsideFileStatus.Refused) Log.Warning("The record " + path + " could not be read (" + problem + ").");
        return status == OutsideFileStatus.Read ? bytes : null;
    }

    /// <summary>
    /// The text of a record, read as <see cref="OutsideFile"/> reads any file, from at most
    /// <paramref name="maxBytes"/> bytes; <paramref name="path"/> is the file looked for.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty, absolute or leaves the data folder.</exception>
    public static OutsideFileStatus TryLoadText(string relativePath, int maxBytes, out string text, out string problem, out string path)
    {
        var found = Find(relativePath);
        if (found == null)
        {
            path = ResolvePath(relativePath);
            text = "";
            problem = "it does not exist";
            return OutsideFileStatus.Missing;
        }
        path = found;
        return OutsideFile.TryReadText(found, maxBytes, out text, out problem);
    }

    public static bool Exists(string relativePath) => Find(relativePath) != null;

    /// <summary>The full path of a record under the data folder, whether or not it exists.</summary>
    /// <exception cref="ArgumentException">The path is empty, absolute or leaves the data folder.</exception>
    public static string ResolvePath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.Length == 0)
            throw new ArgumentException("A resource path is needed, relative to the data folder.", nameof(relativePath));
        if (Path.IsPathRooted(relativePath) || relativePath.StartsWith('\\') || relativePath.IndexOf(':') >= 0)
            throw new ArgumentException($"The resource path '{relativePath}' must be relative to the data folder, not absolute.", nameof(relativePath));
        foreach (var part in relativePath.Split('/', '\\'))
            if (part == "..")
                throw new ArgumentException($"The resource path '{relativePath}' must stay inside the data folder; remove the '..'.", nameof(relativePath));

        var root = Path.GetFullPath(Application.dataPath);
        var full = Path.GetFullPath(Path.Combine(root, relativePath.Replace('\\', '/')));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ArgumentException($"The resource path '{relativePath}' must stay inside the data folder.", nameof(relativePath));
        return full;
    }

    private static string? Find(string relativePath)
    {
        var full = ResolvePath(relativePath);
        if (File.Exists(full)) return full;
        if (Path.HasExtension(full)) return null;
        foreach (var extension in Extensions)
        {
            var candidate = full + extension;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
