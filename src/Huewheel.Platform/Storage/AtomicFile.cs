using System.Runtime.InteropServices;

namespace Huewheel.Platform.Storage;

/// <summary>Whole-file writes that a crash can never leave half done: temp file, flush to disk, rename, flush the folder.</summary>
internal static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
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

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>; a larger one throws
    /// <see cref="TooLargeException"/> before anything is read into memory.
    /// </summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long length = fs.Length;
        if (length > maxBytes) throw new TooLargeException(length, maxBytes);
        var buffer = new byte[(int)length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        // A file that grew while it was read is still refused whole, never cut.
        if (read == buffer.Length && fs.ReadByte() >= 0) throw new TooLargeException(length + 1, maxBytes);
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>Moves a bad file out of the way under a name not yet taken; returns that name.</summary>
    public static string MoveAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            string aside = path + "." + reason + "-" + stamp + (n == 0 ? "" : "-" + n);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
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
            _ = Native.fsync(fd);
            _ = Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static class Native
    {
#pragma warning disable SYSLIB1054 // the generated form needs unsafe code, which this project does not allow
        [DllImport("libc", EntryPoint = "open")]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync")]
        internal static extern int fsync(int fd);

        [DllImport("libc", EntryPoint = "close")]
        internal static extern int close(int fd);
#pragma warning restore SYSLIB1054
    }
}

/// <summary>A data file larger than the game will read: refused as a damaged one.</summary>
internal sealed class TooLargeException(long length, int maxBytes)
    : IOException("it is " + length + " bytes, more than the " + maxBytes + " a file of this kind can be")
{
    public long Length { get; } = length;
}
