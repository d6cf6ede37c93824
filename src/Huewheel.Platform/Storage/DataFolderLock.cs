namespace Huewheel.Platform.Storage;

/// <summary>Another copy of the game holds the data folder: this one must not touch it.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException("Huewheel is already running on " + folder)
{
    public string Folder { get; } = folder;
}

/// <summary>
/// The operating system's lock on a data folder, held for the life of the process: two copies of the
/// game on one folder would save over each other's record and prefs. The kernel drops the lock when the
/// process ends, however it ends, so a crashed copy never leaves a stale one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "huewheel.lock";


    readonly FileStream stream;

    DataFolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of an existing folder. Throws <see cref="DataFolderInUseException"/> when another
    /// process holds it (nothing is written then: an existing lock file is opened, never changed), and
    /// <see cref="DataFolderException"/> when the lock file cannot be made.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        string path = Path.Combine(folder, FileName);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            // On Unix .NET holds an exclusive flock for this, on Windows a share lock: both end with the process.
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            return new DataFolderLock(new FileStream(path, options), folder);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException("cannot lock the data folder \"" + folder + "\": " + e.Message, e);
        }
    }

    // Windows reports a sharing or lock violation; on Unix .NET gives the errno of the refused flock,
    // EWOULDBLOCK (11 on Linux, 35 on macOS and the BSDs).
    static bool HeldByAnother(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose() => stream.Dispose();
}
