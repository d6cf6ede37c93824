using System.Collections;
using Huewheel.Platform.Physics;

namespace Huewheel.Platform.Engine;

/// <summary>
/// A game component with the life-cycle steps: wake (<see cref="Awake"/>), set-up (<see cref="Start"/>),
/// per-frame and fixed-step updates, contact and press callbacks, and destroy; plus delayed calls by
/// operation name and timed routines, both on game time.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool started, startQueued, wasEnabledActive;
    internal int order;
    internal long serial;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    public bool Enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Runtime.Current?.BehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabledFlag && !destroyed && GameObject.ActiveInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>A press (mouse or touch begin) on a collider of this object.</summary>
    public virtual void OnPointerDown() { }

    // ---- delayed calls by operation name ----

    /// <summary>Calls the named operation (no parameters) after the given seconds of game time.</summary>
    public void Invoke(string operation, float seconds) => Runtime.Current?.invokes.Schedule(this, operation, seconds, -1f);

    /// <summary>Calls the named operation after a delay and then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string operation, float seconds, float repeatSeconds)
    {
        if (repeatSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "repeat interval must be positive");
        Runtime.Current?.invokes.Schedule(this, operation, seconds, repeatSeconds);
    }

    public void CancelInvoke(string operation) => Runtime.Current?.invokes.Cancel(this, operation);
    public void CancelInvoke() => Runtime.Current?.invokes.Cancel(this, null);
    public bool IsInvoking(string operation) => Runtime.Current?.invokes.IsPending(this, operation) ?? false;
    public bool IsInvoking() => Runtime.Current?.invokes.IsPending(this, null) ?? false;

    // ---- timed routines ----

    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current!.routines.Start(this, routine, null);

    /// <summary>
    /// Starts a routine no one keeps a handle of (it ends with its object, <see cref="StopAllCoroutines"/>
    /// or its last step): its bookkeeping is used again afterwards, so starting it allocates nothing.
    /// </summary>
    public void StartRoutine(IEnumerator routine) => Runtime.Current!.routines.Start(this, routine, null, reusable: true);

    /// <summary>Starts the routine operation of this name (an operation returning IEnumerator).</summary>
    public Coroutine? StartCoroutine(string operation) => Runtime.Current!.routines.StartByName(this, operation, null, false);

    public Coroutine? StartCoroutine(string operation, object? argument) => Runtime.Current!.routines.StartByName(this, operation, argument, true);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Runtime.Current?.routines.Stop(routine);
    }

    public void StopCoroutine(string operation) => Runtime.Current?.routines.StopByName(this, operation);
    public void StopAllCoroutines() => Runtime.Current?.routines.StopAll(this);

    // ---- conveniences in the engine's terms ----

    public static void Destroy(GameObject obj, float delay = 0) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component c) => GameObject.Destroy(c);
    public static GameObject Instantiate(Template t) => GameObject.Instantiate(t);
    public static void Print(string text) => Log.Info(text);
}
