using System.Globalization;

namespace Huewheel.Platform.Services;

public enum FaultKind { None, Fail, Cancel, NotReady }

/// <summary>
/// An injected fault: the call fails, is cancelled or finds its service not ready, and/or its result
/// arrives <see cref="DelaySeconds"/> of unscaled time late. <see cref="Times"/> limits how many calls
/// it hits (-1: every call).
/// </summary>
public sealed record Fault(FaultKind Kind, string Message = "injected failure", float DelaySeconds = 0, int Times = -1)
{
    public static Fault Fail(string message = "injected failure", int times = -1) => new(FaultKind.Fail, message, 0, times);
    public static Fault Cancel(int times = -1) => new(FaultKind.Cancel, "cancelled", 0, times);
    public static Fault NotReady(int times = -1) => new(FaultKind.NotReady, "service not ready", 0, times);
    public static Fault Delay(float seconds, int times = -1) => new(FaultKind.None, "", seconds, times);

    /// <summary>The settings form: "fail", "fail:text", "cancel", "notready", "delay:2.5", "times:3", joined by ';'.</summary>
    public static bool TryParse(string text, out Fault fault)
    {
        fault = new Fault(FaultKind.None, "injected failure");
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            string word = (colon < 0 ? raw : raw[..colon]).Trim().ToLowerInvariant();
            string arg = colon < 0 ? "" : raw[(colon + 1)..].Trim();
            switch (word)
            {
                case "fail": fault = fault with { Kind = FaultKind.Fail, Message = arg.Length > 0 ? arg : "injected failure" }; break;
                case "cancel": fault = fault with { Kind = FaultKind.Cancel, Message = "cancelled" }; break;
                case "notready": fault = fault with { Kind = FaultKind.NotReady, Message = "service not ready" }; break;
                case "delay":
                    if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float d) || d < 0 || float.IsNaN(d)) return false;
                    fault = fault with { DelaySeconds = d };
                    break;
                case "times":
                    if (!int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1) return false;
                    fault = fault with { Times = n };
                    break;
                default: return false;
            }
        }
        return true;
    }
}

/// <summary>
/// Faults by key: a service ("database") or one operation of it ("database.update"); the operation's
/// own entry wins. Keys are case-insensitive. Thread-safe.
/// </summary>
public sealed class ServiceFaults
{
    /// <summary>Every operation key the embedded services consult.</summary>
    public static readonly IReadOnlyList<string> Operations =
    [
        "auth.anonymous", "auth.credential",
        "database.read", "database.update", "database.rewrite",
        "gameServices.authenticate", "gameServices.authCode", "gameServices.score", "gameServices.achievement",
        "gameServices.open", "gameServices.commit", "gameServices.read",
        "social.init", "social.login",
        "ads.ready", "ads.show",
        "attribution.start",
        "web.get",
    ];

    readonly Dictionary<string, Fault> faults = new(StringComparer.OrdinalIgnoreCase);
    readonly object gate = new();

    public void Set(string key, Fault fault)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        ArgumentNullException.ThrowIfNull(fault);
        lock (gate) faults[key] = fault;
    }

    public void Clear(string key)
    {
        lock (gate) faults.Remove(key);
    }

    public void ClearAll()
    {
        lock (gate) faults.Clear();
    }

    /// <summary>The fault that applies to this call of <paramref name="operation"/> ("service.op"), counted as used.</summary>
    internal Fault? Take(string operation)
    {
        lock (gate)
        {
            string key = operation;
            if (!faults.TryGetValue(key, out var f))
            {
                int dot = operation.IndexOf('.');
                key = dot < 0 ? operation : operation[..dot];
                if (!faults.TryGetValue(key, out f)) return null;
            }
            if (f.Times > 0)
            {
                if (f.Times == 1) faults.Remove(key);
                else faults[key] = f with { Times = f.Times - 1 };
            }
            return f;
        }
    }

    /// <summary>Looks without using up a counted fault (ready checks that are polled every frame).</summary>
    internal Fault? Peek(string operation)
    {
        lock (gate)
        {
            if (faults.TryGetValue(operation, out var f)) return f;
            int dot = operation.IndexOf('.');
            return faults.TryGetValue(dot < 0 ? operation : operation[..dot], out f) ? f : null;
        }
    }
}
