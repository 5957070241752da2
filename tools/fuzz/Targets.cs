using System.Globalization;
using System.Numerics;
using System.Text;
using Tessel.Platform;

namespace Tessel.Fuzz;

/// <summary>The preference store file, read from its bytes: it must never throw.</summary>
public sealed class StoreFileTarget : FuzzTarget
{
    public override string Name => "store";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>
        {
            Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{}}"),
            Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"int\":-1},\"b\":{\"float\":\"NaN\"},\"c\":{\"utf16\":\"AADY\"}}}"),
        };
        seeds.Add(PlayedGameStore());
        return seeds;
    }

    /// <summary>The file a player's store becomes after a few levels: enciphered values, saved boards, a double.</summary>
    private static byte[] PlayedGameStore()
    {
        string folder = Directory.CreateTempSubdirectory("tessel-fuzz-").FullName;
        var previous = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(folder, PreferenceStore.DefaultFileName));
            GameState.hint.SetValue(3);
            Utils.SetScore(45);
            LevelController.SetUnlockLevel(1, 4);
            for (int level = 1; level <= 3; level++)
            {
                var board = LevelPrefs.Empty();
                board.piecesPrefs!.Add(new PiecePrefs(0, "0,0"));
                board.piecesPrefs.Add(new PiecePrefs(1, "2," + level.ToString(CultureInfo.InvariantCulture)));
                Utils.SetLevelData(1, level, board.ToJson());
            }
            CPlayerPrefs.SetBool("sound_enabled", true);
            CPlayerPrefs.SetDouble("action_time_gift", 1234567.25);
            PlayerPrefs.Store.SetFloat("volume", 0.5f);
            PlayerPrefs.Store.SetString("lone", "a\uD800");
            PlayerPrefs.Store.Save();
            return File.ReadAllBytes(PlayerPrefs.Store.FilePath!);
        }
        finally
        {
            PlayerPrefs.Store = previous;
            Directory.Delete(folder, recursive: true);
        }
    }

    public override string Read(byte[] input)
    {
        var store = PreferenceStore.FromBytes(input, out string? problem, out var dropped);
        if (problem != null) return "set aside whole";
        // What was read must survive the game's own save: written and read again, all of it comes back.
        var again = PreferenceStore.FromBytes(store.ToBytes(), out string? problemAgain, out var droppedAgain);
        if (problemAgain != null || droppedAgain.Count > 0 || again.Count != store.Count)
            throw new InvalidDataException($"The saved store did not read back whole: {problemAgain ?? string.Join(", ", droppedAgain)}.");
        return dropped.Count > 0 ? "some entries dropped" : "read whole";
    }

    public override IReadOnlyList<string> Tokens =>
        ["{\"int\":99999999999}", "{\"float\":1e39}", "{\"utf16\":\"QQ==\"}", "{\"string\":\"\\ud800\"}", "\"version\":2", "\"values\":[]"];
}

/// <summary>A level record file: its JSON, then its two texts. Only a level format error may come out.</summary>
public sealed class LevelRecordTarget : FuzzTarget
{
    private const string Name_ = "World 1, level 1 (levels/World_1/Level_1.json)";

    public override string Name => "level";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        foreach (var folder in new[] { "levels", "make-levels" })
        {
            string root = Path.Combine(Application.dataPath, folder);
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                seeds.Add(File.ReadAllBytes(file));
        }
        if (seeds.Count == 0) seeds.Add(Encoding.UTF8.GetBytes("{\"positions\": \"0,0|1,0|0,1|\", \"pieces\": \"0,0-1,0-1,1|0,1-5,1-r|\"}"));
        return seeds;
    }

    public override string Read(byte[] input)
    {
        // Decoded as the game reads the file: UTF-8 unless a byte-order mark says otherwise.
        using var reader = new StreamReader(new MemoryStream(input));
        var level = LevelLibrary.Parse(reader.ReadToEnd(), Name_);
        LevelRecordReader.Read(level, Name_);
        return "read";
    }

    public override bool IsExpected(Exception error) => error is LevelFormatException;

    public override IReadOnlyList<string> Tokens => ["|", "-", ",", "-r|", ",x|", "99999999999", "-2147483649", "\\ud800", "\\u0000", "1.5"];
}

/// <summary>
/// The two texts of a level record without their JSON wrapping, so that most mutations land in
/// the record grammar itself: the positions text, a line break, the pieces text.
/// </summary>
public sealed class LevelTextsTarget : FuzzTarget
{
    public override string Name => "level-texts";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        foreach (var json in new LevelRecordTarget().Seeds())
        {
            var level = GameLevel.FromJson(Encoding.UTF8.GetString(json));
            seeds.Add(Encoding.UTF8.GetBytes(level.positions + "\n" + level.pieces));
        }
        return seeds;
    }

    public override string Read(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        int split = text.IndexOf('\n');
        var level = split < 0 ? new GameLevel(text, "") : new GameLevel(text[..split], text[(split + 1)..]);
        LevelRecordReader.Read(level, "World 1, level 1");
        return "read";
    }

    public override bool IsExpected(Exception error) => error is LevelFormatException;

    public override IReadOnlyList<string> Tokens => new LevelRecordTarget().Tokens;
}

/// <summary>
/// A saved board as it comes out of the cipher: any UTF-16 code units. The reader gives a record
/// (empty when unreadable, with a warning); a position that is not column,row is a format error.
/// </summary>
public sealed class SavedBoardTarget : FuzzTarget
{
    public override string Name => "saved-board";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]> { Encode(LevelPrefs.Empty().ToJson()) };
        var board = LevelPrefs.Empty();
        for (int id = 0; id < 12; id++) board.piecesPrefs!.Add(new PiecePrefs(id, Utils.ConvertToString(new Vector2(id % 5, id / 5 - 1))));
        seeds.Add(Encode(board.ToJson()));
        seeds.Add(Encode("{\"piecesPrefs\":[{\"id\":3},{\"id\":-1,\"boardPosition\":\"12,0\"},null]}"));
        return seeds;
    }

    public override string Read(byte[] input)
    {
        var read = LevelPrefs.FromJson(Utf16Units.FromBytes(input), "World 1, level 1");
        foreach (var entry in read.piecesPrefs!)
            if (entry.boardPosition != null) Utils.ConvertToVector2(entry.boardPosition);
        return read.piecesPrefs.Count > 0 ? "pieces placed" : "no pieces placed";
    }

    public override bool IsExpected(Exception error) => error is FormatException;

    public override byte[] Encode(string token) => Utf16Units.ToBytes(token);

    public override IReadOnlyList<string> Tokens => ["\ud800", "\udc00", "\\ud800", "\"piecesPrefs\":null", "\"id\":99999999999", ",-", "null"];
}
