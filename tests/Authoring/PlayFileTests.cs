/*
 * Writes small record files into a scratch folder and passes their paths to
 * `LevelTrial.TryReadFile`, which answers with a level or with a message for the player. Refusals
 * are checked for their wording, and a good record for coming back with its texts unchanged. xUnit
 * builds a new instance for each case, so each has its own folder, deleted with its contents
 * afterwards.
 */
namespace Tessel.Tests.Authoring;

/// <summary>A record file named with --play-file: read with the level reader's caps, and refused in one sentence naming it.</summary>
public sealed class PlayFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-play-file-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The rows go from text that is not JSON to records that parse but cannot be played. The first
    /// pins only the shared opening, leaving the JSON reader's wording free. An entry with a third
    /// field, `0,0,x`, is a valid entry but no slot, and the last row repeats two pieces six times
    /// to reach 12, one over the limit.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "cannot be played: ")]
    [InlineData("{\"positions\": \"0,0|x|\", \"pieces\": \"0,0-0,0|\"}", "has only one field")]
    [InlineData("{\"positions\": \"\", \"pieces\": \"0,0-0,0|\"}", "holds no board entry")]
    [InlineData("{\"positions\": \"0,0,x|\", \"pieces\": \"0,0-0,0|\"}", "its board has no slot.")]
    [InlineData("{\"positions\": \"0,0|\", \"pieces\": \"\"}", "it has no piece.")]
    [InlineData("{\"positions\": \"0,0|0,1|\", \"pieces\": \"0,0-0,0|0,1-0,0|0,0-0,0|0,1-0,0|0,0-0,0|0,1-0,0|0,0-0,0|0,1-0,0|0,0-0,0|0,1-0,0|0,0-0,0|0,1-0,0|\"}", "it has 12 pieces; a level holds at most 11.")]
    public void ADamagedRecordIsRefusedInOneSentenceNamingTheFile(string text, string problem)
    {
        string path = Path.Combine(folder, "made.json");
        File.WriteAllText(path, text);
        Assert.False(LevelTrial.TryReadFile(path, out _, out string message));
        Assert.StartsWith("The level file " + path + " cannot be played: ", message);
        Assert.Contains(problem, message);
        Assert.EndsWith(".", message);
        Assert.DoesNotContain('\n', message);
    }

    [Fact]
    public void AMissingFileAFolderAndAFileTooLargeAreRefusedBeforeTheyAreRead()
    {
        Assert.False(LevelTrial.TryReadFile(Path.Combine(folder, "none.json"), out _, out string missing));
        Assert.EndsWith("cannot be played: there is no such file.", missing);
        Assert.False(LevelTrial.TryReadFile(folder, out _, out string directory));
        Assert.StartsWith("The level file " + folder + " cannot be played: ", directory);
        string large = Path.Combine(folder, "large.json");
        // The JSON around the spaces adds 17 bytes, so the file is just over the cap while still
        // being well formed: only its size can be the reason.
        File.WriteAllText(large, "{\"positions\": \"" + new string(' ', LevelLibrary.MAX_FILE_BYTES) + "\"}");
        Assert.False(LevelTrial.TryReadFile(large, out _, out string tooLarge));
        Assert.StartsWith("The level file " + large + " cannot be played: ", tooLarge);
    }

    [Fact]
    public void AHandWrittenRecordIsReadAsItStands()
    {
        string path = Path.Combine(folder, "hand.json");
        File.WriteAllText(path, "{ \"positions\": \"0,0|0,1|1,0|\", \"pieces\": \"0,0-0,1-2,1|1,0-5,3|\" }");
        // The reader's message is handed to the assertion, so a failure shows why the record was
        // refused.
        Assert.True(LevelTrial.TryReadFile(path, out var level, out string problem), problem);
        Assert.Equal("0,0|0,1|1,0|", level.positions);
        Assert.Equal("0,0-0,1-2,1|1,0-5,3|", level.pieces);
    }
}
