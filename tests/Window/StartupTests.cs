namespace Tessel.Tests.Window;

/// <summary>How the executable ends when it cannot or must not open a window. These need no display.</summary>
public sealed class StartupTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void WithoutAReachableDisplayItSaysSoInOneSentenceAndExitsWithOne(string? display)
    {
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
        using var game = GameProcess.Start(arguments);
        Assert.Equal(2, game.WaitForExit());
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
    }

    [Fact]
    public void WithoutADisplayTheDataFolderIsNotMade()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessel-unmade-" + Guid.NewGuid().ToString("N"), "data");
        using var game = GameProcess.Start(["--data-dir", dir, "--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, game.WaitForExit());
        Assert.False(Directory.Exists(Path.GetDirectoryName(dir)), "The data folder was made although no window could open.");
    }

    /// <summary>The data folder is made once the display answers, so only then can it be refused.</summary>
    [WindowFact]
    public void ADataFolderThatCannotBeMadeGivesOneLineAndExitsWithTwo()
    {
        using var game = GameProcess.Start(["--data-dir", "/dev/null/tessel", "--frames", "1"]);
        Assert.Equal(2, game.WaitForExit());
        var line = Assert.Single(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The data folder /dev/null/tessel cannot be used", line);
    }
}
