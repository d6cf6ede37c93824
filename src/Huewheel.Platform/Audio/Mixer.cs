namespace Huewheel.Platform.Audio;

/// <summary>Which of the mix's two groups a sound plays in; each has its own volume.</summary>
public enum AudioBus { Effects, Music }

/// <summary>
/// The game's mix, sample by sample: every source's voice and one-shot on the effects or music bus, the
/// session's music with its crossfades, the bus and master volumes and the pause, each change ramped so
/// nothing steps, and a limiter on the master that only ever catches what the level plan missed. The
/// desktop plays what it renders; tests render it on the manual clock and read every sample.
/// All calls may come from any thread (the desktop's device pulls samples on its own).
/// </summary>
public sealed class Mixer : IAudioBackend
{
    public const int Rate = 22050;
    /// <summary>How long a volume, pause or setting change takes to arrive.</summary>
    public const float RampSeconds = 0.05f;
    /// <summary>A stopped or cut voice fades this fast instead of stepping to silence.</summary>
    public const float StopSeconds = 0.005f;
    /// <summary>One-shots sounding at once; a further one takes the oldest one's place (faded out).</summary>
    public const int MaxOneShots = 32;
    /// <summary>The limiter's ceiling (-1.5 dBFS): below it the mix passes untouched.</summary>
    public const float LimiterCeiling = 0.8414f;
    const float LimiterReleaseSeconds = 0.08f;

    struct Ramp
    {
        public float Value, Target, Step;

        public void To(float target, float seconds)
        {
            Target = target;
            if (seconds <= 0) { Value = target; Step = 0; return; }
            Step = MathF.Max(MathF.Abs(target - Value), 1e-4f) / (seconds * Rate);
        }

        public void Set(float value) { Value = Target = value; Step = 0; }

