using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.UI;

/// <summary>What the animator is playing now.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string stateName) => Name == stateName;
}

/// <summary>
/// A state-machine animator: plays its controller's states on the object's transform and group alpha,
/// moving between states on bool and trigger parameters. Advances on game time, so it stands still at
/// time scale 0; a disabled animator does not move at all.
/// </summary>
public sealed class Animator : Behaviour
{
    const int MaxTransitionsPerFrame = 8;

    AnimatorController? controller;
    readonly Dictionary<string, bool> values = new(StringComparer.Ordinal);
    AnimatorState? state;
    float stateTime;
    bool hasRest;
    Vector3 restPosition;
    float restRotation;
    Vector2 restScale;
    float restAlpha;

    public AnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            values.Clear();
            if (value != null)
                foreach (var p in value.Parameters) values[p.Key] = p.Value.Default;
            EnterDefault();
        }
    }

    /// <summary>Playback speed factor for every state.</summary>
    public float Speed { get; set; } = 1f;

    public void SetBool(string parameter, bool value)
    {
        if (Check(parameter, AnimatorParameterType.Bool)) values[parameter] = value;
    }

    public bool GetBool(string parameter) => Check(parameter, AnimatorParameterType.Bool) && values[parameter];

    public void SetTrigger(string parameter)
    {
        if (Check(parameter, AnimatorParameterType.Trigger)) values[parameter] = true;
    }

    public void ResetTrigger(string parameter)
    {
        if (Check(parameter, AnimatorParameterType.Trigger)) values[parameter] = false;
    }

    bool Check(string parameter, AnimatorParameterType wanted)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (controller == null || !controller.TryGetParameter(parameter, out var type, out _))
        {
            Log.Warning("Animator on \"" + ObjectName() + "\": parameter \"" + parameter + "\" does not exist");
            return false;
        }
        if (type != wanted)
        {
            Log.Warning("Animator on \"" + ObjectName() + "\": parameter \"" + parameter + "\" is a " + type.ToString().ToLowerInvariant() + ", not a " + wanted.ToString().ToLowerInvariant());
            return false;
        }
        return true;
    }

    string ObjectName() => IsDestroyed ? "(destroyed)" : Name;

    /// <summary>Jumps to a state from its start.</summary>
    public void Play(string stateName)
    {
        var s = controller?.FindState(stateName);
        if (s == null)
        {
            Log.Warning("Animator on \"" + ObjectName() + "\": state \"" + stateName + "\" does not exist");
            return;
        }
        state = s;
        stateTime = 0;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (state == null) return new AnimatorStateInfo("", 0, 0, false);
        float len = state.Motion?.Length ?? 0f;
        return new AnimatorStateInfo(state.Name, Normalised(), len, state.Motion?.Loop ?? false);
    }

    /// <summary>Takes the object's current pose as the rest pose the clips are relative to.</summary>
    public void Rebind()
    {
        var t = Transform;
        restPosition = t.LocalPosition;
        restRotation = t.LocalRotation;
        restScale = t.LocalScale;
        restAlpha = GetComponent<CanvasGroup>()?.Alpha ?? 1f;
        hasRest = true;
    }

    float Normalised()
    {
        float len = state?.Motion?.Length ?? 0f;
        return len > 0 ? stateTime / len : float.PositiveInfinity;
    }

    void EnterDefault()
    {
        state = controller?.DefaultState == null ? null : controller.FindState(controller.DefaultState);
        stateTime = 0;
    }

    // Each time it is switched on, the machine starts over from its default state.
    public override void OnEnable() => EnterDefault();

    internal protected override void AnimationStep(float deltaTime)
    {
        if (controller == null || state == null) return;
        if (deltaTime <= 0f) return;
        // The rest pose is where the object stands when the animator first runs, after its scene has placed it.
        if (!hasRest) Rebind();
        stateTime += deltaTime * Speed * state.Speed;
        for (int i = 0; i < MaxTransitionsPerFrame && TakeTransition(); i++) { }
        Sample();
    }

    bool TakeTransition()
    {
        var list = controller!.TransitionList;
        for (int ti = 0; ti < list.Count; ti++)
        {
            var tr = list[ti];
            if (tr.From != null && tr.From != state!.Name) continue;
            // From any state: not back into the state already playing, or it would restart every frame.
            if (tr.From == null && tr.To == state!.Name) continue;
            if (tr.ExitTime is float exit && Normalised() < exit) continue;
            if (!Holds(tr)) continue;
            var taken = tr.conditionArray;
            for (int ci = 0; ci < taken.Length; ci++)
            {
                var c = taken[ci];
                controller.TryGetParameter(c.Parameter, out var type, out _);
                if (type == AnimatorParameterType.Trigger) values[c.Parameter] = false;
            }
            state = controller.FindState(tr.To);
            stateTime = 0;
            return true;
        }
        return false;
    }

    bool Holds(AnimatorTransition tr)
    {
        var conds = tr.conditionArray;
        for (int i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            bool v = values.TryGetValue(c.Parameter, out var x) && x;
            controller!.TryGetParameter(c.Parameter, out var type, out _);
            if (type == AnimatorParameterType.Trigger ? !v : v != c.Expected) return false;
        }
        return true;
    }

    void Sample()
    {
        if (controller == null || state == null || !hasRest) return;
        var clip = state.Motion;
        float t = 0;
        if (clip != null)
        {
            float len = clip.Length;
            t = clip.Loop && len > 0 ? stateTime % len : MathF.Min(stateTime, len);
        }
        var tr = Transform;
        // Channels some state animates but this one does not go back to rest.
        if (controller.AnimatesPosition)
        {
            float dx = clip?.PositionX?.Evaluate(t) ?? 0f, dy = clip?.PositionY?.Evaluate(t) ?? 0f;
            tr.LocalPosition = restPosition + new Vector3(dx, dy, 0);
        }
        if (controller.AnimatesRotation) tr.LocalRotation = restRotation + (clip?.Rotation?.Evaluate(t) ?? 0f);
        if (controller.AnimatesScale)
        {
            float sx = clip?.ScaleX?.Evaluate(t) ?? 1f, sy = clip?.ScaleY?.Evaluate(t) ?? 1f;
            tr.LocalScale = restScale * new Vector2(sx, sy);
        }
        if (controller.AnimatesAlpha)
        {
            var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            group.Alpha = clip?.Alpha?.Evaluate(t) ?? restAlpha;
        }
    }
}
