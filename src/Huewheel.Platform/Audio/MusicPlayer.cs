namespace Huewheel.Platform.Audio;

/// <summary>
/// The one music player of the session: it outlives scenes, so a loop asked for again by the next scene
/// simply runs on, and a new loop takes over on a bar line of the old one with a crossfade. The engine
/// keeps its place on the real-time clock, as the backend does in samples.
/// </summary>
public static class MusicPlayer
{
    sealed class State
    {
        internal AudioClip? current, waiting;
        internal double position, waitLeft;
        internal float volume = 1f;
        internal int starts;

        internal void Take(AudioClip clip, double at)
        {
            current = clip;
            position = at;
            starts++;
        }

        internal void Wrap()
        {
            if (current is { Length: > 0 } c && position >= c.Length) position %= c.Length;
        }
    }

    static State S => Engine.Session.Current.Get<State>();

    /// <summary>The loop that sounds now, or null.</summary>
    public static AudioClip? Clip => S.current;

    /// <summary>The loop that takes over at the coming bar line, or null.</summary>
    public static AudioClip? Next => S.waiting;

    /// <summary>Seconds into <see cref="Clip"/>.</summary>
    public static float Position => (float)S.position;

    /// <summary>Music sounds (or is about to).</summary>
    public static bool IsPlaying => S.current != null || S.waiting != null;

    /// <summary>How many loops have started from their beginning since the session (or test) began.</summary>
    public static int Starts => S.starts;

    /// <summary>The music's own volume, 0..1 (under the music bus).</summary>
    public static float Volume => S.volume;

    /// <summary>
    /// Plays <paramref name="clip"/> as the session's music. The loop that plays already runs on (only its
    /// volume follows); from silence a loop starts at once; otherwise it starts from its beginning at the
    /// next bar line of the one playing (bars of <paramref name="barSeconds"/>, 0 = now) and crossfades
    /// over <paramref name="fadeSeconds"/>.
    /// </summary>
    public static void Play(AudioClip clip, float volume = 1f, float barSeconds = 0f, float fadeSeconds = Mixer.RampSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = S;
        s.volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (ReferenceEquals(s.current, clip))
        {
            s.waiting = null;
            AudioSystem.Backend.PlayMusic(clip, s.volume, 0f, fadeSeconds);
            return;
        }
        if (ReferenceEquals(s.waiting, clip))
        {
            AudioSystem.Backend.SetMusicVolume(s.volume);
            return;
        }
        double delay = 0;
        if (s.current != null && barSeconds > 0)
        {
            delay = barSeconds - s.position % barSeconds;
            // A bar line a hair away is this one.
            if (delay >= barSeconds - 1e-4) delay = 0;
        }
        if (s.current == null || delay <= 0)
        {
            s.Take(clip, 0);
            s.waiting = null;
        }
        else
        {
            s.waiting = clip;
            s.waitLeft = delay;
        }
        AudioSystem.Backend.PlayMusic(clip, s.volume, barSeconds, fadeSeconds);
    }

    /// <summary>The music fades out over <paramref name="fadeSeconds"/>; nothing plays after it.</summary>
    public static void Stop(float fadeSeconds = Mixer.RampSeconds)
    {
        var s = S;
        s.current = s.waiting = null;
        s.position = 0;
        AudioSystem.Backend.StopMusic(fadeSeconds);
    }

    internal static void Advance(float seconds)
    {
        if (seconds <= 0) return;
        var s = S;
        if (s.waiting != null)
        {
            s.waitLeft -= seconds;
            if (s.waitLeft <= 0)
            {
                s.Take(s.waiting, -s.waitLeft);
                s.waiting = null;
                s.Wrap();
                return;
            }
        }
        if (s.current == null) return;
        s.position += seconds;
        s.Wrap();
    }

    /// <summary>A new backend carries on the loop that plays (a host that opened its device late).</summary>
    internal static void HandTo(IAudioBackend backend)
    {
        var s = S;
        if (s.current != null) backend.PlayMusic(s.current, s.volume, 0f, Mixer.RampSeconds);
    }

    /// <summary>A fresh session: no music.</summary>
    internal static void Forget()
    {
        var s = S;
        s.current = s.waiting = null;
        s.position = s.waitLeft = 0;
        s.volume = 1f;
        s.starts = 0;
    }
}
