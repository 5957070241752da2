using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Where the shipped level records live and how one is loaded with its name on every error.
/// Paths are relative to the game's data folder.
/// </summary>
public static class LevelLibrary
{
    public const int WORLD_COUNT = 4;
    public const int LEVELS_PER_WORLD = 80;

    /// <summary>The largest record file read; shipped records are under a kilobyte, and the largest texts a level may hold fit well within it.</summary>
    public const int MAX_FILE_BYTES = 256 * 1024;

    /// <summary>The record's path under the data folder: levels/World_W/Level_L.json.</summary>
    public static string ResourcePath(int world, int level) =>
        "levels/World_" + world + "/Level_" + level + ".json";

    /// <summary>How a level is named in messages.</summary>
    public static string LevelName(int world, int level) => "World " + world + ", level " + level;

    /// <summary>Reads and parses the JSON record of a level from the data folder.</summary>
    /// <exception cref="LevelFormatException">The file cannot be read or breaks the format; the message names the level.</exception>
    public static GameLevel Load(string dataRoot, int world, int level)
    {
        ArgumentNullException.ThrowIfNull(dataRoot);
        string relative = ResourcePath(world, level);
        return LoadFile(Path.Combine(dataRoot, relative), LevelName(world, level) + " (" + relative + ")");
    }

    /// <summary>Reads a record file, naming <paramref name="levelName"/> in any error.</summary>
    public static GameLevel LoadFile(string path, string levelName)
    {
        ArgumentNullException.ThrowIfNull(path);
        // A pipe or a device in the data folder would block the game or fill its memory.
        var status = OutsideFile.TryReadText(path, MAX_FILE_BYTES, out string json, out string problem);
        if (status != OutsideFileStatus.Read)
            throw new LevelFormatException(levelName,
                "The level file " + path + " could not be read (" + problem + "); check that the game's data folder is complete.",
                status == OutsideFileStatus.Denied ? new UnauthorizedAccessException(problem) : new IOException(problem));
        return Parse(json, levelName);
    }

    /// <summary>Parses a record's JSON text, naming <paramref name="levelName"/> in any error.</summary>
    public static GameLevel Parse(string json, string levelName)
    {
        try
        {
            return GameLevel.FromJson(json);
        }
        catch (LevelFormatException e) when (e.Level is null)
        {
            throw e.WithLevel(levelName);
        }
    }

    /// <summary>Loads a level from the data folder and takes its texts apart, naming the level in any error.</summary>
    public static ParsedLevel LoadParsed(string dataRoot, int world, int level)
    {
        GameLevel record = Load(dataRoot, world, level);
        return LevelRecordReader.Read(record, LevelName(world, level) + " (" + ResourcePath(world, level) + ")");
    }
}
