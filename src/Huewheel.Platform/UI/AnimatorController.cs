namespace Huewheel.Platform.UI;

public enum AnimatorParameterType { Bool, Trigger }

/// <summary>A condition on a parameter: a bool equal to <paramref name="Expected"/>, or a trigger that is set.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Expected = true)
{
    public static AnimatorCondition If(string parameter) => new(parameter, true);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, false);
}

public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? motion, float speed)
    {
        this.Name = name;
        this.Motion = motion;
        this.Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Motion { get; }
    public float Speed { get; }
}

/// <summary>
/// A move from one state (or from any state) to another when every condition holds and, with an exit
/// time, once the source state has played that fraction of its clip.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, AnimatorCondition[] conditions, float? exitTime)
    {
        this.From = from;
        this.To = to;
        conditionArray = conditions;
        this.ExitTime = exitTime;
    }

    /// <summary>Null for a transition from any state.</summary>
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditionArray;
    internal readonly AnimatorCondition[] conditionArray;
    /// <summary>Normalised time of the source state (1 = its clip played once), or null for none.</summary>
    public float? ExitTime { get; }
}

/// <summary>States, parameters and transitions of an animator, built by code and shared by animators.</summary>
public sealed class AnimatorController
{
    public const string AnyState = "Any State";

    readonly Dictionary<string, (AnimatorParameterType Type, bool Default)> parameters = new(StringComparer.Ordinal);
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string name) => this.Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }
    /// <summary>The first state added, unless set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal bool AnimatesPosition { get; private set; }
    internal bool AnimatesRotation { get; private set; }
    internal bool AnimatesScale { get; private set; }
    internal bool AnimatesAlpha { get; private set; }

    public AnimatorController AddBool(string parameter, bool defaultValue = false) => AddParameter(parameter, AnimatorParameterType.Bool, defaultValue);

    public AnimatorController AddTrigger(string parameter) => AddParameter(parameter, AnimatorParameterType.Trigger, false);

    AnimatorController AddParameter(string parameter, AnimatorParameterType type, bool defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (!parameters.TryAdd(parameter, (type, defaultValue))) throw new ArgumentException("parameter \"" + parameter + "\" is already defined in " + Name);
        return this;
    }

    public AnimatorController AddState(string state, AnimationClip? motion = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        if (state == AnyState || FindState(state) != null) throw new ArgumentException("state \"" + state + "\" is already defined in " + Name);
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed));
        states.Add(new AnimatorState(state, motion, speed));
        DefaultState ??= state;
        if (motion != null)
        {
            AnimatesPosition |= motion.AnimatesPosition;
            AnimatesRotation |= motion.Rotation != null;
            AnimatesScale |= motion.AnimatesScale;
            AnimatesAlpha |= motion.Alpha != null;
        }
        return this;
    }

    /// <summary>A transition taken as soon as its conditions hold. <paramref name="from"/> may be <see cref="AnyState"/>.</summary>
    public AnimatorController AddTransition(string from, string to, params AnimatorCondition[] conditions) => Add(from, to, conditions, null);

    /// <summary>A transition taken once the source state has played <paramref name="exitTime"/> of its clip and the conditions hold.</summary>
    public AnimatorController AddTransitionAfter(string from, string to, float exitTime, params AnimatorCondition[] conditions)
    {
        if (!float.IsFinite(exitTime) || exitTime < 0) throw new ArgumentOutOfRangeException(nameof(exitTime));
        return Add(from, to, conditions, exitTime);
    }

    AnimatorController Add(string from, string to, AnimatorCondition[] conditions, float? exitTime)
    {
        if (from != AnyState && FindState(from) == null) throw new ArgumentException("no state \"" + from + "\" in " + Name);
        if (FindState(to) == null) throw new ArgumentException("no state \"" + to + "\" in " + Name);
        foreach (var c in conditions)
            if (!parameters.ContainsKey(c.Parameter)) throw new ArgumentException("no parameter \"" + c.Parameter + "\" in " + Name);
        if (from == AnyState && conditions.Length == 0) throw new ArgumentException("a transition from any state needs a condition");
        transitions.Add(new AnimatorTransition(from == AnyState ? null : from, to, conditions, exitTime));
        return this;
    }

    public AnimatorState? FindState(string state)
    {
        foreach (var s in states) if (s.Name == state) return s;
        return null;
    }

    internal bool TryGetParameter(string parameter, out AnimatorParameterType type, out bool defaultValue)
    {
        if (parameters.TryGetValue(parameter, out var p)) { type = p.Type; defaultValue = p.Default; return true; }
        type = default;
        defaultValue = false;
        return false;
    }

    internal IEnumerable<KeyValuePair<string, (AnimatorParameterType Type, bool Default)>> Parameters => parameters;

    // The animator walks these every frame: concrete types so the loops do not allocate enumerators.
    internal List<AnimatorTransition> TransitionList => transitions;
}
