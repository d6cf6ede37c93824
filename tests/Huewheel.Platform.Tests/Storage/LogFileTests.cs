/*
 * Drives LogFile in a temp folder and compares the text it leaves behind. A clock passed in makes
 * the time stamps predictable, and an opener passed in lets one test make writes fail on demand.
 * Tests that read the file dispose the log first, because closing it can still add a line, such as
 * the count of a repeat that was under way.
 */
using System.Text;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Tests.Storage;

/// <summary>huewheel.log: times on every line, a bounded size with one older file, repeats counted, and recovery after failed writes.</summary>
public sealed class LogFileTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The hour is after noon, so a twelve-hour clock would show 09 and fail. A stamp takes 23
    /// characters and a space follows it, which is why tests cut lines at 24.
    /// </summary>
    static readonly DateTime At = new(2026, 3, 14, 21, 5, 9, 250);

    static string[] Lines(string path) => File.ReadAllLines(path);

    [Fact]
    public void EveryLineCarriesItsLocalTimeOnATwentyFourHourClock()
    {
        using var d = new TempDir();
        string path = d.File(LogFile.FileName);
        using (var log = new LogFile(path, clock: () => At))
        {
            log.Write(new LogLine(LogLevel.Info, "PlayGame"));
            log.Write(new LogLine(LogLevel.Error, "cannot save\nsecond line"));
        }
        // Info lines carry no level tag. A continuation line has four spaces in place of time and
        // level.
        Assert.Equal(new[] { "2026-03-14 21:05:09.250 PlayGame", "2026-03-14 21:05:09.250 [error] cannot save", "    second line" }, Lines(path));
    }

    [Theory]
    [InlineData("a\r\nb")]
    [InlineData("a\rb\n\nc")]
    [InlineData("a\u0085b\u2028c\u2029d\fe")]
    [InlineData("gem 가득 ✓\r\n\r")]
    public void EveryKindOfLineBreakInsideALineBecomesAnIndentedContinuation(string text)
    {
        using var d = new TempDir();
        string path = d.File(LogFile.FileName);
        using (var log = new LogFile(path, clock: () => At)) log.Write(new LogLine(LogLevel.Warning, text));
        // ReplaceLineEndings takes CR LF as one break and also knows CR, LF, form feed, U+0085,
        // U+2028 and U+2029. So "a\r\nb" becomes "a", then "    b", and a break at the end of the
        // text leaves a line of four spaces.
        string expected = "2026-03-14 21:05:09.250 [warn] " + text.ReplaceLineEndings("\n    ") + "\n";
        Assert.Equal(expected, File.ReadAllText(path, Encoding.UTF8));
    }

    [Fact]
    public void WritingLinesMakesNoGarbageOnceWarm()
    {
        using var d = new TempDir();
        // Neighbouring lines differ, so none is folded into a repeat count, and each holds a line
        // break, so the continuation path is measured too.
        var lines = Enumerable.Range(0, 64).Select(i => new LogLine(i % 3 == 0 ? LogLevel.Warning : LogLevel.Info, "hit " + i + "\nat the wheel")).ToArray();
        using var log = new LogFile(d.File(LogFile.FileName));
        // The first pass lets buffers grow and code compile, so that only the steady state is
        // measured.
        foreach (var l in lines) log.Write(l);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 4; round++)
            foreach (var l in lines) log.Write(l);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AFullFileBecomesTheOneOlderFileAndANewOneStarts()
    {
        using var d = new TempDir();
        string path = d.File(LogFile.FileName);
        using (var log = new LogFile(path, maxBytes: 4096, clock: () => At))
        {
            // Each line takes 31 to 33 bytes, about 33,000 in all, so the 4096-byte file fills
            // several times over and more than one older file has to give way.
            for (int i = 0; i < 1000; i++) log.Write(new LogLine(LogLevel.Info, "line " + i));
        }
        Assert.Equal(new[] { LogFile.FileName, LogFile.FileName + LogFile.OlderSuffix }, d.Names());
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + LogFile.OlderSuffix).Length, 1, 4096);
        Assert.EndsWith("line 999", Lines(path)[^1]);
        // Nothing between the two files is lost: the older one ends just before the newer one starts.
        int lastOld = int.Parse(Lines(path + LogFile.OlderSuffix)[^1].Split(' ')[^1]);
        int firstNew = int.Parse(Lines(path)[0].Split(' ')[^1]);
        Assert.Equal(lastOld + 1, firstNew);
    }

    [Fact]
    public void TheSameLineOverAndOverIsWrittenOnceWithACount()
    {
        using var d = new TempDir();
        string path = d.File(LogFile.FileName);
        using (var log = new LogFile(path, clock: () => At))
        {
            // The first of the 2969 equal lines is written; the other 2968 are only counted until
            // a different line arrives.
            for (int i = 0; i < 2969; i++) log.Write(new LogLine(LogLevel.Error, "LocalPrefs: cannot save prefs.json: No space left on device"));
            log.Write(new LogLine(LogLevel.Info, "next"));
            // No line follows this repeat, so its count can only come out when the log is
            // disposed.
            log.Write(new LogLine(LogLevel.Info, "next"));
        }
        var lines = Lines(path).Select(l => l[24..]).ToArray();
        Assert.Equal(new[]
        {
            "[error] LocalPrefs: cannot save prefs.json: No space left on device",
            "(the line above was repeated 2968 more times)",
            "next",
            "(the line above was repeated 1 more time)",
        }, lines);
    }

    /// <summary>A file that fails its writes while <see cref="Broken"/> is set, as a full disk does.</summary>
    sealed class FlakyStream(Stream inner, Func<bool> broken) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The condition is asked at each write, so a test can break and mend a stream that is
            // already open. The message reappears in the log's own report of lost lines.
            if (broken()) throw new IOException("No space left on device");
            inner.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void AfterFailedWritesTheLogRecoversAndSaysHowManyLinesWereLost()
    {
        using var d = new TempDir();
        string path = d.File(LogFile.FileName);
        bool broken = false;
        // The lambdas below capture the variables themselves, so later changes to "now" and
        // "broken" reach the log.
        var now = At;
        // Append keeps "before" in the file if the log opens it again after the failure.
        Stream Open(string p) => new FlakyStream(new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), () => broken);
        using (var log = new LogFile(path, clock: () => now, opener: Open))
        {
            log.Write(new LogLine(LogLevel.Info, "before"));
            broken = true;
            for (int i = 0; i < 5; i++) log.Write(new LogLine(LogLevel.Info, "lost " + i));
            Assert.NotNull(log.Problem);
            broken = false;
            // Within a second of the failure it does not try again; after it, it does.
            log.Write(new LogLine(LogLevel.Info, "still lost"));
            // Moves the clock past the one-second wait without the test having to sleep.
            now = now.AddSeconds(2);
            log.Write(new LogLine(LogLevel.Info, "after"));
            Assert.Null(log.Problem);
        }
        var lines = Lines(path).Select(l => l[24..]).ToArray();
        // Five lines lost while broken plus "still lost" make 6. The report comes before "after",
        // where the gap is.
        Assert.Equal(new[] { "before", "[warn] 6 log lines could not be written (No space left on device)", "after" }, lines);
    }

    [Fact]
    public void TheEngineLogReachesTheAttachedFileUntilItIsDisposed()
    {
        using var d = new TempDir();
        // The using covers only this one statement, so the file is detached before the next line
        // is logged.
        using (LogFile.Attach(d.Path)) Log.Info("attached line");
        Log.Info("after dispose");
        string text = File.ReadAllText(d.File(LogFile.FileName), Encoding.UTF8);
        Assert.Contains("attached line", text);
        Assert.DoesNotContain("after dispose", text);
    }
}
