using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;

namespace Huewheel.Platform.Tests.Audio;

public sealed class AudioScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly AudioRecorder Recorder;
    public AudioSource Source = null!;

    public AudioScene(AudioClip? music = null, bool loop = false)
    {
        Log.WriteToStandardError = false;
        Log.Clear();
        Host = new HeadlessHost(seed: 5);
        Recorder = AudioSystem.Reset();
        Host.Runtime.RegisterScene(0, "sound", () =>
        {
            Source = new GameObject("InGameAudio").AddComponent<AudioSource>();
            Source.clip = music;
            Source.loop = loop;
        });
        Host.Runtime.LoadSceneNow(0);
        Host.RunFrames(1);
    }

    public static AudioClip Clip(string name, float seconds, int rate = 8000) => new(name, new short[(int)(seconds * rate)], rate);

    public void Dispose()
    {
        Host.Dispose();
        AudioSystem.Reset();
    }
}

public class AudioTests
{
    [Fact]
    public void OneShotsAreRecordedWithTheirVolumeAndGameTime()
    {
        using var a = new AudioScene();
        var success = AudioScene.Clip("SuccessSound", 0.3f);
        a.Source.volume = 0.8f;
        a.Host.RunSeconds(0.5f);

        a.Source.PlayOneShot(success, 0.5f);
        a.Source.PlayOneShot(success);

        Assert.Equal(2, a.Recorder.CountAudible("SuccessSound"));
        var first = a.Recorder.Played[0];
        Assert.True(first.OneShot);
        Assert.Equal("InGameAudio", first.Source);
        Assert.Equal(0.4f, first.Volume, 4);
        Assert.Equal(Time.time, first.Time);
        Assert.Equal(0.8f, a.Recorder.Played[1].Volume, 4);
        Assert.False(a.Source.isPlaying);
    }

    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(0f, false, false)]
    [InlineData(1f, true, false)]
    public void MasterVolumeZeroOrMuteMakesEverythingSilent(float master, bool mute, bool audible)
    {
        using var a = new AudioScene(AudioScene.Clip("StageClass1", 4f), loop: true);
        AudioListener.volume = master;
        a.Source.mute = mute;

        a.Source.Play();
        a.Source.PlayOneShot(AudioScene.Clip("BtnSound", 0.1f));

        Assert.Equal(audible, a.Recorder.Last("StageClass1")!.Value.Audible);
        Assert.Equal(audible, a.Recorder.Last("BtnSound")!.Value.Audible);
        Assert.Equal(audible, a.Recorder.IsAudible(a.Source));
        Assert.True(a.Source.isPlaying);
    }

    [Fact]
    public void MusicStartedUnderMasterZeroIsHeardOnceTheMasterIsRaised()
    {
        using var a = new AudioScene(AudioScene.Clip("StageClass2", 4f), loop: true);
        AudioListener.volume = 0;
        a.Source.Play();
        Assert.False(a.Recorder.IsAudible(a.Source));

        AudioListener.volume = 1;

        Assert.True(a.Recorder.IsAudible(a.Source));
        Assert.Equal(1f, a.Recorder.MasterVolume);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AClipEndsAtItsLengthUnlessItLoopsAndTheGamePauseDoesNotHoldIt(bool loop, bool playingAfter)
    {
        using var a = new AudioScene(AudioScene.Clip("StageClass3", 0.5f), loop);
        a.Source.Play();
        Time.timeScale = 0;

        a.Host.RunSeconds(1f);

        Assert.Equal(playingAfter, a.Source.isPlaying);
        Assert.Equal(playingAfter, a.Recorder.VoiceClip(a.Source) != null);
        Assert.Equal(1, a.Recorder.Count("StageClass3"));
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseCarriesOnWithoutANewStart()
    {
        using var a = new AudioScene(AudioScene.Clip("StageClass4", 2f));
        a.Source.Play();
        a.Host.RunSeconds(0.5f);
        a.Source.Pause();
        float held = a.Source.time;
        a.Host.RunSeconds(1f);

        Assert.Equal(held, a.Source.time);
        Assert.False(a.Recorder.IsAudible(a.Source));
        a.Source.UnPause();
        Assert.True(a.Recorder.IsAudible(a.Source));
        Assert.Equal(1, a.Recorder.Count("StageClass4"));
    }

    [Fact]
    public void PlayOnAwakeStartsTheClipWhenTheSourceWakesAndDestroyingItSilencesIt()
    {
        Log.WriteToStandardError = false;
        using var host = new HeadlessHost();
        var rec = AudioSystem.Reset();
        AudioSource src = null!;
        host.Runtime.RegisterScene(0, "s", () =>
        {
            src = new GameObject("Music").AddComponent<AudioSource>();
            src.clip = AudioScene.Clip("Lobby", 3f);
        });
        host.Runtime.LoadSceneNow(0);

        Assert.True(src.isPlaying);
        Assert.True(rec.IsAudible(src));
        GameObject.Destroy(src.gameObject);
        host.RunFrames(1);
        Assert.False(rec.IsAudible(src));
        AudioSystem.Reset();
    }

    [Fact]
    public void PlayingWithoutAClipIsAWarningNotACrash()
    {
        using var a = new AudioScene();
        a.Source.Play();
        a.Source.PlayOneShot(null);

        Assert.Equal(2, Log.Lines().Count(l => l.Level == LogLevel.Warning && l.Text.Contains("no clip")));
        Assert.Empty(a.Recorder.Played);
    }
}
