using Tessel.Platform;

namespace Tessel;

public static partial class CUtils
{
    /// <summary>The text of the record at this path under the data folder, or null when there is none.</summary>
    /// <exception cref="ArgumentException">The path is absolute or leaves the data folder.</exception>
    public static string? ReadFileContent(string path) => Resources.LoadText(path);
}
