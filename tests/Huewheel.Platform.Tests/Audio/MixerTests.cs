/*
 * Feeds the mixer clips with known samples, renders a chosen number of samples and checks the
 * output, the counters and the music position. The mix moves on by the samples rendered, so most
 * tests step it by hand with Render and need no waiting. The session music test instead attaches
 * the mixer to the scene's recorder and lets the host's frames drive it. The AudioScene in each
 * test supplies the source that voices belong to and resets the shared audio state.
 */
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Tests.Audio;

/// <summary>The engine's mix rendered sample by sample: exact sums, ramps instead of steps, the limiter, the music player.</summary>
public sealed class MixerTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    const int Rate = Mixer.Rate;

    /// <summary>
    /// amp is a fraction of full scale, so 0.25 peaks near 8192. Keep it at 1 or below, or the cast
    /// to short overflows.
    /// </summary>
    static AudioClip Sine(string name, float seconds, float hz, float amp)
    {
        var s = new short[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (short)MathF.Round(amp * 32767f * MathF.Sin(2 * MathF.PI * hz * i / Rate));
        return new AudioClip(name, s, Rate);
    }

    /// <summary>
    /// With a flat signal, each difference between output samples comes from the gain, so a ramp
    /// can be read straight from the buffer.
    /// </summary>
    static AudioClip Constant(string name, float seconds, short value)
    {
        var s = new short[(int)(seconds * Rate)];
        Array.Fill(s, value);
        return new AudioClip(name, s, Rate);
    }

    static short[] Render(Mixer m, int n)
    {
        var buf = new short[n];
        m.Render(buf);
        return buf;
    }

    [Fact]
    public void OneShotsAtFullGainSumSampleExactly()
    {
        using var a = new AudioScene();
        var m = new Mixer();
        var one = Sine("a", 0.1f, 440, 0.25f);
        var two = Sine("b", 0.1f, 660, 0.25f);
        m.PlayOneShot(a.Source, one, 1f);
        m.PlayOneShot(a.Source, two, 1f);
        var out1 = Render(m, one.FrameCount);
        // Two sines at 0.25 reach at most half of full scale, so the limiter has nothing to do and
        // the output is the plain sum, give or take 1 for rounding.
        for (int i = 0; i < out1.Length; i++)
            Assert.InRange(out1[i] - (one.Samples[i] + two.Samples[i]), -1, 1);
        Assert.Equal(0, m.LimitedSamples);
        // The first render took exactly the clips' length, so what follows must be silent and both
        // voices given back.
        Assert.All(Render(m, 100), s => Assert.Equal(0, s));
        Assert.Equal(0, m.VoiceCount);
    }

    [Fact]
    public void AnOverloadIsTurnedDownAndNeverReachesFullScale()
    {
        using var a = new AudioScene();
        var m = new Mixer();
        var loud = Sine("loud", 0.5f, 300, 0.9f);
        for (int i = 0; i < 8; i++) m.PlayOneShot(a.Source, loud, 1f);
        var out1 = Render(m, loud.FrameCount);
        // Eight voices in step at 0.9 add up to 7.2 times full scale, which proves the limiter was
        // really put to work.
        Assert.True(m.PeakBeforeLimiter > 7f);
        Assert.Equal(0, m.ClippedSamples);
        Assert.True(m.PeakOut <= Mixer.LimiterCeiling + 1e-4f);
        // Widened to int because Math.Abs throws on the lowest short value.
        Assert.DoesNotContain(out1, s => Math.Abs((int)s) >= 32767);
    }

    /// <summary>
    /// Each row is a name for the failure message and one way to silence a playing voice; all must
    /// ramp alike.
    /// </summary>
    public static IEnumerable<object[]> Changes() => new[]
    {
        new object[] { "master", (Action<Mixer, AudioSource>)((m, _) => m.SetMasterVolume(0f)) },
        new object[] { "effects bus", (Action<Mixer, AudioSource>)((m, _) => m.SetBusVolume(AudioBus.Effects, 0f)) },
        new object[] { "pause", (Action<Mixer, AudioSource>)((m, _) => m.SetPaused(true)) },
        new object[] { "source volume", (Action<Mixer, AudioSource>)((m, s) => m.SetVolume(s, 0f)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeToSilenceRampsOverFiftyMilliseconds(string what, Action<Mixer, AudioSource> change)
    {
        using var a = new AudioScene();
        var m = new Mixer();
        var dc = Constant("dc", 2f, 16000);
        a.Source.Loop = true;
        m.Play(a.Source, dc, 0f, 1f, true);
        // Brings the voice to its steady level first, so that the change is the only thing that
        // moves the gain.
        Render(m, 1000);
        change(m, a.Source);
        // A tenth of a second covers the ramp and leaves a silent stretch after it to check.
        var out1 = Render(m, Rate / 10);
        int ramp = (int)(Mixer.RampSeconds * Rate);
        // Halfway down at half the ramp, silent once it has passed, and never a step.
        Assert.InRange(out1[ramp / 2], 7000, 9000);
        Assert.Equal(0, out1[ramp + 2]);
        // Falling from 16000 in steps under 40 takes more than 400 samples, so a sudden cut fails
        // here.
        for (int i = 1; i < out1.Length; i++) Assert.True(Math.Abs(out1[i] - out1[i - 1]) < 40, what + ": a step of " + (out1[i] - out1[i - 1]) + " at " + i);
    }

    [Fact]
    public void APausedMixHoldsItsPlaceAndResumesWhereItWas()
    {
        using var a = new AudioScene();
        var m = new Mixer();
        var loop = Sine("loop", 1f, 200, 0.3f);
        m.PlayMusic(loop, 1f, 0f, Mixer.StopSeconds);
        Render(m, 5000);
        m.SetPaused(true);
        // A whole second is rendered so that the fade into the pause is over before the position
        // is noted.
        Render(m, Rate);
        double held = m.Music!.Value.Frame;
        Assert.All(Render(m, 500), s => Assert.Equal(0, s));
        Assert.Equal(held, m.Music!.Value.Frame);
        m.SetPaused(false);
        Render(m, 100);
        Assert.Equal(held + 100, m.Music!.Value.Frame);
    }

    [Fact]
    public void TheSessionMusicRunsOnWhenAskedForTheSameLoopAndChangesOnABarLine()
    {
        using var a = new AudioScene();
        var m = new Mixer();
        // From here MusicPlayer plays into this mixer and the host's frames render it, so the test
        // never calls Render itself.
        a.Recorder.Mix = m;
        var first = Sine("first", 4f, 220, 0.3f);
        var second = Sine("second", 4f, 330, 0.3f);
        const float bar = 0.5f;
        MusicPlayer.Play(first, 1f, bar, 0.1f);
        a.Host.RunSeconds(0.8f);
        var before = m.Music!.Value;
        long rendered = m.SamplesRendered;
        // Asked again, as the next scene of the same class does: one voice, one start, no jump.
        MusicPlayer.Play(first, 1f, bar, 0.1f);
        a.Host.RunSeconds(0.1f);
        var after = m.Music!.Value;
        Assert.Equal(before.Id, after.Id);
        // The position moved by exactly the samples rendered in between, so the loop neither
        // restarted nor skipped.
        Assert.Equal(before.Frame + (m.SamplesRendered - rendered), after.Frame);
        Assert.Equal(1, MusicPlayer.Starts);

        // Another loop waits for the next bar line of the first, then starts from its beginning.
        MusicPlayer.Play(second, 1f, bar, 0.1f);
        Assert.Same(second, MusicPlayer.Next);
        long asked = m.SamplesRendered;
        double firstAt = m.Music!.Value.Frame;
        Assert.True(a.Host.RunUntil(() => m.Music?.Clip == second, 1f));
        var now = m.Music!.Value;
        // Finds where the first loop stood when the second began: its position when asked, plus
        // the samples rendered since, less those the second has already played. Asked at about 0.9
        // s with bars of 0.5 s, this should come to about 1.0 s.
        double startedAt = firstAt + (m.SamplesRendered - asked) - now.Frame;
        double intoBar = startedAt % (bar * Rate);
        // Both sides are checked because a start just before the line leaves a remainder close to
        // a full bar, not close to 0.
        Assert.True(intoBar < 2 || bar * Rate - intoBar < 2, "the new loop began " + intoBar + " samples into a bar");
        Assert.Same(second, MusicPlayer.Clip);
        Assert.Equal(2, MusicPlayer.Starts);
    }

    [Fact]
    public void ASteadyMixMakesNoGarbage()
    {
        // The device pulls samples on its own thread many times a second, and every hit starts a voice.
        using var a = new AudioScene();
        var m = new Mixer();
        var hit = Sine("hit", 0.05f, 500, 0.2f);
        var buf = new short[512];
        // A warm-up with the same calls as the measured loop, so that anything allocated only on
        // first use is already there.
        for (int i = 0; i < 40; i++)
        {
            m.PlayOneShot(a.Source, hit, 0.5f);
            m.Render(buf);
        }
        // Lets the 0.05 s hits run out, so the measured loop starts with no voices left over.
        m.Render(new short[Rate]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            m.PlayOneShot(a.Source, hit, 0.5f);
            m.Render(buf);
        }
        // Counts this thread alone, and the loop reuses buf and hit, so any byte here comes from
        // starting voices or mixing them.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
