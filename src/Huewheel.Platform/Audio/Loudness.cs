namespace Huewheel.Platform.Audio;

/// <summary>
/// Loudness as listeners hear it: the K-weighting of ITU-R BS.1770 (a +4 dB shelf above ~1.7 kHz and
/// a high-pass near 38 Hz) and its mean-square to LUFS, for one channel. Levels clips against each
/// other and measures the mix, so "as loud as" means the same thing to the art and to its tests.
/// </summary>
public static class Loudness
{
    /// <summary>Momentary window of the standard, seconds.</summary>
    public const double MomentarySeconds = 0.4;

    /// <summary>A second-order IIR section (direct form I), coefficients normalised by a0.</summary>
    public struct Biquad
    {
        public double B0 { get; set; }
        public double B1 { get; set; }
        public double B2 { get; set; }
        public double A1 { get; set; }
        public double A2 { get; set; }
        double x1, x2, y1, y2;

        public Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            B0 = b0 / a0; B1 = b1 / a0; B2 = b2 / a0; A1 = a1 / a0; A2 = a2 / a0;
            x1 = x2 = y1 = y2 = 0;
        }

        public double Step(double x)
        {
            double y = B0 * x + B1 * x1 + B2 * x2 - A1 * y1 - A2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }

        /// <summary>Gain of the section at <paramref name="hz"/> (linear).</summary>
        public readonly double Magnitude(double hz, int rate)
        {
            double w = 2 * Math.PI * hz / rate;
            var z1 = System.Numerics.Complex.FromPolarCoordinates(1, -w);
            var z2 = z1 * z1;
            return ((B0 + B1 * z1 + B2 * z2) / (1 + A1 * z1 + A2 * z2)).Magnitude;
        }

        /// <summary>RBJ high shelf: <paramref name="gainDb"/> above <paramref name="hz"/>.</summary>
        public static Biquad HighShelf(double hz, double gainDb, double q, int rate)
        {
            double a = Math.Pow(10, gainDb / 40), w0 = 2 * Math.PI * hz / rate, cos = Math.Cos(w0);
            double alpha = Math.Sin(w0) / (2 * q), sq = 2 * Math.Sqrt(a) * alpha;
            return new Biquad(
                a * ((a + 1) + (a - 1) * cos + sq), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sq),
                (a + 1) - (a - 1) * cos + sq, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sq);
        }

        /// <summary>RBJ high-pass at <paramref name="hz"/>.</summary>
        public static Biquad HighPass(double hz, double q, int rate)
        {
            double w0 = 2 * Math.PI * hz / rate, cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
            return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        /// <summary>RBJ low-pass at <paramref name="hz"/>.</summary>
        public static Biquad LowPass(double hz, double q, int rate)
        {
            double w0 = 2 * Math.PI * hz / rate, cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
            return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }
    }

    /// <summary>
    /// The two K-weighting stages designed for <paramref name="rate"/> from the analogue prototype of the
    /// standard's 48 kHz coefficients (as libebur128 does), so they match the standard at 48 kHz and the
    /// same curve at any other rate.
    /// </summary>
    public static (Biquad Shelf, Biquad HighPass) KFilter(int rate)
    {
        double f0 = 1681.974450955533, q = 0.7071752369554196, g = 3.999843853973347;
        double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad(vh + vb * k / q + k * k, 2 * (k * k - vh), vh - vb * k / q + k * k, a0, 2 * (k * k - 1), 1 - k / q + k * k);
        f0 = 38.13547087602444;
        q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        var hp = new Biquad(1, -2, 1, 1 + k / q + k * k, 2 * (k * k - 1), 1 - k / q + k * k);
        return (shelf, hp);
    }

    /// <summary>The K-weighted signal, squared sample by sample.</summary>
    public static double[] WeightedSquares(ReadOnlySpan<float> samples, int rate)
    {
        var (shelf, hp) = KFilter(rate);
        var sq = new double[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            double y = hp.Step(shelf.Step(samples[i]));
            sq[i] = y * y;
        }
        return sq;
    }

    public static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>
    /// The loudest 400 ms of a sound (silence around it counts, as it does for the ear): the measure of a
    /// short effect, which never fills the standard's longer windows.
    /// </summary>
    public static double MaxMomentary(ReadOnlySpan<float> samples, int rate)
    {
        var sq = WeightedSquares(samples, rate);
        int w = (int)(MomentarySeconds * rate), hop = Math.Max(1, rate / 200);
        // Windows from one that just takes the first sample to one that just keeps the last.
        double best = 0, sum = 0;
        var prefix = new double[sq.Length + 1];
        for (int i = 0; i < sq.Length; i++) prefix[i + 1] = prefix[i] + sq[i];
        for (int end = 1; end < sq.Length + w; end += hop)
        {
            int a = Math.Max(0, end - w), b = Math.Min(sq.Length, end);
            sum = prefix[b] - prefix[a];
            best = Math.Max(best, sum / w);
        }
        return ToLufs(best);
    }

    /// <summary>Integrated loudness with the standard's gates (absolute -70, relative -10 LU), 400 ms blocks, 75% overlap.</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int rate)
    {
        var sq = WeightedSquares(samples, rate);
        int w = (int)(MomentarySeconds * rate), hop = w / 4;
        if (sq.Length < w) return ToLufs(sq.Sum() / w);
        var blocks = new List<double>();
        for (int a = 0; a + w <= sq.Length; a += hop)
        {
            double s = 0;
            for (int i = a; i < a + w; i++) s += sq[i];
            blocks.Add(s / w);
        }
        var loud = blocks.Where(z => ToLufs(z) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = ToLufs(loud.Average()) - 10;
        var kept = loud.Where(z => ToLufs(z) > relative).ToList();
        return ToLufs(kept.Average());
    }

    /// <summary>16-bit PCM as floats of full scale.</summary>
    public static float[] ToFloat(ReadOnlySpan<short> pcm)
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / 32768f;
        return f;
    }
}
