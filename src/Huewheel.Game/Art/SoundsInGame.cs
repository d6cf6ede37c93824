using System.Collections.Immutable;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using static Huewheel.Game.Art.SoundsSynth;

namespace Huewheel.Game.Art;

/// <summary>
/// Every effect of the play scene and the lobby, in C major, each levelled to <see cref="EffectLufs"/> by
/// K-weighted loudness: a hit sounds as loud at the first combo step as at the last, and a button as
/// loud as a gem.
/// </summary>
public static class SoundsInGame
{
    // C major degrees around C5 (MIDI 72).
    const int C4 = 60, G4 = 67, D4 = 62, G3 = 55, C3 = 48, C5 = 72, D5 = 74, E5 = 76, G5 = 79, A5 = 81, C6 = 84, E6 = 88, G6 = 91;

    public const string Button = "sfx_btn", Gem = "sfx_gem", ItemShop = "sfx_itemshop", GetItem = "sfx_getitem",
        Success = "sfx_success", Fail = "sfx_fail", Combo = "sfx_combo", Light = "sfx_light",
        StageClear = "sfx_stageclear", Error = "sfx_error", Start = "sfx_start", Snail = "sfx_snail";

    public static readonly ImmutableArray<string> All = [Button, Gem, ItemShop, GetItem, Success, Fail, Combo, Light, StageClear, Error, Start, Snail];

    public static void RegisterAll()
    {
        Reg(Button, 0.14f, b =>
        {
            // Short and round: a tick would need a far higher peak to sound as loud as the rest.
            Tone(b, 0, 0.14f, Note(G5), 0.8f, Wave.Triangle, 0.002f, 16f);
            Tone(b, 0, 0.10f, Note(G5 + 12), 0.2f, Wave.Sine, 0.002f, 24f);
        });
        Reg(Gem, 0.45f, b =>
        {
            Tone(b, 0.00f, 0.25f, Note(C6), 0.6f, Wave.Sine, 0.002f, 10f);
            Tone(b, 0.07f, 0.25f, Note(E6), 0.6f, Wave.Sine, 0.002f, 10f);
            Tone(b, 0.14f, 0.30f, Note(G6), 0.7f, Wave.Sine, 0.002f, 8f);
        });
        Reg(ItemShop, 0.7f, b =>
        {
            int[] up = { C5, E5, G5, C6 };
            for (int i = 0; i < up.Length; i++) Tone(b, i * 0.08f, 0.4f, Note(up[i]), 0.5f, Wave.Soft, 0.004f, 6f);
        });
        Reg(GetItem, 0.4f, b =>
        {
            Tone(b, 0.00f, 0.18f, Note(G5), 0.6f, Wave.Triangle, 0.003f, 12f);
            Tone(b, 0.09f, 0.30f, Note(C6), 0.7f, Wave.Triangle, 0.003f, 8f);
        });
        Reg(Success, 0.25f, b =>
        {
            // A low pop that falls away: it stays under the combo steps' register, so a hit and its step never
            // share a note (two of one pitch started together would sum 6 dB louder at some steps).
            Tone(b, 0, 0.22f, Note(G4), 0.7f, Wave.Soft, 0.002f, 14f, Note(C4));
            Noise(b, 0, 0.05f, 0.25f, 80f, 7);
        });
        Reg(Fail, 0.6f, b =>
        {
            Tone(b, 0, 0.6f, Note(C4), 0.6f, Wave.Square, 0.004f, 4f, Note(G3));
            Tone(b, 0, 0.6f, Note(C3), 0.5f, Wave.Triangle, 0.004f, 4f);
            Noise(b, 0, 0.2f, 0.3f, 20f, 11);
        });
        for (int n = 1; n <= ComboSteps; n++) RegCombo(n);
        Reg(Light, 0.6f, b =>
        {
            Tone(b, 0, 0.6f, Note(G5), 0.5f, Wave.Sine, 0.002f, 5f);
            Tone(b, 0, 0.6f, Note(G5 + 12), 0.25f, Wave.Sine, 0.002f, 7f);
            Tone(b, 0, 0.6f, Note(D5 + 12), 0.12f, Wave.Sine, 0.002f, 9f);
        });
        Reg(StageClear, 1.4f, b =>
        {
            // The fanfare answers the winning hit a moment after it instead of landing on its attack.
            const float lead = 0.07f;
            int[] run = { C5, E5, G5 };
            for (int i = 0; i < run.Length; i++) Tone(b, lead + i * 0.12f, 0.3f, Note(run[i]), 0.5f, Wave.Soft, 0.004f, 8f);
            foreach (int n in new[] { C5, E5, G5, C6 }) Tone(b, lead + 0.36f, 0.9f, Note(n), 0.35f, Wave.Soft, 0.01f, 3f);
        });
        Reg(Error, 0.35f, b =>
        {
            Tone(b, 0.00f, 0.12f, Note(D4), 0.6f, Wave.Square, 0.002f, 10f);
            Tone(b, 0.16f, 0.16f, Note(D4), 0.6f, Wave.Square, 0.002f, 10f);
        });
        Reg(Start, 0.5f, b =>
        {
            Tone(b, 0.00f, 0.2f, Note(C5), 0.5f, Wave.Soft, 0.003f, 10f);
            Tone(b, 0.08f, 0.2f, Note(G5), 0.5f, Wave.Soft, 0.003f, 10f);
            Tone(b, 0.16f, 0.34f, Note(C6), 0.6f, Wave.Soft, 0.003f, 6f);
        });
        Reg(Snail, 0.5f, b => Tone(b, 0, 0.5f, Note(E5), 0.7f, Wave.Triangle, 0.01f, 4f, Note(A5)));
    }

