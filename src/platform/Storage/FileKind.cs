using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tessel.Platform;

/// <summary>What a path names, as far as the store cares.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A pipe, a socket or a device: opening one can block forever or read without end.</summary>
    Special,

    /// <summary>A link itself, when links are not followed.</summary>
    Link,

    /// <summary>The system would not say (no permission, or no way to ask on this system).</summary>
    Unknown,
}

/// <summary>
/// The few file-system facts .NET does not offer: the type of a path (a pipe must be seen before it
/// is opened, because opening one blocks) and flushing a folder, so that a rename in it reaches the
/// disk. On Linux they come from the C library; elsewhere the answers are the managed best guess.
/// </summary>
public static class FileSystemFacts
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int OpenReadOnlyCloseOnExec = 0x80000;
    private const int OpenNonBlocking = 0x800;
    private const int OpenNoControllingTerminal = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const int NoSuchFile = 2;
    private const int NotADirectory = 20;

    private const ushort TypeMask = 0xF000;
    private const ushort RegularType = 0x8000;
    private const ushort DirectoryType = 0x4000;
    private const ushort LinkType = 0xA000;

    // The statx record has the same layout on every Linux architecture; the type sits in its
    // 16-bit mode at byte 28.
    [InlineArray(256)]
    private struct StatxRecord
    {
        private byte first;
    }

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref StatxRecord record);

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int descriptor);

    [DllImport("libc.so.6", EntryPoint = "close")]
    private static extern int Close(int descriptor);

    private static bool nativeMissing = !OperatingSystem.IsLinux();

    /// <summary>The kind of <paramref name="path"/>; a link is followed unless <paramref name="followLinks"/> is false.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!nativeMissing)
        {
            try
            {
                var record = new StatxRecord();
                if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, ref record) != 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    return error is NoSuchFile or NotADirectory ? FileKind.Missing : FileKind.Unknown;
                }
                ushort mode = (ushort)(record[28] | (record[29] << 8));
                return (mode & TypeMask) switch
                {
                    RegularType => FileKind.Regular,
                    DirectoryType => FileKind.Directory,
                    LinkType => FileKind.Link,
                    _ => FileKind.Special,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without ever waiting: a pipe with no writer, or a
    /// device that waits for a line, opens at once (reads from a regular file are unaffected).
    /// Null when the system has no such call here; otherwise the handle, or -1 and the error number.
    /// </summary>
    internal static SafeFileHandle? OpenWithoutWaiting(string path, out int error)
    {
        error = 0;
        if (nativeMissing) return null;
        try
        {
            int descriptor = OpenPath(path, OpenReadOnlyCloseOnExec | OpenNonBlocking | OpenNoControllingTerminal);
            if (descriptor < 0)
            {
                error = Marshal.GetLastPInvokeError();
                return new SafeFileHandle(-1, ownsHandle: false);
            }
            return new SafeFileHandle(descriptor, ownsHandle: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return null;
        }
    }

    /// <summary>The kind of what an open handle reads, so a file swapped for a pipe after it was looked at is still caught.</summary>
    internal static FileKind KindOf(SafeFileHandle handle)
    {
        if (nativeMissing || handle.IsInvalid) return FileKind.Unknown;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var record = new StatxRecord();
            if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType, ref record) != 0) return FileKind.Unknown;
            ushort mode = (ushort)(record[28] | (record[29] << 8));
            return (mode & TypeMask) switch
            {
                RegularType => FileKind.Regular,
                DirectoryType => FileKind.Directory,
                _ => FileKind.Special,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return FileKind.Unknown;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>
    /// Forces the folder's entries (a file just renamed into it) to disk. Best effort: false when
    /// the system offers no way to do it or refused.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (nativeMissing) return false;
        try
        {
            int descriptor = OpenPath(folder, OpenReadOnlyCloseOnExec);
            if (descriptor < 0) return false;
            bool flushed = Fsync(descriptor) == 0;
            Close(descriptor);
            return flushed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return false;
        }
    }
}
