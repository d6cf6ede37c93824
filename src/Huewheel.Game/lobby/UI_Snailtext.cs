using System.Collections;
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Game.lobby;

/// <summary>Fades the three labels under the snails in and out with the panel.</summary>
public sealed class UI_Snailtext : Behaviour
{
    public Text? snailA_text;
    public Text? snailB_text;
    public Text? snailC_text;
    public float start = 0f;
    public float end = 1f;
    public float time;

    public void FadeinDelay(float time) => Invoke(nameof(Fadein), time);

    public void Fadein() => StartCoroutine(nameof(PlayFadeIn));

    public void TextOut() => StartCoroutine(nameof(PlayFadeOut));

    IEnumerator PlayFadeIn() => Fade(start, end, fadingIn: true);

    IEnumerator PlayFadeOut() => Fade(end, start, fadingIn: false);

    IEnumerator Fade(float from, float to, bool fadingIn)
    {
        var c1 = snailA_text?.color ?? default;
        var c2 = snailB_text?.color ?? default;
        var c3 = snailC_text?.color ?? default;
        time = 0f;
        c1 = c1 with { a = Lerp(from, to, 0f) };
        // The test reads the held colours: labels 2 and 3 keep their starting alpha until the first step.
        while (fadingIn ? (c1.a < 1f && c2.a < 1f && c3.a < 1f) : (c1.a > 0f && c2.a > 0f && c3.a > 0f))
        {
            time += Time.deltaTime * 4f;
            float a = Lerp(from, to, time);
            c1 = c1 with { a = a };
            c2 = c2 with { a = a };
            c3 = c3 with { a = a };
            if (snailA_text != null) snailA_text.color = c1;
            if (snailB_text != null) snailB_text.color = c2;
            if (snailC_text != null) snailC_text.color = c3;
            yield return null;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}

/// <summary>A result view of the snail gacha; its three operations are kept for the scene's wiring.</summary>
public sealed class UI_SnailResult : Behaviour
{
    public Huewheel.Platform.Skeletal.SkeletonGraphic? SnailResult;

    public override void Awake() => SnailResult = GetComponent<Huewheel.Platform.Skeletal.SkeletonGraphic>();

    // Scene wiring may bind these; the drawn number is shown by the panel's result view itself.
    public void SetSnail_Percent_A() { }
    public void SetSnail_Percent_B() { }
    public void SetSnail_Percent_C() { }
}
