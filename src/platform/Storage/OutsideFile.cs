using System.Globalization;
using System.Text;

namespace Tessel.Platform;

/// <summary>How reading a file the game did not write itself went.</summary>
public enum OutsideFileStatus
{
    Read,

    /// <summary>Nothing is there (or a link points at nothing): the caller's default applies, usually without a word.</summary>
    Missing,

    /// <summary>The system would not let the game read it: the file may be sound, so it must be left alone.</summary>
    Denied,

    /// <summary>Not a regular file, larger than allowed, or it failed while being read.</summary>
    Refused,
}

/// <summary>
/// The one way the game reads a file it did not write itself in this run: settings, records,
/// lists and the preference store. Only a regular file is read (a link to one is fine); a
/// folder, a pipe, a socket or a device is refused before a byte is read, and the file is
/// opened so that even a pipe put in its place meanwhile cannot make the open wait. At most a
/// given number of bytes is read, whatever the file claims. Nothing here throws for what the
/// file is: the status and a short reason ("it is a pipe or a device, not a regular file") say
/// what happened, and the caller logs one warning naming the file and keeps its default.
/// </summary>
public static class OutsideFile
{
    // Tests put a failure the machine cannot make (a permission refused to root) in place of the real open.
    private static readonly AsyncLocal<Func<string, Stream?>?> openOverride = new();

    /// <summary>
    /// Replaces the opening of files for the calling flow (and the tasks it starts) until the
    /// returned object is disposed; <paramref name="open"/> answers null to open a path as usual.
    /// </summary>
    internal static IDisposable OverrideOpen(Func<string, Stream?> open)
    {
        var previous = openOverride.Value;
        openOverride.Value = open;
        return new Restore(previous);
    }

    private sealed class Restore(Func<string, Stream?>? previous) : IDisposable
    {
        public void Dispose() => openOverride.Value = previous;
    }

    /// <summary>The bytes of <paramref name="path"/>, at most <paramref name="maxBytes"/> of them.</summary>
    public static OutsideFileStatus TryReadBytes(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        bytes = [];
        problem = "";
        Stream stream;
        try
        {
            var status = Open(path, out stream!, out problem);
            if (status != OutsideFileStatus.Read) return status;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "it does not exist";
            return OutsideFileStatus.Missing;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = "the game may not read it: " + Reason(e);
            return OutsideFileStatus.Denied;
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            problem = "it could not be opened: " + Reason(e);
            return OutsideFileStatus.Refused;
        }

        using (stream)
        {
            try
            {
                if (stream.CanSeek && stream.Length > maxBytes)
                {
                    problem = TooLarge(maxBytes);
                    return OutsideFileStatus.Refused;
                }
                var buffer = new MemoryStream();
                var chunk = new byte[Math.Min(81920, maxBytes + 1)];
                int n;
                // One byte past the cap is enough to know the file is too large, whatever its length claimed.
                while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - buffer.Length))) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    if (buffer.Length > maxBytes)
                    {
                        problem = TooLarge(maxBytes);
                        return OutsideFileStatus.Refused;
                    }
                }
                bytes = buffer.ToArray();
                return OutsideFileStatus.Read;
            }
            catch (UnauthorizedAccessException e)
            {
                problem = "the game may not read it: " + Reason(e);
                return OutsideFileStatus.Denied;
            }
            catch (Exception e) when (e is IOException or NotSupportedException)
            {
                problem = "it could not be read: " + Reason(e);
                return OutsideFileStatus.Refused;
            }
        }
    }

    /// <summary>
    /// The text of <paramref name="path"/> as File.ReadAllText reads it (UTF-8 unless a byte-order
    /// mark says otherwise, bytes that are not text replaced), from at most <paramref name="maxBytes"/> bytes.
    /// </summary>
    public static OutsideFileStatus TryReadText(string path, int maxBytes, out string text, out string problem)
    {
        var status = TryReadBytes(path, maxBytes, out var bytes, out problem);
        text = status == OutsideFileStatus.Read ? Decode(bytes) : "";
        return status;
    }

    /// <summary>Bytes decoded as a text file is: UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>A size cap as people say it: "64 KB", "16 MB".</summary>
    public static string Size(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    private static string TooLarge(int maxBytes) => "it is larger than " + Size(maxBytes);

    private const string NotRegular = "it is a pipe or a device, not a regular file";
    private const string Folder = "it is a folder, not a file";

    private static OutsideFileStatus Open(string path, out Stream? stream, out string problem)
    {
        stream = null;
        problem = "";
        var replaced = openOverride.Value?.Invoke(path);
        if (replaced != null)
        {
            stream = replaced;
            return OutsideFileStatus.Read;
        }

        switch (FileSystemFacts.KindOf(path))
        {
            case FileKind.Missing:
                problem = "it does not exist";
                return OutsideFileStatus.Missing;
            case FileKind.Directory:
                problem = Folder;
                return OutsideFileStatus.Refused;
            case FileKind.Special:
                problem = NotRegular;
                return OutsideFileStatus.Refused;
        }

        var handle = FileSystemFacts.OpenWithoutWaiting(path, out int error);
        if (handle == null)
        {
            // No such call on this system: the look above is all the protection there is.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return OutsideFileStatus.Read;
        }
        if (handle.IsInvalid)
        {
            const int NoSuchFile = 2, NotADirectory = 20, NotPermitted = 1, AccessDenied = 13;
            switch (error)
            {
                case NoSuchFile or NotADirectory:
                    problem = "it does not exist";
                    return OutsideFileStatus.Missing;
                case NotPermitted or AccessDenied:
                    problem = "the game may not read it: " + SystemMessage(error);
                    return OutsideFileStatus.Denied;
                default:
                    problem = "it could not be opened: " + SystemMessage(error);
                    return OutsideFileStatus.Refused;
            }
        }
        // Looked at again through the open handle: the name may have been given to a pipe in between.
        switch (FileSystemFacts.KindOf(handle))
        {
            case FileKind.Directory:
                handle.Dispose();
                problem = Folder;
                return OutsideFileStatus.Refused;
            case FileKind.Special:
                handle.Dispose();
                problem = NotRegular;
                return OutsideFileStatus.Refused;
        }
        stream = new FileStream(handle, FileAccess.Read, 1);
        return OutsideFileStatus.Read;
    }

    private static string SystemMessage(int error) => System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error).TrimEnd('.', ' ').ToLowerInvariant();

    private static string Reason(Exception e) => e.Message.TrimEnd('.', ' ');
}
