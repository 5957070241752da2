/*
 * Runs the executable with settings that should end it early and checks the exit code together
 * with the exact or leading words of its output: 1 when no display can be reached, 2 when an
 * argument, level file or data folder is refused. Most cases run without a display; the start
 * cache and the refused data folder are tested with one, because the game has to get past opening
 * its window first. Paths a test writes to are unique to it and removed in a finally block.
 */
namespace Tessel.Tests.Window;

/// <summary>How the executable ends when it cannot or must not open a window. These need no display.</summary>
public sealed class StartupTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void WithoutAReachableDisplayItSaysSoInOneSentenceAndExitsWithOne(string? display)
    {
        // WAYLAND_DISPLAY is null in both cases so that a Wayland desktop is not offered as
        // another way to a window. The :97 case relies on no X server answering at that number.
        using var game = GameProcess.Start(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, game.WaitForExit());
        Assert.Equal("No display found: run Tessel on a desktop, or under xvfb-run.", game.Output.Trim());
    }

    [Theory]
    [InlineData("--size", "huge")]
    [InlineData("--colour")]
    [InlineData("--screenshot", "/no/such/folder/shot.png")]
    public void RefusedArgumentsGiveOneLineAndExitWithTwo(params string[] arguments)
    {
        // The environment is left as it is, so on a machine without a display the code 2 also
        // shows that arguments are refused before the display is tried, which would give 1.
        using var game = GameProcess.Start(arguments);
        Assert.Equal(2, game.WaitForExit());
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
    }

    [Fact]
    public void ALevelFileThatCannotBePlayedGivesOneSentenceAndExitsWithTwo()
    {
        string path = Path.Combine(Path.GetTempPath(), "tessel-damaged-" + Guid.NewGuid().ToString("N") + ".json");
        // The text is valid JSON, so the refusal has to come from what the strings hold, not from
        // parsing the file.
        File.WriteAllText(path, "{\"positions\": \"0,0|\", \"pieces\": \"0,0-x|\"}");
        try
        {
            using var game = GameProcess.Start(["--play-file", path]);
            Assert.Equal(2, game.WaitForExit());
            var line = Assert.Single(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("The level file " + path + " cannot be played: ", line);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void WithoutADisplayTheDataFolderIsNotMade()
    {
        // Neither the data folder nor its parent exists. The check below looks at the parent, so
        // it also catches a start that made only the outer folder.
        string dir = Path.Combine(Path.GetTempPath(), "tessel-unmade-" + Guid.NewGuid().ToString("N"), "data");
        using var game = GameProcess.Start(["--data-dir", dir, "--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, game.WaitForExit());
        Assert.False(Directory.Exists(Path.GetDirectoryName(dir)), "The data folder was made although no window could open.");
    }

    /// <summary>The second start rasterises ahead what the first one's first frame drew with, and draws the same picture.</summary>
    [WindowFact]
    public void TheStartCacheNamesTheFirstFramesAtlasesAndTheNextStartDrawsTheSamePicture()
    {
        string root = Directory.CreateTempSubdirectory("tessel-start-cache-").FullName;
        try
        {
            // The cache is pointed at an empty folder, so the first start finds no record and the
            // second finds just what the first one wrote.
            var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
            string[] Arguments(string shot) => ["--world", "2", "--level", "5", "--frames", "3", "--data-dir", Path.Combine(root, "data"), "--screenshot", Path.Combine(root, shot)];
            using (var first = GameProcess.Start(Arguments("first.png"), environment)) Assert.Equal(0, first.WaitForExit());
            string record = Path.Combine(root, "cache", "Tessel", "startup.fonts");
            var lines = File.ReadAllLines(record);
            // Needed beside the next check, since Assert.All passes on an empty list.
            Assert.NotEmpty(lines);
            Assert.All(lines, line => Assert.Matches("^(regular|bold) (20|40|80|160)$", line));
            Assert.True(File.Exists(Path.Combine(root, "cache", "Tessel", "startup.jitprofile")));

            using (var second = GameProcess.Start(Arguments("second.png"), environment)) Assert.Equal(0, second.WaitForExit());
            // Compares the files byte for byte, so a single differing pixel fails. Both runs stop
            // after the same 3 frames.
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, "first.png")), File.ReadAllBytes(Path.Combine(root, "second.png")));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>The data folder is made once the display answers, so only then can it be refused.</summary>
    [WindowFact]
    public void ADataFolderThatCannotBeMadeGivesOneLineAndExitsWithTwo()
    {
        // /dev/null is not a folder, so nothing can be created beneath it, whatever rights the
        // user has.
        using var game = GameProcess.Start(["--data-dir", "/dev/null/tessel", "--frames", "1"]);
        Assert.Equal(2, game.WaitForExit());
        var line = Assert.Single(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The data folder /dev/null/tessel cannot be used", line);
    }
}
