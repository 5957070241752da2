/*
 * Plants a file that is no level at the path of the start record for world 1, level 1, then opens
 * the maker on it. Each row builds its own bad file, `Open` runs on a pool thread under a time
 * limit, and the maker is then checked for its note, its blank grid, its log line and the memory
 * it took. The file has to be in place before `Open` is called.
 */
using System.Text;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Authoring;

/// <summary>The level maker's start record is a file the maker did not write: whatever it is, the maker opens at once on a blank grid and says why.</summary>
[Collection(PrefsCollection.Name)]
public sealed class MakerStartRecordTests : PrefsTestBase
{
    private readonly MakerSceneHost scene = new();

    protected override void CleanUp() => scene.Dispose();

    /// <summary>A start record of a square board of <paramref name="side"/> by <paramref name="side"/> slots.</summary>
    internal static string Board(int side)
    {
        // With side 150 the numbers 0 to 149 hold 340 digits, written 150 times for each axis:
        // 102,000 digits and 45,000 separators give the 147,000 characters the note quotes. That
        // is below 256 KB, so the text cap refuses it, not the file cap.
        var positions = new StringBuilder();
        for (int c = 0; c < side; c++)
        for (int r = 0; r < side; r++)
            positions.Append(c).Append(',').Append(r).Append('|');
        return new GameLevel(positions.ToString(), "").ToJson();
    }

    [Theory]
    [InlineData("pipe", "could not be read (it is a pipe or a device, not a regular file)")]
    [InlineData("link to /dev/zero", "could not be read (it is a pipe or a device, not a regular file)")]
    [InlineData("100 MB file", "could not be read (it is larger than 256 KB)")]
    [InlineData("22,500 cells", "is damaged (The positions text is 147000 characters long; a level's is at most 16384")]
    [InlineData("129 cells", "is damaged (The positions text holds 129 board entries; a level holds at most 128")]
    public async Task AStartRecordThatIsNoLevelOpensTheMakerAtOnceOnABlankGridWithANote(string kind, string note)
    {
        string path = Path.Combine(scene.root, MakeLevelController.StartRecordPath(1, 1));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "100 MB file":
                using (var file = new FileStream(path, FileMode.CreateNew)) file.SetLength(100L * 1024 * 1024);
                break;
            case "22,500 cells":
                File.WriteAllText(path, Board(150));
                break;
            case "129 cells":
                // These 129 distinct entries take only 545 characters, so the text cap lets them
                // through and the entry count is what fails.
                var positions = new StringBuilder();
                for (int i = 0; i < 129; i++) positions.Append(i % 10).Append(',').Append(i / 10).Append('|');
                File.WriteAllText(path, new GameLevel(positions.ToString(), "").ToJson());
                break;
            default:
                Tessel.Tests.Platform.OutsideFileTests.Make(Path.GetDirectoryName(path)!, kind, Path.GetFileName(path));
                break;
        }

        // The allocation counter belongs to one thread, so both readings and `Open` stay in one
        // synchronous lambda. An open that blocks, as on a pipe nobody writes to, ends in a
        // timeout.
        var (maker, allocated) = await Task.Run(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var opened = scene.Open();
            return (opened, GC.GetAllocatedBytesForCurrentThread() - before);
        }).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Contains("The start record data/make-levels/World_1/Level_1.json " + note, maker.note);
        Assert.EndsWith(": starting on a blank grid.", maker.note);
        Assert.Equal(4, maker.listSlots.Count);
        Assert.Equal("", maker.gameLevel.positions);
        Assert.Contains(LogLines, l => l.Contains(note, StringComparison.Ordinal));
        // Loading the 100 MB file whole would break this bound.
        Assert.True(allocated < 32 * 1024 * 1024, $"Opening the maker allocated {allocated / (1024 * 1024)} MB.");
    }
}
