/*
 * Checks that a data folder can be held by one lock at a time, whether or not it existed before,
 * and that disposing the lock frees it.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFolderHeldByOneLockIsRefusedToTheNextWithoutAWriteUntilReleased(bool folderExists)
    {
        using var d = new TempDir();
        string folder = Path.Combine(d.Path, "data");
        if (folderExists) Directory.CreateDirectory(folder);

        var first = DataFolder.ResolveAndLock(folder, null, out var held);
        // Taken after the first lock, so anything that lock put there is included; the refused
        // attempt must add or remove no entry.
        string[] before = Directory.GetFileSystemEntries(first);

        var e = Assert.Throws<DataFolderInUseException>(() => DataFolder.ResolveAndLock(folder, null, out _));
        Assert.Equal("Huewheel is already running on " + first, e.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(first));

        held.Dispose();
        DataFolder.ResolveAndLock(folder, null, out var again);
        again.Dispose();
    }
}
