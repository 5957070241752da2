/*
 * Compares what the game's own JSON code writes and reads with what the reflection-based
 * JsonSerializer gives for the same data, over saved boards and level records. Further tests load
 * the ad settings file, match the game's version to Directory.Build.props and sample pixels of the
 * icon. The prefs collection keeps these tests from running beside others that belong to it, and
 * the base class supplies the log lines that one of them reads.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Tessel.Desktop;
using Tessel.Platform;
using Tessel.Tests.Storage;
using Tessel.Tests.Window;

namespace Tessel.Tests.Desktop;

/// <summary>
/// What the native build changed underneath: the JSON it reads and writes through generated code
/// must be the text the reflection serializer wrote before (stored boards and records are shared by
/// both builds), the version comes from the project, and the icon is the game's emblem.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class NativeBuildTests : PrefsTestBase
{
    /// <summary>
    /// The resolver is named outright so that this side of each comparison goes through reflection.
    /// </summary>
    private static readonly JsonSerializerOptions Reflection = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>
    /// An empty board, a single piece, a piece with a null position between two placed ones, and
    /// text with characters that JSON writers commonly escape.
    /// </summary>
    public static TheoryData<string?[]> Boards => new()
    {
        new string?[0],
        new[] { "0,0" },
        new[] { "3,2", null, "-1,4" },
        new[] { "10,7", "é\"<>&\\'", "\u2028" },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void ASavedBoardIsWrittenAndReadAsTheReflectionSerializerDid(string?[] positions)
    {
        // The ids are 0, 3, 6 and so on rather than the list index, so a reader that numbered the
        // pieces itself would be caught from the second piece on.
        var prefs = new LevelPrefs { piecesPrefs = positions.Select((p, i) => new PiecePrefs(i * 3, p!)).ToList() };
        string before = JsonSerializer.Serialize(prefs, Reflection);
        Assert.Equal(before, prefs.ToJson());
        var read = LevelPrefs.FromJson(before, "world 1, level 1");
        Assert.Equal(positions.Length, read.piecesPrefs!.Count);
        for (int i = 0; i < positions.Length; i++)
            Assert.Equal((i * 3, positions[i]), (read.piecesPrefs[i].id, read.piecesPrefs[i].boardPosition));
    }

    /// <summary>
    /// Row one puts id after boardPosition and adds a nested unknown member, which must be skipped
    /// whole. In row two PiecesPrefs differs in case and is therefore an unknown member, so only
    /// the piece with id 4 is read, and its missing boardPosition stays null.
    /// </summary>
    [Theory]
    [InlineData("""{"piecesPrefs":[{"boardPosition":"1,1","id":2,"extra":[1,{"a":null}]}]}""", 2, "1,1")]
    [InlineData("""{"PiecesPrefs":[{"id":1,"boardPosition":"1,1"}],"piecesPrefs":[{"id":4}]}""", 4, null)]
    public void ASavedBoardWithMembersOutOfOrderUnknownOrInAnotherCaseReadsAsBefore(string text, int id, string? position)
    {
        var reflected = JsonSerializer.Deserialize<LevelPrefs>(text, Reflection)!;
        var read = LevelPrefs.FromJson(text, "world 1, level 1");
        Assert.Equal(reflected.piecesPrefs!.Count, read.piecesPrefs!.Count);
        Assert.Equal((id, position), (read.piecesPrefs[0].id, read.piecesPrefs[0].boardPosition));
    }

    /// <summary>
    /// An id given as a string, an object where the list belongs, and an array at the root. Each
    /// makes the reflection serializer throw, while FromJson must return an empty board and log a
    /// line naming the level.
    /// </summary>
    [Theory]
    [InlineData("""{"piecesPrefs":[{"id":"1"}]}""")]
    [InlineData("""{"piecesPrefs":{}}""")]
    [InlineData("""[1]""")]
    public void ASavedBoardTheReflectionSerializerRefusedIsStillRefused(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<LevelPrefs>(text, Reflection));
        Assert.Empty(LevelPrefs.FromJson(text, "world 1, level 1").piecesPrefs!);
        Assert.Contains(LogLines, l => l.Contains("The saved board of world 1, level 1 could not be read"));
    }

    [Theory]
    [InlineData("0,0|1,0|", "0,0-1,0-4,1|")]
    [InlineData("a\"b\\c<d>&é\u0001", "\u2028x'")]
    public void ALevelRecordIsWrittenAsTheReflectionSerializerDid(string positions, string pieces)
    {
        // The record's text has a space after each colon and after the comma, which JsonSerializer
        // does not write by default. The frame is therefore spelled out here, and only the two
        // strings are escaped by the serializer.
        string expected = "{\"positions\": " + JsonSerializer.Serialize(positions, Reflection) + ", \"pieces\": " + JsonSerializer.Serialize(pieces, Reflection) + "}";
        var level = new GameLevel(positions, pieces);
        Assert.Equal(expected, level.ToJson());
        var read = GameLevel.FromJson(level.ToJson());
        Assert.Equal((positions, pieces), (read.positions, read.pieces));
    }

    [Fact]
    public void TheAdSettingsFileIsReadWithItsNamesInAnyCase()
    {
        string folder = Directory.CreateTempSubdirectory("tessel-native-ads-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, AdUnits.FileName), """{"BANNER":"b","Interstitial":"i","rewarded":"r","TestMode":false}""");
            // The lookup passed as the second argument answers null to every question, so the
            // expected values can come only from the file.
            Assert.Equal(new AdUnits("b", "i", "r", false), AdUnits.Load(folder, _ => null));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TheGamesVersionIsTheOneTheProjectGives()
    {
        var props = File.ReadAllText(Path.Combine(NativeGame.RepositoryRoot(), "Directory.Build.props"));
        var version = Regex.Match(props, "<Version>([^<]+)</Version>");
        Assert.True(version.Success, "Directory.Build.props gives no <Version>.");
        Assert.Equal(version.Groups[1].Value, GameVersion.Text);
        Assert.Equal(new DesktopOptions { ShowVersion = true }, CommandLine.Parse(["--version"]).Options);
        Assert.Contains("--version", CommandLine.Usage);
    }

    [Fact]
    public void TheIconIsTheEmblemOnAClearSquare()
    {
        var icon = PngImage.Load(Path.Combine(Application.dataPath, WindowIcon.FileName));
        Assert.Equal((256, 256), (icon.width, icon.height));
        // The four corners and a point close to the top and left edges must be fully transparent.
        foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255), (128, 2), (2, 128) })
            Assert.Equal(0, icon[x, y].a);
        // The seven cells of the splash's emblem, drawn 88 pixels across: the centre, above, below, then the four at the sides.
        const float w = 88, h = w * 0.866f;
        // Each cell is a flat-topped hexagon 88 wide and about 76.2 high, so a side neighbour lies
        // three quarters of a width across (66) and half a height up or down (about 38.1). The
        // order matters: cell i must have palette colour i.
        var centres = new (float x, float y)[] { (0, 0), (0, h), (0, -h), (-0.75f * w, h / 2), (0.75f * w, h / 2), (-0.75f * w, -h / 2), (0.75f * w, -h / 2) };
        for (int i = 0; i < centres.Length; i++)
        {
            // The centres count y upwards and the picture counts rows downwards, so y is
            // subtracted from the middle, 128. Cell 1, above the centre, is sampled at (128, 52)
            // and cell 3 at (62, 90).
            int px = (int)MathF.Round(128 + centres[i].x), py = (int)MathF.Round(128 - centres[i].y);
            var (r, g, b, a) = icon[px, py];
            var expected = PiecePalette.Colours[i];
            // The palette's parts run from 0 to 1 and are scaled to 255. Each may be off by 3, but
            // the alpha must be exactly 255.
            Assert.True(a == 255 && Math.Abs(r - expected.r * 255) <= 3 && Math.Abs(g - expected.g * 255) <= 3 && Math.Abs(b - expected.b * 255) <= 3,
                $"Cell {i} of the icon at ({px}, {py}) is rgba({r}, {g}, {b}, {a}), not the palette's colour {i}.");
        }
    }
}