        public float Next()
        {
            if (Value < Target) Value = MathF.Min(Target, Value + Step);
            else if (Value > Target) Value = MathF.Max(Target, Value - Step);
            return Value;
        }
    }

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public short[] Pcm = Array.Empty<short>();
        public int Frames, Channels;
        public double Pos, Step = 1;
        public bool Loop, Held, Dying, Done, Music;
        /// <summary>Samples until a music voice waiting for its bar starts.</summary>
        public long Delay;
        public float Fade, Volume;
        public Ramp Gain;
        public AudioSource? Owner;
        public bool OneShot;
        public AudioBus Bus;
        public long Id;
    }

    readonly object gate = new();
    readonly List<Voice> active = new();
    readonly Dictionary<AudioSource, Voice> own = new();
    // Ended voices are kept for the next sound: a hit makes no garbage.
    readonly Stack<Voice> spare = new();
    Ramp master, effectsBus, musicBus, pauseGain;
    bool paused;
    float limiterEnv;
    readonly float releaseCoef = MathF.Exp(-1f / (LimiterReleaseSeconds * Rate));
    long nextId = 1;

    public Mixer()
    {
        master.Set(1f);
        effectsBus.Set(1f);
        musicBus.Set(1f);
        pauseGain.Set(1f);
    }

    // ---- what a test or the bench reads ----

    /// <summary>The loudest sample of the sum before the limiter (1 = full scale).</summary>
    public float PeakBeforeLimiter { get; private set; }
    /// <summary>Where <see cref="PeakBeforeLimiter"/> fell, in samples since the mixer began.</summary>
    public long PeakBeforeLimiterAt { get; private set; }
    /// <summary>The loudest sample sent out.</summary>
    public float PeakOut { get; private set; }
    /// <summary>Samples sent out at full scale.</summary>
    public long ClippedSamples { get; private set; }
    /// <summary>Samples the limiter turned down.</summary>
    public long LimitedSamples { get; private set; }
    public long SamplesRendered { get; private set; }

    /// <summary>When set, every rendered sample is appended here as well.</summary>
    public List<short>? Keep { get; set; }

    public void ResetMeters()
    {
        lock (gate)
        {
            PeakBeforeLimiter = PeakOut = 0;
            ClippedSamples = LimitedSamples = SamplesRendered = 0;
        }
    }

    /// <summary>The music that sounds now (the newest started voice that is not fading out), or null.</summary>
    public (AudioClip Clip, long Id, double Frame)? Music
    {
        get
        {
            lock (gate)
            {
                for (int i = active.Count - 1; i >= 0; i--)
                {
                    var v = active[i];
                    if (v.Music && !v.Dying && v.Delay == 0 && !v.Done) return (v.Clip, v.Id, v.Pos);
                }
                return null;
            }
        }
    }

    /// <summary>Voices now sounding or waiting: music, the sources' own voices and one-shots.</summary>
    public int VoiceCount { get { lock (gate) return active.Count; } }

    // ---- the engine's calls ----

    Voice NewVoice(AudioClip clip, short[] pcm, float volume, double startFrame, bool loop)
    {
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Clip = clip;
        v.Pcm = pcm;
        v.Frames = clip.FrameCount;
        v.Channels = clip.Channels;
        v.Pos = startFrame;
        v.Step = (double)clip.SampleRate / Rate;
        v.Loop = loop;
        v.Volume = volume;
        v.Id = nextId++;
        v.Held = v.Dying = v.Done = v.Music = v.OneShot = false;
        v.Delay = 0;
        v.Fade = 0;
        v.Gain = default;
        v.Owner = null;
        v.Bus = AudioBus.Effects;
        return v;
    }

    static void Cut(Voice v)
    {
        if (v.Dying) return;
        v.Dying = true;
        v.Gain.To(0f, StopSeconds);
    }

    public void Play(AudioSource source, AudioClip clip, float startSeconds, float volume, bool loop)
    {
        var pcm = clip.Samples;
        var bus = source.Bus;
        lock (gate)
        {
            double start = Math.Clamp(startSeconds * clip.SampleRate, 0, clip.FrameCount);
            if (own.TryGetValue(source, out var old))
            {
                // Resuming where it was held: the same voice carries on.
                if (old.Held && ReferenceEquals(old.Clip, clip) && Math.Abs(old.Pos - start) < clip.SampleRate * 0.25)
                {
                    old.Held = false;
                    old.Loop = loop;
                    old.Gain.To(volume, StopSeconds);
                    return;
                }
                Cut(old);
            }
            var v = NewVoice(clip, pcm, volume, start, loop);
            v.Owner = source;
            v.Bus = bus;
            // Starting mid-sound would step; a clip's own start is silent already.
            if (start > 0) { v.Gain.Set(0f); v.Gain.To(volume, StopSeconds); }
            else v.Gain.Set(volume);
            own[source] = v;
            active.Add(v);
        }
    }

    public void Stop(AudioSource source)
    {
        lock (gate)
            if (own.Remove(source, out var v)) Cut(v);
    }

    public void Pause(AudioSource source)
    {
        lock (gate)
            if (own.TryGetValue(source, out var v))
            {
                v.Held = true;
                v.Gain.To(0f, StopSeconds);
            }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        lock (gate)
            foreach (var v in active)
                if (v.Owner == source && !v.Dying && !v.Held)
                {
                    v.Volume = volume;
                    v.Gain.To(volume, RampSeconds);
                }
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        lock (gate)
            if (own.TryGetValue(source, out var v)) v.Loop = loop;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (clip.FrameCount == 0) return;
        var pcm = clip.Samples;
        var bus = source.Bus;
        lock (gate)
        {
            int shots = 0;
            Voice? oldest = null;
            foreach (var a in active)
                if (a.OneShot && !a.Dying)
                {
                    shots++;
                    oldest ??= a;
                }
            if (shots >= MaxOneShots && oldest != null) Cut(oldest);
            var v = NewVoice(clip, pcm, volume, 0, false);
            v.Owner = source;
            v.OneShot = true;
            v.Bus = bus;
            v.Gain.Set(volume);
            active.Add(v);
        }
    }

    public void Release(AudioSource source)
    {
        lock (gate)
        {
            own.Remove(source);
            foreach (var v in active)
                if (v.Owner == source)
                {
                    v.Owner = null;
                    Cut(v);
                }
        }
    }

    public void SetMasterVolume(float volume)
    {
        lock (gate) master.To(volume, RampSeconds);
    }

    public void SetBusVolume(AudioBus bus, float volume)
    {
        lock (gate)
        {
            if (bus == AudioBus.Music) musicBus.To(volume, RampSeconds);
            else effectsBus.To(volume, RampSeconds);
        }
    }

    public void SetPaused(bool value)
    {
        lock (gate)
        {
            paused = value;
            pauseGain.To(value ? 0f : 1f, RampSeconds);
        }
    }

    public void PlayMusic(AudioClip clip, float volume, float barSeconds, float fadeSeconds)
    {
        var pcm = clip.Samples;
        lock (gate)
        {
            Voice? playing = null, waiting = null;
            foreach (var v in active)
                if (v.Music && !v.Dying && !v.Done)
                {
                    if (v.Delay > 0) waiting = v; else playing = v;
                }
            if (playing != null && ReferenceEquals(playing.Clip, clip))
            {
                // Back to what plays: it runs on, and the change that was waiting is dropped.
                if (waiting != null) active.Remove(waiting);
                playing.Volume = volume;
                playing.Gain.To(volume, RampSeconds);
                return;
            }
            if (waiting != null)
            {
                if (ReferenceEquals(waiting.Clip, clip)) { waiting.Volume = volume; return; }
                active.Remove(waiting);
            }
            var m = NewVoice(clip, pcm, volume, 0, true);
            m.Music = true;
            m.Bus = AudioBus.Music;
            m.Fade = MathF.Max(fadeSeconds, StopSeconds);
            // The bar line is counted on the playing loop's own samples, so the change lands on it exactly.
            long delay = 0;
            double barFrames = Math.Max(0, barSeconds) * playing?.Clip.SampleRate ?? 0;
            if (playing != null && barFrames >= 1)
            {
                double into = playing.Pos % barFrames;
                delay = (long)Math.Ceiling((barFrames - into) / playing.Step);
                if (delay >= (long)(barFrames / playing.Step)) delay = 0;
            }
            m.Delay = delay;
            if (delay == 0) Begin(m);
            active.Add(m);
        }
    }

    /// <summary>A music voice starts: it fades in while every other music voice fades out.</summary>
    void Begin(Voice m)
    {
        m.Delay = 0;
        m.Gain.Set(0f);
        m.Gain.To(m.Volume, m.Fade);
        foreach (var v in active)
            if (v.Music && v != m && !v.Dying && v.Delay == 0)
            {
                v.Dying = true;
                v.Gain.To(0f, m.Fade);
            }
    }

    public void StopMusic(float fadeSeconds)
    {
        lock (gate)
        {
            active.RemoveAll(v => v.Music && v.Delay > 0);
            foreach (var v in active)
                if (v.Music && !v.Dying)
                {
                    v.Dying = true;
                    v.Gain.To(0f, MathF.Max(fadeSeconds, StopSeconds));
                }
        }
    }

    public void SetMusicVolume(float volume)
    {
        lock (gate)
            foreach (var v in active)
                if (v.Music && !v.Dying)
                {
                    v.Volume = volume;
                    if (v.Delay == 0) v.Gain.To(volume, RampSeconds);
                }
    }

    /// <summary>Nothing to do per frame: samples are rendered when asked for.</summary>
    public void Update() { }

    // ---- rendering ----

    static float Read(Voice v, int frame)
    {
        if (v.Channels == 1) return v.Pcm[frame] * (1f / 32768f);
        int i = frame * v.Channels;
        return (v.Pcm[i] + v.Pcm[i + 1]) * (0.5f / 32768f);
    }

    /// <summary>The voice's next sample (0 once it has ended), advancing it.</summary>
    static float Next(Voice v)
    {
        int i0 = (int)v.Pos;
        if (i0 >= v.Frames) { v.Done = true; return 0f; }
        float s = Read(v, i0);
        double frac = v.Pos - i0;
        if (frac > 0)
        {
            int i1 = i0 + 1;
            float s1 = i1 < v.Frames ? Read(v, i1) : v.Loop ? Read(v, 0) : 0f;
            s += (s1 - s) * (float)frac;
        }
        v.Pos += v.Step;
        if (v.Pos >= v.Frames)
        {
            if (v.Loop && v.Frames > 0) v.Pos -= v.Frames;
            else v.Done = true;
        }
        return s;
    }

    /// <summary>Renders the next <paramref name="dest"/>.Length samples of the mix (mono, <see cref="Rate"/>).</summary>
    public void Render(Span<short> dest)
    {
        lock (gate)
        {
            for (int n = 0; n < dest.Length; n++)
            {
                float pg = pauseGain.Next();
                if (paused && pg == 0f)
                {
                    // Everything holds where it is.
                    dest[n] = 0;
                    continue;
                }
                float fx = 0f, mu = 0f;
                for (int k = 0; k < active.Count; k++)
                {
                    var v = active[k];
                    if (v.Done) continue;
                    if (v.Delay > 0)
                    {
                        if (--v.Delay > 0) continue;
                        Begin(v);
                    }
                    float g = v.Gain.Next();
                    if (v.Held && g == 0f) continue;
                    if (v.Dying && g == 0f) { v.Done = true; continue; }
                    float s = Next(v) * g;
                    if (v.Bus == AudioBus.Music) mu += s; else fx += s;
                }
                float x = (fx * effectsBus.Next() + mu * musicBus.Next()) * master.Next() * pg;
                float ax = MathF.Abs(x);
                if (ax > PeakBeforeLimiter)
                {
                    PeakBeforeLimiter = ax;
                    PeakBeforeLimiterAt = SamplesRendered + n;
                }
                // Instant attack, smooth release: a peak over the ceiling is turned down, never cut off.
                limiterEnv = MathF.Max(ax, limiterEnv * releaseCoef);
                if (limiterEnv > LimiterCeiling)
                {
                    x *= LimiterCeiling / limiterEnv;
                    LimitedSamples++;
                }
                int q = (int)MathF.Round(x * 32767f);
                if (q >= 32767 || q <= -32767)
                {
                    ClippedSamples++;
                    q = Math.Clamp(q, -32767, 32767);
                }
                float aq = Math.Abs(q) / 32767f;
                if (aq > PeakOut) PeakOut = aq;
                dest[n] = (short)q;
            }
            SamplesRendered += dest.Length;
            Keep?.AddRange(dest.ToArray());
            bool ended = false;
            for (int k = active.Count - 1; k >= 0; k--)
            {
                if (!active[k].Done) continue;
                ended = true;
                var v = active[k];
                active.RemoveAt(k);
                v.Clip = null!;
                v.Pcm = Array.Empty<short>();
                v.Owner = null;
                spare.Push(v);
            }
            if (ended)
                foreach (var kv in own)
                    if (kv.Value.Done) own.Remove(kv.Key);
        }
    }
}
