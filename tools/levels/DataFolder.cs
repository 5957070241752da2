namespace Tessel.Levels;

/// <summary>Finds the game's data folder: the one given, else data/ beside the solution file above the working folder.</summary>
public static class DataFolder
{
    public static string Find(string? given)
    {
        if (given is not null) return Path.GetFullPath(given);
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) return Path.Combine(dir.FullName, "data");
        }
        throw new DirectoryNotFoundException("No Tessel.slnx found above the working folder; run the tool inside the repository or pass --data DIR.");
    }
}
