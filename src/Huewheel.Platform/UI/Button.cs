using Huewheel.Platform.Engine;

namespace Huewheel.Platform.UI;

/// <summary>What a button calls when clicked: bound component operations first, then code listeners.</summary>
public sealed class ButtonClickedEvent
{
    readonly List<(Behaviour Target, string Operation, Action Call)> bound = new();
    readonly List<Action> listeners = new();

    public void AddListener(Action call) => listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Bound operations and listeners.</summary>
    public int GetCallCount() => bound.Count + listeners.Count;

    internal void AddBound(Behaviour target, string operation, Action call) => bound.Add((target, operation, call));

    public void Invoke()
    {
        // A handler may add or remove handlers (or load a scene); this click runs the ones it started with.
        // Copies lent by the shared pools: a click allocates nothing, and a handler's own click gets its own.
        int nb = bound.Count, nl = listeners.Count;
        var b = System.Buffers.ArrayPool<(Behaviour Target, string Operation, Action Call)>.Shared.Rent(Math.Max(nb, 1));
        var l = System.Buffers.ArrayPool<Action>.Shared.Rent(Math.Max(nl, 1));
        bound.CopyTo(b);
        listeners.CopyTo(l);
        try
        {
            for (int i = 0; i < nb; i++)
            {
                var (target, op, call) = b[i];
                if (target.IsDestroyed) continue;
                try { call(); }
                catch (Exception e) { Log.Exception(e, "button call " + target.GetType().Name + "." + op + " failed"); }
            }
            for (int i = 0; i < nl; i++)
            {
                try { l[i](); }
                catch (Exception e) { Log.Exception(e, "button listener failed"); }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<(Behaviour Target, string Operation, Action Call)>.Shared.Return(b, clearArray: true);
            System.Buffers.ArrayPool<Action>.Shared.Return(l, clearArray: true);
        }
    }
}

/// <summary>
/// A control that fires <see cref="OnClick"/> when a touch that began on it ends on it without
/// having become a drag. Touches hit it through its UIRect or a raycast-target graphic on it or below it.
/// </summary>
public sealed class Button : Behaviour
{
    bool pressedNow;

    public bool Interactable { get; set; } = true;
    public ButtonClickedEvent OnClick { get; } = new();
    /// <summary>Scale of the button's picture while a finger holds it.</summary>
    public float PressedScale { get; set; } = 0.95f;
    /// <summary>
    /// Drawn over the button's rectangle while it is held (clear: nothing): the press of a see-through
    /// hit area laid over a picture drawn elsewhere, which neither its scale nor its tint would show.
    /// </summary>
    public Huewheel.Platform.Graphics.Color PressedHighlight { get; set; } = Huewheel.Platform.Graphics.Color.Clear;
    /// <summary>Corner radius of <see cref="PressedHighlight"/> in canvas pixels.</summary>
    public float PressedHighlightCorner { get; set; } = 40f;
    /// <summary>Multiplies the colour of the button's pictures and labels while a finger or a key holds it.</summary>
    public Huewheel.Platform.Graphics.Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);
    /// <summary>Multiplies the colour of the button's own image and text while it is not interactable.</summary>
    public Huewheel.Platform.Graphics.Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed => pressedNow && IsActiveAndEnabled;

    internal void SetPressed(bool value) => pressedNow = value;

    /// <summary>Interactable itself and under every canvas group above it.</summary>
    public bool IsInteractable() => Interactable && UIGeometry.Group(GameObject).Interactable;

    /// <summary>
    /// Clicks the button as a key standing for a tap does: only while it is shown and could be tapped.
    /// </summary>
    public bool PressIfShown()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }

    /// <summary>Binds the click to a parameterless operation of the target, found by name now (an unknown name is an error line).</summary>
    public bool Bind(Behaviour target, string operation) => BindCall(target, operation, null, false);

    /// <summary>Binds the click to an operation taking one text argument (e.g. an item or menu name).</summary>
    public bool Bind(Behaviour target, string operation, string argument) => BindCall(target, operation, argument, true);

    /// <summary>Binds the click to an operation taking one integer argument (e.g. a price).</summary>
    public bool Bind(Behaviour target, string operation, int argument) => BindCall(target, operation, argument, true);

    public bool Bind(Behaviour target, string operation, float argument) => BindCall(target, operation, argument, true);

    public bool Bind(Behaviour target, string operation, bool argument) => BindCall(target, operation, argument, true);

    /// <summary>Binds the click to a plain delegate (code-built windows).</summary>
    public void Bind(Action call) => OnClick.AddListener(call);

    bool BindCall(Behaviour target, string operation, object? argument, bool hasArgument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(operation);
        var info = EngineTypeInfo.Get(target.GetType());
        var op = hasArgument ? info.Operation(operation, argument!) : info.Operation(operation);
        Action? call = op == null ? null : () => op(target);
        if (call == null)
        {
            Log.Error("Button \"" + ObjectName() + "\": " + target.GetType().Name + " has no operation \"" + operation + "\""
                + (hasArgument ? " taking " + argument!.GetType().Name : ""));
            return false;
        }
        OnClick.AddBound(target, operation, call);
        return true;
    }

    string ObjectName() => IsDestroyed ? "(destroyed)" : Name;

    /// <summary>Fires the click if the button can be used now; true when it fired.</summary>
    internal bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }

    public override void OnDisable() => pressedNow = false;
}
