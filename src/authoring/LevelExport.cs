using System.Text;
using Tessel.Platform;

namespace Tessel;

/// <summary>Why an export was not written, as a sentence that says what to do.</summary>
public sealed class LevelExportException : Exception
{
    public LevelExportException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>
/// Writes a level record as the game ships it. The file is written beside its target and then
/// renamed over it, so a failed write never leaves half a record; the game's own levels are
/// written only when that is asked for.
/// </summary>
public static class LevelExport
{
    /// <exception cref="LevelExportException">The path is refused or the file cannot be written.</exception>
    public static void Write(string path, GameLevel record, string dataRoot, bool overwriteShippedLevels)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(dataRoot);
        string full = Path.GetFullPath(path);
        if (!overwriteShippedLevels)
        {
            // Compared as real paths: a link to a shipped level, or to one of its folders, leads there all the same.
            string real = RealPath(full);
            if (IsInside(real, RealPath(Path.Combine(dataRoot, "levels"))))
                throw new LevelExportException(full + (real == full ? "" : ", which leads to " + real + ",") +
                    " is among the game's own levels; choose another file with --out, or add --overwrite-levels to replace a shipped level.");
        }
        if (Directory.Exists(full))
            throw new LevelExportException(full + " is a folder; give a file name with --out, such as --out my-level.json.");

        string folder = Path.GetDirectoryName(full)!;
        string temporary = Path.Combine(folder, "." + Path.GetFileName(full) + ".tmp-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                var bytes = new UTF8Encoding(false).GetBytes(record.ToJson() + "\n");
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temporary);
            throw new LevelExportException(full + " could not be written (" + e.Message.TrimEnd('.') + "); check the folder exists and can be written, or choose another with --out.", e);
        }
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies under it.</summary>
    public static bool IsInside(string path, string folder)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string full = Path.GetFullPath(path);
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// The path with every link resolved: those of the folders on the way and, when it exists, the
    /// file's own. The parts that do not exist yet are kept as they are.
    /// </summary>
    /// <exception cref="LevelExportException">The links go round in a loop or too deep.</exception>
    public static string RealPath(string path)
    {
        int links = 0;
        return RealPath(Path.GetFullPath(path), ref links);
    }

    // Linux gives up after 40 links in one lookup; so does this.
    private const int MaxLinks = 40;

    private static string RealPath(string full, ref int links)
    {
        string? parent = Path.GetDirectoryName(full);
        if (parent == null) return full;
        string candidate = Path.Combine(RealPath(parent, ref links), Path.GetFileName(full));
        string? target;
        try
        {
            target = new FileInfo(candidate).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be looked at cannot be followed: the path stays as it is written.
            return candidate;
        }
        if (target == null) return candidate;
        if (++links > MaxLinks)
            throw new LevelExportException(full + " goes through too many links, or links that lead round in a loop; give the file's real path with --out.");
        return RealPath(Path.GetFullPath(target, Path.GetDirectoryName(candidate)!), ref links);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The temporary file " + path + " could not be removed: " + e.Message); }
    }
}
