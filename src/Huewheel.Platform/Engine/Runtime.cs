using System.Numerics;
using Huewheel.Platform.Input;
using Huewheel.Platform.Physics;

namespace Huewheel.Platform.Engine;

/// <summary>
/// The engine: the loaded scene, every live behaviour, timers and the frame loop that all hosts share.
/// One runtime is current per session; a host creates it.
/// </summary>
public sealed class Runtime
{
    sealed class Hooks
    {
        internal Runtime? current;
        internal Func<bool>? overlayInput;
        internal Action? waitForBackgroundWork;
        internal bool countPhysicsBytes;
        internal long physicsBytes, callbackBytes;
        internal int physicsDepth;
    }

    static Hooks S => Session.Current.Get<Hooks>();

    public static Runtime? Current { get => S.current; private set => S.current = value; }

    readonly Hooks hooks;
    readonly Time.Clock clock;

    readonly Dictionary<int, (string Name, Action Build)> scenes = new();
    readonly BehaviourList updates = new(), fixedUpdates = new(), lateUpdates = new();
    readonly List<Component> animated = new();
    readonly List<Behaviour> startPending = new(), startWork = new();
    readonly List<Component> constructionList = new();
    readonly List<(GameObject Obj, double Due)> delayedDestroys = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<Collider2D> pressHits = new();
    readonly List<Behaviour> pressTargets = new();
    int constructionDepth;
    int pendingLoad = -1;
    long serials;
    Scene? loadingScene;

    internal readonly InvokeScheduler invokes = new();
    internal readonly RoutineScheduler routines = new();
    internal readonly List<Camera> cameras = new();

    /// <summary>Raised after a scene has been built and its wake steps have run.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised when the UI layer should process this frame's pointer input (set by the UI module).</summary>
    internal Action? uiInput;
    /// <summary>Overlays above the scene (service screens) see input first; true means they took this frame's input.</summary>
    public static Func<bool>? OverlayInput { get => S.overlayInput; set => S.overlayInput = value; }
    /// <summary>
    /// Waits until work the services run on other threads has delivered (set by the services); a manual
    /// clock calls it before each frame so it never runs ahead of them.
    /// </summary>
    public static Action? WaitForBackgroundWork { get => S.waitForBackgroundWork; set => S.waitForBackgroundWork = value; }

    public Scene ActiveScene { get; private set; }

    Runtime()
    {
        var session = Session.Current;
        hooks = session.Get<Hooks>();
        clock = session.Get<Time.Clock>();
        ActiveScene = new Scene(-1, "empty") { IsLoaded = true };
    }

    /// <summary>Makes a fresh runtime current: clock at zero, no scene, no queued work.</summary>
    public static Runtime Create()
    {
        Current?.Shutdown();
        Time.Reset();
        Graphics.ScreenKicks.Reset();
        Input.Input.Reset();
        Application.Reset();
        MainThread.Clear();
        MainThread.Claim();
        var rt = new Runtime();
        Current = rt;
        return rt;
    }

    bool quitDone;

    /// <summary>Longest the end of the program waits for work it was asked to wait for (a save in flight).</summary>
    public const double QuitWaitSeconds = 5;

