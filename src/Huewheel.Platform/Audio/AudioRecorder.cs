using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Audio;

/// <summary>One start of a sound, as the headless host heard it.</summary>
/// <param name="Volume">The source's volume (x volume scale) times its bus's volume (one-shots; the music's for the session music) and the master volume at that moment.</param>
/// <param name="Audible">False when it was muted, at volume 0, on a bus at 0, under master volume 0 or under the listener's pause.</param>
/// <param name="Time">Game time of the start.</param>
public readonly record struct PlayedSound(string Clip, string Source, bool OneShot, bool Loop, float Volume, bool Audible, float Time);

/// <summary>
/// The headless backend: plays nothing, remembers every start and what each source's voice is doing,
/// so tests can ask what the player would have heard.
/// </summary>
public sealed class AudioRecorder : IAudioBackend
{
    sealed class Voice
    {
        public required AudioClip Clip;
        public float Volume;
        public bool Loop, Held;
    }

    readonly List<PlayedSound> played = new();
    readonly Dictionary<AudioSource, Voice> voices = new();

    public float MasterVolume { get; private set; } = 1f;
    public bool Paused { get; private set; }
    public float EffectsBusVolume { get; private set; } = 1f;
    public float MusicBusVolume { get; private set; } = 1f;

    /// <summary>The session music's loop (started or waiting for its bar), or null.</summary>
    public AudioClip? MusicClip { get; private set; }
    public float MusicVolume { get; private set; }

    /// <summary>True when the session's music plays and could be heard now.</summary>
    public bool IsMusicAudible => MusicClip != null && !Paused && MusicVolume * MusicBusVolume * MasterVolume > 0f;

    /// <summary>
    /// When set, every call also goes to this mixer, which renders the frame's samples at the end of each
    /// frame on the game's real-time clock: the exact mix a player would hear, for tests and the bench.
    /// </summary>
    public Mixer? Mix { get; set; }

    double renderOwed;
    short[] frameBuffer = Array.Empty<short>();

    /// <summary>Starts kept for inspection; past <see cref="Limit"/> the oldest half is dropped so long runs stay small.</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>How many starts <see cref="Played"/> keeps at most.</summary>
    public int Limit { get; set; } = 20000;

    /// <summary>Every start since the recorder was made or cleared, dropped ones included.</summary>
    public long TotalPlayed { get; private set; }

    public void Clear()
    {
        played.Clear();
        TotalPlayed = 0;
    }

    /// <summary>Starts of this clip (voice and one-shot), audible or not.</summary>
    public int Count(string clipName) => played.Count(p => p.Clip == clipName);

    /// <summary>Starts of this clip that the player could hear.</summary>
    public int CountAudible(string clipName) => played.Count(p => p.Clip == clipName && p.Audible);

    public PlayedSound? Last(string clipName)
    {
        for (int i = played.Count - 1; i >= 0; i--)
            if (played[i].Clip == clipName) return played[i];
        return null;
    }

    /// <summary>The clip on the source's own voice (playing or held), or null.</summary>
    public AudioClip? VoiceClip(AudioSource source) => voices.TryGetValue(source, out var v) ? v.Clip : null;

    /// <summary>True when the source's own voice is playing and could be heard now.</summary>
    public bool IsAudible(AudioSource source)
        => voices.TryGetValue(source, out var v) && !v.Held && !Paused && v.Volume * MasterVolume > 0f;

    void Record(AudioSource source, AudioClip clip, bool oneShot, bool loop, float volume)
    {
        float heard = volume * MasterVolume;
        string sourceName = source.IsDestroyed ? "" : source.Name;
        if (played.Count >= Math.Max(2, Limit)) played.RemoveRange(0, played.Count / 2);
        played.Add(new PlayedSound(clip.Name, sourceName, oneShot, loop, heard, heard > 0f && !Paused, Engine.Time.GameTime));
        TotalPlayed++;
    }

    public void Play(AudioSource source, AudioClip clip, float startSeconds, float volume, bool loop)
    {
        // A resume or a seek carries on the same sound; only a fresh start counts as played.
        bool resumed = voices.TryGetValue(source, out var v) && ReferenceEquals(v.Clip, clip) && startSeconds > 0;
        voices[source] = new Voice { Clip = clip, Volume = volume, Loop = loop };
        if (!resumed) Record(source, clip, false, loop, volume);
        Mix?.Play(source, clip, startSeconds, volume, loop);
    }

    public void Stop(AudioSource source)
    {
        voices.Remove(source);
        Mix?.Stop(source);
    }

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v)) v.Held = true;
        Mix?.Pause(source);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v)) v.Volume = volume;
        Mix?.SetVolume(source, volume);
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (voices.TryGetValue(source, out var v)) v.Loop = loop;
        Mix?.SetLoop(source, loop);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        Record(source, clip, true, false, volume * (source.Bus == AudioBus.Music ? MusicBusVolume : EffectsBusVolume));
        Mix?.PlayOneShot(source, clip, volume);
    }

    public void Release(AudioSource source)
    {
        voices.Remove(source);
        Mix?.Release(source);
    }

    public void SetMasterVolume(float volume)
    {
        MasterVolume = volume;
        Mix?.SetMasterVolume(volume);
    }

    public void SetPaused(bool paused)
    {
        Paused = paused;
        Mix?.SetPaused(paused);
    }

    public void SetBusVolume(AudioBus bus, float volume)
    {
        if (bus == AudioBus.Music) MusicBusVolume = volume; else EffectsBusVolume = volume;
        Mix?.SetBusVolume(bus, volume);
    }

    public void PlayMusic(AudioClip clip, float volume, float barSeconds, float fadeSeconds)
    {
        bool fresh = !ReferenceEquals(MusicClip, clip);
        MusicClip = clip;
        MusicVolume = volume;
        if (fresh)
        {
            if (played.Count >= Math.Max(2, Limit)) played.RemoveRange(0, played.Count / 2);
            float heard = volume * MusicBusVolume * MasterVolume;
            played.Add(new PlayedSound(clip.Name, "music", false, true, heard, heard > 0f && !Paused, Engine.Time.GameTime));
            TotalPlayed++;
        }
        Mix?.PlayMusic(clip, volume, barSeconds, fadeSeconds);
    }

    public void StopMusic(float fadeSeconds)
    {
        MusicClip = null;
        Mix?.StopMusic(fadeSeconds);
    }

    public void SetMusicVolume(float volume)
    {
        MusicVolume = volume;
        Mix?.SetMusicVolume(volume);
    }

    public void Update()
    {
        if (Mix == null) return;
        renderOwed += Engine.Time.UnscaledDeltaTime * Mixer.Rate;
        int n = (int)renderOwed;
        if (n <= 0) return;
        renderOwed -= n;
        if (frameBuffer.Length < n) frameBuffer = new short[Math.Max(n, 1024)];
        Mix.Render(frameBuffer.AsSpan(0, n));
    }
}