    /// <summary>Every effect's loudness in its clip: its loudest 400 ms, K-weighted (LUFS).</summary>
    public const double EffectLufs = -18;

    /// <summary>Combo counts with a sound of their own; longer series repeat the last.</summary>
    public const int ComboSteps = 14;

    /// <summary>The combo sound for a count: "sfx_combo" for 1, "sfx_combo2".."sfx_combo14" above.</summary>
    public static string ComboFor(int combo)
    {
        int n = Math.Clamp(combo, 1, ComboSteps);
        return n == 1 ? Combo : Combo + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>C major from C5 upwards: combo n starts on the n-th note, so a series climbs the scale.</summary>
    static int ScaleNote(int degree)
    {
        int[] major = { 0, 2, 4, 5, 7, 9, 11 };
        return C5 + 12 * (degree / 7) + major[degree % 7];
    }

    /// <summary>Highest fundamental of any combo step (Hz): above it a long series turns shrill.</summary>
    public const float ComboTopHz = 3000f;

    static void RegCombo(int n)
    {
        int root = ScaleNote(n - 1), third = ScaleNote(n + 1);
        // Brighter as the series grows: a second harmonic that comes in with the count, eased off where it would ring above ~5 kHz.
        float bright = 0.3f * (n - 1) / (ComboSteps - 1);
        Reg(ComboFor(n), 0.3f, b =>
        {
            Tone(b, 0.00f, 0.12f, Note(root), 0.6f, Wave.Sine, 0.002f, 18f);
            Tone(b, 0.06f, 0.18f, Note(third), 0.6f, Wave.Sine, 0.002f, 14f);
            if (bright > 0)
            {
                Tone(b, 0.00f, 0.12f, 2 * Note(root), 0.6f * bright * Ease(2 * Note(root)), Wave.Sine, 0.002f, 22f);
                Tone(b, 0.06f, 0.18f, 2 * Note(third), 0.6f * bright * Ease(2 * Note(third)), Wave.Sine, 0.002f, 18f);
            }
        });
    }

    static float Ease(float hz) => Math.Clamp((5200f - hz) / 1200f, 0f, 1f);

    static void Reg(string name, float seconds, Action<float[]> build)
    {
        var buf = Buffer(seconds);
        build(buf);
        Assets.Register(name, ToClip(name, buf, EffectLufs));
    }

    public static AudioClip? Clip(string name) => Assets.Load<AudioClip>(name);
}
