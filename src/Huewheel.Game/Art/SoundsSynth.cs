using Huewheel.Platform.Audio;

namespace Huewheel.Game.Art;

/// <summary>
/// Small additive synthesiser for the game's effects and music: everything is in C major so effects
/// sit over any loop. Every wave is a sum of its harmonics below <see cref="PartialLimit"/>, so nothing
/// folds back below Nyquist; every clip gets a gentle high shelf and is levelled by K-weighted loudness
/// to its role's level, so effects match by ear rather than by peak.
/// </summary>
public static class SoundsSynth
{
    public const int Rate = Mixer.Rate;
    /// <summary>Highest peak a finished clip may have, as a fraction of full scale (-1 dBFS).</summary>
    public const float PeakLimit = 0.89f;
    /// <summary>No partial is made above this (Hz); they fade out over the octave's last fifth below it.</summary>
    public const float PartialLimit = 0.42f * Rate;

    /// <summary>The gentle shelf over every clip: highs above ~4 kHz a little softer.</summary>
    public const double ShelfHz = 4000, ShelfDb = -3;

    public enum Wave { Sine, Triangle, Square, Soft }

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Weight of a partial at <paramref name="hz"/>: 1 well below the limit, easing to 0 at it, so a slide never switches one on or off.</summary>
    static double PartialWeight(double hz)
    {
        const double fadeFrom = PartialLimit * 0.8;
        if (hz <= fadeFrom) return 1;
        if (hz >= PartialLimit) return 0;
        double x = (hz - fadeFrom) / (PartialLimit - fadeFrom);
        return 0.5 + 0.5 * Math.Cos(Math.PI * x);
    }

    /// <summary>One sample of a wave at phase <paramref name="p"/> (0..1) and frequency <paramref name="f"/>, built from its harmonics.</summary>
    public static float Sample(Wave wave, double p, double f)
    {
        double a = p * 2 * Math.PI;
        switch (wave)
        {
            case Wave.Sine:
                return (float)(Math.Sin(a) * PartialWeight(f));
            case Wave.Soft:
                return (float)(Math.Sin(a) * 0.7 * PartialWeight(f) + Math.Sin(2 * a) * 0.2 * PartialWeight(2 * f) + Math.Sin(3 * a) * 0.1 * PartialWeight(3 * f));
            case Wave.Triangle:
            {
                double sum = 0, sign = 1;
                for (int k = 1; k * f < PartialLimit; k += 2, sign = -sign) sum += sign * Math.Sin(k * a) / (k * k) * PartialWeight(k * f);
                return (float)(sum * 8 / (Math.PI * Math.PI));
            }
            default:
            {
                // Square at 0.6 of full swing, as the naive wave had.
                double sum = 0;
                for (int k = 1; k * f < PartialLimit; k += 2) sum += Math.Sin(k * a) / k * PartialWeight(k * f);
                return (float)(sum * 0.6 * 4 / Math.PI);
            }
        }
    }

    /// <summary>Adds one note: attack, exponential decay, optional pitch slide to <paramref name="toFreq"/>.</summary>
    public static void Tone(float[] buf, float start, float dur, float freq, float amp, Wave wave = Wave.Sine,
        float attack = 0.005f, float decay = 6f, float toFreq = 0f, bool wrap = false)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = toFreq > 0 ? freq + (toFreq - freq) * (t / dur) : freq;
            phase += f / (double)Rate;
            phase -= Math.Floor(phase);
            float v = Sample(wave, phase, f);
            float env = (t < attack ? t / attack : MathF.Exp(-(t - attack) * decay));
            // A short release keeps note ends free of clicks.
            float tail = dur - t;
            if (tail < 0.01f) env *= tail / 0.01f;
            int at = s0 + i;
            if (wrap) at %= buf.Length;
            else if (at >= buf.Length) break;
            buf[at] += v * env * amp;
        }
    }

    /// <summary>Filtered noise burst (a soft hit or a shaker).</summary>
    public static void Noise(float[] buf, float start, float dur, float amp, float decay, int seed, bool wrap = false)
    {
        var r = new Random(seed);
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            lp += ((float)r.NextDouble() * 2f - 1f - lp) * 0.35f;
            // Fades in over a millisecond and out over the last five, so the burst has no edges.
            float edge = MathF.Min(1f, MathF.Min(t / 0.001f, (dur - t) / 0.005f));
            int at = s0 + i;
            if (wrap) at %= buf.Length;
            else if (at >= buf.Length) break;
            buf[at] += lp * amp * MathF.Exp(-t * decay) * MathF.Max(0f, edge);
        }
    }

    /// <summary>Runs <paramref name="buf"/> through one filter section in place (a loop is filtered twice round, so its seam stays whole).</summary>
    public static void Filter(float[] buf, Loudness.Biquad section, bool loop = false)
    {
        if (loop)
            for (int i = 0; i < buf.Length; i++) section.Step(buf[i]);
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)section.Step(buf[i]);
    }

    /// <summary>How a clip's loudness is read: an effect by its loudest 400 ms, a loop over its whole length.</summary>
    public enum Measure { Effect, Loop }

    /// <summary>K-weighted loudness of a buffer (LUFS), read as <paramref name="measure"/> says.</summary>
    public static double LoudnessOf(ReadOnlySpan<float> buf, Measure measure)
        => measure == Measure.Loop ? Loudness.Integrated(buf, Rate) : Loudness.MaxMomentary(buf, Rate);

    /// <summary>
    /// Shelves the highs, levels the sound to <paramref name="targetLufs"/> by K-weighted loudness (kept
    /// under <see cref="PeakLimit"/>) and converts it to 16-bit PCM.
    /// </summary>
    public static AudioClip ToClip(string name, float[] buf, double targetLufs, Measure measure = Measure.Effect)
    {
        Filter(buf, Loudness.Biquad.HighShelf(ShelfHz, ShelfDb, 0.7, Rate), measure == Measure.Loop);
        double now = LoudnessOf(buf, measure);
        float k = double.IsFinite(now) ? (float)Math.Pow(10, (targetLufs - now) / 20) : 1f;
        float peak = 1e-6f;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak * k > PeakLimit) k = PeakLimit / peak;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * k * 32767f), -32767f, 32767f);
        return new AudioClip(name, pcm, Rate, 1);
    }
}
