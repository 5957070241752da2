using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// The player's data folder must exist before the store is opened in it. When something else
/// sits in its place (a file under that name, a folder that cannot be written) the game says so
/// in one sentence instead of ending with a stack trace.
/// </summary>
internal static class DataFolderCheck
{
    /// <summary>Null when the folder is there or could be made; otherwise what to tell the player.</summary>
    public static string? Problem()
    {
        try
        {
            _ = Application.persistentDataPath;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string folder = Application.DefaultPersistentPath();
            return $"The data folder {folder} cannot be used ({e.Message.TrimEnd('.')}): move away what is in its place, or choose another folder with --data-dir.";
        }
    }

    /// <summary>The same for the level maker's own folder inside the data folder, <paramref name="folder"/>.</summary>
    public static string? MakerProblem(string folder)
    {
        try
        {
            _ = Application.persistentDataPath;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"The level maker keeps its scratch data in {folder}, which cannot be used ({e.Message.TrimEnd('.')}): " +
                   "move away what is in its place, or choose another data folder with --data-dir.";
        }
    }
}
