/*
 * Turns run results into console text. Print writes one line for a passed run; for a failed one it
 * adds the last actions, the game's last output, the data folder and a command that replays the
 * seed. Scenes and Times format the tallies per scene, both sorted through Order by position in
 * GameScenes, the list the main program also uses to check coverage.
 */
using System.Globalization;

namespace Tessel.Monkey;

internal static class Report
{
    /// <summary>The screens of the game, in the order a player meets them.</summary>
    public static readonly string[] GameScenes = ["Splash", "Home", "Worlds", "Levels", "Game"];

    public static string Scenes(IReadOnlyDictionary<string, int> seen) =>
        seen.Count == 0 ? "none" : string.Join(", ", seen.OrderBy(kv => Order(kv.Key)).Select(kv => $"{kv.Key} {kv.Value}"));

    public static string Times(IReadOnlyDictionary<string, double> seconds) =>
        seconds.Count == 0 ? "none" : string.Join(", ", seconds.OrderBy(kv => Order(kv.Key)).Select(kv => $"{kv.Key} {kv.Value:0} s"));

    public static void Print(RunResult r, Options options)
    {
        // Left out when no peak above zero was recorded. The division drops the remainder, so 2047
        // KB prints as 1 MB.
        string peak = r.PeakKilobytes > 0 ? $", peak {r.PeakKilobytes / 1024} MB" : "";
        if (r.Passed)
        {
            Console.WriteLine($"monkey: seed {r.Seed} passed: {r.Actions} actions in {r.Seconds:0.0} s, {r.Restarts} quits played through{peak}; scenes: {Scenes(r.Scenes)}; time on each: {Times(r.SceneSeconds)}");
            return;
        }
        Console.WriteLine($"monkey: seed {r.Seed} FAILED after {r.Seconds:0.0} s and {r.Actions} actions: {r.Failure}");
        Console.WriteLine($"  scenes seen: {Scenes(r.Scenes)}; time on each: {Times(r.SceneSeconds)}; quits played through: {r.Restarts}{peak}");
        Console.WriteLine($"  the last {r.LastActions.Count} actions:");
        foreach (var a in r.LastActions) Console.WriteLine("    " + a);
        Console.WriteLine($"  the game's last {r.LastOutput.Count} lines:");
        foreach (var l in r.LastOutput) Console.WriteLine("    | " + l);
        Console.WriteLine($"  its data folder is kept: {r.DataDir}");
        // These numbers must match the default size in Options: the replay command omits --size
        // for them and relies on Parse to fill them in.
        string size = options.Width == 540 && options.Height == 960 ? "" : $" --size {options.Width}x{options.Height}";
        Console.WriteLine($"  replay: dotnet run --project tools/monkey -- --seed {r.Seed.ToString(CultureInfo.InvariantCulture)} --seconds {options.Seconds.ToString(CultureInfo.InvariantCulture)}{size}");
    }

    /// <summary>
    /// A scene missing from GameScenes gets the array's length, 5, and so sorts after the known
    /// ones.
    /// </summary>
    private static int Order(string scene)
    {
        int i = Array.IndexOf(GameScenes, scene);
        return i < 0 ? GameScenes.Length : i;
    }
}
