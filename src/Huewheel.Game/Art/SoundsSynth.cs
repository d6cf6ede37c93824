using Huewheel.Platform.Audio;

namespace Huewheel.Game.Art;

/// <summary>
/// Small additive synthesiser for the game's effects and music: everything is in C major so effects
/// sit over any loop, and every clip is normalised below full scale so nothing ever clips.
/// </summary>
public static class SoundsSynth
{
    public const int Rate = 22050;
    /// <summary>Peak level of a finished clip, as a fraction of full scale.</summary>
    public const float Headroom = 0.85f;

    public enum Wave { Sine, Triangle, Square, Soft }

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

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
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                _ => MathF.Sin(p * MathF.Tau) * 0.7f + MathF.Sin(p * MathF.Tau * 2f) * 0.2f + MathF.Sin(p * MathF.Tau * 3f) * 0.1f,
            };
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
            int at = s0 + i;
            if (wrap) at %= buf.Length;
            else if (at >= buf.Length) break;
            buf[at] += lp * amp * MathF.Exp(-t * decay);
        }
    }

    /// <summary>The loudest stretch of a sound: the highest RMS over 50 ms windows, as a fraction of full scale.</summary>
    public static float Loudness(float[] buf)
    {
        int w = Math.Min(buf.Length, Rate / 20);
        if (w == 0) return 0f;
        double best = 0;
        for (int i = 0; i + w <= buf.Length; i += Math.Max(1, w / 4))
        {
            double sum = 0;
            for (int j = i; j < i + w; j++) sum += (double)buf[j] * buf[j];
            best = Math.Max(best, sum / w);
        }
        return (float)Math.Sqrt(best);
    }

    /// <summary>
    /// Normalises to <see cref="Headroom"/> and converts to 16-bit PCM. With <paramref name="loudnessCap"/>
    /// a dense sound (a square wave) is turned down further, so that it is no louder than the others
    /// although its peak is the same.
    /// </summary>
    public static AudioClip ToClip(string name, float[] buf, float loudnessCap = float.PositiveInfinity)
    {
        float peak = 1e-6f;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        float k = Headroom / peak;
        float loud = Loudness(buf) * k;
        if (loud > loudnessCap) k *= loudnessCap / loud;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * k * 32767f), -32767f, 32767f);
        return new AudioClip(name, pcm, Rate, 1);
    }
}