    /// <summary>
    /// The end of the program, before <see cref="Shutdown"/>: raises <see cref="Application.Quitting"/>,
    /// then runs the services' completions on this thread until every wait named with
    /// <see cref="Application.WaitBeforeExit"/> is over or <paramref name="maxWaitSeconds"/> of wall time
    /// have passed. No frame runs meanwhile: nothing moves, only completions land. True when nothing
    /// was left unfinished. <paramref name="waitForWork"/> blocks until the services' background work
    /// is done (without it the wait polls).
    /// </summary>
    public bool Quit(double maxWaitSeconds = QuitWaitSeconds, Action? waitForWork = null)
    {
        if (Current != this || quitDone) return true;
        quitDone = true;
        if (!Application.QuitRequested) Application.Quit(Application.ExitCode);
        Application.RaiseQuitting();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        bool finished = true;
        while (Application.ExitBusy())
        {
            double now = wall.Elapsed.TotalSeconds;
            if (now >= maxWaitSeconds)
            {
                Log.Warning("quit: work still unfinished after " + maxWaitSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s; ending without it");
                finished = false;
                break;
            }
            // Delayed deliveries count unscaled time: let it pass as the wall clock does.
            clock.unscaledTimeD += now - last;
            last = now;
            MainThread.Drain();
            if (!Application.ExitBusy()) break;
            if (waitForWork != null) waitForWork();
            else Thread.Sleep(1);
        }
        Application.RunAfterExitWaits();
        return finished;
    }

    /// <summary>Destroys the loaded scene; the runtime is no longer current.</summary>
    public void Shutdown()
    {
        if (Current != this) return;
        DestroySceneObjects(ActiveScene);
        invokes.Clear();
        routines.Clear();
        Current = null;
    }

    internal long NextSerial() => ++serials;
    internal Scene SceneForNewObjects => loadingScene ?? ActiveScene;
    public int PendingSceneLoad => pendingLoad;

    // ---- scenes ----

    /// <summary>Registers the builder of a scene; it creates the scene's objects when the scene loads.</summary>
    public void RegisterScene(int buildIndex, string name, Action build) => scenes[buildIndex] = (name, build);

    public bool HasScene(int buildIndex) => scenes.ContainsKey(buildIndex);

    internal void RequestLoad(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex))
        {
            Log.Error("LoadScene: no scene with build index " + buildIndex);
            return;
        }
        pendingLoad = buildIndex;
    }

    internal void RequestLoad(string name)
    {
        foreach (var kv in scenes)
            if (kv.Value.Name == name) { pendingLoad = kv.Key; return; }
        Log.Error("LoadScene: no scene named \"" + name + "\"");
    }

    /// <summary>Loads a scene now (hosts use it for the first scene; the game uses <see cref="SceneManager.LoadScene(int)"/>).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (!scenes.TryGetValue(buildIndex, out var def)) throw new ArgumentException("no scene with build index " + buildIndex);
        pendingLoad = -1;
        DestroySceneObjects(ActiveScene);
        ActiveScene.IsLoaded = false;
        var scene = new Scene(buildIndex, def.Name);
        loadingScene = scene;
        BeginConstruction();
        try { def.Build(); }
        catch (Exception e) { Log.Exception(e, "building scene " + def.Name + " failed"); }
        finally
        {
            ActiveScene = scene;
            loadingScene = null;
            EndConstruction();
        }
        scene.IsLoaded = true;
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "scene loaded handler failed"); }
    }

    void DestroySceneObjects(Scene s)
    {
        var roots = s.RootList.ToArray();
        foreach (var g in roots) DestroyTree(g);
        s.RootList.Clear();
        s.Physics.Clear();
        cameras.RemoveAll(c => c.destroyed);
    }

    // ---- construction and life cycle ----

    internal void BeginConstruction() => constructionDepth++;

    static int OrderOf(Component c) => c is Behaviour ? EngineTypeInfo.Get(c.GetType()).Order : int.MinValue;

    internal void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        if (constructionList.Count == 0) return;
        var batch = constructionList.ToArray();
        constructionList.Clear();
        // Every wake step of the batch runs before any set-up step, lower execution order first.
        var keyed = new (int Order, long Serial, Component C)[batch.Length];
        for (int i = 0; i < batch.Length; i++)
        {
            var c = batch[i];
            keyed[i] = (OrderOf(c), i, c);
        }
        Array.Sort(keyed, (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Serial.CompareTo(y.Serial));
        foreach (var k in keyed)
            if (!k.C.destroyed && k.C.GameObject.ActiveInHierarchy) Activate(k.C);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            var info = EngineTypeInfo.Get(b.GetType());
            b.order = info.Order;
            b.serial = NextSerial();
        }
        if (constructionDepth > 0) { constructionList.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void ComponentActivated(Component c)
    {
        if (constructionDepth > 0) { if (!constructionList.Contains(c)) constructionList.Add(c); return; }
        Activate(c);
    }

    void Activate(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (!b.awoken)
            {
                b.awoken = true;
                try { b.Awake(); }
                catch (Exception e) { Log.Exception(e, "Awake of " + b.GetType().Name + " on " + b.Name + " failed"); }
                if (b.destroyed || !b.GameObject.ActiveInHierarchy) return;
            }
            if (b.Enabled) EnableBehaviour(b);
        }
        else
        {
            c.awoken = true;
            bool physics = IsPhysics(c);
            long counted = physics ? PhysicsEnter() : 0;
            try { c.OnEngineEnable(); }
            catch (Exception e) { Log.Exception(e, c.GetType().Name + " on " + c.Name + " failed to enable"); }
            finally { if (physics) PhysicsLeave(counted); }
            if (c.HasAnimationStep && !animated.Contains(c)) animated.Add(c);
        }
    }

    void EnableBehaviour(Behaviour b)
    {
        if (b.wasEnabledActive) return;
        b.wasEnabledActive = true;
        var info = EngineTypeInfo.Get(b.GetType());
        if (info.HasUpdate) updates.Add(b);
        if (info.HasFixedUpdate) fixedUpdates.Add(b);
        if (info.HasLateUpdate) lateUpdates.Add(b);
        if (info.HasAnimationStep && !animated.Contains(b)) animated.Add(b);
        try { b.OnEnable(); }
        catch (Exception e) { Log.Exception(e, "OnEnable of " + b.GetType().Name + " on " + b.Name + " failed"); }
        if (!b.started && !b.startQueued) { b.startQueued = true; startPending.Add(b); }
    }

    void DisableBehaviour(Behaviour b)
    {
        if (!b.wasEnabledActive) return;
        b.wasEnabledActive = false;
        updates.Remove(b); fixedUpdates.Remove(b); lateUpdates.Remove(b);
        animated.Remove(b);
        try { b.OnDisable(); }
        catch (Exception e) { Log.Exception(e, "OnDisable of " + b.GetType().Name + " on " + b.Name + " failed"); }
    }

    internal void ComponentDeactivated(Component c)
    {
        if (constructionDepth > 0) constructionList.Remove(c);
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            // Routines end with their object's activity, as the game expects.
            routines.StopAll(b);
        }
        else if (c.awoken)
        {
            animated.Remove(c);
            bool physics = IsPhysics(c);
            long counted = physics ? PhysicsEnter() : 0;
            try { c.OnEngineDisable(); }
            catch (Exception e) { Log.Exception(e, c.GetType().Name + " on " + c.Name + " failed to disable"); }
            finally { if (physics) PhysicsLeave(counted); }
        }
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (b.destroyed || !b.awoken || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) EnableBehaviour(b); else DisableBehaviour(b);
    }

    // ---- destroy ----

    internal void QueueDestroy(GameObject g, float delay)
    {
        if (g.destroyed || g.destroyQueued) return;
        if (delay > 0) { delayedDestroys.Add((g, clock.timeD + delay)); return; }
        g.destroyQueued = true;
        destroyQueue.Add(g);
    }

    internal void QueueDestroy(Component c)
    {
        if (!c.destroyed) componentDestroyQueue.Add(c);
    }

    void DestroyTree(GameObject g)
    {
        if (g.destroyed) return;
        var kids = g.Transform.ChildList.ToArray();
        foreach (var k in kids) DestroyTree(k.GameObject);
        var comps = g.Components.ToArray();
        foreach (var c in comps) DestroyComponent(c, false);
        invokes.CancelAllOf(g);
        routines.StopAllOf(g);
        g.MarkDestroyed();
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            invokes.Cancel(b, null);
            routines.StopAll(b);
            if (b.awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { Log.Exception(e, "OnDestroy of " + b.GetType().Name + " on " + b.Name + " failed"); }
            }
        }
        else
        {
            animated.Remove(c);
            if (c.awoken)
            {
                try { c.OnEngineDisable(); c.OnEngineDestroy(); }
                catch (Exception e) { Log.Exception(e, c.GetType().Name + " on " + c.Name + " failed to end"); }
            }
        }
        c.destroyed = true;
        if (detach) c.GameObject.RemoveComponent(c);
    }

    void FlushDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Due <= clock.timeD)
            {
                var g = delayedDestroys[i].Obj;
                delayedDestroys.RemoveAt(i);
                QueueDestroy(g, 0);
            }
        }
        if (componentDestroyQueue.Count > 0)
        {
            foreach (var c in componentDestroyQueue.ToArray()) DestroyComponent(c, true);
            componentDestroyQueue.Clear();
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var g in batch)
            {
                var scene = g.Scene;
                var parent = g.Transform.Parent;
                DestroyTree(g);
                if (parent != null) parent.ChildList.Remove(g.Transform);
                else scene?.RemoveRoot(g);
            }
        }
    }

    // ---- the frame ----

    /// <summary>
    /// One frame of <paramref name="unscaledDelta"/> seconds: set-up of new behaviours, fixed steps,
    /// queued main-thread work, UI input, presses, updates, delayed calls, routines, animation, then
    /// destroys and a pending scene load.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        if (hooks.current != this) throw new InvalidOperationException("this runtime is not current");
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        clock.rawDelta = unscaledDelta;
        if (unscaledDelta > Time.MaximumDeltaTime) unscaledDelta = Time.MaximumDeltaTime;
        clock.frame++;
        clock.unscaledDelta = unscaledDelta;
        clock.delta = unscaledDelta * Time.EffectiveScale;
        clock.unscaledTimeD += unscaledDelta;

        RunStarts();
        FixedSteps(clock.delta);
        clock.timeD += clock.delta;

        MainThread.Drain();
        RunStarts();
        var overlay = hooks.overlayInput;
        if (overlay != null && overlay()) Input.Input.Consume();
        uiInput?.Invoke();
        Presses();
        RunStarts();

        updates.ForEach(static b => b.Update(), "Update");
        invokes.Run();
        routines.Run();
        float dt = clock.delta;
        for (int i = 0; i < animated.Count; i++)
        {
            var c = animated[i];
            try { c.AnimationStep(dt); }
            catch (Exception e) { Log.Exception(e, "animation of " + c.Name + " failed"); }
        }
        lateUpdates.ForEach(static b => b.LateUpdate(), "LateUpdate");
        Audio.AudioSystem.EndFrame(unscaledDelta);

        FlushDestroys();
        Input.Input.EndFrame();
        if (pendingLoad >= 0) LoadSceneNow(pendingLoad);
    }

    double fixedAccumulator;

    void FixedSteps(float scaledDelta)
    {
        fixedAccumulator += scaledDelta;
        double start = clock.timeD;
        int steps = 0;
        while (fixedAccumulator >= Time.FixedDeltaTime - 1e-9)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            clock.inFixed = true;
            try
            {
                fixedUpdates.ForEach(static b => b.FixedUpdate(), "FixedUpdate");
                long counted = PhysicsEnter();
                try { ActiveScene.Physics.Step(Time.FixedDeltaTime); }
                finally { PhysicsLeave(counted); }
            }
            finally { clock.inFixed = false; }
            steps++;
            // Physics and timers agree on the time of each step.
            clock.timeD = start + steps * (double)Time.FixedDeltaTime;
        }
        clock.timeD = start;
        clock.fixedRemainder = Math.Max(fixedAccumulator, 0);
    }

    void RunStarts()
    {
        while (startPending.Count > 0)
        {
            startWork.Clear();
            startWork.AddRange(startPending);
            startPending.Clear();
            startWork.Sort(static (x, y) => x.order != y.order ? x.order.CompareTo(y.order) : x.serial.CompareTo(y.serial));
            for (int i = 0; i < startWork.Count; i++)
            {
                var b = startWork[i];
                b.startQueued = false;
                if (b.started || b.destroyed) continue;
                if (!b.IsActiveAndEnabled) continue;
                b.started = true;
                try { b.Start(); }
                catch (Exception e) { Log.Exception(e, "Start of " + b.GetType().Name + " on " + b.Name + " failed"); }
            }
        }
        startWork.Clear();
    }

    void Presses()
    {
        int n = Input.Input.TouchCount;
        if (n == 0) return;
        var cam = Camera.Main;
        if (cam == null) return;
        for (int i = 0; i < n; i++)
        {
            var t = Input.Input.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            // A touch a button, window or bar took is not a press on the world beneath it.
            if (UI.EventSystem.Current?.IsPointerOverGameObject(t.FingerId) == true) continue;
            var w = cam.ScreenToWorldPoint(new Vector3(t.Position, 0));
            pressHits.Clear();
            ActiveScene.Physics.OverlapPointAll(new Vector2(w.X, w.Y), pressHits);
            pressTargets.Clear();
            foreach (var col in pressHits)
            {
                if (col.destroyed) continue;
                col.GameObject.GetComponents(pressTargets);
            }
            foreach (var b in pressTargets)
            {
                if (!b.IsActiveAndEnabled) continue;
                try { b.OnPointerDown(); }
                catch (Exception e) { Log.Exception(e, "OnPointerDown of " + b.GetType().Name + " failed"); }
            }
        }
    }

    // ---- counters for tests and benchmarks ----

    /// <summary>
    /// When on, <see cref="PhysicsBytes"/> adds up what the physics engine allocates on this thread in
    /// its steps (contact callbacks into game code included) and as bodies and colliders come and go,
    /// so a benchmark or test can tell the game's own bytes apart.
    /// </summary>
    public static bool CountPhysicsBytes { get => S.countPhysicsBytes; set => S.countPhysicsBytes = value; }
    public static long PhysicsBytes => S.physicsBytes;

    static long PhysicsEnter()
    {
        var h = S;
        if (!h.countPhysicsBytes || h.physicsDepth++ > 0) return 0;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    static void PhysicsLeave(long start)
    {
        var h = S;
        if (!h.countPhysicsBytes || --h.physicsDepth > 0) return;
        h.physicsBytes += GC.GetAllocatedBytesForCurrentThread() - start;
    }

    /// <summary>
    /// When <see cref="CountPhysicsBytes"/> is on, what the game's own collision and trigger callbacks
    /// allocate (game code the physics step calls), apart from the physics engine's bytes.
    /// </summary>
    public static long CallbackBytes => S.callbackBytes;

    internal static long CallbackEnter() => S.countPhysicsBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;

    internal static void CallbackLeave(long start)
    {
        var h = S;
        if (h.countPhysicsBytes) h.callbackBytes += GC.GetAllocatedBytesForCurrentThread() - start;
    }

    static bool IsPhysics(Component c) => c is Collider2D or Rigidbody2D;
    public int PendingDelayedCalls => invokes.Count;
    public int RunningRoutines => routines.Count;
    public int UpdatingBehaviours => updates.Count;
}

