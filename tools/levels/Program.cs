/*
 * Reads the command from args[0], sorts the remaining words into options and plain arguments, and
 * then runs one command. Each command is matched by its name and the number of plain arguments, so
 * a wrong count ends at the usage text. The exit code is 2 for a malformed command line and 1 for
 * the expected failures caught at the end; the check commands return the code CheckCommand gives
 * them. Generate, the command that writes the level files, is a local function below.
 */
using System.Diagnostics;
using System.Globalization;
using Tessel;
using Tessel.Levels;

// The level tool: generate the shipped level records, check them, or draw one for review.
const string usage =
    "Usage: Tessel.Levels generate [--seed N] [--data DIR]\n" +
    "       Tessel.Levels check [--data DIR]\n" +
    "       Tessel.Levels check FILE.json [--world W]   (one record file, such as the level maker's export)\n" +
    "       Tessel.Levels catalogue\n" +
    "       Tessel.Levels preview WORLD LEVEL FILE.png [--data DIR]\n" +
    "       Tessel.Levels sheet WORLD FILE.png [--data DIR]   (all 80 levels of a world)";

if (args.Length == 0)
{
    Console.Error.WriteLine(usage);
    return 2;
}

string? data = null;
int seed = 20250101;
int? ruleWorld = null;
// Plain arguments in the order given. An option in last place, with no value after it, also lands
// here.
var rest = new List<string>();
for (int i = 1; i < args.Length; i++)
{
    // The increment inside the index takes the option's value too, so the loop does not see it
    // again as a plain argument.
    if (args[i] == "--data" && i + 1 < args.Length) data = args[++i];
    else if (args[i] == "--seed" && i + 1 < args.Length)
    {
        if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
        {
            Console.Error.WriteLine("The seed must be a whole number, such as --seed 7.");
            return 2;
        }
    }
    else if (args[i] == "--world" && i + 1 < args.Length)
    {
        // NumberStyles.None accepts digits alone, so a sign or a space is refused, while the seed
        // above may be negative.
        if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || w < 1 || w > WorldRules.All.Count)
        {
            Console.Error.WriteLine("The world must be a number from 1 to " + WorldRules.All.Count + ", such as --world 2.");
            return 2;
        }
        ruleWorld = w;
    }
    else rest.Add(args[i]);
}

// Has to come before the data folder is looked up. The check without a file is a separate case in
// the switch and covers the whole set.
if (args[0] == "check" && rest.Count == 1)
{
    // One record file needs no data folder: it is checked on its own.
    return CheckCommand.RunFile(rest[0], ruleWorld, Console.Out, Console.Error);
}

try
{
    string root = DataFolder.Find(data);
    switch (args[0])
    {
        case "generate" when rest.Count == 0:
            return Generate(root, seed);
        case "catalogue" when rest.Count == 0:
            foreach (BoardShape shape in ShapeCatalogue.Build())
                Console.WriteLine(shape.Slots.Count.ToString(CultureInfo.InvariantCulture).PadLeft(3) + " slots " +
                    shape.Stones.Count.ToString(CultureInfo.InvariantCulture).PadLeft(2) + " stones  " + shape.Family);
            return 0;
        case "check" when rest.Count == 0:
            return CheckCommand.Run(root, Console.Out);
        case "preview" when rest.Count == 3:
            // The numbers are tested for form here but not for range, which is left to LoadParsed;
            // sheet checks its world number itself.
            if (!int.TryParse(rest[0], out int world) || !int.TryParse(rest[1], out int level))
            {
                Console.Error.WriteLine("WORLD and LEVEL must be whole numbers, such as: preview 2 15 level.png");
                return 2;
            }
            PreviewImage.Write(rest[2], LevelLibrary.LoadParsed(root, world, level));
            return 0;
        case "sheet" when rest.Count == 2:
            if (!int.TryParse(rest[0], out int sheetWorld) || sheetWorld < 1 || sheetWorld > WorldRules.All.Count)
            {
                Console.Error.WriteLine("WORLD must be a world number from 1 to " + WorldRules.All.Count + ", such as: sheet 2 world2.png");
                return 2;
            }
            var levels = new List<ParsedLevel>();
            for (int l = 1; l <= LevelLibrary.LEVELS_PER_WORLD; l++) levels.Add(LevelLibrary.LoadParsed(root, sheetWorld, l));
            // Ten levels to a row at an edge of 10 pixels, so 80 levels make 8 rows and an image
            // of roughly 1730 by 1816.
            PreviewImage.WriteSheet(rest[1], levels, 10, 10);
            return 0;
        default:
            Console.Error.WriteLine(usage);
            return 2;
    }
}
catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

// Writes each record over the file of the same name. Nothing is rolled back, so after a failure
// the files written so far remain beside the older ones.
static int Generate(string root, int seed)
{
    var clock = Stopwatch.StartNew();
    // One generator serves all the worlds, in the order of WorldRules.All.
    var generator = new LevelGenerator(seed);
    Console.WriteLine("Seed " + seed + "; " + generator.CatalogueSize + " silhouettes in the catalogue.");
    foreach (WorldRules rules in WorldRules.All)
    {
        // This must be the folder ResourcePath points into, as WriteAllText does not create
        // missing folders.
        string folder = Path.Combine(root, "levels", "World_" + rules.World);
        Directory.CreateDirectory(folder);
        foreach (GeneratedLevel made in generator.GenerateWorld(rules.World))
        {
            string path = Path.Combine(root, LevelLibrary.ResourcePath(made.World, made.Level));
            // A fixed "\n" instead of the platform's line ending keeps that last byte the same on
            // every system.
            File.WriteAllText(path, made.Record.ToJson() + "\n");
            // The blank alternative is as long as " (breather)", which keeps the columns lined up.
            Console.WriteLine("W" + made.World + " L" + made.Level.ToString("00", CultureInfo.InvariantCulture) +
                "  difficulty " + made.Plan.Difficulty.ToString("0.00", CultureInfo.InvariantCulture) + (made.Plan.Breather ? " (breather)" : "           ") +
                "  " + made.Family.PadRight(24) + " nodes " + made.SolverNodes + (made.Note.Length > 0 ? "  note: " + made.Note : ""));
        }
    }
    // The total is worked out from the constants, not counted from the files written.
    Console.WriteLine("Generated " + WorldRules.All.Count * LevelLibrary.LEVELS_PER_WORLD + " levels in " +
        clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s.");
    return 0;
}
