/*
 * Pins what `CommandLine.Parse` makes of the program's arguments. A parse ends either with `Ok`
 * and a filled `DesktopOptions`, or with no options and an error of one line. Two tables drive the
 * tests: accepted lines are compared with the whole expected options, refused ones with a part of
 * the message. Limits appear in both, with the last good value in one and the first bad value in
 * the other.
 */
using Tessel.Desktop;

namespace Tessel.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsMeanTheDefaultWindowAndTheDefaultDataFolder()
    {
        var result = CommandLine.Parse([]);
        Assert.True(result.Ok);
        // This comparison relies on `DesktopOptions` comparing by value. The window size is
        // checked again below in plain numbers, because a changed default would alter both sides
        // here.
        Assert.Equal(new DesktopOptions(), result.Options);
        Assert.Equal((540, 960), (result.Options!.Width, result.Options.Height));
        Assert.Null(result.Options.DataDir);
        Assert.Null(result.Options.Frames);
    }

    /// <summary>
    /// Options are taken as `--name value` or `--name=value`, in any order shown here. 480x8192
    /// sits on the lower and the upper size limit at once, and `X` and `.PNG` show that case does
    /// not matter. Help and version win over a size that would be refused alone: 10x10 leaves no
    /// trace, not even `SizeGiven`. With `--version --help` only the version is shown.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Accepted => new()
    {
        { ["--size", "720x1280"], new DesktopOptions { Width = 720, Height = 1280, SizeGiven = true } },
        { ["--size=1024X768"], new DesktopOptions { Width = 1024, Height = 768, SizeGiven = true } },
        { ["--size", "480x8192"], new DesktopOptions { Width = 480, Height = 8192, SizeGiven = true } },
        { ["--data-dir", "/tmp/my data"], new DesktopOptions { DataDir = "/tmp/my data" } },
        { ["--data-dir=rel/dir"], new DesktopOptions { DataDir = "rel/dir" } },
        { ["--screenshot", "out/Shot.PNG", "--frames", "30"], new DesktopOptions { ScreenshotPath = "out/Shot.PNG", Frames = 30 } },
        { ["--screenshot", "on-quit.png"], new DesktopOptions { ScreenshotPath = "on-quit.png" } },
        { ["--frames", "1"], new DesktopOptions { Frames = 1 } },
        { ["--frames", "5", "--size", "480x640", "--data-dir", "d"], new DesktopOptions { Frames = 5, Width = 480, Height = 640, DataDir = "d", SizeGiven = true } },
        { ["--size", "10x10", "--help"], new DesktopOptions { ShowHelp = true } },
        { ["-h"], new DesktopOptions { ShowHelp = true } },
        { ["--version"], new DesktopOptions { ShowVersion = true } },
        { ["--size", "10x10", "--version"], new DesktopOptions { ShowVersion = true } },
        { ["--version", "--help"], new DesktopOptions { ShowVersion = true } },
        { ["--world", "3", "--level", "12"], new DesktopOptions { World = 3, Level = 12 } },
        { ["--level=80", "--world=4"], new DesktopOptions { World = 4, Level = 80 } },
        { ["--world", "2"], new DesktopOptions { World = 2 } },
        { ["--level", "1"], new DesktopOptions { Level = 1 } },
        { ["--showcase"], new DesktopOptions { Showcase = true } },
        { ["--scene", "levels", "--world", "3"], new DesktopOptions { Scene = "levels", World = 3 } },
        { ["--showcase", "--frames", "3"], new DesktopOptions { Showcase = true, Frames = 3 } },
        { ["--frames", "3", "--showcase"], new DesktopOptions { Showcase = true, Frames = 3 } },
        { ["--play-file", "my level.json", "--world", "2"], new DesktopOptions { PlayFile = "my level.json", World = 2 } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptedCommandLines(string[] args, DesktopOptions expected)
    {
        var result = CommandLine.Parse(args);
        Assert.True(result.Ok, result.Error);
        // Comparing the whole object also catches an option that was set without being asked for.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The expected part comes first because `params` must be last. A following word with two
    /// dashes is not taken as a value, so `--data-dir --size` lacks one, while `-540x960` and `-3`
    /// are taken and refused for what they say. 99999999999 does not fit an int and must still give
    /// a message, not an exception; `+5` is refused although it is a number. The last rows are
    /// options that are good alone but not together.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("Unexpected argument 'level3'", "level3")]
    [InlineData("Unexpected argument '-s'", "-s", "540x960")]
    [InlineData("--size needs a value", "--size")]
    [InlineData("--size needs a value", "--size=")]
    [InlineData("--data-dir needs a value", "--data-dir", "--size", "540x960")]
    [InlineData("is not a window size", "--size", "540")]
    [InlineData("is not a window size", "--size", "x960")]
    [InlineData("is not a window size", "--size", "540x")]
    [InlineData("is not a window size", "--size", "-540x960")]
    [InlineData("is not a window size", "--size", "99x960")]
    [InlineData("is not a window size", "--size", "479x960")]
    [InlineData("is not a window size", "--size", "900x479")]
    [InlineData("is not a window size", "--size", "540x8193")]
    [InlineData("is not a window size", "--size", "540x960x2")]
    [InlineData("is not a window size", "--size", "99999999999x960")]
    [InlineData("must be a .png file", "--screenshot", "shot.jpg")]
    [InlineData("is not a number of frames", "--frames", "0")]
    [InlineData("is not a number of frames", "--frames", "ten")]
    [InlineData("is not a number of frames", "--frames", "+5")]
    [InlineData("is given twice", "--frames", "1", "--frames", "2")]
    [InlineData("is not a world", "--world", "0")]
    [InlineData("is not a world", "--world", "5")]
    [InlineData("is not a world", "--world", "one")]
    [InlineData("is not a level", "--level", "81")]
    [InlineData("is not a level", "--level", "0")]
    [InlineData("is not a level", "--level", "-3")]
    [InlineData("--level needs a value", "--level", "--world", "2")]
    [InlineData("takes no value", "--showcase=yes")]
    [InlineData("is given twice", "--showcase", "--showcase")]
    [InlineData("leave out --world, --level and --scene", "--showcase", "--world", "2")]
    [InlineData("leave out --world, --level and --scene", "--showcase", "--scene", "home")]
    [InlineData("is not a menu screen", "--scene", "game")]
    [InlineData("give one of them", "--scene", "levels", "--level", "3")]
    [InlineData("--play-file needs a value", "--play-file")]
    [InlineData("leave out --make-level, --showcase and --scene", "--play-file", "a.json", "--make-level")]
    [InlineData("leave out --make-level, --showcase and --scene", "--play-file", "a.json", "--scene", "home")]
    public void RefusedCommandLinesSayWhyInOneSentence(string expectedPart, params string[] args)
    {
        var result = CommandLine.Parse(args);
        Assert.False(result.Ok);
        Assert.Null(result.Options);
        // A missing error becomes an empty text, which then fails the search for the expected
        // part.
        var error = result.Error ?? "";
        Assert.Contains(expectedPart, error);
        // One sentence is checked as no line break and a full stop at the end, so a new message
        // has to keep to both.
        Assert.DoesNotContain('\n', error);
        Assert.EndsWith(".", error);
    }
}
