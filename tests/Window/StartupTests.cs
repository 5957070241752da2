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
    [InlineData("--data-dir", "/dev/null/tessel")]
    public void RefusedArgumentsGiveOneLineAndExitWithTwo(params string[] arguments)
    {
        using var game = GameProcess.Start(arguments);
        Assert.Equal(2, game.WaitForExit());
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
    }
}
