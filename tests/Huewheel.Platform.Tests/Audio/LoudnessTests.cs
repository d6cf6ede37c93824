using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Tests.Audio;

/// <summary>The loudness meter against the reference points of ITU-R BS.1770.</summary>
public sealed class LoudnessTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    static float[] Sine(double hz, double dbfs, int rate, double seconds)
    {
        var x = new float[(int)(rate * seconds)];
        double a = Math.Pow(10, dbfs / 20);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(a * Math.Sin(2 * Math.PI * hz * i / rate));
        return x;
    }

    [Theory]
    // A 997 Hz sine at full scale on one channel reads -3.01 LUFS, at any rate.
    [InlineData(997, 0, 48000, -3.01)]
    [InlineData(997, 0, 22050, -3.01)]
    [InlineData(997, -20, 22050, -23.01)]
    // The curve of the standard's coefficients: +3.97 dB at 4 kHz, -3.93 dB at 50 Hz (against +0.69 at 1 kHz).
    [InlineData(4000, -20, 48000, -19.73)]
    [InlineData(50, -20, 48000, -27.63)]
    [InlineData(4000, -20, 22050, -19.73)]
    public void ReadsTheStandardsReferenceTones(double hz, double dbfs, int rate, double lufs)
    {
        var x = Sine(hz, dbfs, rate, 3);
        Assert.InRange(Loudness.Integrated(x, rate), lufs - 0.25, lufs + 0.25);
        Assert.InRange(Loudness.MaxMomentary(x, rate), lufs - 0.25, lufs + 0.25);
    }

    [Fact]
    public void GatesSilenceOutOfTheIntegratedReading()
    {
        var x = Sine(997, -20, 22050, 6);
        Array.Clear(x, 0, x.Length / 2);
        // (the few blocks across the edge, part silent, still pass the gates)
        Assert.InRange(Loudness.Integrated(x, 22050), -23.4, -22.8);
        // A sound shorter than the window counts with the silence around it.
        var shortTone = Sine(997, -20, 22050, 0.1);
        Assert.InRange(Loudness.MaxMomentary(shortTone, 22050), -29.3, -28.7);
    }
}
