namespace Huewheel.Platform.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: an optional log file in the user data folder that gets every line, standard error
/// for warnings and errors (every line when a host asks for it), and a bounded in-memory list that
/// tests read.
/// </summary>
public static class Log
{
    const int KeptLines = 20000;
    static readonly object Gate = new();
    // Sized once for all it keeps: growing it doubled it in play, every so many lines.
    static readonly List<LogLine> RecentLines = new(KeptLines);
    static StreamWriter? file;

    /// <summary>When false, lines are only kept in memory and written to the file (tests keep stderr quiet).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Lowest level written to standard error: a player's terminal sees only what went wrong.</summary>
    public static LogLevel StandardErrorLevel { get; set; } = LogLevel.Warning;

    public static event Action<LogLine>? LineWritten;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, context + ": " + e);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (Gate)
        {
            if (RecentLines.Count >= KeptLines) RecentLines.RemoveRange(0, KeptLines / 2);
            RecentLines.Add(line);
            if (file != null)
            {
                try { file.WriteLine(Prefix(level) + text); }
                catch (IOException) { file = null; }
            }
        }
        if (WriteToStandardError && level >= StandardErrorLevel)
            Console.Error.WriteLine(Prefix(level) + text);
        LineWritten?.Invoke(line);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };

    /// <summary>A copy of the lines kept so far.</summary>
    public static List<LogLine> Lines()
    {
        lock (Gate) return new List<LogLine>(RecentLines);
    }

    public static bool Contains(string text)
    {
        lock (Gate)
        {
            foreach (var l in RecentLines) if (l.Text.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static int Count(string exactText)
    {
        int n = 0;
        lock (Gate)
        {
            foreach (var l in RecentLines) if (l.Text == exactText) n++;
        }
        return n;
    }

    public static void Clear()
    {
        lock (Gate) RecentLines.Clear();
    }

    /// <summary>Appends every later line to a file (the log in the user data folder).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            try
            {
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine("[warn] cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }
}
