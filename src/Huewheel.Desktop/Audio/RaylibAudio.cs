using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Raylib_cs;

namespace Huewheel.Desktop.Audio;

/// <summary>
/// The engine's audio over raylib's device: the engine's <see cref="Platform.Audio.Mixer"/> renders the
/// whole mix and the device pulls it through one stream on its own thread, so a hit sounds within the
/// device's period, a slow frame never leaves a gap, and what plays is exactly what the tests render.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames the device asks for at a time at most (about 23 ms).</summary>
    const int StreamFrames = 512;

    readonly Mixer mix = new();
    AudioStream stream;
    bool disposed;

    // The device's callback is a plain function: it finds the mixer here.
    static Mixer? live;

    /// <summary>
    /// Private so that an instance exists only after TryOpen has found the device ready.
    /// </summary>
    RaylibAudio() { }

    /// <summary>Opens the default audio device; null (after one warning line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        // HUEWHEEL_AUDIO=off keeps the device closed; =on asks for it even where none seems to be.
        var wish = Environment.GetEnvironmentVariable(AudioVariable)?.Trim().ToLowerInvariant();
        if (wish == "off")
        {
            Log.Info("audio: off (" + AudioVariable + "=off)");
            return null;
        }
        if (wish != "on" && !MayHaveDevice())
        {
            Log.Warning("audio: no audio device; the game carries on without sound");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("audio: no audio device; the game carries on without sound");
            return null;
        }
        var a = new RaylibAudio();
        a.Start();
        Log.Info("audio: playing through the default device");
        return a;
    }

    unsafe void Start()
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        stream = Raylib.LoadAudioStream((uint)Mixer.Rate, 16, 1);
        live = mix;
        Raylib.SetAudioStreamCallback(stream, &Pull);
        Raylib.PlayAudioStream(stream);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Pull(void* buffer, uint frames)
    {
        var dest = new Span<short>(buffer, (int)frames);
        var m = live;
        if (m == null) { dest.Clear(); return; }
        // An exception must not cross into the device's thread.
        try { m.Render(dest); }
        catch (Exception) { dest.Clear(); }
    }

    /// <summary>The mix the device plays (its meters tell the output's peak and clipped samples).</summary>
    public Mixer Mixer => mix;

    public const string AudioVariable = "HUEWHEEL_AUDIO";

    /// <summary>
    /// On Linux, false when there is neither a sound card nor a sound server: asking the device layer
    /// then only fills the terminal with driver complaints.
    /// </summary>
    static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // The folder can exist with only timer or sequencer nodes, so a pcm entry is required.
            // If it can't be read, the answer is true and the device layer decides.
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
        return File.Exists("/run/pulse/native") || File.Exists("/var/run/pulse/native");
    }

    public void Play(AudioSource source, AudioClip clip, float startSeconds, float volume, bool loop) => mix.Play(source, clip, startSeconds, volume, loop);
    public void Stop(AudioSource source) => mix.Stop(source);
    public void Pause(AudioSource source) => mix.Pause(source);
    public void SetVolume(AudioSource source, float volume) => mix.SetVolume(source, volume);
    public void SetLoop(AudioSource source, bool loop) => mix.SetLoop(source, loop);
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => mix.PlayOneShot(source, clip, volume);
    public void Release(AudioSource source) => mix.Release(source);
    public void SetMasterVolume(float volume) => mix.SetMasterVolume(volume);
    public void SetPaused(bool paused) => mix.SetPaused(paused);
    public void SetBusVolume(AudioBus bus, float volume) => mix.SetBusVolume(bus, volume);
    public void PlayMusic(AudioClip clip, float volume, float barSeconds, float fadeSeconds) => mix.PlayMusic(clip, volume, barSeconds, fadeSeconds);
    public void StopMusic(float fadeSeconds) => mix.StopMusic(fadeSeconds);
    public void SetMusicVolume(float volume) => mix.SetMusicVolume(volume);
    public void Update() { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        live = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
