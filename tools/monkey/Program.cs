/*
 * Runs the monkey from command line to exit status. The options, display, tools and game file are
 * checked first, so a problem there returns 2 before a seed is played. The seeds then run one
 * after another, each reported as soon as it ends, and their results are kept for the totals that
 * decide between 0 and 1.
 */
using System.Globalization;
using Tessel.Monkey;

var (options, error) = Options.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(error);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("The monkey plays the game's window and needs a display: run it under xvfb-run (see the README).");
    return 2;
}
foreach (var tool in new[] { "xdotool", "import" })
    if (!X11.Has(tool))
    {
        Console.Error.WriteLine($"The monkey needs {tool}: install xdotool and imagemagick.");
        return 2;
    }
string gamePath = options.GamePath ?? Path.Combine(AppContext.BaseDirectory, "Tessel.Desktop.dll");
if (!File.Exists(gamePath))
{
    Console.Error.WriteLine($"There is no game at {gamePath}: build src/desktop, or give --game.");
    return 2;
}

var results = new List<RunResult>();
for (int i = 0; i < options.SeedCount; i++)
{
    int seed = options.FirstSeed + i;
    Console.WriteLine($"monkey: seed {seed}, {options.Seconds:0.#} s at {options.Width}x{options.Height}");
    var result = new MonkeyRun(options, seed, gamePath).Run();
    results.Add(result);
    Report.Print(result, options);
}

// Scene counts are added up over all seeds, so coverage is judged for the whole invocation: Home 3
// in one run and Home 2 in the next make Home 5, and one seed may reach a screen that another
// missed.
var all = new Dictionary<string, int>();
foreach (var r in results)
    foreach (var (scene, n) in r.Scenes) all[scene] = all.GetValueOrDefault(scene) + n;
int failed = results.Count(r => !r.Passed);
Console.WriteLine($"monkey: {results.Count - failed} of {results.Count} seeds passed; {results.Sum(r => r.Actions)} actions in {results.Sum(r => r.Seconds):0} s; scenes seen: {Report.Scenes(all)}");
// A run that never got past the first screens was not playing the game, whatever it saw.
var missing = Report.GameScenes.Where(s => !all.ContainsKey(s)).ToList();
// Seeds that all passed still give status 1 if a screen in GameScenes was never seen, so a very
// short run can fail here.
if (failed == 0 && missing.Count > 0)
{
    Console.WriteLine($"monkey: FAILED: it never reached {string.Join(", ", missing)}, so it did not play the whole game; run longer or more seeds.");
    return 1;
}
if (failed > 0)
    Console.WriteLine("monkey: FAILED: " + string.Join(", ", results.Where(r => !r.Passed).Select(r => r.Seed.ToString(CultureInfo.InvariantCulture))));
return failed == 0 ? 0 : 1;
