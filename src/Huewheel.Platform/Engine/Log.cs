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

    sealed class State
    {
        internal readonly object gate = new();
        // Sized once for all it keeps: growing it doubled it in play, every so many lines.
        internal readonly List<LogLine> recentLines = new(KeptLines);
        internal StreamWriter? file;
        internal bool writeToStandardError = true;
        internal LogLevel standardErrorLevel = LogLevel.Warning;
        internal Action<LogLine>? lineWritten;
    }

    static State S => Session.Current.Get<State>();

    /// <summary>When false, lines are only kept in memory and written to the file (tests keep stderr quiet).</summary>
    public static bool WriteToStandardError { get => S.writeToStandardError; set => S.writeToStandardError = value; }

    /// <summary>Lowest level written to standard error: a player's terminal sees only what went wrong.</summary>
    public static LogLevel StandardErrorLevel { get => S.standardErrorLevel; set => S.standardErrorLevel = value; }

    public static event Action<LogLine>? LineWritten
    {
        add { var s = S; lock (s.gate) s.lineWritten += value; }
        remove { var s = S; lock (s.gate) s.lineWritten -= value; }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, context + ": " + e);

    public static void Write(LogLevel level, string text)
    {
        var s = S;
        var line = new LogLine(level, text);
        Action<LogLine>? heard;
        lock (s.gate)
        {
            if (s.recentLines.Count >= KeptLines) s.recentLines.RemoveRange(0, KeptLines / 2);
            s.recentLines.Add(line);
            if (s.file != null)
            {
                try { s.file.WriteLine(Prefix(level) + text); }
                catch (IOException) { s.file = null; }
            }
            heard = s.lineWritten;
        }
        if (s.writeToStandardError && level >= s.standardErrorLevel)
            Console.Error.WriteLine(Prefix(level) + text);
        heard?.Invoke(line);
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
        var s = S;
        lock (s.gate) return new List<LogLine>(s.recentLines);
    }

    public static bool Contains(string text)
    {
        var s = S;
        lock (s.gate)
        {
            foreach (var l in s.recentLines) if (l.Text.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static int Count(string exactText)
    {
        var s = S;
        int n = 0;
        lock (s.gate)
        {
            foreach (var l in s.recentLines) if (l.Text == exactText) n++;
        }
        return n;
    }

    public static void Clear()
    {
        var s = S;
        lock (s.gate) s.recentLines.Clear();
    }

    /// <summary>Appends every later line to a file (the log in the user data folder).</summary>
    public static void OpenFile(string path)
    {
        var s = S;
        lock (s.gate)
        {
            s.file?.Dispose();
            try
            {
                s.file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s.file = null;
                Console.Error.WriteLine("[warn] cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        var s = S;
        lock (s.gate) { s.file?.Dispose(); s.file = null; }
    }
}
