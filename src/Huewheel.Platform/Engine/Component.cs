using System.Diagnostics.CodeAnalysis;

namespace Huewheel.Platform.Engine;

/// <summary>A part of an object. Behaviours add the life-cycle steps; engine parts (colliders, views) override the hooks.</summary>
// Life-cycle steps and operations are found by name: a trimmed build keeps every component's methods.
[DynamicallyAccessedMembers(EngineTypeInfo.Kept)]
public abstract class Component
{
    GameObject? owner;
    internal bool destroyed;
    internal bool awoken;

    public GameObject GameObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool IsDestroyed => destroyed;

    internal void Bind(GameObject g) => owner = g;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => GameObject.Tag == t;

    /// <summary>Engine hook: the component's object became part of the live, active scene (first time: wake).</summary>
    internal protected virtual void OnEngineEnable() { }
    internal protected virtual void OnEngineDisable() { }
    internal protected virtual void OnEngineDestroy() { }
    internal protected virtual void OnLayerChanged() { }

    /// <summary>Engine hook run once per frame after routines: animation advance (scaled time).</summary>
    internal protected virtual void AnimationStep(float deltaTime) { }

    internal bool HasAnimationStep => EngineTypeInfo.Get(GetType()).HasAnimationStep;
}
