/*
 * Pins the text form of a level and the errors that a bad one raises. The cases go from JSON to
 * fields and back, then through the library's parser, and last through real files under a
 * temporary root. A rejected level has to surface as LevelFormatException, with a message that
 * starts with the level's name, so whoever reads it knows which level to repair.
 */
using Tessel;

namespace Tessel.Tests.Puzzle;

public class GameLevelTests
{
    [Fact]
    public void ShippedJsonRoundTrips()
    {
        var level = GameLevel.FromJson("{\"positions\": \"0,0|1,0,x|\", \"pieces\": \"0,0-1,0-r|\"}");

        Assert.Equal("0,0|1,0,x|", level.positions);
        Assert.Equal("0,0-1,0-r|", level.pieces);
        var again = GameLevel.FromJson(level.ToJson());
        Assert.Equal(level.positions, again.positions);
        Assert.Equal(level.pieces, again.pieces);
        // The comparison is with the exact text, so field order and the space after each colon and
        // comma count too.
        Assert.Equal("{\"positions\": \"0,0|1,0,x|\", \"pieces\": \"0,0-1,0-r|\"}", level.ToJson());
    }

    [Theory]
    [InlineData("{\"positions\": \"0,0|\"", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("[1,2]", "is a JSON array, not an object")]
    [InlineData("{\"pieces\": \"\"}", "has no \"positions\" field")]
    [InlineData("{\"positions\": \"0,0|\"}", "has no \"pieces\" field")]
    [InlineData("{\"positions\": 5, \"pieces\": \"\"}", "\"positions\" field is a JSON number, not a text")]
    public void BadJsonIsAFormatError(string json, string expected)
    {
        var error = Assert.Throws<LevelFormatException>(() => LevelLibrary.Parse(json, "World 1, level 2"));

        Assert.Contains(expected, error.Message);
        Assert.StartsWith("World 1, level 2: ", error.Message);
    }

    [Fact]
    public void ResourcePathFollowsWorldAndLevel()
    {
        Assert.Equal("levels/World_3/Level_47.json", LevelLibrary.ResourcePath(3, 47));
    }

    [Fact]
    public void LoaderReadsFilesAndNamesTheLevelInEveryError()
    {
        string root = Path.Combine(Path.GetTempPath(), "tessel-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "levels", "World_1"));
            File.WriteAllText(Path.Combine(root, "levels", "World_1", "Level_1.json"), "{\"positions\": \"0,0|1,0|\", \"pieces\": \"0,0-1,0-0,0|\"}");
            // Entries are counted from zero: "0,0" is entry 0, and "1", which lacks its second
            // coordinate, is the entry 1 named in the error below.
            File.WriteAllText(Path.Combine(root, "levels", "World_1", "Level_2.json"), "{\"positions\": \"0,0|1|\", \"pieces\": \"\"}");

            var parsed = LevelLibrary.LoadParsed(root, 1, 1);
            Assert.Equal(2, parsed.Entries.Count);
            Assert.Single(parsed.Pieces);

            var broken = Assert.Throws<LevelFormatException>(() => LevelLibrary.LoadParsed(root, 1, 2));
            Assert.StartsWith("World 1, level 2 (levels/World_1/Level_2.json): Board entry 1 \"1\"", broken.Message);

            // Level_3.json is never written, so this covers the absent file.
            var missing = Assert.Throws<LevelFormatException>(() => LevelLibrary.Load(root, 1, 3));
            Assert.StartsWith("World 1, level 3 (levels/World_1/Level_3.json): The level file ", missing.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
