using System.Text;
using Tessel.Platform;

namespace Tessel.Fuzz;

/// <summary>
/// An achievement text as it reaches the game: the list from its file, or one achievement's stored
/// record from the store, which may hold any UTF-16 code units. Both must read or be passed over,
/// never throw, and what is read must hold together.
/// </summary>
public sealed class AchievementsTarget : FuzzTarget
{
    public override string Name => "achievements";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        string shipped = Path.Combine(Application.dataPath, GameAchievements.FilePath);
        if (File.Exists(shipped)) seeds.Add(Encode(File.ReadAllText(shipped)));
        var played = new Achievement { id = "ten_levels", description = "Complete 10 levels", type = "level_completed", totalStep = 10, currentStep = 3 };
        played.reward = new Reward { type = "coins", number = 100 };
        seeds.Add(Encode(Achievements.ToJson(played)));
        return seeds;
    }

    // Each of these once threw past the parser at every start to home, or froze the Awards panel.
    public override IReadOnlyList<byte[]> FixedCases =>
    [
        Encode("{\"id\":\"a\",\"description\":\"\\ud800\",\"currentStep\":2}"),
        Encode("{\"id\":\"a\",\"icon\":\"" + '\udc00' + "\",\"currentStep\":2}"),
        Encode("[{\"id\":\"\\ud800\"},{\"id\":\"b\",\"type\":\"t\\udfff\"},{\"id\":\"c\"}]"),
        Encode("[" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => "{\"id\":\"a" + i + "\",\"totalStep\":5}")) + "]"),
    ];

    public override string Read(byte[] input)
    {
        string text = Utf16Units.FromBytes(input);
        var list = new Achievements();
        list.Load(text);
        if (list.achievements.Count > Achievements.MaxEntries)
            throw new InvalidDataException($"The list took {list.achievements.Count} achievements, more than {Achievements.MaxEntries}.");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in list.achievements) Check(a, ids);
        var stored = list.ParseAchievement(text);
        if (stored != null) Check(stored, null);
        return (list.achievements.Count > 0 ? "list read" : "no list") + ", " + (stored != null ? "record read" : "no record");
    }

    private static void Check(Achievement a, HashSet<string>? ids)
    {
        if (a.totalStep < 1 || a.currentStep < 0 || a.currentStep > a.totalStep)
            throw new InvalidDataException($"Achievement '{a.id}' holds {a.currentStep} of {a.totalStep} steps.");
        if (ids != null && (a.id.Length == 0 || !ids.Add(a.id)))
            throw new InvalidDataException($"The list took an achievement without an id of its own ('{a.id}').");
    }

    public override byte[] Encode(string token) => Utf16Units.ToBytes(token);

    public override IReadOnlyList<string> Tokens =>
        ["\\ud800", "\ud800", "\udc00", "\"currentStep\":99999999999", "\"totalStep\":-3", "\"totalStep\":1e400", "{\"id\":\"x\"},", "\"isUnlocked\":true", "null"];
}

/// <summary>The advertising settings file's bytes: a text that is no settings is passed over for the test units, and no unit is ever blank.</summary>
public sealed class AdSettingsTarget : FuzzTarget
{
    public override string Name => "ads-settings";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Encoding.UTF8.GetBytes("{\"banner\": \"ca-app-pub-1/2\", \"interstitial\": \"ca-app-pub-1/3\", \"rewarded\": \"ca-app-pub-1/4\", \"testMode\": false}"),
        Encoding.UTF8.GetBytes("{\"Banner\": \"  \", \"testMode\": true}"),
    ];

    public override IReadOnlyList<byte[]> FixedCases =>
    [
        Encoding.UTF8.GetBytes("{\"banner\": \"\\ud800\"}"),
        Encoding.UTF8.GetBytes("{\"banner\": 7, \"testMode\": \"yes\"}"),
        [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'],
        [0xFF, 0xFE, (byte)'{', 0, (byte)'}', 0],
    ];

    public override string Read(byte[] input)
    {
        var units = AdUnits.FromText(OutsideFile.Decode(input), _ => null, out string? problem);
        if (string.IsNullOrWhiteSpace(units.banner) || string.IsNullOrWhiteSpace(units.interstitial) || string.IsNullOrWhiteSpace(units.rewarded))
            throw new InvalidDataException("A settings text left an advertisement without a unit.");
        return problem == null ? "read" : "passed over";
    }

    public override IReadOnlyList<string> Tokens => ["\\ud800", "\"testMode\":", "\"banner\":", "null", "true", "[]", "{}"];
}

/// <summary>
/// The level maker's start record file: read as the maker reads it before it builds anything.
/// Any bytes give a record within the sizes a level may have, or a blank grid and a note.
/// </summary>
public sealed class MakerStartRecordTarget : FuzzTarget
{
    private const string File_ = "data/make-levels/World_1/Level_1.json";

    public override string Name => "maker-start-record";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        string root = Path.Combine(Application.dataPath, MakeLevelController.START_RECORDS);
        if (Directory.Exists(root))
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                seeds.Add(File.ReadAllBytes(file));
        seeds.Add(Encoding.UTF8.GetBytes("{\"positions\": \"0,0|1,0|0,1|2,2,x|\", \"pieces\": \"0,0-1,0-1,1|0,1-5,1-r|\"}"));
        return seeds;
    }

    // A 22,500-cell board took seconds and hundreds of megabytes, then threw at the solver's slot limit.
    public override IReadOnlyList<byte[]> FixedCases =>
    [
        Encoding.UTF8.GetBytes(Board(150)),
        Encoding.UTF8.GetBytes(Board(12)),
        Encoding.UTF8.GetBytes("{\"positions\": \"0,0|\\ud800\", \"pieces\": \"\"}"),
    ];

    private static string Board(int side)
    {
        var positions = new StringBuilder();
        for (int c = 0; c < side; c++)
        for (int r = 0; r < side; r++)
            positions.Append(c).Append(',').Append(r).Append('|');
        return new GameLevel(positions.ToString(), "").ToJson();
    }

    public override string Read(byte[] input)
    {
        var stones = new List<string>();
        var record = MakeLevelController.ReadStartRecord(OutsideFile.Decode(input), File_, stones, out string? note);
        if (note != null) return "blank grid";
        if (LevelRecordReader.SizeProblem(record) is { } tooLarge)
            throw new InvalidDataException("A record too large for play was taken: " + tooLarge);
        if (record.pieces.Length == 0) return "board only";
        try
        {
            // What the authoring board reads before it lays the pieces out; a bad pieces text keeps the board.
            LevelRecordReader.ReadPieces(record.pieces);
            return "board and pieces";
        }
        catch (LevelFormatException)
        {
            return "pieces refused";
        }
    }

    public override IReadOnlyList<string> Tokens => new LevelRecordTarget().Tokens;
}
