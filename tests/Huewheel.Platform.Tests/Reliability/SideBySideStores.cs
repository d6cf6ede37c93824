using Huewheel.Platform.Engine;
using Huewheel.Platform.Tests.Storage;

namespace Huewheel.Platform.Tests.Reliability;

/// <summary>
/// Long fuzz runs share their rounds among a few stores side by side, each its own program (a session)
/// in its own folder on a memory file system: they test what is read back, not the disk. A caller draws
/// its inputs first, in order, so a round is the same however the rounds are shared.
/// </summary>
public static class SideBySideStores
{
    const int Stores = 4;

    /// <summary>Calls <paramref name="store"/> once per store with its folder and its rounds (round i goes to store i % 4).</summary>
    public static void Share(int rounds, Action<TempDir, IEnumerable<int>> store)
    {
        Parallel.For(0, Stores, new ParallelOptions { MaxDegreeOfParallelism = Stores }, n =>
        {
            using var s = Session.Begin();
            using var d = new TempDir(inMemory: true);
            store(d, Enumerable.Range(0, rounds).Where(i => i % Stores == n));
        });
    }
}
