using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Huewheel.Platform.Engine;

/// <summary>What a component class overrides, its execution order, and its operations by name (resolved once).</summary>
internal sealed class EngineTypeInfo
{
    /// <summary>What a trimmed build keeps of every component class (see <see cref="Component"/>).</summary>
    internal const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    static readonly ConcurrentDictionary<Type, EngineTypeInfo> Cache = new();
    [DynamicallyAccessedMembers(Kept)] readonly Type type;
    readonly ConcurrentDictionary<string, Action<Behaviour>?> ops = new();
    readonly ConcurrentDictionary<string, Func<Behaviour, object?, IEnumerator>?> routines = new();

    public readonly int Order;
    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasAnimationStep;

    EngineTypeInfo([DynamicallyAccessedMembers(Kept)] Type t)
    {
        type = t;
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(false)?.Order ?? 0;
        HasUpdate = Overrides(t, "Update");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasAnimationStep = Overrides(t, "AnimationStep", typeof(float));
    }

    public static EngineTypeInfo Get([DynamicallyAccessedMembers(Kept)] Type t)
    {
        if (Cache.TryGetValue(t, out var info)) return info;
        return Cache.GetOrAdd(t, new EngineTypeInfo(t));
    }

    static bool Overrides([DynamicallyAccessedMembers(Kept)] Type t, string method, params Type[] args)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.DeclaringType != typeof(Behaviour) && m.DeclaringType != typeof(Component);
    }

    // The walk only meets component classes (and object), each of which keeps its methods.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every base of a component is a component, annotated to keep its methods")]
    static MethodInfo? FindMethod([DynamicallyAccessedMembers(Kept)] Type t, string name, Func<MethodInfo, bool> fits)
    {
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && fits(m)) return m;
        }
        return null;
    }

    /// <summary>The parameterless operation of this name, or null when the class has none.</summary>
    public Action<Behaviour>? Operation(string name)
        // Looked up first: the maker below captures this, so handing it over would allocate at every delayed call.
        => ops.TryGetValue(name, out var op) ? op : ops.GetOrAdd(name, n =>
    {
        var m = FindMethod(type, n, m => m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition);
        return m == null ? null : Calls.Operation(m, null, false);
    });

    /// <summary>The operation of this name taking one argument that <paramref name="argument"/> fits, bound to that value; null when there is none.</summary>
    public Action<Behaviour>? Operation(string name, object argument)
    {
        var argType = argument.GetType();
        var m = FindMethod(type, name, m =>
        {
            if (m.IsGenericMethodDefinition) return false;
            var ps = m.GetParameters();
            return ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType);
        });
        return m == null ? null : Calls.Operation(m, argument, true);
    }

    /// <summary>The routine operation of this name (returns IEnumerator; none or one parameter).</summary>
    public Func<Behaviour, object?, IEnumerator>? Routine(string name)
        => routines.TryGetValue(name, out var r) ? r : routines.GetOrAdd(name, n =>
    {
        var m = FindMethod(type, n, m => typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition);
        return m == null ? null : Calls.Routine(m);
    });
}
