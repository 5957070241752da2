/*
 * Checks that OutsideFile gives a status, a reason and the content for whatever lies at a path,
 * without blocking or reading past its cap. Every test gets a temporary folder of its own, which
 * Dispose deletes. Make puts a named kind of file, link, pipe or folder there and is shared with
 * the installed-apps test of the desktop host. Two tests use OverrideOpen to replace the opening
 * of one path, to get an endless stream and a refused permission without needing a real device or
 * changed access rights.
 */
using Tessel.Platform;
using Tessel.Tests.Window;

namespace Tessel.Tests.Platform;

/// <summary>The one reader of files the game did not write: whatever sits under the name, it answers at once and within its cap.</summary>
public sealed class OutsideFileTests : IDisposable
{
    /// <summary>
    /// 65,536 bytes, which the refusal messages give as 64 KB.
    /// </summary>
    private const int Cap = 64 * 1024;
    /// <summary>
    /// xUnit creates a new instance for each case, so cases never see each other's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-outside-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Puts the named kind of thing in <paramref name="folder"/>, under <paramref name="name"/> or one made from the kind, and returns its path.</summary>
    internal static string Make(string folder, string kind, string? name = null)
    {
        // A slash in the kind would be taken as a folder separator, so "link to /dev/zero" becomes
        // the file name "link to -dev-zero".
        string path = Path.Combine(folder, name ?? kind.Replace('/', '-'));
        switch (kind)
        {
            case "regular":
                File.WriteAllText(path, "{\"a\": 1}");
                break;
            case "link to regular":
                File.WriteAllText(path + ".target", "{\"a\": 1}");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "pipe":
                // The pipe is made by an outside command, so its exit status is checked here;
                // otherwise a failed command would look like a missing file later on.
                Assert.Equal(0, Command.Run("mkfifo", path).status);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "huge sparse file":
                // Sets the length to 300 MB without writing any data, so the file is quick to make
                // and yet far above the cap.
                Assert.Equal(0, Command.Run("truncate", "-s", "300M", path).status);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "dangling link":
                // The link exists but its target is never created; the reader has to report that
                // as missing, like a path with nothing there.
                File.CreateSymbolicLink(path, Path.Combine(folder, "absent"));
                break;
            case "missing":
                break;
            default:
                // Without this a misspelt kind would create nothing and quietly test a missing
                // file.
                throw new ArgumentException("No such kind of file: " + kind, nameof(kind));
        }
        return path;
    }

    [Theory]
    [InlineData("regular", OutsideFileStatus.Read, "")]
    [InlineData("link to regular", OutsideFileStatus.Read, "")]
    [InlineData("missing", OutsideFileStatus.Missing, "it does not exist")]
    [InlineData("dangling link", OutsideFileStatus.Missing, "it does not exist")]
    [InlineData("folder", OutsideFileStatus.Refused, "it is a folder, not a file")]
    [InlineData("pipe", OutsideFileStatus.Refused, "it is a pipe or a device, not a regular file")]
    [InlineData("link to /dev/zero", OutsideFileStatus.Refused, "it is a pipe or a device, not a regular file")]
    [InlineData("link to /dev/urandom", OutsideFileStatus.Refused, "it is a pipe or a device, not a regular file")]
    [InlineData("huge sparse file", OutsideFileStatus.Refused, "it is larger than 64 KB")]
    public async Task EveryKindOfFileAnswersAtOnceWithItsStatusAndReason(string kind, OutsideFileStatus status, string problem)
    {
        string path = Make(folder, kind);

        // Run on another thread so that an open or read that blocks fails at the five-second limit
        // instead of hanging the run. The out values are returned as a tuple to get them out of
        // the lambda.
        var (read, text, why) = await Task.Run(() =>
        {
            var s = OutsideFile.TryReadText(path, Cap, out string t, out string p);
            return (s, t, p);
        }).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(status, read);
        Assert.Equal(problem, why);
        // Text is the empty string, not null, for every status other than Read.
        Assert.Equal(status == OutsideFileStatus.Read ? "{\"a\": 1}" : "", text);
    }

    [Fact]
    public void AFileOfExactlyTheCapIsReadAndOneByteMoreIsRefused()
    {
        string path = Path.Combine(folder, "edge");
        File.WriteAllBytes(path, new byte[100]);
        // The cap is inclusive: 100 bytes pass a cap of 100, and the same file is refused at 99. A
        // cap that small is given in bytes in the message, not in KB.
        Assert.Equal(OutsideFileStatus.Read, OutsideFile.TryReadBytes(path, 100, out var bytes, out _));
        Assert.Equal(100, bytes.Length);
        Assert.Equal(OutsideFileStatus.Refused, OutsideFile.TryReadBytes(path, 99, out _, out string problem));
        Assert.Equal("it is larger than 99 bytes", problem);
    }

    [Fact]
    public void AStreamLongerThanItsLengthClaimsIsStillCutAtTheCap()
    {
        string path = Path.Combine(folder, "endless");
        // No file is created under this name, so the answer can come only from the stream. As that
        // stream offers no length, the cap has to be enforced by counting the bytes read.
        using var seam = OutsideFile.OverrideOpen(p => p == path ? new EndlessStream() : null);
        Assert.Equal(OutsideFileStatus.Refused, OutsideFile.TryReadBytes(path, Cap, out _, out string problem));
        Assert.Equal("it is larger than 64 KB", problem);
    }

    [Fact]
    public void APermissionRefusedIsToldApartFromDamage()
    {
        string path = Make(folder, "regular");
        // The file itself is an ordinary readable one, so the Denied status comes from the
        // exception alone.
        using var seam = OutsideFile.OverrideOpen(p => p == path ? throw new UnauthorizedAccessException("Access to the path is denied.") : null);
        Assert.Equal(OutsideFileStatus.Denied, OutsideFile.TryReadBytes(path, Cap, out _, out string problem));
        // The exception's text is carried into the reason without its final full stop.
        Assert.Equal("the game may not read it: Access to the path is denied", problem);
    }

    /// <summary>A stream that claims no length and never ends, as a device does.</summary>
    internal sealed class EndlessStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Throws, as non-seekable streams do, so a reader cannot rely on asking for the size
        /// first.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Always fills the whole request and never returns 0, the sign that a stream has ended, so
        /// reading until the end would never finish.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { Array.Fill(buffer, (byte)' ', offset, count); return count; }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
