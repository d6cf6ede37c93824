namespace Huewheel.Platform.Engine;

/// <summary>An object template: a named factory that builds a new object tree each time it is instantiated.</summary>
public sealed class Template
{
    readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds the tree; wake steps run after the whole tree exists.</summary>
    public GameObject Instantiate()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("no engine runtime");
        rt.BeginConstruction();
        GameObject g;
        try { g = build(); }
        finally { rt.EndConstruction(); }
        return g;
    }

    /// <summary>
    /// Builds the tree switched off: none of its parts wakes or starts until it is activated, and
    /// then they do as a tree built at that moment would (physics bodies and all are made then).
    /// </summary>
    public GameObject InstantiateInactive()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("no engine runtime");
        rt.BeginConstruction();
        GameObject g;
        try
        {
            g = build();
            g.SetActive(false);
        }
        finally { rt.EndConstruction(); }
        return g;
    }

    public override string ToString() => Name;
}

/// <summary>Templates, clips and other assets registered by name (the art is made by code at start-up).</summary>
public static class Assets
{
    sealed class Registry
    {
        internal readonly Dictionary<string, object> items = new(StringComparer.Ordinal);
    }

    static Dictionary<string, object> Items => Session.Current.Get<Registry>().items;

    public static void Register(string name, object asset)
    {
        var items = Items;
        lock (items) items[name] = asset ?? throw new ArgumentNullException(nameof(asset));
    }

    public static void RegisterTemplate(string name, Func<GameObject> build) => Register(name, new Template(name, build));

    /// <summary>The template of this name, or null with an error line naming it.</summary>
    public static Template? Load(string name) => Load<Template>(name);

    public static T? Load<T>(string name) where T : class
    {
        object? o;
        var items = Items;
        lock (items) items.TryGetValue(name, out o);
        // Made on a worker after start-up: the first use waits for it (or makes it) once.
        if (o is Lazy<object> later) o = later.Value;
        if (o is T t) return t;
        Log.Error(o == null ? "asset \"" + name + "\" not found" : "asset \"" + name + "\" is a " + o.GetType().Name + ", not a " + typeof(T).Name);
        return null;
    }

    public static bool Has(string name)
    {
        var items = Items;
        lock (items) return items.ContainsKey(name);
    }

    public static IReadOnlyCollection<string> Names()
    {
        var items = Items;
        lock (items) return items.Keys.ToArray();
    }

    public static void Clear()
    {
        var items = Items;
        lock (items) items.Clear();
    }
}
