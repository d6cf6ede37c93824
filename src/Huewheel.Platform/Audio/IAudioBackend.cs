namespace Huewheel.Platform.Audio;

/// <summary>
/// Where sound actually goes: the desktop host implements it over its audio device, the headless host
/// records. The engine owns the playback model (which source plays what, from where, looping or not);
/// a backend only mirrors it. Every call comes on the main thread.
/// Volumes passed to a backend are the source's own (volume x volume scale, 0 when muted); the master
/// volume, the two buses' volumes and the global pause arrive separately, so the backend applies them
/// itself, and the session's music (<see cref="MusicPlayer"/>) has calls of its own.
/// Install one with <c>AudioSystem.Backend = ...</c>; null (or none) is silence.
/// </summary>
public interface IAudioBackend
{
    /// <summary>The source's voice starts <paramref name="clip"/> at <paramref name="startSeconds"/>, replacing what it played.</summary>
    void Play(AudioSource source, AudioClip clip, float startSeconds, float volume, bool loop);

    /// <summary>The source's voice stops and forgets its position. Its one-shots play on.</summary>
    void Stop(AudioSource source);

    /// <summary>The source's voice holds its position (<see cref="Play"/> with the kept time resumes it).</summary>
    void Pause(AudioSource source);

    /// <summary>The source's volume or mute changed while it plays; also applies to its one-shots still sounding.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>The source's loop flag changed while it plays.</summary>
    void SetLoop(AudioSource source, bool loop);

    /// <summary>Fire and forget: the clip plays once over whatever the source plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>The source is gone (destroyed or disabled): silence its voice and its one-shots.</summary>
    void Release(AudioSource source);

    /// <summary>The master volume (0..1) that covers every sound of the program.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Everything holds (true) or carries on (false).</summary>
    void SetPaused(bool paused);

    /// <summary>The volume (0..1) of one bus: every source on it, and the session's music on the music bus.</summary>
    void SetBusVolume(AudioBus bus, float volume);

    /// <summary>
    /// The session's music: <paramref name="clip"/> loops on the music bus. Asked for the clip that plays,
    /// it runs on untouched; another clip starts from its beginning at the next bar line of the loop that
    /// plays (bars of <paramref name="barSeconds"/> from the loop's start; 0, or nothing playing: at once)
    /// and crossfades with it over <paramref name="fadeSeconds"/>.
    /// </summary>
    void PlayMusic(AudioClip clip, float volume, float barSeconds, float fadeSeconds);

    /// <summary>The session's music fades out and ends.</summary>
    void StopMusic(float fadeSeconds);

    /// <summary>The session music's own volume (0..1).</summary>
    void SetMusicVolume(float volume);

    /// <summary>Once per frame from the host, after the engine's frame: feed streams, restart looping voices, reap finished ones.</summary>
    void Update();
}
