using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Game.ingame.touch;

/// <summary>Sets the UI's drag threshold to the same physical distance on every screen.</summary>
public sealed class Touch_Manager : Behaviour
{
    public const float inchToCm = 2.54f;
    public EventSystem? eventSystem;
    public float dragThresholdCM = 0.5f;

    public override void Start()
    {
        eventSystem = GetComponent<EventSystem>();
        SetDragThreshold();
    }

    public void SetDragThreshold()
    {
        if (eventSystem != null) eventSystem.pixelDragThreshold = DragThresholdPixels(dragThresholdCM, Screen.dpi);
    }

    /// <summary>Centimetres to whole pixels at this density, truncated.</summary>
    public static int DragThresholdPixels(float cm, float dpi) => (int)(cm * dpi / inchToCm);
}

/// <summary>Twin of <see cref="Touch_Manager"/> for scenes that fill in the event system themselves.</summary>
public sealed class TouchSensitive : Behaviour
{
    public const float inchToCm = 2.54f;
    public EventSystem? eventSystem;
    public float dragThresholdCM = 0.5f;

    public override void Start() => SetDragThreshold();

    public void SetDragThreshold()
    {
        if (eventSystem != null) eventSystem.pixelDragThreshold = Touch_Manager.DragThresholdPixels(dragThresholdCM, Screen.dpi);
    }
}
