namespace Huewheel.Platform.Audio;

/// <summary>The current audio backend and the process-wide master volume and pause.</summary>
public static class AudioSystem
{
    static IAudioBackend backend = new AudioRecorder();
    static float master = 1f;
    static bool paused;

    /// <summary>Where sound goes. Setting it hands the new backend the master volume and pause in force.</summary>
    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? throw new ArgumentNullException(nameof(value));
            backend.SetMasterVolume(master);
            backend.SetPaused(paused);
        }
    }

    /// <summary>The headless backend, when that is the current one.</summary>
    public static AudioRecorder? Recorder => backend as AudioRecorder;

    internal static float MasterVolume
    {
        get => master;
        set
        {
            // A NaN from a bad setting must not poison every later mix.
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == master) return;
            master = v;
            backend.SetMasterVolume(v);
        }
    }

    internal static bool Paused
    {
        get => paused;
        set
        {
            if (value == paused) return;
            paused = value;
            backend.SetPaused(value);
        }
    }

    /// <summary>A fresh recorder, full master volume, not paused (a new host or test).</summary>
    public static AudioRecorder Reset()
    {
        master = 1f;
        paused = false;
        var r = new AudioRecorder();
        Backend = r;
        return r;
    }
}

/// <summary>The listener's settings: master volume of every sound and the global pause.</summary>
public static class AudioListener
{
    /// <summary>0..1, applied over every source; it stays in force across scene loads.</summary>
    public static float volume
    {
        get => AudioSystem.MasterVolume;
        set => AudioSystem.MasterVolume = value;
    }

    public static bool pause
    {
        get => AudioSystem.Paused;
        set => AudioSystem.Paused = value;
    }
}
