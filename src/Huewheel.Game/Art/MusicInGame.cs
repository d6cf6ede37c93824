using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using static Huewheel.Game.Art.SoundsSynth;

namespace Huewheel.Game.Art;

/// <summary>
/// Five stage-class loops and the lobby loop: bass, pad and arpeggio over a four-chord progression in
/// C major, faster and busier with each class. Notes that ring past the end wrap to the start, so
/// the loop seam is seamless. The bass carries its upper harmonics and the lowest octave is rolled
/// off, so a laptop's small speakers still hear the line; each loop is levelled to <see cref="MusicLufs"/>.
/// </summary>
public static class MusicInGame
{
    public static string StageClassName(int cls) => "bgm_class" + cls;
    public const string Lobby = "bgm_lobby";

    /// <summary>Loudness of every loop in its clip (integrated, K-weighted): 9 LU under the effects, as the mix plays both at one gain.</summary>
    public const double MusicLufs = SoundsInGame.EffectLufs - 9;

    /// <summary>Eight bars per loop: a change of loop waits for the bar line.</summary>
    public const int Bars = 8;

    /// <summary>One bar of a loop, in seconds.</summary>
    public static float BarSeconds(AudioClip loop) => loop.Length / Bars;

    /// <summary>Roll-off under the bass (Hz): below it small speakers give only rattle.</summary>
    public const double LowCutHz = 90;

    // I - vi - IV - V, as root notes and triads (MIDI).
    static readonly int[][] Chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
    // Class 5 turns darker: vi - IV - I - V.
    static readonly int[][] ChordsDark = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 60, 64, 67 }, new[] { 55, 59, 62 } };

    public static void RegisterAll()
    {
        // Half a second of synthesis the title does not need: each loop is made when first played, and,
        // where a device listens, ahead of that on a worker of its own (a run that starts in play needs
        // all five stage loops at its first frame). Without a device nothing is ever made.
        float[] bpm = { 96, 104, 112, 120, 128 };
        var clips = new AudioClip[6];
        clips[0] = LoopClip(Lobby, 88, 0, Chords);
        for (int c = 1; c <= 5; c++) clips[c] = LoopClip(StageClassName(c), bpm[c - 1], c, c == 5 ? ChordsDark : Chords);
        foreach (var clip in clips) Assets.Register(clip.Name, clip);
        if (AudioSystem.Backend is SilentAudioBackend) return;
        foreach (var clip in clips)
            Task.Run(() =>
            {
                // A failure is met again, and logged, where the clip is played.
                try { clip.Prepare(); }
                catch (Exception) { }
            });
    }

    static AudioClip LoopClip(string name, float bpm, int cls, int[][] chords)
        => new(name, (int)(LoopSeconds(bpm) * Rate), Rate, 1, () => ToClip(name, Loop(bpm, cls, chords), MusicLufs, Measure.Loop).Samples);

    static float LoopSeconds(float bpm) => Bars * 4 * (60f / bpm);

    /// <summary>Four bars of four beats per chord pass, twice round the progression.</summary>
    static float[] Loop(float bpm, int cls, int[][] chords)
    {
        float beat = 60f / bpm;
        var buf = Buffer(LoopSeconds(bpm));
        for (int bar = 0; bar < Bars; bar++)
        {
            var ch = chords[bar % 4];
            float t0 = bar * 4 * beat;
            // Pad: the triad held over the bar.
            foreach (int n in ch) Tone(buf, t0, 4 * beat, Note(n), 0.10f, Wave.Soft, 0.25f, 0.6f, wrap: true);
            // Bass on the beats (and off-beats from class 3).
            for (int b = 0; b < 4; b++)
            {
                Tone(buf, t0 + b * beat, beat * 0.9f, Note(ch[0] - 12), 0.16f, Wave.Soft, 0.005f, 3f, wrap: true);
                if (cls >= 3) Tone(buf, t0 + (b + 0.5f) * beat, beat * 0.4f, Note(ch[0] - 12), 0.08f, Wave.Soft, 0.005f, 6f, wrap: true);
            }
            // Arpeggio: eighths from class 1, sixteenths from class 4.
            int steps = cls >= 4 ? 16 : cls >= 1 ? 8 : 4;
            float step = 4 * beat / steps;
            for (int s = 0; s < steps; s++)
            {
                int n = ch[s % 3] + 12 + (s % 6 == 5 ? 12 : 0);
                Tone(buf, t0 + s * step, step * 1.8f, Note(n), cls == 0 ? 0.10f : 0.12f, Wave.Sine, 0.003f, 9f, wrap: true);
            }
            // Light percussion from class 2.
            if (cls >= 2)
                for (int b = 0; b < 4; b++) Noise(buf, t0 + (b + 0.5f) * beat, 0.06f, 0.10f + 0.02f * cls, 60f, bar * 4 + b, wrap: true);
        }
        Filter(buf, Loudness.Biquad.HighPass(LowCutHz, 0.7071, Rate), loop: true);
        return buf;
    }
}
