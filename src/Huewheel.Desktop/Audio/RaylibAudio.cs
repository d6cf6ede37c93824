using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Raylib_cs;

namespace Huewheel.Desktop.Audio;

/// <summary>
/// The engine's audio over raylib's device. A source's own voice is a stream the host feeds from the
/// clip each frame (so it can start anywhere, hold and loop without a gap); one-shots are sound
/// aliases of the clip, several at a time.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    const int StreamFrames = 4096;
    const int MaxAliasesPerClip = 12;

    sealed class Voice
    {
        public AudioStream Stream;
        public bool HasStream;
        public int Rate, Channels;
        public AudioClip? Clip;
        public int Frame;
        public bool Loop, Playing, Held;
        /// <summary>Silent buffers queued after a non-looping clip ran out; two mean it has been heard to the end.</summary>
        public int Tail;
        public float Volume = 1f;
        public short[] Buffer = Array.Empty<short>();
    }

    sealed class OneShot
    {
        public required AudioClip Clip;
        public Sound Alias;
        public AudioSource? Owner;
    }

    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly Dictionary<AudioClip, Sound> bases = new();
    readonly Dictionary<AudioClip, List<OneShot>> aliases = new();
    bool paused;
    bool disposed;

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
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        Log.Info("audio: playing through the default device");
        return new RaylibAudio();
    }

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
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
        return File.Exists("/run/pulse/native") || File.Exists("/var/run/pulse/native");
    }

    public void Play(AudioSource source, AudioClip clip, float startSeconds, float volume, bool loop)
    {
        var v = VoiceOf(source);
        v.Loop = loop;
        v.Volume = volume;
        int startFrame = (int)Math.Clamp(startSeconds * clip.SampleRate, 0f, clip.FrameCount);
        if (v.Held && ReferenceEquals(v.Clip, clip) && v.HasStream && Math.Abs(startFrame - v.Frame) <= StreamFrames * 2)
        {
            // Carry on from the held position (the stream kept what it had queued).
            v.Held = false;
            v.Playing = true;
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            if (!paused) Raylib.ResumeAudioStream(v.Stream);
            return;
        }
        EnsureStream(v, clip);
        Raylib.StopAudioStream(v.Stream);
        v.Clip = clip;
        v.Frame = startFrame;
        v.Tail = 0;
        v.Held = false;
        v.Playing = true;
        // Both halves of the stream's buffer are free after a stop: fill them before it starts.
        Feed(v);
        Feed(v);
        Raylib.SetAudioStreamVolume(v.Stream, volume);
        Raylib.PlayAudioStream(v.Stream);
        if (paused) Raylib.PauseAudioStream(v.Stream);
    }

    Voice VoiceOf(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            voices[source] = v;
        }
        return v;
    }

    void EnsureStream(Voice v, AudioClip clip)
    {
        if (v.HasStream && v.Rate == clip.SampleRate && v.Channels == clip.Channels) return;
        if (v.HasStream) Raylib.UnloadAudioStream(v.Stream);
        v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        v.HasStream = true;
        v.Rate = clip.SampleRate;
        v.Channels = clip.Channels;
        if (v.Buffer.Length != StreamFrames * clip.Channels) v.Buffer = new short[StreamFrames * clip.Channels];
    }

    unsafe void Feed(Voice v)
    {
        if (v.Clip == null) return;
        int got = PcmCursor.Fill(v.Clip.Samples, v.Clip.Channels, ref v.Frame, v.Loop, v.Buffer);
        if (got < StreamFrames) v.Tail++;
        fixed (short* p = v.Buffer) Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        v.Playing = false;
        v.Held = false;
        if (v.HasStream) Raylib.StopAudioStream(v.Stream);
    }

    public void Pause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || !v.Playing) return;
        v.Playing = false;
        v.Held = true;
        if (v.HasStream) Raylib.PauseAudioStream(v.Stream);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v))
        {
            v.Volume = volume;
            if (v.HasStream) Raylib.SetAudioStreamVolume(v.Stream, volume);
        }
        foreach (var list in aliases.Values)
            foreach (var o in list)
                if (o.Owner == source && Raylib.IsSoundPlaying(o.Alias)) Raylib.SetSoundVolume(o.Alias, volume);
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (voices.TryGetValue(source, out var v)) v.Loop = loop;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (clip.FrameCount == 0) return;
        var shot = FreeAlias(clip);
        shot.Owner = source;
        Raylib.SetSoundVolume(shot.Alias, volume);
        Raylib.PlaySound(shot.Alias);
        if (paused) Raylib.PauseSound(shot.Alias);
    }

    unsafe Sound BaseOf(AudioClip clip)
    {
        if (bases.TryGetValue(clip, out var s)) return s;
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            // raylib copies the samples into its own buffer.
            s = Raylib.LoadSoundFromWave(wave);
        }
        bases[clip] = s;
        return s;
    }

    OneShot FreeAlias(AudioClip clip)
    {
        if (!aliases.TryGetValue(clip, out var list))
        {
            list = new List<OneShot>();
            aliases[clip] = list;
        }
        foreach (var o in list)
            if (!Raylib.IsSoundPlaying(o.Alias) && !(paused && o.Owner != null)) return o;
        if (list.Count < MaxAliasesPerClip)
        {
            var o = new OneShot { Clip = clip, Alias = Raylib.LoadSoundAlias(BaseOf(clip)) };
            list.Add(o);
            return o;
        }
        // Every copy is sounding: restart the first (oldest) one.
        var oldest = list[0];
        list.RemoveAt(0);
        list.Add(oldest);
        Raylib.StopSound(oldest.Alias);
        return oldest;
    }

    public void Release(AudioSource source)
    {
        if (voices.Remove(source, out var v) && v.HasStream)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        foreach (var list in aliases.Values)
            foreach (var o in list)
                if (o.Owner == source)
                {
                    Raylib.StopSound(o.Alias);
                    o.Owner = null;
                }
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        foreach (var v in voices.Values)
        {
            if (!v.Playing || !v.HasStream) continue;
            if (value) Raylib.PauseAudioStream(v.Stream); else Raylib.ResumeAudioStream(v.Stream);
        }
        foreach (var list in aliases.Values)
            foreach (var o in list)
            {
                if (o.Owner == null) continue;
                if (value) Raylib.PauseSound(o.Alias); else Raylib.ResumeSound(o.Alias);
            }
    }

    public void Update()
    {
        if (paused) return;
        foreach (var v in voices.Values)
        {
            if (!v.Playing || !v.HasStream || v.Clip == null) continue;
            while (Raylib.IsAudioStreamProcessed(v.Stream))
            {
                if (v.Tail >= 2)
                {
                    // The clip's last sound has been heard.
                    Raylib.StopAudioStream(v.Stream);
                    v.Playing = false;
                    break;
                }
                Feed(v);
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.Values)
            if (v.HasStream) Raylib.UnloadAudioStream(v.Stream);
        voices.Clear();
        foreach (var list in aliases.Values)
            foreach (var o in list) Raylib.UnloadSoundAlias(o.Alias);
        aliases.Clear();
        foreach (var s in bases.Values) Raylib.UnloadSound(s);
        bases.Clear();
        Raylib.CloseAudioDevice();
    }
}
