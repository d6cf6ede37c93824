using System.Globalization;
using System.Text;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Storage;

/// <summary>
/// "huewheel.log" in the data folder: every line with its local time; bounded in size (when full it
/// becomes "huewheel.log.1", the one older file kept, and a new one starts); a line repeated back to
/// back is written once with a count; after a failed write it keeps trying and says what was lost.
/// Thread-safe: the engine log calls it from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "huewheel.log";
    public const string OlderSuffix = ".1";
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    /// <summary>A long run of one line still shows now and then that it goes on.</summary>
    public const int RepeatReport = 10_000;

    readonly object gate = new();
    readonly string path;
    readonly long maxBytes;
    readonly Func<DateTime> clock;
    readonly Func<string, Stream> opener;
    Stream? stream;
    long size;
    bool disposed;

    // The line being repeated, and how often since it was written.
    LogLine? last;
    int repeats;
    // Lines lost while the file could not be written, and when it was last tried.
    int lost;
    string? lostReason;
    DateTime lastTry;

    public LogFile(string path, long maxBytes = DefaultMaxBytes, Func<DateTime>? clock = null, Func<string, Stream>? opener = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        this.maxBytes = Math.Max(1024, maxBytes);
        this.clock = clock ?? (() => DateTime.Now);
        this.opener = opener ?? OpenAppend;
        lock (gate) TryOpen();
    }

    public string FilePath => path;

    /// <summary>Why the file could not be written last, or null while it works.</summary>
    public string? Problem { get { lock (gate) return lostReason; } }

    /// <summary>Starts writing the engine log's lines to a file in the data folder; dispose to stop.</summary>
    public static LogFile Attach(string dataDir)
    {
        var file = new LogFile(Path.Combine(dataDir, FileName));
        Log.LineWritten += file.Write;
        return file;
    }

    public void Write(LogLine line)
    {
        lock (gate)
        {
            if (disposed) return;
            if (last is { } prev && prev == line)
            {
                if (++repeats >= RepeatReport) WriteRepeats();
                return;
            }
            if (repeats > 0) WriteRepeats();
            last = line;
            Emit(Prefix(line.Level), line.Text);
        }
    }

    void WriteRepeats()
    {
        Emit("(the line above was repeated " + repeats + (repeats == 1 ? " more time)" : " more times)"));
        repeats = 0;
    }

    void Emit(string text) => Emit("", text);

    // A line is put together in buffers kept for the next: the game logs in play (a hit writes lines),
    // and play frames make no garbage.
    char[] chars = new char[256];
    byte[] bytes = new byte[512];

    void Emit(string prefix, string text)
    {
        // First: a retry writes its own line about what was lost, through the same buffers.
        if (stream == null && !Retry())
        {
            lost++;
            return;
        }
        int n = Compose(prefix, text);
        int need = Encoding.UTF8.GetMaxByteCount(n);
        if (need > bytes.Length) bytes = new byte[Math.Max(need, bytes.Length * 2)];
        int count = Encoding.UTF8.GetBytes(chars, 0, n, bytes, 0);
        try
        {
            if (size + count > maxBytes && size > 0) Rotate();
            stream!.Write(bytes, 0, count);
            stream.Flush();
            size += count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e.Message);
            lost++;
        }
    }

    const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    const string Continued = "\n    ";

    // "time prefix+text\n", every line break inside the text (as ReplaceLineEndings finds them) made a
    // break and an indent, so a line of the file is always a new entry or a continuation.
    int Compose(string prefix, string text)
    {
        int most = TimeFormat.Length + 1 + prefix.Length + text.Length * Continued.Length + 1;
        if (most > chars.Length) chars = new char[Math.Max(most, chars.Length * 2)];
        var span = chars.AsSpan();
        clock().TryFormat(span, out int n, TimeFormat, CultureInfo.InvariantCulture);
        span[n++] = ' ';
        prefix.AsSpan().CopyTo(span[n..]);
        n += prefix.Length;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\r' or '\n' or '\f' or '\u0085' or '\u2028' or '\u2029')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                Continued.AsSpan().CopyTo(span[n..]);
                n += Continued.Length;
            }
            else span[n++] = c;
        }
        span[n++] = '\n';
        return n;
    }

    // At most once a second, so a full disk costs one attempt per second, not one per line.
    bool Retry()
    {
        var now = clock();
        if (lostReason != null && (now - lastTry).Duration() < TimeSpan.FromSeconds(1)) return false;
        lastTry = now;
        if (!TryOpen()) return false;
        if (lost > 0)
        {
            int n = lost;
            string why = lostReason ?? "unknown";
            lost = 0;
            lostReason = null;
            Emit("[warn] " + n + (n == 1 ? " log line" : " log lines") + " could not be written (" + why + ")");
        }
        lostReason = null;
        return stream != null;
    }

    bool TryOpen()
    {
        try
        {
            stream = opener(path);
            size = stream.CanSeek ? stream.Length : 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e.Message);
            return false;
        }
    }

    void Rotate()
    {
        stream?.Dispose();
        stream = null;
        string older = path + OlderSuffix;
        File.Move(path, older, overwrite: true);
        stream = opener(path);
        size = stream.CanSeek ? stream.Length : 0;
    }

    void Fail(string reason)
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        stream = null;
        lostReason = reason;
        lastTry = clock();
    }

    static Stream OpenAppend(string path)
    {
        // Opening a pipe to write waits for a reader: the game would never start.
        if (FileType.CanCheck && FileType.NotRegularAt(path) is { } kind) throw new NotAFileException(path, kind);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };

    public void Dispose()
    {
        Log.LineWritten -= Write;
        lock (gate)
        {
            if (disposed) return;
            if (repeats > 0) WriteRepeats();
            disposed = true;
            try { stream?.Dispose(); }
            catch (IOException) { }
            stream = null;
        }
    }
}
