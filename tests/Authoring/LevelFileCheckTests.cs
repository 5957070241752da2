using Tessel.Levels;

namespace Tessel.Tests.Authoring;

/// <summary>The level tool's check of one record file, as a level designer runs it on an export.</summary>
public sealed class LevelFileCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-check-file-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("0,0|0,1|1,0|", "0,0-0,1-2,1|1,0-5,3|", null, 0, "ok", "")]
    [InlineData("0,0|0,1|1,0|", "0,0-0,1-2,1|1,0-2,2|", null, 1, "FAILED", "overlap in the tray at (2,2)")]
    [InlineData("0,0|0,1|0,2|", "0,0-2,1|0,1-5,1|0,2-8,1|", null, 0, "solutions 1  difficulty 4  ok", "")]
    [InlineData("0,0|0,1|1,0|", "0,0-0,1-2,1|1,0-5,3|", 1, 1, "FAILED", "World 1 (Beginner) levels have 8 to 18")]
    [InlineData("0,0|x|", "", null, 1, "", "has only one field")]
    public void OneRecordFileIsCheckedAsTheMakerChecksIt(string positions, string pieces, int? world, int status, string line, string problem)
    {
        string path = Path.Combine(folder, "made.json");
        File.WriteAllText(path, new GameLevel(positions, pieces).ToJson());
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(status, CheckCommand.RunFile(path, world, output, errors));
        Assert.Contains(line, output.ToString());
        Assert.Contains(problem, errors.ToString());
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        var errors = new StringWriter();
        Assert.Equal(1, CheckCommand.RunFile(Path.Combine(folder, "none.json"), null, new StringWriter(), errors));
        Assert.Contains("There is no file " + Path.Combine(folder, "none.json"), errors.ToString());
    }
}
