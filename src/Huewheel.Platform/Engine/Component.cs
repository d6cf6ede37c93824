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

    public GameObject gameObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool IsDestroyed => destroyed;

    internal void Bind(GameObject g) => owner = g;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Engine hook: the component's object became part of the live, active scene (first time: wake).</summary>
    internal protected virtual void OnEngineEnable() { }
    internal protected virtual void OnEngineDisable() { }
    internal protected virtual void OnEngineDestroy() { }
    internal protected virtual void OnLayerChanged() { }

    /// <summary>Engine hook run once per frame after routines: animation advance (scaled time).</summary>
    internal protected virtual void AnimationStep(float deltaTime) { }

    internal bool HasAnimationStep => EngineTypeInfo.Get(GetType()).HasAnimationStep;
}
