/*
 * Turns the command line into an immutable set of settings for the run. Parse starts from the
 * defaults, walks the arguments once and swaps in an altered copy for each option, so the last of
 * a repeated option wins. It stops at the first argument it cannot accept and returns a sentence
 * in place of the record, so exactly one of the two results is non-null. Asking for help only sets
 * a flag; printing Usage is left to the caller.
 */
using System.Globalization;

namespace Tessel.Monkey;

/// <summary>What one invocation of the monkey runs: which seeds, for how long, at which start size.</summary>
internal sealed record Options
{
    public const string Usage = """
        Usage: dotnet run --project tools/monkey -- [options]

        Plays the real game window with seeded random input (it needs a display, xdotool and
        ImageMagick's import) and fails on a crash, an exit nobody asked for, a screen that stops
        changing under input, memory that keeps growing, or a store the game can no longer read.

          --seed N       the first seed (default 1); the same seed plays the same input again
          --seeds N      how many seeds to run, N, N+1, ... (default 1)
          --seconds S    how long each seed plays (default 40)
          --size WxH     the window's start size (default 540x960)
          --game FILE    the game to play (default: Tessel.Desktop.dll built beside the monkey)
          --keep         keep every run's data folder (a failed run's is always kept)
          --trace        print every action as it is played
          --help         this text

        Exit status: 0 every seed passed, 1 a seed failed, 2 the command line was refused.
        """;

    public int FirstSeed { get; init; } = 1;
    public int SeedCount { get; init; } = 1;
    public double Seconds { get; init; } = 40;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>
    /// Null unless --game was given; Parse stores only the full path of a file that existed when it
    /// looked.
    /// </summary>
    public string? GamePath { get; init; }
    public bool Keep { get; init; }
    public bool Trace { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>The options, or the sentence saying why the command line was refused.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Takes the next argument by moving the loop's own i, so the loop does not read it
            // again as an option name. At the end of the list it gives null, which each case below
            // refuses. It takes whatever comes next: in "--seed --keep" the word --keep is tried
            // as the number and refused.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (name)
            {
                // Help does not end the loop, so an unknown option after it is still refused.
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--trace":
                    o = o with { Trace = true };
                    break;
                case "--keep":
                    o = o with { Keep = true };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return (null, "--seed needs a whole number, for example --seed 7.");
                    o = o with { FirstSeed = seed };
                    break;
                case "--seeds":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count < 1)
                        return (null, "--seeds needs a count of at least 1, for example --seeds 3.");
                    o = o with { SeedCount = count };
                    break;
                case "--seconds":
                    // NaN parses as a double but fails every comparison, so !(seconds > 0) refuses
                    // it where seconds <= 0 would let it through. Infinity is stopped by the upper
                    // bound.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) || seconds > 86400)
                        return (null, "--seconds needs a positive number of seconds (at most a day), for example --seconds 40.");
                    o = o with { Seconds = seconds };
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out int w, out int h))
                        return (null, "--size needs WIDTHxHEIGHT in pixels, each 100 to 8192, for example --size 540x960.");
                    o = o with { Width = w, Height = h };
                    break;
                case "--game":
                    string? game = Value();
                    if (string.IsNullOrEmpty(game)) return (null, "--game needs the path of Tessel.Desktop.dll.");
                    if (!File.Exists(game)) return (null, $"--game: there is no file {game}.");
                    // A relative path is resolved against the current directory here, so it keeps
                    // naming the same file if it is later used from another folder.
                    o = o with { GamePath = Path.GetFullPath(game) };
                    break;
                default:
                    return (null, $"Unknown option {name}: see --help.");
            }
        }
        return (o, null);
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs and spaces are refused, and the split wants a
    /// lowercase x: 540X960 stays one part and fails. The out values mean something only when this
    /// returns true: 50x960 returns false yet leaves width at 50.
    /// </summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }
}
