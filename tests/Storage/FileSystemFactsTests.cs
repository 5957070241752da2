/*
 * Builds a file, a folder, a named pipe and several links in a temporary folder and checks how
 * FileSystemFacts classifies them, then checks its folder flush. It needs a Unix system, as it
 * runs mkfifo and uses /dev/zero and /dev/null. xUnit creates a new instance for each test, so the
 * tests do not share a folder.
 */
using Tessel.Platform;
using Tessel.Tests.Window;

namespace Tessel.Tests.Storage;

/// <summary>The file types the store tells apart before it opens anything, and the folder flush.</summary>
public sealed class FileSystemFactsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-facts-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void KindsAreToldApartWithAndWithoutFollowingLinks()
    {
        string file = Path.Combine(folder, "file"), pipe = Path.Combine(folder, "pipe"), sub = Path.Combine(folder, "sub");
        string toFile = Path.Combine(folder, "to-file"), toDevice = Path.Combine(folder, "to-device"), dangling = Path.Combine(folder, "dangling");
        File.WriteAllText(file, "x");
        Directory.CreateDirectory(sub);
        // The kind matters before opening: reading from a pipe without a writer blocks, and
        // /dev/zero never ends.
        Assert.Equal(0, Command.Run("mkfifo", pipe).status);
        File.CreateSymbolicLink(toFile, file);
        File.CreateSymbolicLink(toDevice, "/dev/zero");
        File.CreateSymbolicLink(dangling, Path.Combine(folder, "absent"));

        Assert.Equal(FileKind.Regular, FileSystemFacts.KindOf(file));
        Assert.Equal(FileKind.Directory, FileSystemFacts.KindOf(sub));
        Assert.Equal(FileKind.Special, FileSystemFacts.KindOf(pipe));
        Assert.Equal(FileKind.Special, FileSystemFacts.KindOf("/dev/null"));
        Assert.Equal(FileKind.Regular, FileSystemFacts.KindOf(toFile));
        Assert.Equal(FileKind.Special, FileSystemFacts.KindOf(toDevice));
        Assert.Equal(FileKind.Missing, FileSystemFacts.KindOf(dangling));
        // A path below a regular file gives a different system error from an absent name, but must
        // count as Missing too.
        Assert.Equal(FileKind.Missing, FileSystemFacts.KindOf(Path.Combine(file, "below-a-file")));
        // Without following, a link is reported as Link even when its target is absent; the pipe's
        // answer stays the same.
        Assert.Equal(FileKind.Link, FileSystemFacts.KindOf(toFile, followLinks: false));
        Assert.Equal(FileKind.Link, FileSystemFacts.KindOf(dangling, followLinks: false));
        Assert.Equal(FileKind.Special, FileSystemFacts.KindOf(pipe, followLinks: false));
    }

    [Fact]
    public void AFolderIsFlushedAndAMissingOneIsReportedNotThrown()
    {
        Assert.True(FileSystemFacts.FlushFolder(folder));
        Assert.False(FileSystemFacts.FlushFolder(Path.Combine(folder, "absent")));
    }
}
