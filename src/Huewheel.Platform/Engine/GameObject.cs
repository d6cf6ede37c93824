using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Huewheel.Platform.Engine;

/// <summary>An object of a scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool selfActive = true;
    int layerValue;

    public GameObject(string name = "GameObject")
    {
        this.Name = name;
        Transform = new Transform(this);
        var rt = Runtime.Current ?? throw new InvalidOperationException("no engine runtime: start a host first");
        Scene = rt.SceneForNewObjects;
        Scene.AddRoot(this);
        serial = rt.NextSerial();
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    internal readonly long serial;
    internal bool destroyed, destroyQueued;

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (value == layerValue) return;
            layerValue = value;
            for (int i = 0; i < components.Count; i++) components[i].OnLayerChanged();
        }
    }

    public bool ActiveSelf => selfActive;
    public bool IsDestroyed => destroyed;

    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent) if (!t.GameObject.selfActive) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => Tag == t;

    public void SetActive(bool value)
    {
        if (selfActive == value || destroyed) return;
        bool was = ActiveInHierarchy;
        selfActive = value;
        HierarchyActiveChanged(was);
    }

    internal void HierarchyActiveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        NotifyActive(now, true);
    }

    void NotifyActive(bool now, bool root = false)
    {
        // Children whose own flag is off do not change; the object being switched always does.
        if (!root && !selfActive) return;
        var rt = Runtime.Current;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (now) rt?.ComponentActivated(c); else rt?.ComponentDeactivated(c);
        }
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.NotifyActive(now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type + " is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException("cannot add a component to destroyed object " + Name);
        c.Bind(this);
        components.Add(c);
        Runtime.Current?.ComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].destroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Readies an inactive object (and its children) to be used again as if just built: its pending
    /// delayed calls and routines end, and when it is next activated its behaviours' set-up steps run
    /// again, in the update order a newly built object's would take. Wake steps do not run again.
    /// </summary>
    public void PrepareForReuse()
    {
        if (destroyed) throw new InvalidOperationException("cannot reuse destroyed object " + Name);
        if (ActiveInHierarchy) throw new InvalidOperationException("only an inactive object can be reused: " + Name);
        var rt = Runtime.Current;
        rt?.invokes.CancelAllOf(this);
        rt?.routines.StopAllOf(this);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.destroyed) continue;
            b.started = false;
            b.startQueued = false;
            if (rt != null) b.serial = rt.NextSerial();
        }
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.PrepareForReuse();
    }

    /// <summary>First component of type T on this object or a descendant (depth first, inactive included when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var g = kids[i].GameObject;
            if (!includeInactive && !g.ActiveSelf) continue;
            var f = g.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveSelf) return;
        GetComponents(into);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void MoveToScene(Scene? s)
    {
        Scene = s;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.MoveToScene(s);
    }

    internal void MarkDestroyed()
    {
        destroyed = true;
        Scene = null;
    }

    public override string ToString() => Name;

    // ---- scene-wide look-ups ----

    /// <summary>The first active object of the loaded scene with this name, or null.</summary>
    public static GameObject? Find(string name)
    {
        var s = Runtime.Current?.ActiveScene;
        return s?.FindActive(name);
    }

    /// <summary>Every active object of the loaded scene with this tag, in hierarchy order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var s = Runtime.Current?.ActiveScene;
        if (s == null) return Array.Empty<GameObject>();
        var l = new List<GameObject>();
        s.CollectWithTag(tag, l);
        return l.ToArray();
    }

    /// <summary>Every active object of the loaded scene with this tag, in hierarchy order, into a list kept by the caller (cleared first).</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        Runtime.Current?.ActiveScene.CollectWithTag(tag, into);
    }

    public static GameObject? FindWithTag(string tag)
    {
        var s = Runtime.Current?.ActiveScene;
        if (s == null) return null;
        var l = new List<GameObject>();
        s.CollectWithTag(tag, l);
        return l.Count > 0 ? l[0] : null;
    }

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay of game time).</summary>
    public static void Destroy(GameObject obj, float delay = 0) => Runtime.Current?.QueueDestroy(obj, delay);

    public static void Destroy(Component c) => Runtime.Current?.QueueDestroy(c);

    /// <summary>Builds a new object tree from a template; its wake steps run once the whole tree is built.</summary>
    public static GameObject Instantiate(Template template) => template.Instantiate();

    public static GameObject Instantiate(Template template, Vector3 position, Transform? parent = null)
    {
        var g = template.Instantiate();
        if (parent != null) g.Transform.SetParent(parent, false);
        g.Transform.Position = position;
        return g;
    }
}
