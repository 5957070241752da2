/*
 * Checks how files are read by relative path from the application's data folder. The constructor
 * writes a small folder tree into the temp directory and points Application.dataPath at it;
 * Dispose puts the old path back and deletes the tree. The tests then cover the accepted spellings
 * of a path, missing files, refused paths and raw bytes.
 */
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class ResourcesTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test instance its own folder, since the tree is built
    /// and deleted again for each test case.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tessel-res-" + Guid.NewGuid().ToString("N"));
    private readonly string data;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// change.
    /// </summary>
    private readonly string oldData = Application.dataPath;

    public ResourcesTests()
    {
        data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(data, "levels", "World_1"));
        File.WriteAllText(Path.Combine(data, "levels", "World_1", "Level_1.json"), "{\"positions\":\"0,0\"}");
        // The text starts with a byte order mark, which the expected "first|second" does not
        // contain: reading has to strip it.
        File.WriteAllText(Path.Combine(data, "achievements.txt"), "\uFEFFfirst|second");
        File.WriteAllBytes(Path.Combine(data, "blob.bytes"), new byte[] { 1, 2, 3 });
        // A file beside the data folder whose name starts like it: reaching it must still be refused.
        File.WriteAllText(Path.Combine(root, "data-secret.txt"), "secret");
        Application.dataPath = data;
    }

    public void Dispose()
    {
        Application.dataPath = oldData;
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// An extension may be left out, backslashes count as separators, and a leading "./" is
    /// ignored. A folder's name gives null just like a missing file.
    /// </summary>
    [Theory]
    [InlineData("levels/World_1/Level_1.json", "{\"positions\":\"0,0\"}")]
    [InlineData("levels/World_1/Level_1", "{\"positions\":\"0,0\"}")]
    [InlineData("levels\\World_1\\Level_1.json", "{\"positions\":\"0,0\"}")]
    [InlineData("./achievements", "first|second")]
    [InlineData("levels/World_1/Level_2", null)]
    [InlineData("levels/World_9/Level_1.json", null)]
    [InlineData("levels", null)]
    public void RecordsAreReadByPathUnderTheDataFolderAndMissingOnesGiveNull(string path, string? expected)
    {
        Assert.Equal(expected, Resources.LoadText(path));
        Assert.Equal(expected, CUtils.ReadFileContent(path));
        Assert.Equal(expected != null, Resources.Exists(path));
    }

    /// <summary>
    /// A refused path throws, whereas a missing one gives null. "levels/.." is refused although it
    /// only climbs back to the data folder itself, and so is the empty path.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../data-secret.txt")]
    [InlineData("levels/../../data-secret.txt")]
    [InlineData("levels/..")]
    [InlineData("..\\data-secret.txt")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("")]
    public void PathsThatAreAbsoluteOrLeaveTheDataFolderAreRefused(string path)
    {
        var e = Assert.Throws<ArgumentException>(() => Resources.LoadText(path));
        Assert.Contains("data folder", e.Message);
        Assert.Throws<ArgumentException>(() => Resources.LoadBytes(path));
        Assert.Throws<ArgumentException>(() => AudioClip.FromFile(path));
    }

    [Fact]
    public void BytesAreReadAsTheyAre()
    {
        // The name without its extension finds blob.bytes.
        Assert.Equal(new byte[] { 1, 2, 3 }, Resources.LoadBytes("blob"));
        Assert.Null(Resources.LoadBytes("nothing.bytes"));
    }
}
