using Huewheel.Game.Art;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The game's own mix, rendered sample by sample on the manual clock: its loudest moments, its music across stages, its pause.</summary>
public sealed class SoundMixTests
{
    /// <summary>A play stage whose every sample of sound is rendered and kept.</summary>
    static (PlayStage Stage, Mixer Mix) Listening(int stage)
    {
        var s = new PlayStage(stage: stage, frozen: true);
        var mix = new Mixer { Keep = new List<short>() };
        s.Game.Sounds!.Mix = mix;
        // The mixer listens from here: the stage's loop starts again with it, so both count from its start.
        MusicPlayer.Stop(0f);
        StageMusic.Instance!.SetBgm(stage);
        s.Game.RunSeconds(1f);
        return (s, mix);
    }

    static double Rms(List<short> kept, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += (double)kept[i] * kept[i];
        return Math.Sqrt(sum / count) / 32768;
    }

    [Fact]
    public void ATenHitComboAndTheStageWinStayUnderMinusOneDbfsWithoutTheLimiter()
    {
        var (s, mix) = Listening(3);
        using var _ = s;
        var controller = s.Manager;
        // Ten quick hits, each the plain hit and its combo step in one frame, as a ball's removal plays them.
        for (int combo = 2; combo <= 11; combo++)
        {
            PlaySounds.Instance!.SuccessSoundPlay();
            controller.ShowCombo(combo);
            s.Game.RunSeconds(0.3f);
        }
        // The win's frame at its fullest: the last hit, a shield drop it collects, its step, the colour's
        // light and the stage clear together; the shop follows.
        PlaySounds.Instance!.SuccessSoundPlay();
        PlaySounds.Instance.GetItemSoundPlay();
        controller.ShowCombo(12);
        PlaySounds.Instance.LightSoundPlay();
        controller.GameWin();
        s.Game.RunSeconds(3f);

        Assert.Equal(1, s.Game.Sounds!.Count(SoundsInGame.ItemShop));
        Assert.True(mix.PeakOut > 0.2f, "the moment was barely heard: peak " + mix.PeakOut);
        Assert.DoesNotContain(mix.Keep!, v => Math.Abs((int)v) >= 32767);
        Assert.Equal(0, mix.ClippedSamples);
        // The plan's headroom holds on its own: the limiter never had to act.
        Assert.True(mix.PeakBeforeLimiter < 0.891f, "the sum reached " + (20 * Math.Log10(mix.PeakBeforeLimiter)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " dBFS");
        Assert.Equal(0, mix.LimitedSamples);
    }

    [Fact]
    public void TheMusicsStreamAndPlaceSurviveAStageChangeSampleForSample()
    {
        var (s, mix) = Listening(3);
        using var _ = s;
        var before = mix.Music!.Value;
        long rendered = mix.SamplesRendered;
        int starts = MusicPlayer.Starts, recorded = s.Game.Sounds!.Count(MusicInGame.StageClassName(1));
        var previous = s.Manager;
        Huewheel.Platform.Storage.LocalPrefs.SetInt(PrefKeys.Retry, 0);
        previous.GameWin();
        Assert.True(s.Game.RunUntil(() => s.Shows("ShopBtnGroup"), 3), "the shop's buttons never came up");
        s.Game.Host.Click("ItemBtn_x");
        s.WaitForNextStage(previous);
        s.Game.RunSeconds(0.5f);

        Assert.Equal(4, s.Manager.CurStageCount);
        var after = mix.Music!.Value;
        Assert.Equal(before.Id, after.Id);
        Assert.Same(before.Clip, after.Clip);
        // Not a sample lost or repeated: the loop moved on by exactly what was rendered.
        double moved = (before.Frame + (mix.SamplesRendered - rendered)) % before.Clip.FrameCount;
        Assert.Equal(moved, after.Frame);
        Assert.Equal(starts, MusicPlayer.Starts);
        Assert.Equal(recorded, s.Game.Sounds.Count(MusicInGame.StageClassName(1)));
    }

    [Fact]
    public void ANewClassCrossfadesOnABarLine()
    {
        var (s, mix) = Listening(20);
        using var _ = s;
        var old = mix.Music!.Value;
        float bar = MusicInGame.BarSeconds(old.Clip);
        Huewheel.Platform.Storage.LocalPrefs.SetInt(PrefKeys.StageNum, 21);
        s.Game.Host.Runtime.LoadSceneNow(2);
        s.Game.RunFrames(1);
        Assert.Equal(MusicInGame.StageClassName(2), MusicPlayer.Next?.Name);
        long asked = mix.SamplesRendered;
        double oldAt = mix.Music!.Value.Frame;
        Assert.True(s.Game.RunUntil(() => mix.Music?.Clip.Name == MusicInGame.StageClassName(2), bar + 0.1f), "the new class's loop never began");
        var now = mix.Music!.Value;
        double began = (oldAt + (mix.SamplesRendered - asked) - now.Frame) % (bar * Mixer.Rate);
        Assert.True(began < 2 || bar * Mixer.Rate - began < 2, "the new loop began " + began + " samples into a bar");
        // For a beat both loops sound, one fading in, one out.
        Assert.True(mix.VoiceCount >= 2);
        s.Game.RunSeconds(bar);
        Assert.Equal(1, mix.VoiceCount);
    }

    [Fact]
    public void APauseLowersTheMusicAndPlayBringsItBack()
    {
        var (s, mix) = Listening(3);
        using var _ = s;
        int window = Mixer.Rate / 2;
        s.Game.RunSeconds(0.6f);
        double playing = Rms(mix.Keep!, mix.Keep!.Count - window, window);
        s.Manager.Pause();
        s.Game.RunSeconds(0.6f);
        double paused = Rms(mix.Keep!, mix.Keep!.Count - window, window);
        s.Manager.UnPause();
        s.Game.RunSeconds(0.6f);
        double resumed = Rms(mix.Keep!, mix.Keep!.Count - window, window);
        Assert.InRange(20 * Math.Log10(paused / playing), 20 * Math.Log10(SoundLevels.PauseDuck) - 2, 20 * Math.Log10(SoundLevels.PauseDuck) + 2);
        Assert.InRange(20 * Math.Log10(resumed / playing), -2, 2);
    }
}
