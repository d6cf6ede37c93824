/*
 * Holds a scene's root objects and physics world, and lets game code ask for another scene.
 * Lookups start from the root list and go down through each transform's children, so list order
 * decides which of several matches is found first. The static half keeps no state: it forwards to
 * the current runtime, which must exist for loads and for reading the active scene. The runtime
 * fills a scene by running its registered builder, and empties the old one before that.
 */
using Huewheel.Platform.Physics;

namespace Huewheel.Platform.Engine;

/// <summary>A loaded scene: its root objects and its physics world.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    internal Scene(int buildIndex, string name)
    {
        this.BuildIndex = buildIndex;
        this.Name = name;
        Physics = new PhysicsWorld(this);
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>
    /// The runtime sets this once the builder and wake steps have run, just before SceneLoaded is
    /// raised, and clears it when the next load begins.
    /// </summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// Returns the live list, so adding or removing a root while enumerating it throws; copy it
    /// first, as the runtime does when destroying a scene.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;
    internal List<GameObject> RootList => roots;

    internal void AddRoot(GameObject g) => roots.Add(g);
    internal void RemoveRoot(GameObject g) => roots.Remove(g);
    internal int RootIndex(GameObject g) => roots.IndexOf(g);

    internal void MoveRootLast(GameObject g)
    {
        // Re-adding only after a successful removal keeps an object that is not a root from
        // becoming one.
        if (roots.Remove(g)) roots.Add(g);
    }

    internal GameObject? FindActive(string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindActive(roots[i], name);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject? FindActive(GameObject g, string name)
    {
        // An inactive object ends the search of its whole branch, so an active child beneath it is
        // not found.
        if (!g.ActiveSelf || g.IsDestroyed) return null;
        if (g.Name == name) return g;
        var kids = g.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindActive(kids[i].GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Any object of this name, active or not (for wiring scenes and tests).</summary>
    public GameObject? FindAny(string name)
    {
        foreach (var r in roots)
        {
            var f = FindAny(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject? FindAny(GameObject g, string name)
    {
        if (g.IsDestroyed) return null;
        if (g.Name == name) return g;
        foreach (var k in g.Transform.ChildList)
        {
            var f = FindAny(k.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, parents before their children.
    /// </summary>
    internal void CollectWithTag(string tag, List<GameObject> into)
    {
        for (int i = 0; i < roots.Count; i++) CollectWithTag(roots[i], tag, into);
    }

    static void CollectWithTag(GameObject g, string tag, List<GameObject> into)
    {
        if (!g.ActiveSelf || g.IsDestroyed) return;
        if (g.Tag == tag) into.Add(g);
        var kids = g.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectWithTag(kids[i].GameObject, tag, into);
    }

    /// <summary>Every component of type T in the scene (inactive objects included when asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var r in roots) r.GetComponentsInChildren(l, includeInactive);
        return l;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }
}

/// <summary>Scenes by build index; a load takes effect at the end of the current frame.</summary>
public static class SceneManager
{
    /// <summary>
    /// Only records the index; the frame loads it after its destroys. A second valid request in the
    /// same frame replaces the first.
    /// </summary>
    public static void LoadScene(int buildIndex) => (Runtime.Current ?? throw new InvalidOperationException("no engine runtime")).RequestLoad(buildIndex);

    public static void LoadScene(string name) => (Runtime.Current ?? throw new InvalidOperationException("no engine runtime")).RequestLoad(name);

    public static Scene GetActiveScene() => (Runtime.Current ?? throw new InvalidOperationException("no engine runtime")).ActiveScene;

    /// <summary>Raised after a scene has been built and its wake steps have run (on the running engine).</summary>
    public static event Action<Scene>? SceneLoaded
    {
        // The handler is attached to the runtime current at this moment, so it does not carry over
        // to one created later.
        add { if (Runtime.Current != null) Runtime.Current.SceneLoaded += value; }
        remove { if (Runtime.Current != null) Runtime.Current.SceneLoaded -= value; }
    }
}
