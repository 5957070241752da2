/*
 * Feeds command lines to CommandLine.Parse and checks both outcomes: accepted lines must give
 * exactly the expected DesktopOptions, refused ones an error holding the expected phrase. The
 * usage text is checked for the same options.
 */
using Tessel.Desktop;

namespace Tessel.Tests.Desktop;

/// <summary>The options that open the level maker instead of the game.</summary>
public class MakeLevelOptionsTests
{
    public static TheoryData<string[], DesktopOptions> Accepted => new()
    {
        { ["--make-level"], new DesktopOptions { MakeLevel = true } },
        { ["--make-level", "--world", "2", "--level", "7"], new DesktopOptions { MakeLevel = true, World = 2, Level = 7 } },
        { ["--world", "3", "--make-level", "--out", "mine/level.json"], new DesktopOptions { MakeLevel = true, World = 3, OutPath = "mine/level.json" } },
        { ["--make-level", "--out=a.JSON", "--overwrite-levels"], new DesktopOptions { MakeLevel = true, OutPath = "a.JSON", OverwriteLevels = true } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptedCommandLines(string[] args, DesktopOptions expected)
    {
        // The rows cover both orders of the options, both ways of giving a value (--out FILE and
        // --out=FILE) and an extension in capitals.
        var result = CommandLine.Parse(args);
        Assert.True(result.Ok, result.Error);
        // The whole options value is compared, so an option that the row does not name must still
        // be at its default.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The first string of a row is the expected phrase and the rest are the command line. Giving
    /// --out or --overwrite-levels without --make-level is refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("must be a .json file", "--make-level", "--out", "level.txt")]
    [InlineData("--out needs a value", "--make-level", "--out")]
    [InlineData("belong to the level maker", "--out", "a.json")]
    [InlineData("belong to the level maker", "--overwrite-levels")]
    [InlineData("open different windows", "--make-level", "--showcase")]
    [InlineData("--make-level is given twice", "--make-level", "--make-level")]
    [InlineData("takes no value", "--make-level=yes")]
    public void RefusedCommandLines(string expected, params string[] args)
    {
        var result = CommandLine.Parse(args);
        Assert.False(result.Ok);
        Assert.Contains(expected, result.Error);
    }

    [Fact]
    public void TheHelpNamesTheMakersOptions()
    {
        Assert.Contains("--make-level", CommandLine.Usage);
        Assert.Contains("--out FILE", CommandLine.Usage);
        Assert.Contains("--overwrite-levels", CommandLine.Usage);
    }
}
