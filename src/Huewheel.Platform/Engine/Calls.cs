using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Huewheel.Platform.Engine;

/// <summary>
/// Operations found by name turned into plain typed delegates, so calling one is a direct call. A
/// reflection invoke would have the runtime emit a dynamic method per operation after a few calls;
/// some runtimes (Wine's W^X handling among them) crash finalising those, and the game never needs them.
/// </summary>
internal static class Calls
{
    const BindingFlags Private = BindingFlags.Static | BindingFlags.NonPublic;

    /// <summary>A call of <paramref name="m"/> (no parameter, or one bound to <paramref name="argument"/>); its result is dropped.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "only reached where code can be generated at run time")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "the shims are referenced here, so they are kept")]
    public static Action<Behaviour> Operation(MethodInfo m, object? argument, bool hasArgument)
    {
        // Compiled ahead of time there is no code for new instantiations; reflection there is compiled too and emits nothing.
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            var args = hasArgument ? new[] { argument } : null;
            return b => Unwrapped(m, b, args);
        }
        var self = m.DeclaringType!;
        bool returns = m.ReturnType != typeof(void);
        MethodInfo shim;
        if (!hasArgument)
            shim = returns ? Shim(nameof(Call0R), self, m.ReturnType) : Shim(nameof(Call0), self);
        else
        {
            var p = m.GetParameters()[0].ParameterType;
            shim = returns ? Shim(nameof(Call1R), self, p, m.ReturnType) : Shim(nameof(Call1), self, p);
        }
        return shim.CreateDelegate<Func<MethodInfo, object?, Action<Behaviour>>>()(m, argument);
    }

    /// <summary>A routine of <paramref name="m"/>, which takes no parameter or one (handed over as an object).</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "only reached where code can be generated at run time")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "the shims are referenced here, so they are kept")]
    public static Func<Behaviour, object?, IEnumerator> Routine(MethodInfo m)
    {
        bool takesArg = m.GetParameters().Length == 1;
        if (!RuntimeFeature.IsDynamicCodeSupported)
            return (b, arg) => (IEnumerator)Unwrapped(m, b, takesArg ? new[] { arg } : null)!;
        var self = m.DeclaringType!;
        // A value type returned (a struct enumerator) is boxed by a shim of its own; a class or interface fits IEnumerator as it is.
        var shim = takesArg
            ? (m.ReturnType.IsValueType ? Shim(nameof(Routine1V), self, m.GetParameters()[0].ParameterType, m.ReturnType) : Shim(nameof(Routine1), self, m.GetParameters()[0].ParameterType))
            : (m.ReturnType.IsValueType ? Shim(nameof(Routine0V), self, m.ReturnType) : Shim(nameof(Routine0), self));
        return shim.CreateDelegate<Func<MethodInfo, Func<Behaviour, object?, IEnumerator>>>()(m);
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "only reached where code can be generated at run time")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "the shims are referenced by name in this class")]
    static MethodInfo Shim(string name, params Type[] types) => typeof(Calls).GetMethod(name, Private)!.MakeGenericMethod(types);

    static object? Unwrapped(MethodInfo m, Behaviour b, object?[]? args)
    {
        try { return m.Invoke(b, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    // A missing value for a value-type parameter is its default, as a reflection call gives it.
    static TArg Arg<TArg>(object? arg) => arg is null ? default! : (TArg)arg;

    static Action<Behaviour> Call0<T>(MethodInfo m, object? _) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return b => d((T)(object)b);
    }

    static Action<Behaviour> Call0R<T, TResult>(MethodInfo m, object? _) where T : class
    {
        var d = m.CreateDelegate<Func<T, TResult>>();
        return b => d((T)(object)b);
    }

    static Action<Behaviour> Call1<T, TArg>(MethodInfo m, object? argument) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        var a = Arg<TArg>(argument);
        return b => d((T)(object)b, a);
    }

    static Action<Behaviour> Call1R<T, TArg, TResult>(MethodInfo m, object? argument) where T : class
    {
        var d = m.CreateDelegate<Func<T, TArg, TResult>>();
        var a = Arg<TArg>(argument);
        return b => d((T)(object)b, a);
    }

    static Func<Behaviour, object?, IEnumerator> Routine0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, IEnumerator>>();
        return (b, _) => d((T)(object)b);
    }

    static Func<Behaviour, object?, IEnumerator> Routine0V<T, TResult>(MethodInfo m) where T : class where TResult : IEnumerator
    {
        var d = m.CreateDelegate<Func<T, TResult>>();
        return (b, _) => d((T)(object)b);
    }

    static Func<Behaviour, object?, IEnumerator> Routine1<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, TArg, IEnumerator>>();
        return (b, arg) => d((T)(object)b, Arg<TArg>(arg));
    }

    static Func<Behaviour, object?, IEnumerator> Routine1V<T, TArg, TResult>(MethodInfo m) where T : class where TResult : IEnumerator
    {
        var d = m.CreateDelegate<Func<T, TArg, TResult>>();
        return (b, arg) => d((T)(object)b, Arg<TArg>(arg));
    }
}
