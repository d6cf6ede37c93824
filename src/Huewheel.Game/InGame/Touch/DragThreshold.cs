using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Game.InGame.Touch;

/// <summary>Sets the UI's drag threshold to the same physical distance on every screen.</summary>
public sealed class DragThreshold : Behaviour
{
    public const float InchToCm = 2.54f;
    public EventSystem? EventSystem { get; set; }
    public float DragThresholdCm { get; set; } = 0.5f;

    public override void Start()
    {
        EventSystem = GetComponent<EventSystem>();
        SetDragThreshold();
    }

    public void SetDragThreshold()
    {
        if (EventSystem != null) EventSystem.PixelDragThreshold = DragThresholdPixels(DragThresholdCm, Screen.Dpi);
    }

    /// <summary>Centimetres to whole pixels at this density, truncated.</summary>
    public static int DragThresholdPixels(float cm, float dpi) => (int)(cm * dpi / InchToCm);
}

/// <summary>Twin of <see cref="DragThreshold"/> for scenes that fill in the event system themselves.</summary>
public sealed class TouchSensitive : Behaviour
{
    public const float InchToCm = 2.54f;
    public EventSystem? EventSystem { get; set; }
    public float DragThresholdCm { get; set; } = 0.5f;

    public override void Start() => SetDragThreshold();

    public void SetDragThreshold()
    {
        if (EventSystem != null) EventSystem.PixelDragThreshold = DragThreshold.DragThresholdPixels(DragThresholdCm, Screen.Dpi);
    }
}
