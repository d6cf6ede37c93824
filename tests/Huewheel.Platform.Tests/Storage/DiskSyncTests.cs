/*
 * Checks which kind of flush DiskSync.Flush reports for a file, a folder and a descriptor that is
 * not open. Both tests work on raw Unix descriptors and are limited to Unix by OnlyOn.
 */
using System.Runtime.InteropServices;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Tests.Storage;

/// <summary>The flush after a write and after a rename reaches the disk itself: a full sync on macOS, fsync on Linux.</summary>
public sealed class DiskSyncTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [SkippableFact]
    public void AFileAndItsFolderAreFlushedTheStrongestWayTheSystemHas()
    {
        OnlyOn.Unix("descriptor flushes (Windows flushes through the file's own handle)");
        using var d = new TempDir();
        string file = d.File("prefs.json");
        AtomicFile.Write(file, "{}"u8);
        var expected = OperatingSystem.IsMacOS() ? DiskSync.How.FullFsync : DiskSync.How.Fsync;
        using (var fs = new FileStream(file, FileMode.Open, FileAccess.ReadWrite))
            Assert.Equal(expected, DiskSync.Flush((int)fs.SafeFileHandle.DangerousGetHandle()));
        // FileStream does not open folders, so libc supplies the descriptor. Flags 0 means read
        // only, and a negative result means the open failed.
        int folder = open(d.Path, 0);
        Assert.True(folder >= 0, "cannot open the folder " + d.Path);
        // The descriptor is a bare int that nothing else closes, hence the finally.
        try { Assert.Equal(expected, DiskSync.Flush(folder)); }
        finally { close(folder); }
    }

    [SkippableFact]
    public void ADescriptorThatIsNotOpenIsAFailedFlushNotAClaimedOne()
    {
        OnlyOn.Unix("descriptor flushes");
        // -1 is never an open descriptor, so the system call must fail and the result must say so.
        Assert.Equal(DiskSync.How.Failed, DiskSync.Flush(-1));
    }

#pragma warning disable SYSLIB1054
    [DllImport("libc")] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc")] static extern int close(int fd);
#pragma warning restore SYSLIB1054
}