/// <summary>Behaviours in execution order; changes made while it is being walked apply after the walk.</summary>
internal sealed class BehaviourList
{
    readonly List<Behaviour> items = new();
    readonly List<(Behaviour B, bool Add)> deferred = new();
    bool walking;

    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        if (walking) { deferred.Add((b, true)); return; }
        Insert(b);
    }

    public void Remove(Behaviour b)
    {
        if (walking) { deferred.Add((b, false)); return; }
        items.Remove(b);
    }

    void Insert(Behaviour b)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = items[mid];
            if (m.order < b.order || (m.order == b.order && m.serial < b.serial)) lo = mid + 1; else hi = mid;
        }
        items.Insert(lo, b);
    }

    public void ForEach(Action<Behaviour> step, string what)
    {
        Apply();
        walking = true;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (!b.started || b.destroyed || !b.wasEnabledActive) continue;
                try { step(b); }
                catch (Exception e) { Log.Exception(e, what + " of " + b.GetType().Name + " on " + b.Name + " failed"); }
            }
        }
        finally { walking = false; }
        Apply();
    }

    void Apply()
    {
        if (deferred.Count == 0) return;
        foreach (var (b, add) in deferred)
        {
            if (add) { if (!items.Contains(b)) Insert(b); }
            else items.Remove(b);
        }
        deferred.Clear();
    }
}
