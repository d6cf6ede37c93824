using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Audio;

/// <summary>
/// Plays one clip at a time on its own voice (music, loops) and any number of one-shots over it.
/// Playback runs on real time: pausing the game (time scale 0) does not hold the music, the
/// listener's pause does.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? clipValue;
    float volumeValue = 1f;
    bool muteValue, loopValue, playing, held;
    float position;

    public AudioClip? Clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            // A new clip on a playing source stops it, as the device does; Play starts the new one.
            if (playing || held) Halt();
            clipValue = value;
            position = 0;
        }
    }

    public bool Loop
    {
        get => loopValue;
        set
        {
            if (loopValue == value) return;
            loopValue = value;
            if (playing || held) AudioSystem.Backend.SetLoop(this, value);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volumeValue;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == volumeValue) return;
            volumeValue = v;
            AudioSystem.Backend.SetVolume(this, EffectiveVolume(1f));
        }
    }

    public bool Mute
    {
        get => muteValue;
        set
        {
            if (muteValue == value) return;
            muteValue = value;
            AudioSystem.Backend.SetVolume(this, EffectiveVolume(1f));
        }
    }

    /// <summary>The bus the source plays on (its voice and its one-shots); set it before playing.</summary>
    public AudioBus Bus { get; set; } = AudioBus.Effects;

    /// <summary>Starts the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the clip plays on the source's own voice (not counting one-shots, nor while paused).</summary>
    public bool IsPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => position;
        set
        {
            float len = clipValue?.Length ?? 0f;
            position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, len);
            if (playing && clipValue != null) AudioSystem.Backend.Play(this, clipValue, position, EffectiveVolume(1f), loopValue);
        }
    }

    float EffectiveVolume(float scale) => muteValue ? 0f : Math.Min(1f, volumeValue * scale);

    bool CanPlay(string what)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("AudioSource." + what + " on " + SafeName() + ": the source is not active");
            return false;
        }
        return true;
    }

    string SafeName() => IsDestroyed ? "(destroyed)" : Name;

    /// <summary>Plays the clip from the start (or from <see cref="Time"/> after a seek while stopped).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clipValue == null)
        {
            Log.Warning("AudioSource.Play on " + Name + ": no clip");
            return;
        }
        if (playing || held) position = 0;
        playing = true;
        held = false;
        AudioSystem.Backend.Play(this, clipValue, position, EffectiveVolume(1f), loopValue);
    }

    public void Stop()
    {
        if (!playing && !held) { position = 0; return; }
        Halt();
    }

    void Halt()
    {
        playing = false;
        held = false;
        position = 0;
        AudioSystem.Backend.Stop(this);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> carries on from there.</summary>
    public void Pause()
    {
        if (!playing) return;
        playing = false;
        held = true;
        AudioSystem.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!held || clipValue == null) return;
        if (!CanPlay("UnPause")) return;
        held = false;
        playing = true;
        AudioSystem.Backend.Play(this, clipValue, position, EffectiveVolume(1f), loopValue);
    }

    /// <summary>Plays the clip once over whatever the source plays, at volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning("AudioSource.PlayOneShot on " + SafeName() + ": no clip");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        AudioSystem.Backend.PlayOneShot(this, oneShot, EffectiveVolume(scale));
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && clipValue != null) Play();
    }

    public override void OnDisable()
    {
        playing = false;
        held = false;
        position = 0;
        AudioSystem.Backend.Release(this);
    }

    public override void OnDestroy() => AudioSystem.Backend.Release(this);

    internal protected override void AnimationStep(float deltaTime)
    {
        if (!playing || clipValue == null || AudioSystem.Paused) return;
        position += Engine.Time.UnscaledDeltaTime;
        float len = clipValue.Length;
        if (position < len) return;
        if (loopValue && len > 0) position %= len;
        else Halt();
    }
}
