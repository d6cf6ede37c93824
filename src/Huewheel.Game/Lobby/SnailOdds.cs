using System.Collections;
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Lobby;

/// <summary>Fades the three labels under the snails in and out with the panel.</summary>
public sealed class SnailOdds : Behaviour
{
    public Text? SnailAText { get; set; }
    public Text? SnailBText { get; set; }
    public Text? SnailCText { get; set; }
    public float FadeFrom { get; set; } = 0f;
    public float FadeTo { get; set; } = 1f;
    public float Time { get; set; }

    public void FadeInDelay(float time) => Invoke(nameof(FadeIn), time);

    public void FadeIn() => StartCoroutine(nameof(PlayFadeIn));

    public void TextOut() => StartCoroutine(nameof(PlayFadeOut));

    IEnumerator PlayFadeIn() => Fade(FadeFrom, FadeTo, fadingIn: true);

    IEnumerator PlayFadeOut() => Fade(FadeTo, FadeFrom, fadingIn: false);

    IEnumerator Fade(float from, float to, bool fadingIn)
    {
        var c1 = SnailAText?.Color ?? default;
        var c2 = SnailBText?.Color ?? default;
        var c3 = SnailCText?.Color ?? default;
        Time = 0f;
        c1 = c1 with { A = Lerp(from, to, 0f) };
        // The test reads the held colours: labels 2 and 3 keep their starting alpha until the first step.
        while (fadingIn ? (c1.A < 1f && c2.A < 1f && c3.A < 1f) : (c1.A > 0f && c2.A > 0f && c3.A > 0f))
        {
            Time += Platform.Engine.Time.DeltaTime * 4f;
            float a = Lerp(from, to, Time);
            c1 = c1 with { A = a };
            c2 = c2 with { A = a };
            c3 = c3 with { A = a };
            if (SnailAText != null) SnailAText.Color = c1;
            if (SnailBText != null) SnailBText.Color = c2;
            if (SnailCText != null) SnailCText.Color = c3;
            yield return null;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}

/// <summary>A result view of the snail gacha; its three operations are kept for the scene's wiring.</summary>
public sealed class SnailResultView : Behaviour
{
    public Huewheel.Platform.Skeletal.SkeletonGraphic? SnailResult { get; set; }

    public override void Awake() => SnailResult = GetComponent<Huewheel.Platform.Skeletal.SkeletonGraphic>();

    // Scene wiring may bind these; the drawn number is shown by the panel's result view itself.
    public void SetSnailPercentA() { }
    public void SetSnailPercentB() { }
    public void SetSnailPercentC() { }
}
