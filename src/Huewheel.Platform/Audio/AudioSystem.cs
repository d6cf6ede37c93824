namespace Huewheel.Platform.Audio;

/// <summary>The current audio backend and the session's master volume and pause.</summary>
public static class AudioSystem
{
    sealed class State
    {
        // Nothing is heard until a host installs a device or a recorder.
        internal IAudioBackend backend = SilentAudioBackend.Instance;
        internal float master = 1f;
        internal bool paused;
        internal float effects = 1f, music = 1f, musicDuck = 1f;
    }

    static State S => Engine.Session.Current.Get<State>();

    /// <summary>
    /// Where sound goes; null means silence (a host without an audio device). Setting it hands the
    /// new backend the master volume and pause in force.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAudioBackend Backend
    {
        get => S.backend;
        set
        {
            var s = S;
            var backend = s.backend = value ?? SilentAudioBackend.Instance;
            backend.SetMasterVolume(s.master);
            backend.SetPaused(s.paused);
            backend.SetBusVolume(AudioBus.Effects, s.effects);
            backend.SetBusVolume(AudioBus.Music, s.music * s.musicDuck);
            MusicPlayer.HandTo(backend);
        }
    }

    static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    internal static float EffectsVolume
    {
        get => S.effects;
        set
        {
            var s = S;
            float v = Clamp01(value);
            if (v == s.effects) return;
            s.effects = v;
            s.backend.SetBusVolume(AudioBus.Effects, v);
        }
    }

    internal static float MusicVolume
    {
        get => S.music;
        set
        {
            var s = S;
            float v = Clamp01(value);
            if (v == s.music) return;
            s.music = v;
            s.backend.SetBusVolume(AudioBus.Music, s.music * s.musicDuck);
        }
    }

    internal static float MusicDuck
    {
        get => S.musicDuck;
        set
        {
            var s = S;
            float v = Clamp01(value);
            if (v == s.musicDuck) return;
            s.musicDuck = v;
            s.backend.SetBusVolume(AudioBus.Music, s.music * s.musicDuck);
        }
    }

    /// <summary>The engine's end of frame: the session music's place moves on, the backend catches up.</summary>
    internal static void EndFrame(float unscaledDelta)
    {
        var s = S;
        if (!s.paused) MusicPlayer.Advance(unscaledDelta);
        s.backend.Update();
    }

    /// <summary>The headless backend, when that is the current one.</summary>
    public static AudioRecorder? Recorder => S.backend as AudioRecorder;

    internal static float MasterVolume
    {
        get => S.master;
        set
        {
            var s = S;
            // A NaN from a bad setting must not poison every later mix.
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == s.master) return;
            s.master = v;
            s.backend.SetMasterVolume(v);
        }
    }

    internal static bool Paused
    {
        get => S.paused;
        set
        {
            var s = S;
            if (value == s.paused) return;
            s.paused = value;
            s.backend.SetPaused(value);
        }
    }

    /// <summary>A fresh recorder, full master volume, not paused (a new host or test).</summary>
    public static AudioRecorder Reset()
    {
        var s = S;
        s.master = 1f;
        s.paused = false;
        s.effects = s.music = s.musicDuck = 1f;
        MusicPlayer.Forget();
        var r = new AudioRecorder();
        Backend = r;
        return r;
    }
}

/// <summary>The listener's settings: master volume of every sound, the two buses' volumes and the global pause.</summary>
public static class AudioListener
{
    /// <summary>0..1, applied over every source; it stays in force across scene loads.</summary>
    public static float Volume
    {
        get => AudioSystem.MasterVolume;
        set => AudioSystem.MasterVolume = value;
    }

    public static bool Pause
    {
        get => AudioSystem.Paused;
        set => AudioSystem.Paused = value;
    }

    /// <summary>0..1, the player's volume of every effect (sources on the effects bus).</summary>
    public static float EffectsVolume
    {
        get => AudioSystem.EffectsVolume;
        set => AudioSystem.EffectsVolume = value;
    }

    /// <summary>0..1, the player's volume of the music (the session's music and sources on the music bus).</summary>
    public static float MusicVolume
    {
        get => AudioSystem.MusicVolume;
        set => AudioSystem.MusicVolume = value;
    }

    /// <summary>0..1 over the music volume: a game lowers its music while it stands paused.</summary>
    public static float MusicDuck
    {
        get => AudioSystem.MusicDuck;
        set => AudioSystem.MusicDuck = value;
    }
}

/// <summary>Plays nothing: the backend when there is no audio device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    SilentAudioBackend() { }

    public void Play(AudioSource source, AudioClip clip, float startSeconds, float volume, bool loop) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetLoop(AudioSource source, bool loop) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Release(AudioSource source) { }
    public void SetMasterVolume(float volume) { }
    public void SetPaused(bool paused) { }
    public void SetBusVolume(AudioBus bus, float volume) { }
    public void PlayMusic(AudioClip clip, float volume, float barSeconds, float fadeSeconds) { }
    public void StopMusic(float fadeSeconds) { }
    public void SetMusicVolume(float volume) { }
    public void Update() { }
}
