/*
 * Checks that holders, logs, clock, scenes, screen size and random source belong to the current
 * session and not to the process. The outer session begun with the test class serves as the
 * control: after sessions on other threads have done their work, it must still hold its own state.
 * The threaded tests collect results in arrays, one slot per thread, and assert only after Join,
 * since an exception on a bare thread would end the process instead of failing the test.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Input;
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
            // The first wait starts both loops together; the second holds each read back until
            // both loops have ended, so a shared counter would show the other thread's additions.
            ready.SignalAndWait();
            for (int i = 0; i < 10_000; i++) Session.Current.Get<Counter>().Value += n + 1;
            ready.SignalAndWait();
            seen[n] = Session.Current.Get<Counter>().Value;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Each step adds n + 1, so the totals are 10,000 times 1 and 10,000 times 2. A holder
        // shared by both would be driven towards 30,000.
        Assert.Equal(new[] { 10_000, 20_000 }, seen);
        Assert.Equal(0, session.Get<Counter>().Value);
    }

    [Fact]
    public async Task WorkASessionStartsBelongsToItAndEndingItRestoresTheOuterOne()
    {
        session.Get<Counter>().Value = 7;
        // The pool thread reads 7, so the current session follows the work started under it and
        // not the thread.
        int onWorker = await Task.Run(() => Session.Current.Get<Counter>().Value);
        Assert.Equal(7, onWorker);

        var inner = Session.Begin();
        Assert.NotSame(session, Session.Current);
        Assert.Equal(0, Session.Current.Get<Counter>().Value);
        inner.Dispose();
        Assert.Same(session, Session.Current);
    }

    sealed class Ticker : Behaviour
    {
        public override void Update()
        {
            // One line in every ten frames, so 300 frames give 30 lines and 200 give 20.
            if (Time.FrameCount % 10 == 0) Log.Info(GameObject.Name + " at frame " + Time.FrameCount);
        }
    }

    [Fact]
    public void TwoHeadlessGamesOnTwoThreadsRunSideBySideWithTheirOwnClocksScenesAndLogs()
    {
        string[] names = ["left", "right"];
        int[] frames = [300, 200];
        var seen = new (double GameTime, int Frame, string Scene, string[] Objects, int OwnLines, int OtherLines, float TimeScale, int Width, int Roll)[2];
        using var ready = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(n => new Thread(() =>
        {
            using var s = Session.Begin();
            Log.WriteToStandardError = false;
            using var host = new HeadlessHost(seed: n + 1, frameSeconds: 1f / (n == 0 ? 60f : 30f));
            host.Runtime.RegisterScene(0, names[n] + " scene", () => new GameObject(names[n]).AddComponent<Ticker>());
            host.Runtime.LoadSceneNow(0);
            Time.TimeScale = n == 0 ? 1f : 0.5f;
            Screen.Set(n == 0 ? 540 : 1080, 960, 96f);
            // The first draw after seeding, so it can be compared with the first draw of a Random
            // given the same seed.
            int roll = Rand.Range(0, 1_000_000);
            // Both loops are at work at the same moment: each frame of one lands among the other's.
            ready.SignalAndWait();
            for (int f = 0; f < frames[n]; f++)
            {
                host.RunFrames(1);
                // frames[1] / 2 is 100, an index both loops reach, so neither is left waiting at
                // the barrier. It pulls them level again in mid-run if one has raced ahead.
                if (f == frames[1] / 2) ready.SignalAndWait();
            }
            seen[n] = (Time.GameTimeAsDouble, Time.FrameCount, SceneManager.GetActiveScene().Name,
                host.Scene.GetRootGameObjects().Select(g => g.Name).ToArray(),
                Log.Lines().Count(l => l.Text.StartsWith(names[n] + " at", StringComparison.Ordinal)),
                Log.Lines().Count(l => l.Text.StartsWith(names[1 - n] + " at", StringComparison.Ordinal)),
                Time.TimeScale, Screen.Width, roll);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(300, seen[0].Frame);
        Assert.Equal(200, seen[1].Frame);
        // The left game runs 300 / 60 = 5 s; the right one runs 200 frames of 1/30 s at half
        // speed, about 3.33 s of game time. The last argument is the number of decimal places
        // compared.
        Assert.Equal(300 / 60.0, seen[0].GameTime, 3);
        Assert.Equal(200 / 30.0 * 0.5, seen[1].GameTime, 3);
        Assert.Equal(("left scene", "right scene"), (seen[0].Scene, seen[1].Scene));
        Assert.Equal(new[] { "left" }, seen[0].Objects);
        Assert.Equal(new[] { "right" }, seen[1].Objects);
        Assert.Equal((30, 20), (seen[0].OwnLines, seen[1].OwnLines));
        Assert.Equal((0, 0), (seen[0].OtherLines, seen[1].OtherLines));
        Assert.Equal((1f, 0.5f), (seen[0].TimeScale, seen[1].TimeScale));
        Assert.Equal((540, 1080), (seen[0].Width, seen[1].Width));
        // Seeded alike, each session's random source repeats its own run.
        Assert.Equal(seen[0].Roll, new Random(1).Next(0, 1_000_000));
        Assert.Equal(seen[1].Roll, new Random(2).Next(0, 1_000_000));
        // The test's own session saw none of it.
        Assert.Null(Runtime.Current);
        Assert.Equal(0, Time.FrameCount);
        Assert.DoesNotContain(Log.Lines(), l => l.Text.Contains(" at frame ", StringComparison.Ordinal));
    }
}
