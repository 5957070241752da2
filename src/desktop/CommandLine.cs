using System.Globalization;

namespace Tessel.Desktop;

/// <summary>What the player asked for on the command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The player's data folder, or null for the per-user default.</summary>
    public string? DataDir { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The size came from <c>--size</c>, which wins over the size the last run left.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Where to write a PNG of the window: after <see cref="Frames"/> frames, or when the game quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Draw this many frames, then stop; null to run until the player quits.</summary>
    public int? Frames { get; init; }

    /// <summary>The world and level the game scene opens on; null for world 1, level 1.</summary>
    public int? World { get; init; }

    public int? Level { get; init; }

    /// <summary>The menu scene to open on instead of the splash: home, worlds or levels; null for the splash.</summary>
    public string? Scene { get; init; }

    /// <summary>Open the engine showcase instead of the game.</summary>
    public bool Showcase { get; init; }

    /// <summary>Open the level maker on <see cref="World"/> and <see cref="Level"/> instead of the game.</summary>
    public bool MakeLevel { get; init; }

    /// <summary>Where the level maker exports the record; null for its own data folder.</summary>
    public string? OutPath { get; init; }

    /// <summary>Let the level maker's export replace one of the game's shipped levels.</summary>
    public bool OverwriteLevels { get; init; }

    /// <summary>A level record file to play on the game's board instead of the game, or null.</summary>
    public string? PlayFile { get; init; }

    /// <summary>Where the promotion list comes from: a file or an http(s) address; null for no promotions.</summary>
    public string? Promotions { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }
}

