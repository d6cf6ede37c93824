using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Audio;

/// <summary>One start of a sound, as the headless host heard it.</summary>
/// <param name="Volume">The source's volume (x volume scale) times the master volume at that moment.</param>
/// <param name="Audible">False when it was muted, at volume 0, under master volume 0 or under the listener's pause.</param>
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
    }

    public void Stop(AudioSource source) => voices.Remove(source);

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v)) v.Held = true;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v)) v.Volume = volume;
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (voices.TryGetValue(source, out var v)) v.Loop = loop;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Record(source, clip, true, false, volume);

    public void Release(AudioSource source) => voices.Remove(source);

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void SetPaused(bool paused) => Paused = paused;

    public void Update() { }
}
