/*
 * Exercises delayed calls, routines, scene loads, quitting, main-thread posts and seeded random
 * numbers on a headless host. Setup loads a scene with one Timed component and runs a frame; the
 * tests then start work on it, advance the host with RunFrames or RunSeconds, and read the
 * counters. No frame runs between those calls, so assertions can stand directly between steps. The
 * last two tests also measure allocation on the test's own thread, so the code under test is run
 * once or more before counting begins.
 */
using System.Collections;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Tests.Engine;

public sealed class TimerTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    public class Timed : Behaviour
    {
        public int Fired;
        public readonly List<float> Marks = new();
        public void Ping() => Fired++;
        /// <summary>
        /// Private, and worth 100 where Ping is worth 1, so the total in Fired tells which of them
        /// ran and how often.
        /// </summary>
        void Hidden() => Fired += 100;
        public void CallHidden(float s) => Invoke(nameof(Hidden), s);

        public IEnumerator Waits()
        {
            Marks.Add(Time.GameTime);
            yield return null;
            Marks.Add(Time.GameTime);
            yield return new WaitForSeconds(1f);
            Marks.Add(Time.GameTime);
        }

        /// <summary>
        /// Static, so it outlives each component and carries over between tests; those that read it
        /// set it to 0 first.
        /// </summary>
        public static int StaticCounter;
        public IEnumerator Forever()
        {
            while (true) { StaticCounter++; yield return new WaitForSeconds(0.5f); }
        }
    }

    /// <summary>
    /// Hands the scene to the caller, who must dispose it. The component is filled in when Load
    /// runs the builder, and the one frame gets the first frame's work out of the way.
    /// </summary>
    static (EngineTestScene T, Timed C) Setup()
    {
        var t = new EngineTestScene();
        Timed? c = null;
        t.Scene(0, () => c = new GameObject("timed").AddComponent<Timed>());
        t.Scene(1, () => new GameObject("other"));
        t.Load(0);
        t.Host.RunFrames(1);
        return (t, c!);
    }

    [Fact]
    public void DelayedCallFiresAfterItsGameTimeAndStandsStillAtTimeScaleZero()
    {
        var (t, c) = Setup();
        using var _ = t;
        c.Invoke("Ping", 1f);
        Assert.True(c.IsInvoking("Ping"));
        // 0.9 s of the 1 s have passed after this. The 5 s at scale 0 and the 3 s under hold add
        // nothing, so the final 0.2 s take the call's game time to about 1.1 s and it fires.
        t.Host.RunSeconds(0.9f);
        Assert.Equal(0, c.Fired);
        Time.TimeScale = 0f;
        t.Host.RunSeconds(5f);
        Assert.Equal(0, c.Fired);
        Assert.True(c.IsInvoking("Ping"));
        Time.TimeScale = 1f;
        // A hold (a video over the game) stops game time whatever the scale, until its holder lets go.
        var video = new object();
        Time.Hold(video);
        // Held twice by the same holder yet freed by one Release, so holds go by holder and are
        // not counted.
        Time.Hold(video);
        Assert.True(Time.IsHeld);
        t.Host.RunSeconds(3f);
        Assert.Equal(0, c.Fired);
        Time.Release(video);
        Assert.False(Time.IsHeld);
        t.Host.RunSeconds(0.2f);
        Assert.Equal(1, c.Fired);
        Assert.False(c.IsInvoking("Ping"));
    }

    [Fact]
    public void QuitWaitsForTheWorkItWasToldOfThenRunsWhatComesAfter()
    {
        var (t, _) = Setup();
        using var __ = t;
        var order = new List<string>();
        bool busy = false;
        Application.Quitting += () =>
        {
            // A save started at the end: its completion comes from another thread, as the services' do.
            busy = true;
            Application.WaitBeforeExit(() => busy);
            // The post only queues the action, and Join makes sure it is queued before the handler
            // returns. busy is cleared when the main thread runs it, so Quit must keep running
            // posted work while it waits, or it would reach its bound instead.
            var th = new Thread(() => MainThread.Post(() => { order.Add("saved"); busy = false; }));
            th.Start();
            th.Join();
        };
        Application.Quit();
        Application.AfterExitWaits(() => order.Add("summary"));
        Assert.Empty(order);
        Assert.True(t.Host.Quit(5));
        Assert.Equal(new[] { "saved", "summary" }, order);
    }

    [Fact]
    public void QuitWaitsNoLongerThanItsBound()
    {
        var (t, _) = Setup();
        using var __ = t;
        bool after = false;
        Application.Quitting += () => Application.WaitBeforeExit(() => true);
        Application.Quit();
        Application.AfterExitWaits(() => after = true);
        Assert.False(t.Host.Quit(0));
        Assert.True(after);
        Assert.True(Log.Contains("quit: work still unfinished after 0 s; ending without it"));
    }

    [Fact]
    public void CancelStopsAPendingCallAndPrivateOperationsResolveByName()
    {
        var (t, c) = Setup();
        using var _ = t;
        c.Invoke("Ping", 0.5f);
        c.CancelInvoke("Ping");
        Assert.False(c.IsInvoking("Ping"));
        c.CallHidden(0.1f);
        t.Host.RunSeconds(1f);
        // Exactly 100 means Hidden ran once and the cancelled Ping not at all.
        Assert.Equal(100, c.Fired);
    }

    [Fact]
    public void AnUnknownOperationNameIsAnErrorLineNotACrash()
    {
        var (t, c) = Setup();
        using var _ = t;
        c.Invoke("NoSuchOperation", 0.1f);
        Assert.Null(c.StartCoroutine("NoSuchRoutine"));
        t.Host.RunFrames(10);
        Assert.True(Log.Contains("Timed has no operation named \"NoSuchOperation\""));
        Assert.True(Log.Contains("Timed has no routine named \"NoSuchRoutine\""));
    }

    [Fact]
    public void RoutinesWaitOneFrameAndSecondsOfGameTime()
    {
        var (t, c) = Setup();
        using var _ = t;
        c.StartCoroutine(c.Waits());
        Assert.Single(c.Marks);
        float start = c.Marks[0];
        t.Host.RunFrames(1);
        Assert.Equal(2, c.Marks.Count);
        Assert.True(c.Marks[1] > start);
        Time.TimeScale = 0;
        t.Host.RunSeconds(3);
        Assert.Equal(2, c.Marks.Count);
        Time.TimeScale = 1;
        t.Host.RunSeconds(1.05f);
        Assert.Equal(3, c.Marks.Count);
        // A wait ends on the first frame at or past its time, so the gap may exceed 1 s by part of
        // a frame but must not fall short.
        Assert.InRange(c.Marks[2] - c.Marks[1], 1f, 1.05f);
    }

    [Fact]
    public void RoutinesStopByHandleByNameAndWithTheirObject()
    {
        var (t, c) = Setup();
        using var _ = t;
        Timed.StaticCounter = 0;
        var h = c.StartCoroutine(c.Forever());
        c.StopCoroutine(h);
        t.Host.RunSeconds(1);
        // Each start counts once at its first step. Forever waits 0.5 s between counts, so a
        // routine that went on through the 1 s run would have added more than the expected 1, 2
        // and 3.
        Assert.Equal(1, Timed.StaticCounter);

        c.StartCoroutine("Forever");
        c.StopCoroutine("Forever");
        t.Host.RunSeconds(1);
        Assert.Equal(2, Timed.StaticCounter);

        c.StartCoroutine("Forever");
        c.GameObject.SetActive(false);
        t.Host.RunSeconds(1);
        Assert.Equal(3, Timed.StaticCounter);
    }

    public static class Holder { public static int Value; }

    [Fact]
    public void SceneLoadAtTheEndOfTheFrameDropsTheOldScenesTimersButStaticStateSurvives()
    {
        var (t, c) = Setup();
        using var _ = t;
        Holder.Value = 42;
        Timed.StaticCounter = 0;
        c.Invoke("Ping", 0.5f);
        c.StartCoroutine(c.Forever());
        SceneManager.LoadScene(1);
        // LoadScene only asks for the change: scene 0 stays active, and its objects can be found,
        // until the frame has run.
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        Assert.NotNull(GameObject.Find("timed"));
        t.Host.RunFrames(1);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.Null(GameObject.Find("timed"));
        Assert.NotNull(GameObject.Find("other"));
        t.Host.RunSeconds(2);
        Assert.Equal(0, c.Fired);
        // The 1 comes from the first step at the start; the wait of 0.5 s was still open when the
        // scene went.
        Assert.Equal(1, Timed.StaticCounter);
        Assert.Equal(0, t.Host.Runtime.PendingDelayedCalls);
        Assert.Equal(0, t.Host.Runtime.RunningRoutines);
        Assert.Equal(42, Holder.Value);
    }

    [Fact]
    public void MainThreadWorkPostedFromAnotherThreadRunsOnTheNextFrame()
    {
        var (t, _) = Setup();
        using var __ = t;
        int ranOn = -1;
        var th = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        th.Start();
        th.Join();
        Assert.Equal(-1, ranOn);
        t.Host.RunFrames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void SeededRandomRepeats()
    {
        Rand.Seed(5);
        var a = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 100)).ToArray();
        Rand.Seed(5);
        var b = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 100)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 0, 99));
    }

    /// <summary>Counts its steps; the same object is started again once it has run to its end.</summary>
    sealed class Steps(List<string> log, string label) : IEnumerator
    {
        /// <summary>
        /// Made ahead so that MoveNext builds no strings, which the allocation count would catch.
        /// </summary>
        readonly string[] names = { label + 0, label + 1, label + 2 };
        int step;
        public object? Current => null;
        /// <summary>
        /// True twice, then false with the third name logged; a further call without Reset would
        /// index past the array.
        /// </summary>
        public bool MoveNext() { log.Add(names[step]); return ++step < 3; }
        public void Reset() => step = 0;
    }

    [Fact]
    public void RoutinesStartedWithoutAHandleRunAsOthersAndAllocateNothingOnceWarm()
    {
        var (t, c) = Setup();
        using var _ = t;
        var log = new List<string>();
        var a = new Steps(log, "a");
        var b = new Steps(log, "b");
        c.StartRoutine(a);
        c.StartCoroutine(b);
        t.Host.RunFrames(3);
        // Both step at once up to their first wait, then once a frame, in the order started.
        Assert.Equal(new[] { "a0", "b0", "a1", "b1", "a2", "b2" }, log);
        Assert.Equal(0, t.Host.Runtime.RunningRoutines);

        // One stopped with its object does not run on when its bookkeeping is taken again.
        a.Reset();
        c.StartRoutine(a);
        c.GameObject.SetActive(false);
        c.GameObject.SetActive(true);
        t.Host.RunFrames(2);
        var other = new Steps(log, "o");
        log.Clear();
        c.StartRoutine(other);
        t.Host.RunFrames(3);
        Assert.Equal(new[] { "o0", "o1", "o2" }, log);

        // Ten rounds warm up the code, and the capacity of 1000 keeps the list from growing while
        // bytes are counted; Clear keeps that capacity.
        for (int i = 0; i < 10; i++) { a.Reset(); c.StartRoutine(a); t.Host.RunFrames(3); }
        log.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            a.Reset();
            c.StartRoutine(a);
            t.Host.RunFrames(3);
            log.Clear();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void DelayedCallsAllocateNothingOnceTheirOperationIsKnown()
    {
        var (t, c) = Setup();
        using var _ = t;
        c.Invoke("Ping", 0f);
        t.Host.RunFrames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The first call of each round is cancelled, so only the second fires: 100 rounds plus
            // the one before the count make 101.
            c.Invoke("Ping", 0f);
            if (c.IsInvoking("Ping")) c.CancelInvoke("Ping");
            c.Invoke("Ping", 0f);
            t.Host.RunFrames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, c.Fired);
    }
}
