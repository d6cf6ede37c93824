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
        this.Name = name;
        made = samples;
        this.SampleRate = sampleRate;
        this.Channels = channels;
        frames = samples.Length / channels;
    }

    /// <summary>
    /// A clip whose samples are made when first read (by a backend that plays it, or by <see cref="Prepare"/>
    /// on a worker): nothing is made where nobody listens. <paramref name="frameCount"/> is known up front,
    /// so the clip's length is too.
    /// </summary>
    public AudioClip(string name, int frameCount, int sampleRate, int channels, Func<short[]> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 or 2 channels");
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        this.Name = name;
        this.SampleRate = sampleRate;
        this.Channels = channels;
        frames = frameCount;
        maker = new Lazy<short[]>(() =>
        {
            var s = make();
            if (s == null || s.Length != frameCount * channels)
                throw new InvalidOperationException("clip \"" + name + "\": made " + (s?.Length ?? 0) + " samples, not the " + frameCount * channels + " announced");
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    readonly short[]? made;
    readonly Lazy<short[]>? maker;
    readonly int frames;

    /// <summary>Makes the samples now if they are made on first use (a worker does this ahead of play).</summary>
    public void Prepare() => _ = Samples;

    /// <summary>A clip from interleaved 16-bit samples, in the order the art code builds them.</summary>
    public static AudioClip Create(string name, short[] samples, int channels, int frequency) => new(name, samples, frequency, channels);

    public string Name { get; }
    /// <summary>Interleaved PCM; the backend reads it, nobody should write it after construction.</summary>
    public short[] Samples => made ?? maker!.Value;
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Sample rate in Hz (same as <see cref="SampleRate"/>).</summary>
    public int Frequency => SampleRate;
    /// <summary>Samples per channel.</summary>
    public int FrameCount => frames;
    /// <summary>Seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => Name;
}
