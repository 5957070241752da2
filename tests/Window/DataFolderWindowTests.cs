/*
 * Runs the game for three frames on a store that is not valid JSON and checks that the bytes
 * survive under a new name, that the output names that copy, and that a new store takes its place.
 */
namespace Tessel.Tests.Window;

/// <summary>What the real executable does with the player's data folder.</summary>
public sealed class DataFolderWindowTests
{
    [WindowFact]
    public void AnUnreadableStoreFileIsSetAsideLoggedAndTheGameStartsWithDefaults()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-data-").FullName;
        try
        {
            var store = Path.Combine(dir, "prefs.json");
            File.WriteAllText(store, "{ this is not a store");

            using var game = GameProcess.Start(["--data-dir", dir, "--frames", "3"]);
            Assert.Equal(0, game.WaitForExit());

            var setAside = Directory.GetFiles(dir, "prefs.json.unreadable-*");
            // Exactly one copy may exist.
            var moved = Assert.Single(setAside);
            Assert.Equal("{ this is not a store", File.ReadAllText(moved));
            // Matching on either the word or the path also catches a second line about the same
            // event, which would fail.
            var logLine = Assert.Single(game.Output.Split('\n'), l => l.Contains("unreadable", StringComparison.OrdinalIgnoreCase) || l.Contains(moved));
            Assert.Contains(Path.GetFileName(moved), logLine);
            // The game flushed a fresh store on the way out.
            Assert.True(File.Exists(store));
            Assert.NotEqual("{ this is not a store", File.ReadAllText(store));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
