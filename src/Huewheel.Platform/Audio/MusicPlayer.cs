namespace Huewheel.Platform.Audio;

/// <summary>
/// The one music player of the session: it outlives scenes, so a loop asked for again by the next scene
/// simply runs on, and a new loop takes over on a bar line of the old one with a crossfade. The engine
/// keeps its place on the real-time clock, as the backend does in samples.
/// </summary>
public static class MusicPlayer
{
    static AudioClip? current, waiting;
    static double position, waitLeft;
    static float volumeValue = 1f;

    /// <summary>The loop that sounds now, or null.</summary>
    public static AudioClip? Clip => current;

    /// <summary>The loop that takes over at the coming bar line, or null.</summary>
    public static AudioClip? Next => waiting;

    /// <summary>Seconds into <see cref="Clip"/>.</summary>
    public static float Position => (float)position;

    /// <summary>Music sounds (or is about to).</summary>
    public static bool IsPlaying => current != null || waiting != null;

    /// <summary>How many loops have started from their beginning since the session (or test) began.</summary>
    public static int Starts { get; private set; }

    /// <summary>The music's own volume, 0..1 (under the music bus).</summary>
    public static float Volume => volumeValue;

    /// <summary>
    /// Plays <paramref name="clip"/> as the session's music. The loop that plays already runs on (only its
    /// volume follows); from silence a loop starts at once; otherwise it starts from its beginning at the
    /// next bar line of the one playing (bars of <paramref name="barSeconds"/>, 0 = now) and crossfades
    /// over <paramref name="fadeSeconds"/>.
    /// </summary>
    public static void Play(AudioClip clip, float volume = 1f, float barSeconds = 0f, float fadeSeconds = Mixer.RampSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        volumeValue = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (ReferenceEquals(current, clip))
        {
            waiting = null;
            AudioSystem.Backend.PlayMusic(clip, volumeValue, 0f, fadeSeconds);
            return;
        }
        if (ReferenceEquals(waiting, clip))
        {
            AudioSystem.Backend.SetMusicVolume(volumeValue);
            return;
        }
        double delay = 0;
        if (current != null && barSeconds > 0)
        {
            delay = barSeconds - position % barSeconds;
            // A bar line a hair away is this one.
            if (delay >= barSeconds - 1e-4) delay = 0;
        }
        if (current == null || delay <= 0)
        {
            Take(clip, 0);
            waiting = null;
        }
        else
        {
            waiting = clip;
            waitLeft = delay;
        }
        AudioSystem.Backend.PlayMusic(clip, volumeValue, barSeconds, fadeSeconds);
    }

    /// <summary>The music fades out over <paramref name="fadeSeconds"/>; nothing plays after it.</summary>
    public static void Stop(float fadeSeconds = Mixer.RampSeconds)
    {
        current = waiting = null;
        position = 0;
        AudioSystem.Backend.StopMusic(fadeSeconds);
    }

    static void Take(AudioClip clip, double at)
    {
        current = clip;
        position = at;
        Starts++;
    }

    internal static void Advance(float seconds)
    {
        if (seconds <= 0) return;
        if (waiting != null)
        {
            waitLeft -= seconds;
            if (waitLeft <= 0)
            {
                Take(waiting, -waitLeft);
                waiting = null;
                Wrap();
                return;
            }
        }
        if (current == null) return;
        position += seconds;
        Wrap();
    }

    static void Wrap()
    {
        if (current is { Length: > 0 } c && position >= c.Length) position %= c.Length;
    }

    /// <summary>A new backend carries on the loop that plays (a host that opened its device late).</summary>
    internal static void HandTo(IAudioBackend backend)
    {
        if (current != null) backend.PlayMusic(current, volumeValue, 0f, Mixer.RampSeconds);
    }

    /// <summary>A fresh session: no music.</summary>
    internal static void Forget()
    {
        current = waiting = null;
        position = waitLeft = 0;
        volumeValue = 1f;
        Starts = 0;
    }
}
