/*
 * Drives named calls, coroutines and button bindings against a Behaviour in a headless scene while
 * a DynamicCodeWatch listens. The scene is loaded and one frame run before the watch is created,
 * so that setting up stays outside its span. The operations leave their evidence in counters and a
 * list of texts, which lets the first test check that each ran as often as asked, as well as that
 * no dynamic method was compiled. The second test checks how an exception from a bound operation
 * reaches the log.
 */
using System.Collections;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Tests.Engine;
using Huewheel.Platform.UI;
using Huewheel.Tests.Emission;

namespace Huewheel.Platform.Tests.Emission;

/// <summary>Operations called by name (delayed calls, routines, bound buttons) run as direct calls: no code is made at run time.</summary>
[Collection(Alone.Name)]
public sealed class NoRuntimeCodeTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// With n = 1, MoveNext gives true once and then false. Being a struct, it must be boxed before
    /// it can be stepped through IEnumerator, which makes it a return shape of its own beside Walk
    /// and Typed.
    /// </summary>
    public struct Steps : IEnumerator
    {
        int left;
        public Steps(int n) => left = n;
        public readonly object? Current => null;
        public bool MoveNext() => left-- > 0;
        public void Reset() { }
    }

    public class Named : Behaviour
    {
        public int Plain, Counted;
        public readonly List<string> Args = new();
        public void Ping() => Plain++;
        int Count() => ++Counted;
        public void Take(int n) => Args.Add("int " + n);
        public bool Take(string s) { Args.Add("text " + s); return true; }
        public void TakeFloat(float f) => Args.Add("float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public IEnumerator Walk(int n)
        {
            for (int i = 0; i < n; i++) yield return null;
            Args.Add("walked " + n);
        }
        public IEnumerator<object?> Typed() { Args.Add("typed"); yield break; }
        public Steps Struct() { Args.Add("struct"); return new Steps(1); }
        public void Fail() => throw new InvalidOperationException("from the operation");
    }

    /// <summary>
    /// Declares nothing itself, so each name must be found on the base class, including the private
    /// Count, which reflection on a derived type does not return.
    /// </summary>
    public sealed class Derived : Named;

    [Fact]
    public void NamedCallsOfEveryShapeRunTheirOperationsAndEmitNoCode()
    {
        using var t = new EngineTestScene();
        Derived? c = null;
        t.Scene(0, () => c = new GameObject("named").AddComponent<Derived>());
        t.Load(0);
        t.Host.RunFrames(1);
        var button = new GameObject("button").AddComponent<Button>();
        using var watch = new DynamicCodeWatch();

        // Far more calls than the runtime's reflection needs before it would emit an invoker.
        for (int i = 0; i < 40; i++)
        {
            c!.Invoke("Ping", 0f);
            c.Invoke("Count", 0f);
            c.StartCoroutine("Walk", 2);
            c.StartCoroutine("Typed");
            c.StartCoroutine("Struct");
            t.Host.RunFrames(3);
        }
        // The argument's type picks the overload: 7 reaches Take(int) and "gem" reaches
        // Take(string). The three bindings stay on the button together, so one click runs them all
        // and 20 clicks leave 20 entries apiece.
        Assert.True(button.Bind(c!, "Take", 7));
        Assert.True(button.Bind(c!, "Take", "gem"));
        Assert.True(button.Bind(c!, "TakeFloat", 1.5f));
        for (int i = 0; i < 20; i++) Assert.True(button.Click());

        Assert.Empty(watch.Seen());
        Assert.Equal((40, 40), (c!.Plain, c.Counted));
        Assert.Equal(40, c.Args.Count(a => a == "walked 2"));
        Assert.Equal(40, c.Args.Count(a => a == "typed"));
        Assert.Equal(40, c.Args.Count(a => a == "struct"));
        Assert.Equal(20, c.Args.Count(a => a == "int 7"));
        Assert.Equal(20, c.Args.Count(a => a == "text gem"));
        Assert.Equal(20, c.Args.Count(a => a == "float 1.5"));
    }

    [Fact]
    public void AnOperationsOwnExceptionIsLoggedAsItself()
    {
        using var t = new EngineTestScene();
        Named? c = null;
        t.Scene(0, () => c = new GameObject("named").AddComponent<Named>());
        t.Load(0);
        t.Host.RunFrames(1);
        var button = new GameObject("button").AddComponent<Button>();
        Assert.True(button.Bind(c!, "Fail"));
        Log.Clear();
        Assert.True(button.Click());
        var line = Assert.Single(Log.Lines(), l => l.Level == LogLevel.Error);
        // The exception's own type follows directly after "failed:", so a
        // TargetInvocationException wrapped around it would break the match.
        Assert.StartsWith("button call Named.Fail failed: System.InvalidOperationException: from the operation", line.Text);
    }
}
