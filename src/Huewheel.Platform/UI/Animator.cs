using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.UI;

/// <summary>What the animator is playing now.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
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

    public AnimatorController? runtimeAnimatorController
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
    public float speed { get; set; } = 1f;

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

    string ObjectName() => IsDestroyed ? "(destroyed)" : name;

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
        float len = state.motion?.length ?? 0f;
        return new AnimatorStateInfo(state.name, Normalised(), len, state.motion?.loop ?? false);
    }

    /// <summary>Takes the object's current pose as the rest pose the clips are relative to.</summary>
    public void Rebind()
    {
        var t = transform;
        restPosition = t.localPosition;
        restRotation = t.localRotation;
        restScale = t.localScale;
        restAlpha = GetComponent<CanvasGroup>()?.alpha ?? 1f;
        hasRest = true;
    }

    float Normalised()
    {
        float len = state?.motion?.length ?? 0f;
        return len > 0 ? stateTime / len : float.PositiveInfinity;
    }

    void EnterDefault()
    {
        state = controller?.defaultState == null ? null : controller.FindState(controller.defaultState);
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
        stateTime += deltaTime * speed * state.speed;
        for (int i = 0; i < MaxTransitionsPerFrame && TakeTransition(); i++) { }
        Sample();
    }

    bool TakeTransition()
    {
        var list = controller!.TransitionList;
        for (int ti = 0; ti < list.Count; ti++)
        {
            var tr = list[ti];
            if (tr.from != null && tr.from != state!.name) continue;
            // From any state: not back into the state already playing, or it would restart every frame.
            if (tr.from == null && tr.to == state!.name) continue;
            if (tr.exitTime is float exit && Normalised() < exit) continue;
            if (!Holds(tr)) continue;
            var taken = tr.conditionArray;
            for (int ci = 0; ci < taken.Length; ci++)
            {
                var c = taken[ci];
                controller.TryGetParameter(c.parameter, out var type, out _);
                if (type == AnimatorParameterType.Trigger) values[c.parameter] = false;
            }
            state = controller.FindState(tr.to);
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
            bool v = values.TryGetValue(c.parameter, out var x) && x;
            controller!.TryGetParameter(c.parameter, out var type, out _);
            if (type == AnimatorParameterType.Trigger ? !v : v != c.expected) return false;
        }
        return true;
    }

    void Sample()
    {
        if (controller == null || state == null || !hasRest) return;
        var clip = state.motion;
        float t = 0;
        if (clip != null)
        {
            float len = clip.length;
            t = clip.loop && len > 0 ? stateTime % len : MathF.Min(stateTime, len);
        }
        var tr = transform;
        // Channels some state animates but this one does not go back to rest.
        if (controller.AnimatesPosition)
        {
            float dx = clip?.positionX?.Evaluate(t) ?? 0f, dy = clip?.positionY?.Evaluate(t) ?? 0f;
            tr.localPosition = restPosition + new Vector3(dx, dy, 0);
        }
        if (controller.AnimatesRotation) tr.localRotation = restRotation + (clip?.rotation?.Evaluate(t) ?? 0f);
        if (controller.AnimatesScale)
        {
            float sx = clip?.scaleX?.Evaluate(t) ?? 1f, sy = clip?.scaleY?.Evaluate(t) ?? 1f;
            tr.localScale = restScale * new Vector2(sx, sy);
        }
        if (controller.AnimatesAlpha)
        {
            var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            group.alpha = clip?.alpha?.Evaluate(t) ?? restAlpha;
        }
    }
}
