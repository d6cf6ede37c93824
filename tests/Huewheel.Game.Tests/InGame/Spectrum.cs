using Huewheel.Platform.Audio;

namespace Huewheel.Game.Tests.InGame;

/// <summary>Power spectra of test signals: a Blackman-Harris window (side lobes under -92 dB) and a radix-2 FFT.</summary>
public static class Spectrum
{
    /// <summary>Power per bin (0..n/2) of the first <paramref name="n"/> samples (a power of two).</summary>
    public static double[] Power(ReadOnlySpan<float> x, int n)
    {
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n && i < x.Length; i++)
        {
            double t = 2 * Math.PI * i / (n - 1);
            double w = 0.35875 - 0.48829 * Math.Cos(t) + 0.14128 * Math.Cos(2 * t) - 0.01168 * Math.Cos(3 * t);
            re[i] = x[i] * w;
        }
        Fft(re, im);
        var p = new double[n / 2 + 1];
        for (int k = 0; k <= n / 2; k++) p[k] = re[k] * re[k] + im[k] * im[k];
        return p;
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double cr = Math.Cos(ang * k), ci = Math.Sin(ang * k);
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                }
        }
    }

    /// <summary>The K-weighting's power gain at <paramref name="hz"/>, so a spectrum weighs as the loudness measure does.</summary>
    public static double KPower(double hz, int rate)
    {
        var (shelf, hp) = Loudness.KFilter(rate);
        double g = shelf.Magnitude(hz, rate) * hp.Magnitude(hz, rate);
        return g * g;
    }

    /// <summary>
    /// K-weighted power that lies off the harmonic series of <paramref name="f0"/> (further than
    /// <paramref name="guardHz"/> from every multiple), over the K-weighted total, in dB.
    /// </summary>
    public static double OffHarmonicDb(ReadOnlySpan<float> x, int rate, double f0, double guardHz = 12)
    {
        const int n = 16384;
        var p = Power(x, n);
        double hzPerBin = (double)rate / n, total = 0, off = 0;
        for (int k = 1; k < p.Length; k++)
        {
            double hz = k * hzPerBin, wp = p[k] * KPower(hz, rate);
            total += wp;
            double nearest = Math.Round(hz / f0) * f0;
            if (Math.Abs(hz - nearest) > guardHz) off += wp;
        }
        return 10 * Math.Log10(Math.Max(off, 1e-30) / total);
    }

    /// <summary>Share of the power at or above <paramref name="hz"/> (unweighted).</summary>
    public static double ShareAbove(ReadOnlySpan<float> x, int rate, double hz)
    {
        int n = 1;
        while (n < x.Length) n <<= 1;
        var p = Power(x, n);
        double total = 0, above = 0;
        for (int k = 1; k < p.Length; k++)
        {
            total += p[k];
            if (k * (double)rate / n >= hz) above += p[k];
        }
        return above / total;
    }

    /// <summary>Share of the power below <paramref name="hz"/> (unweighted).</summary>
    public static double ShareBelow(ReadOnlySpan<float> x, int rate, double hz) => 1 - ShareAbove(x, rate, hz);
}
