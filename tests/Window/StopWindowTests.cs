/*
 * Starts the game on a level four times, ends it in a different way each time, and checks that it
 * exits with 0 and that its preference file holds the level's move count. Exit and store problems
 * are gathered in a list and reported together at the end, so one bad way of stopping does not
 * hide the others.
 */
namespace Tessel.Tests.Window;

/// <summary>The real game asked to stop from outside, or losing its window: it saves and exits with 0.</summary>
public sealed class StopWindowTests
{
    [WindowFact(needsXdotool: true)]
    public void AStopSignalOrALostWindowSavesWhatChangedAndExitsCleanly()
    {
        var failures = new List<string>();
        // Each word is used as it stands: the first two as signal names for kill, the last two as
        // xdotool commands.
        foreach (var how in new[] { "TERM", "INT", "windowkill", "windowclose" })
        {
            // A fresh folder for each way, or a store saved by an earlier round would pass for
            // this one's.
            var dir = Directory.CreateTempSubdirectory("tessel-stop-").FullName;
            try
            {
                using var game = GameProcess.Start(["--data-dir", dir, "--world", "1", "--level", "1"]);
                game.WaitForFirstFrame();
                if (how is "TERM" or "INT")
                {
                    Command.Run("kill", "-" + how, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    var (found, window) = Command.Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    // Unlike the problems below, a window that cannot be found ends the whole test
                    // at once.
                    Assert.True(found == 0, $"xdotool found no window of the game: {window}");
                    Command.Run("xdotool", how, window.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
                }
                int status;
                try
                {
                    status = game.WaitForExit();
                }
                catch (TimeoutException e)
                {
                    failures.Add($"{how}: {e.Message}");
                    // Leaving the round this way still disposes the game and then runs the finally
                    // block, which deletes the folder.
                    continue;
                }
                // Opening the level counts a move; nothing else saves it before the game ends.
                string store = Path.Combine(dir, "prefs.json");
                // The order matters: the file is read only once it is known to exist.
                if (status != 0 || !File.Exists(store) || !File.ReadAllText(store).Contains("num_move_1_1"))
                    failures.Add($"{how}: status {status}, store {(File.Exists(store) ? "without the move count" : "missing")}. Output:\n{game.Output}");
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
