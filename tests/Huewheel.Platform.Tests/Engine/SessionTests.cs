using Huewheel.Platform.Engine;
using Xunit;

namespace Huewheel.Platform.Tests.Engine;

public sealed class SessionTests : IDisposable
{
    sealed class Counter { public int Value; }

    // Begun in the constructor as the test fixtures do: the test's body must run in it.
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void ASessionBegunInTheConstructorIsCurrentInTheTest()
    {
        Assert.Same(session, Session.Current);
        Session.Current.Get<Counter>().Value = 5;
        Assert.Equal(5, session.Get<Counter>().Value);
    }

    [Fact]
    public void TwoSessionsSideBySideKeepTheirOwnHolders()
    {
        var seen = new int[2];
        using var ready = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(n => new Thread(() =>
        {
            using var s = Session.Begin();
            ready.SignalAndWait();
            for (int i = 0; i < 10_000; i++) Session.Current.Get<Counter>().Value += n + 1;
            ready.SignalAndWait();
            seen[n] = Session.Current.Get<Counter>().Value;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(new[] { 10_000, 20_000 }, seen);
        Assert.Equal(0, session.Get<Counter>().Value);
    }

    [Fact]
    public async Task WorkASessionStartsBelongsToItAndEndingItRestoresTheOuterOne()
    {
        session.Get<Counter>().Value = 7;
        int onWorker = await Task.Run(() => Session.Current.Get<Counter>().Value);
        Assert.Equal(7, onWorker);

        var inner = Session.Begin();
        Assert.NotSame(session, Session.Current);
        Assert.Equal(0, Session.Current.Get<Counter>().Value);
        inner.Dispose();
        Assert.Same(session, Session.Current);
    }
}
