/*
 * Writes and reads the list of font atlases in a temporary folder that is made for each test and
 * deleted after it. An entry is a pair of a bold flag and a size, kept in the file as a line such
 * as "bold 40". The tests cover the round trip, the skipped write of an unchanged list, and
 * damaged, oversized or missing input, which must read as fewer entries or none.
 */
using Tessel.Desktop;

namespace Tessel.Tests.Desktop;

/// <summary>The start cache: the atlases a first frame drew with, kept for the next start.</summary>
public sealed class StartCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-start-cache-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FontsFile => Path.Combine(folder, StartCache.FontsFileName);

    [Fact]
    public void TheAtlasesWrittenAreReadBackInTheirOrderAndAnUnchangedListIsNotWrittenAgain()
    {
        Assert.Empty(StartCache.ReadFonts(folder));
        StartCache.WriteFonts(folder, [(true, 40), (false, 40), (true, 20)]);
        Assert.Equal([(true, 40), (false, 40), (true, 20)], StartCache.ReadFonts(folder));

        // The file's time is set back an hour so that a rewrite would show even if the clock had
        // hardly moved. The second list has the same three atlases in another order and still
        // counts as unchanged.
        var written = File.GetLastWriteTimeUtc(FontsFile);
        File.SetLastWriteTimeUtc(FontsFile, written.AddHours(-1));
        StartCache.WriteFonts(folder, [(false, 40), (true, 20), (true, 40)]);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(FontsFile));

        StartCache.WriteFonts(folder, [(false, 80)]);
        Assert.Equal([(false, 80)], StartCache.ReadFonts(folder));
        // No temporary file may be left beside the list after a write.
        Assert.False(File.Exists(FontsFile + ".tmp"));
    }

    /// <summary>
    /// Of the nine lines only "bold 40" and "regular 20" are valid. The second "bold 40" is
    /// dropped, and the order is that of first appearance.
    /// </summary>
    [Theory]
    [InlineData("bold 40\nitalic 40\nbold\nregular forty\nregular -20\nregular 20 extra\n\0\u00FF\nregular 20\nbold 40\n", 2)]
    [InlineData("", 0)]
    public void DamagedLinesAreSkippedAndRepeatsCountOnce(string contents, int expected)
    {
        File.WriteAllText(FontsFile, contents);
        var atlases = StartCache.ReadFonts(folder);
        Assert.Equal(expected, atlases.Count);
        if (expected == 2) Assert.Equal([(true, 40), (false, 20)], atlases);
    }

    [Fact]
    public void AFileTooLargeForAListOrAFolderInItsPlaceReadsAsNothing()
    {
        // This is 11,000 bytes of one valid line. If the file were read, the repeats would come
        // down to one atlas, so an empty result shows that it was refused for its size.
        File.WriteAllText(FontsFile, string.Concat(Enumerable.Repeat("regular 40\n", 1000)));
        Assert.Empty(StartCache.ReadFonts(folder));
        File.Delete(FontsFile);
        Directory.CreateDirectory(FontsFile);
        Assert.Empty(StartCache.ReadFonts(folder));
        StartCache.WriteFonts(folder, [(false, 40)]); // cannot replace a folder: nothing happens
        Assert.True(Directory.Exists(FontsFile));
        Assert.Empty(StartCache.ReadFonts(null));
    }
}
