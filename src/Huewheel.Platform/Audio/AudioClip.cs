namespace Huewheel.Platform.Audio;

/// <summary>A sound made by code: 16-bit PCM, channels interleaved.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 or 2 channels");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    /// <summary>A clip from interleaved 16-bit samples, in the order the art code builds them.</summary>
    public static AudioClip Create(string name, short[] samples, int channels, int frequency) => new(name, samples, frequency, channels);

    public string name { get; }
    /// <summary>Interleaved PCM; the backend reads it, nobody should write it after construction.</summary>
    public short[] samples { get; }
    public int sampleRate { get; }
    public int channels { get; }
    /// <summary>Sample rate in Hz (same as <see cref="sampleRate"/>).</summary>
    public int frequency => sampleRate;
    /// <summary>Samples per channel.</summary>
    public int frameCount => samples.Length / channels;
    /// <summary>Seconds.</summary>
    public float length => (float)frameCount / sampleRate;

    public override string ToString() => name;
}
