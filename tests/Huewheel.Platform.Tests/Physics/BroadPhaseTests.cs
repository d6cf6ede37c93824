using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using nkast.Aether.Physics2D.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Tests.Physics;

public sealed class BroadPhaseTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void TheSweptBroadPhaseHandsOutTheIdsAndPairsOfThePlainOne()
    {
        // Ids decide the order pairs (so contacts) are made in: the same ids keep every step the same.
        var plain = new DynamicTreeBroadPhase();
        var swept = new SweptBroadPhase();
        var plainPairs = new List<(int, int)>();
        var sweptPairs = new List<(int, int)>();
        var ids = new List<int>();
        for (int i = 0; i < 400; i++)
        {
            var box = new AABB(new AVec(i * 0.3f, (i % 5) * 0.4f), new AVec(i * 0.3f + 1f, (i % 5) * 0.4f + 1f));
            int id = plain.AddProxy(ref box);
            Assert.Equal(id, swept.AddProxy(ref box));
            ids.Add(id);
            if (i % 7 == 6)
            {
                plain.RemoveProxy(ids[i - 3]);
                swept.RemoveProxy(ids[i - 3]);
            }
        }
        plain.UpdatePairs((a, b) => plainPairs.Add((a, b)));
        swept.UpdatePairs((a, b) => sweptPairs.Add((a, b)));
        Assert.NotEmpty(plainPairs);
        Assert.Equal(plainPairs, sweptPairs);
        // Each pair once, in the engine's order: by the second proxy, then the first.
        var expected = plainPairs.Distinct().OrderBy(p => p.Item2).ThenBy(p => p.Item1).ToList();
        Assert.Equal(expected, plainPairs);
        // A box moved many times over still makes each of its pairs once.
        for (int k = 0; k < 50; k++) plain.TouchProxy(ids[^1]);
        var again = new List<(int, int)>();
        plain.UpdatePairs((a, b) => again.Add((a, b)));
        Assert.NotEmpty(again);
        Assert.Equal(again.Distinct().OrderBy(p => p.Item2).ThenBy(p => p.Item1), again);
    }
}
