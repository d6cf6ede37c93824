using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Huewheel.Platform.Storage;

/// <summary>Whole-file writes that a crash can never leave half done: temp file, flush to disk, rename, flush the folder.</summary>
internal static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Replaces the file's content. A symbolic link is written through: its target gets the new
    /// content and the link stays a link.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        path = WritePath(path);
        string temp = path + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                // On macOS that flush may stop in the drive's own cache; only a full sync reaches the medium.
                if (OperatingSystem.IsMacOS()) DiskSync.Flush((int)fs.SafeFileHandle.DangerousGetHandle());
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Where a write of <paramref name="path"/> lands: the final target of a symbolic link, else the path itself.</summary>
    public static string WritePath(string path)
    {
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            return target?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link loop or an unreadable link: the write then fails on the path itself and says why.
            return path;
        }
    }

    /// <summary>True when something (a file, a folder, a pipe, a device) holds this name.</summary>
    public static bool Taken(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>; a larger one throws
    /// <see cref="TooLargeException"/> before anything is read into memory, and anything but a
    /// regular file (a pipe, a device, a folder) throws <see cref="NotAFileException"/> without
    /// waiting on it.
    /// </summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        using var handle = OpenForRead(path);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw new TooLargeException(length, maxBytes);
        // One byte more than the length: a file that grew while it was read is refused whole, never cut.
        var buffer = new byte[(int)length + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        if (read > length) throw new TooLargeException(length + 1, maxBytes);
        return buffer[..read];
    }

    static SafeFileHandle OpenForRead(string path)
    {
        if (Directory.Exists(path)) throw new NotAFileException(path, "a folder");
        if (!FileType.CanCheck) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Opened without blocking, so a pipe in the file's place is found, not waited on; the type
        // comes from the open file itself, so nothing can be swapped in between the check and the read.
        var handle = FileType.OpenNonBlocking(path);
        try
        {
            string? kind = FileType.NotRegular(handle);
            if (kind != null) throw new NotAFileException(path, kind);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Moves a bad file (a pipe or a device as well) out of the way under a name not yet taken; returns
    /// that name. A folder is the player's own and stays where it is: that throws, as any failed move does.
    /// </summary>
    public static string MoveAside(string path, string reason)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder, left where it is");
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            string aside = path + "." + reason + "-" + stamp + (n == 0 ? "" : "-" + n);
            if (Taken(aside)) continue;
            File.Move(path, aside, overwrite: false);
            return aside;
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The rename lives in the folder's own entry: until the folder is on disk a power cut can bring the old file back.
    static void FlushFolder(string? dir)
    {
        if (dir == null || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.open(dir, 0);
            if (fd < 0) return;
            DiskSync.Flush(fd);
            _ = Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static class Native
    {
#pragma warning disable SYSLIB1054 // the generated form needs unsafe code, which this project does not allow
        [DllImport("libc", EntryPoint = "open")]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "close")]
        internal static extern int close(int fd);
#pragma warning restore SYSLIB1054
    }
}

/// <summary>Brings an open file or folder to the disk itself, not only as far as the drive's cache.</summary>
internal static class DiskSync
{
    // macOS's fcntl command; its fsync hands the data to the drive, which may hold it in its cache past a power cut.
    internal const int FullFsync = 51;

    public enum How { Failed, Fsync, FullFsync }

    /// <summary>Flushes the descriptor: a full sync on macOS (plain fsync where its file system refuses that), fsync elsewhere.</summary>
    public static How Flush(int fd)
    {
        try
        {
            if (OperatingSystem.IsMacOS() && Native.fcntl(fd, FullFsync) == 0) return How.FullFsync;
            return Native.fsync(fd) == 0 ? How.Fsync : How.Failed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return How.Failed; }
    }

    static class Native
    {
#pragma warning disable SYSLIB1054 // the generated form needs unsafe code, which this project does not allow
        [DllImport("libc", EntryPoint = "fsync")]
        internal static extern int fsync(int fd);

        // Declared with the two fixed arguments only: the command takes no third, so the variadic tail never matters.
        [DllImport("libc", EntryPoint = "fcntl")]
        internal static extern int fcntl(int fd, int command);
#pragma warning restore SYSLIB1054
    }
}

/// <summary>Something other than a regular file holds a data file's name: refused, never read or waited on.</summary>
internal sealed class NotAFileException(string path, string kind)
    : IOException("it is " + kind + ", not a regular file")
{
    public string Path { get; } = path;
    public string Kind { get; } = kind;
}

/// <summary>
/// The type of an open file, from the kernel (Linux: statx, whose layout is the same on every
/// architecture). Elsewhere the check is skipped and only a folder is told apart.
/// </summary>
internal static class FileType
{
    const int ONonBlock = 0x800, OCloExec = 0x80000, AtEmptyPath = 0x1000;
    const uint StatxType = 0x1;
    const int ENoEnt = 2, EAcces = 13, EPerm = 1;

    public static bool CanCheck { get; } = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    public static SafeFileHandle OpenNonBlocking(string path)
    {
        int fd = Native.open(path, ONonBlock | OCloExec);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        throw errno switch
        {
            ENoEnt => new FileNotFoundException("Could not find file '" + path + "'.", path),
            EAcces or EPerm => new UnauthorizedAccessException("Access to the path '" + path + "' is denied."),
            _ => new IOException("cannot open " + path + " (error " + errno + ")"),
        };
    }

    /// <summary>What the open file is when it is not a regular file ("a pipe", "a device", ...), else null.</summary>
    public static string? NotRegular(SafeFileHandle handle) => Kind((int)handle.DangerousGetHandle(), "", AtEmptyPath);

    /// <summary>As <see cref="NotRegular"/> for the entry at a path (links followed); null also when nothing is there.</summary>
    public static string? NotRegularAt(string path) => Kind(AtCurrentFolder, path, 0);

    const int AtCurrentFolder = -100;

    static string? Kind(int dirfd, string path, int flags)
    {
        var buffer = new byte[256];
        int rc;
        try { rc = Native.statx(dirfd, path, flags, StatxType, buffer); }
        catch (EntryPointNotFoundException) { return null; }
        if (rc != 0) return null;
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "an unknown kind of entry",
        };
    }

    static class Native
    {
#pragma warning disable SYSLIB1054 // the generated form needs unsafe code, which this project does not allow
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        internal static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
#pragma warning restore SYSLIB1054
    }
}

/// <summary>A data file larger than the game will read: refused as a damaged one.</summary>
internal sealed class TooLargeException(long length, int maxBytes)
    : IOException("it is " + length + " bytes, more than the " + maxBytes + " a file of this kind can be")
{
    public long Length { get; } = length;
}
