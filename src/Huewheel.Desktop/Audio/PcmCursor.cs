namespace Huewheel.Desktop.Audio;

/// <summary>Reads a clip's interleaved PCM into stream buffers, wrapping round when it loops.</summary>
public static class PcmCursor
{
    /// <summary>
    /// Fills <paramref name="dest"/> (whole frames) from <paramref name="frame"/> on and advances it.
    /// Returns the frames of sound written; the rest of the buffer is silence (a non-looping clip ended).
    /// </summary>
    public static int Fill(ReadOnlySpan<short> samples, int channels, ref int frame, bool loop, Span<short> dest)
    {
        int totalFrames = samples.Length / channels;
        int want = dest.Length / channels;
        int written = 0;
        if (totalFrames == 0)
        {
            dest.Clear();
            return 0;
        }
        if (frame < 0) frame = 0;
        if (loop) frame %= totalFrames;
        while (written < want)
        {
            if (frame >= totalFrames)
            {
                if (!loop) break;
                frame = 0;
            }
            int n = Math.Min(want - written, totalFrames - frame);
            samples.Slice(frame * channels, n * channels).CopyTo(dest.Slice(written * channels));
            written += n;
            frame += n;
        }
        dest.Slice(written * channels).Clear();
        return written;
    }
}
