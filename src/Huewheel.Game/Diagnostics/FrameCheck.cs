using System.Globalization;
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Diagnostics;

/// <summary>
/// The developers' frame-time meter: a smoothed frame time, the worst frame rate of the last 15 s,
/// and a one-line readout in the top-left corner that F3 shows and hides in every scene. It reads the
/// host's real frame times: not scaled (a pause still draws frames), not cut to the loop's longest step
/// (a 0.5 s stall is a 500 ms frame), and the worst rate comes from single frames, not the smoothed time.
/// </summary>
public sealed class FrameCheck : Behaviour
{
    const float Weight = 0.1f;
    const float WorstResetSeconds = 15f;
    const float WorstStart = 100f;

    /// <summary>Whether the readout is drawn; kept across scenes so F3 holds until pressed again.</summary>
    public static bool Visible { get => Session.Current.Get<Shown>().visible; set => Session.Current.Get<Shown>().visible = value; }

    // The developers' meter starts hidden in every session; F3 shows it for the rest of that one.
    sealed class Shown
    {
        internal bool visible;
    }

    public float DeltaTime { get; set; }
    public float Msec { get; set; }
    public float Fps { get; set; }
    public float WorstFps { get; set; } = WorstStart;
    public string? Text { get; set; }

    /// <summary>The readout; null when the meter runs without one (unit tests of the numbers).</summary>
    public Text? Label { get; set; }

    // Built text is kept until the shown figures change, so a steady frame rate costs no allocation.
    float shownMsec = -1, shownFps = -1, shownWorst = -1;

    /// <summary>The readout's backing panel, shown and hidden with it.</summary>
    public GameObject? Panel { get; set; }

    /// <summary>
    /// Adds the meter and its readout, on its own canvas above everything, to the loaded scene: a small
    /// dark pill at the top edge, where it hides the least of the bars below it.
    /// </summary>
    public static FrameCheck AddToScene()
    {
        var root = new GameObject("FrameCheck");
        root.AddComponent<Canvas>().SortingOrder = 1000;
        var back = new GameObject("FrameCheckPanel", root.Transform);
        back.AddComponent<UIRect>().Size = new Vector2(520, 40);
        back.Transform.LocalPosition = new Vector3(0, CanvasSpace.ReferenceHeight / 2f - 22, 0);
        var shade = back.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);
        shade.RaycastTarget = false;
        var line = new GameObject("FrameCheckText", back.Transform);
        line.AddComponent<UIRect>().Size = new Vector2(500, 40);
        var t = line.AddComponent<Text>();
        t.FontSize = 28;
        t.Alignment = TextAlign.Center;
        var check = root.AddComponent<FrameCheck>();
        check.Label = t;
        check.Panel = back;
        back.SetActive(Visible);
        return check;
    }

    // Real seconds since the worst rate was last reset; game time would stand still during a pause.
    float sinceReset;

    public override void Start()
    {
        Screen.TargetFrameRate = 60;
        Screen.NeverSleep = true;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F3)) Visible = !Visible;
        float raw = Time.RawDeltaTime;
        DeltaTime += (raw - DeltaTime) * Weight;
        sinceReset += raw;
        if (sinceReset >= WorstResetSeconds)
        {
            sinceReset -= WorstResetSeconds * MathF.Floor(sinceReset / WorstResetSeconds);
            WorstFps = WorstStart;
        }
        if (raw > 0f && 1f / raw < WorstFps) WorstFps = 1f / raw;
    }

    public override void LateUpdate()
    {
        if (DeltaTime <= 0f) return;
        Msec = DeltaTime * 1000f;
        Fps = 1f / DeltaTime;
        if (Label == null) return;
        if (Panel != null && Panel.ActiveSelf != Visible) Panel.SetActive(Visible);
        if (!Visible) return;
        float m = MathF.Round(Msec, 1), f = MathF.Round(Fps, 1), w = MathF.Round(WorstFps, 1);
        if (Text != null && m == shownMsec && f == shownFps && w == shownWorst) return;
        shownMsec = m; shownFps = f; shownWorst = w;
        Text = Format(Msec, Fps, WorstFps);
        Label.Content = Text;
    }

    /// <summary>"16.7ms (59.9) //worst : 58.0".</summary>
    public static string Format(float msec, float fps, float worstFps) =>
        msec.ToString("F1", CultureInfo.InvariantCulture) + "ms (" + fps.ToString("F1", CultureInfo.InvariantCulture)
        + ") //worst : " + worstFps.ToString("F1", CultureInfo.InvariantCulture);
}