/// <summary>Either options to run with, or the one-line reason the arguments were refused.</summary>
public readonly record struct ParseResult(DesktopOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>
/// Reads the command line. Each option takes its value as the next argument or after "=";
/// an option given twice, an unknown one or a stray argument is an error, never a guess.
/// </summary>
public static class CommandLine
{
    /// <summary>Below this the screens' layout would break; a window is never made smaller either.</summary>
    public const int MinSide = WindowPlacement.MinWidth;
    public const int MaxSide = 8192;

    public const string Usage =
        """
        Usage: Tessel [options]

          --data-dir DIR       keep the player's data (preferences, pictures) in DIR
                               (default: the per-user data folder, e.g. ~/.local/share/Tessel)
          --size WxH           open the window at W x H pixels, at least 480x480 (default: the
                               size the last run left, else 540x960)
          --screenshot FILE    write a PNG of the window to FILE: after --frames N frames,
                               or when the game quits
          --frames N           draw N frames, then exit
          --world W            open the game on world W, 1 to 4 (default 1)
          --level L            open the game on level L of that world, 1 to 80 (default 1)
          --scene NAME         open on a menu screen instead of the splash: home, worlds
                               or levels (the levels of --world W)
          --showcase           open the engine showcase instead of the game
          --make-level         open the level maker on --world W and --level L instead
          --out FILE           where the level maker's Export writes the record (.json)
          --overwrite-levels   let that export replace one of the game's own levels
          --play-file FILE     play the level record FILE on the game's board, as a trial
                               that saves nothing (with --world W for its world's points)
          --promotions SOURCE  read the list of promoted apps from SOURCE, a file or an
                               http(s) address (default: nothing is promoted or fetched)
          --version            print the game's version
          --help               show this text
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] is "--help" or "-h") return new(new DesktopOptions { ShowHelp = true }, null);
            if (args[i] is "--version") return new(new DesktopOptions { ShowVersion = true }, null);
        }

        var options = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return Fail($"Unexpected argument '{arg}': run with --help to see the options.");

            string name = arg, value;
            int equals = arg.IndexOf('=');
            if (equals >= 0)
            {
                name = arg[..equals];
                value = arg[(equals + 1)..];
            }
            else if (IsFlag(name))
            {
                if (!seen.Add(name)) return Fail($"Option {name} is given twice: give it once.");
                options = name switch
                {
                    "--showcase" => options with { Showcase = true },
                    "--make-level" => options with { MakeLevel = true },
                    _ => options with { OverwriteLevels = true },
                };
                continue;
            }
            else if (IsKnown(name))
            {
                // A following option means the value was left out, not that it is the value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"Option {name} needs a value: {Example(name)}.");
                value = args[++i];
            }
            else value = "";

            if (IsFlag(name)) return Fail($"Option {name} takes no value: give it alone, as {name}.");
            if (!IsKnown(name)) return Fail($"Unknown option '{name}': run with --help to see the options.");
            if (!seen.Add(name)) return Fail($"Option {name} is given twice: give it once.");
            if (value.Length == 0) return Fail($"Option {name} needs a value: {Example(name)}.");

            switch (name)
            {
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--size":
                    if (!TryParseSize(value, out int w, out int h))
                        return Fail($"'{value}' is not a window size: give it as WIDTHxHEIGHT, each {MinSide} to {MaxSide}, e.g. 540x960.");
                    options = options with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"The screenshot '{value}' must be a .png file.");
                    options = options with { ScreenshotPath = value };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"'{value}' is not a number of frames: give a whole number from 1 up, e.g. --frames 30.");
                    options = options with { Frames = frames };
                    break;
                case "--world":
                    if (!TryParseRange(value, 1, Const.WORLD_NAME.Length, out int world))
                        return Fail($"'{value}' is not a world: give a whole number from 1 to {Const.WORLD_NAME.Length}, e.g. --world 2.");
                    options = options with { World = world };
                    break;
                case "--scene":
                    if (!MenuScenes.Contains(value))
                        return Fail($"'{value}' is not a menu screen: give one of {string.Join(", ", MenuScenes)}, e.g. --scene home.");
                    options = options with { Scene = value };
                    break;
                case "--out":
                    if (!value.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                        return Fail($"The level file '{value}' must be a .json file, e.g. --out my-level.json.");
                    options = options with { OutPath = value };
                    break;
                case "--play-file":
                    options = options with { PlayFile = value };
                    break;
                case "--promotions":
                    if (value.Contains("://", StringComparison.Ordinal) && Tessel.Platform.Downloads.WebAddress(value) == null)
                        return Fail($"'{value}' is not a promotion list: give a file or an http or https address.");
                    options = options with { Promotions = value };
                    break;
                case "--level":
                    if (!TryParseRange(value, 1, Const.MAX_LEVEL, out int level))
                        return Fail($"'{value}' is not a level: give a whole number from 1 to {Const.MAX_LEVEL}, e.g. --level 12.");
                    options = options with { Level = level };
                    break;
            }
        }
        if (options.Showcase && (options.World != null || options.Level != null || options.Scene != null))
            return Fail("--showcase opens the showcase, not the game: leave out --world, --level and --scene.");
        if (options.Scene != null && options.Level != null)
            return Fail("--level opens a level and --scene a menu screen: give one of them.");
        if (options.Showcase && options.MakeLevel)
            return Fail("--showcase and --make-level open different windows: give one of them.");
        if (options.MakeLevel && options.Scene != null)
            return Fail("--make-level opens the level maker and --scene a menu screen: give one of them.");
        if (options.PlayFile != null && (options.MakeLevel || options.Showcase || options.Scene != null))
            return Fail("--play-file plays a level file on the board: leave out --make-level, --showcase and --scene.");
        if (!options.MakeLevel && (options.OutPath != null || options.OverwriteLevels))
            return Fail("--out and --overwrite-levels belong to the level maker: add --make-level.");
        return new(options, null);
    }

    /// <summary>The menu screens --scene can open.</summary>
    public static readonly string[] MenuScenes = ["home", "worlds", "levels"];

    private static bool IsKnown(string name) =>
        name is "--data-dir" or "--size" or "--screenshot" or "--frames" or "--world" or "--level" or "--scene" or "--out" or "--promotions" or "--play-file";

    private static bool IsFlag(string name) => name is "--showcase" or "--make-level" or "--overwrite-levels";

    private static bool TryParseRange(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static string Example(string name) => name switch
    {
        "--data-dir" => "a folder, e.g. --data-dir ~/tessel-data",
        "--size" => "e.g. --size 540x960",
        "--screenshot" => "a file, e.g. --screenshot shot.png",
        "--world" => "e.g. --world 2",
        "--level" => "e.g. --level 12",
        "--scene" => "e.g. --scene home",
        "--out" => "a file, e.g. --out my-level.json",
        "--play-file" => "a level record, e.g. --play-file my-level.json",
        "--promotions" => "a file or an address, e.g. --promotions promotions.json",
        _ => "e.g. --frames 30",
    };

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }

    private static ParseResult Fail(string message) => new(null, message);
}
