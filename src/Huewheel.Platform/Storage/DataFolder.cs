namespace Huewheel.Platform.Storage;

/// <summary>The data folder could not be made or used; the message names it.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>Where the player's data lives: prefs, settings, the log and the embedded services' files.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "HUEWHEEL_DATA_DIR";

    /// <summary>
    /// The folder from the command line, else from <see cref="EnvironmentVariable"/>, else the local
    /// application data folder + "huewheel"; created owner-only when missing. Returns the full path.
    /// </summary>
    public static string Resolve(string? cliDir) => Resolve(cliDir, Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>
    /// As <see cref="Resolve(string?)"/>, and takes the folder's lock before anything is written to it:
    /// throws <see cref="DataFolderInUseException"/>, having written nothing, when another copy holds it.
    /// </summary>
    public static string ResolveAndLock(string? cliDir, out DataFolderLock held) =>
        ResolveAndLock(cliDir, Environment.GetEnvironmentVariable(EnvironmentVariable), out held);

    internal static string ResolveAndLock(string? cliDir, string? envDir, out DataFolderLock held)
    {
        DataFolderLock? taken = null;
        try
        {
            string full = Resolve(cliDir, envDir, folder => taken = DataFolderLock.Acquire(folder));
            held = taken!;
            return full;
        }
        catch
        {
            taken?.Dispose();
            throw;
        }
    }

    internal static string Resolve(string? cliDir, string? envDir) => Resolve(cliDir, envDir, null);

    static string Resolve(string? cliDir, string? envDir, Action<string>? beforeUse)
    {
        string? chosen = !string.IsNullOrWhiteSpace(cliDir) ? cliDir
            : !string.IsNullOrWhiteSpace(envDir) ? envDir
            : DefaultFolder();
        if (chosen == null) throw new DataFolderException("cannot find a data folder: no --data-dir, no " + EnvironmentVariable + " and no local application data folder");
        string full;
        try { full = Path.GetFullPath(chosen); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException("cannot create the data folder \"" + chosen + "\": " + e.Message, e);
        }
        Ensure(full, beforeUse);
        return full;
    }

    static string? DefaultFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "huewheel");
    }

    static void Ensure(string full, Action<string>? beforeUse)
    {
        if (Directory.Exists(full))
        {
            beforeUse?.Invoke(full);
            Probe(full);
            return;
        }
        try
        {
            if (File.Exists(full)) throw new IOException("a file of that name is in the way");
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
            else Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException("cannot create the data folder \"" + full + "\": " + e.Message, e);
        }
        beforeUse?.Invoke(full);
    }

    // An existing folder may belong to someone else or be read-only: better one clear error now
    // than lost prefs and a silent log later.
    static void Probe(string full)
    {
        string probe = Path.Combine(full, ".write-test-" + Environment.ProcessId);
        try
        {
            Directory.GetFileSystemEntries(full);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(probe);
            throw new DataFolderException("cannot use the data folder \"" + full + "\": " + e.Message, e);
        }
    }
}
