using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// Compiles the game's code on a background thread once the first frame is up, so the first deal,
/// shot or window of a session does not stall a frame while the JIT compiles what it runs.
/// </summary>
public static class CodeWarmer
{
    /// <summary>Starts compiling every method of these assemblies at low priority; returns at once.</summary>
    public static Thread? Start(params Assembly[] assemblies)
    {
        // Code compiled ahead of time (the players' build) has nothing left to compile.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return null;
        var t = new Thread(() => WarmUntrimmed(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warmer" };
        t.Start();
        return t;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "only reached with a JIT, which is never a trimmed build")]
    static void WarmUntrimmed(Assembly[] assemblies) => Warm(assemblies);

    /// <summary>Compiles what can be compiled ahead of its first call; returns how many methods were.</summary>
    [RequiresUnreferencedCode("walks every type of the assemblies; a trimmed build has nothing to compile")]
    public static int Warm(IEnumerable<Assembly> assemblies)
    {
        int done = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                // Open generics have no code until they are given their arguments.
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    // Static constructors stay with the thread that first uses their type. (Field initialisers
                    // of types without one may run here, as the language allows: the game's compute constants.)
                    if (m.IsAbstract || m.ContainsGenericParameters || m is ConstructorInfo { IsStatic: true } || m.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                        done++;
                    }
                    // Some methods cannot be prepared alone (unusual signatures): they compile at first call as before.
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
                }
            }
        }
        return done;
    }
}
