/*
 * Pins down when the engine runs Awake, Start, Update and OnDestroy, and what lookups and
 * templates give back. The tests build a scene from a lambda, load it and step frames by hand,
 * then compare the ordered list that the Recorder components wrote into the session. Recorder
 * labels tell the objects apart in that list.
 */
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Tests.Engine;

public sealed class LifeCycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no session, step list or log is
    /// shared between tests. Each test's using disposes its scene before Dispose ends the session
    /// around it.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void EveryWakeOfALoadingSceneRunsBeforeAnySetUpAndSetUpBeforeTheFirstUpdate()
    {
        using var t = new EngineTestScene();
        t.Scene(0, () =>
        {
            new GameObject("a").AddComponent<Recorder>().Label = "a";
            var b = new GameObject("b");
            b.AddComponent<Recorder>().Label = "b";
            new GameObject("c", b.Transform).AddComponent<Recorder>().Label = "c";
        });
        t.Load(0);
        // Labels are set after AddComponent, so the wake steps run only after the whole scene is built.
        Assert.Equal(new[] { "a.Awake", "b.Awake", "c.Awake" }, EngineTestScene.Steps);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "a.Awake", "b.Awake", "c.Awake", "a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update" }, EngineTestScene.Steps);
    }

    [Fact]
    public void ExecutionOrderOrdersWakeAndSetUpBetweenClasses()
    {
        using var t = new EngineTestScene();
        t.Scene(0, () =>
        {
            // Created in the reverse of the expected order, so creation order alone cannot pass.
            // The plain recorder carries no ExecutionOrder and sorts between -50 and 50.
            new GameObject("late").AddComponent<LateRecorder>().Label = "late";
            new GameObject("plain").AddComponent<Recorder>().Label = "plain";
            new GameObject("early").AddComponent<EarlyRecorder>().Label = "early";
        });
        t.Load(0);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "early.Awake", "plain.Awake", "late.Awake", "early.Start", "plain.Start", "late.Start", "early.Update", "plain.Update", "late.Update" }, EngineTestScene.Steps);
    }

    [Fact]
    public void AnInactiveObjectWakesOnItsFirstActivation()
    {
        using var t = new EngineTestScene();
        GameObject? hidden = null;
        t.Scene(0, () =>
        {
            hidden = new GameObject("hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Recorder>().Label = "h";
        });
        t.Load(0);
        t.Host.RunFrames(2);
        Assert.Empty(EngineTestScene.Steps);
        // Awake runs inside SetActive itself, before any frame; Start and Update follow in the
        // next frame.
        hidden!.SetActive(true);
        Assert.Equal(new[] { "h.Awake" }, EngineTestScene.Steps);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "h.Awake", "h.Start", "h.Update" }, EngineTestScene.Steps);
    }

    [Fact]
    public void FindSeesOnlyActiveObjectsOfTheLoadedScene()
    {
        using var t = new EngineTestScene();
        t.Scene(0, () =>
        {
            new GameObject("RotObj");
            var off = new GameObject("Off");
            off.SetActive(false);
            new GameObject("Red1") { Tag = "Red" };
            // Red2 was not switched off itself, but its parent was, so only Red1 is counted.
            new GameObject("Red2", off.Transform) { Tag = "Red" };
        });
        t.Load(0);
        Assert.NotNull(GameObject.Find("RotObj"));
        Assert.Null(GameObject.Find("Off"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Red"));
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheFrameGoesOn()
    {
        using var t = new EngineTestScene();
        t.Scene(0, () =>
        {
            // Added before the good recorder, so good.Update shows that the exception did not end
            // the pass over the remaining objects.
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Recorder>().Label = "good";
        });
        t.Load(0);
        t.Host.RunFrames(1);
        Assert.Contains("good.Update", EngineTestScene.Steps);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains("Update of Thrower"));
    }

    class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndRunsOnDestroy()
    {
        using var t = new EngineTestScene();
        GameObject? g = null;
        t.Scene(0, () =>
        {
            g = new GameObject("x");
            g.AddComponent<Recorder>().Label = "x";
            new GameObject("child", g.Transform).AddComponent<Recorder>().Label = "c";
        });
        t.Load(0);
        t.Host.RunFrames(1);
        GameObject.Destroy(g!);
        // Destroy only marks the object: it can still be found until the next frame has run. Its
        // child goes with it, and g stays a usable reference whose IsDestroyed tells its state.
        Assert.NotNull(GameObject.Find("x"));
        t.Host.RunFrames(1);
        Assert.Null(GameObject.Find("x"));
        Assert.Contains("x.OnDestroy", EngineTestScene.Steps);
        Assert.Contains("c.OnDestroy", EngineTestScene.Steps);
        Assert.True(g!.IsDestroyed);
    }

    [Fact]
    public void TemplatesBuildANewTreeEachTimeAndWakeItWhenBuilt()
    {
        using var t = new EngineTestScene();
        Assets.RegisterTemplate("Thing", () =>
        {
            var root = new GameObject("Thing");
            root.AddComponent<Recorder>().Label = "thing";
            new GameObject("Part", root.Transform);
            return root;
        });
        t.Scene(0, () => { });
        t.Load(0);
        var tpl = Assets.Load("Thing")!;
        var a = GameObject.Instantiate(tpl);
        var b = GameObject.Instantiate(tpl);
        Assert.NotSame(a, b);
        Assert.Equal(1, a.Transform.ChildCount);
        // Two entries for two instances: Load alone wakes nothing. No frame has run, so the wake
        // comes within Instantiate, and the label shows that it comes after the builder has set
        // it.
        Assert.Equal(new[] { "thing.Awake", "thing.Awake" }, EngineTestScene.Steps);
        // A missing template gives null and a log line, not an exception.
        Assert.Null(Assets.Load("NoSuchTemplate"));
        Assert.True(Log.Contains("asset \"NoSuchTemplate\" not found"));
    }
}
