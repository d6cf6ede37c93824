/*
 * Plays clips through audio sources on a headless host and checks what the recorder noted: starts,
 * volumes, audibility and positions. AudioScene builds a scene with one source and hands out the
 * host, the source and the recorder; the tests then play, run host time and compare. The log, the
 * audio system, the master volume and the time scale are static state, so AudioScene clears the
 * log and resets the audio system before it builds anything, and AudioTests holds a Session around
 * each test. The clip tests at the end of the group need no scene unless they play the clip.
 */
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;

namespace Huewheel.Platform.Tests.Audio;

/// <summary>
/// Also used by the mixer tests, which need a real source to key their voices. Dispose it before
/// making another, since both would share the one static audio system.
/// </summary>
public sealed class AudioScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly AudioRecorder Recorder;
    /// <summary>
    /// Filled by the scene callback, which LoadSceneNow runs inside the constructor, so callers
    /// never see the null.
    /// </summary>
    public AudioSource Source = null!;

    public AudioScene(AudioClip? music = null, bool loop = false)
    {
        Log.WriteToStandardError = false;
        Log.Clear();
        Host = new HeadlessHost(seed: 5);
        // Taken before the scene is built, so the recorder is in place when the source is created.
        Recorder = AudioSystem.Reset();
        Host.Runtime.RegisterScene(0, "sound", () =>
        {
            Source = new GameObject("InGameAudio").AddComponent<AudioSource>();
            // The tests start the music themselves; a play-on-awake start would count as a second one.
            Source.PlayOnAwake = false;
            Source.Clip = music;
            Source.Loop = loop;
        });
        Host.Runtime.LoadSceneNow(0);
        Host.RunFrames(1);
    }

    /// <summary>
    /// The samples are all zero because these tests look at length and bookkeeping, not at sound:
    /// 0.5 s at 8000 Hz gives 4000 samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds, int rate = 8000) => new(name, new short[(int)(seconds * rate)], rate);

    public void Dispose()
    {
        // The host goes first, so that whatever its teardown does to the source happens before the
        // audio system is reset for the next test.
        Host.Dispose();
        AudioSystem.Reset();
    }
}

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own session, ended by
    /// Dispose.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void OneShotsAreRecordedWithTheirVolumeAndGameTime()
    {
        using var a = new AudioScene();
        var success = AudioScene.Clip("SuccessSound", 0.3f);
        a.Source.Volume = 0.8f;
        a.Host.RunSeconds(0.5f);

        a.Source.PlayOneShot(success, 0.5f);
        a.Source.PlayOneShot(success);

        Assert.Equal(2, a.Recorder.CountAudible("SuccessSound"));
        var first = a.Recorder.Played[0];
        Assert.True(first.OneShot);
        Assert.Equal("InGameAudio", first.Source);
        // The source's volume times the shot's own scale: 0.8 * 0.5 = 0.4. The second shot gives
        // no scale and stays at 0.8.
        Assert.Equal(0.4f, first.Volume, 4);
        // No frame has run since the shot, so the game time now is still the time it was recorded
        // at.
        Assert.Equal(Time.GameTime, first.Time);
        Assert.Equal(0.8f, a.Recorder.Played[1].Volume, 4);
        // One-shots do not count as the source playing; that is kept for the clip started with
        // Play.
        Assert.False(a.Source.IsPlaying);
    }

    /// <summary>
    /// The columns are master volume, mute and whether sound is heard. Either a zero master or a
    /// mute is enough to silence both the music and the one-shot.
    /// </summary>
    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(0f, false, false)]
    [InlineData(1f, true, false)]
    public void MasterVolumeZeroOrMuteMakesEverythingSilent(float master, bool mute, bool audible)
    {
        using var a = new AudioScene(AudioScene.Clip("StageClass1", 4f), loop: true);
        AudioListener.Volume = master;
        a.Source.Mute = mute;

        a.Source.Play();
        a.Source.PlayOneShot(AudioScene.Clip("BtnSound", 0.1f));

        Assert.Equal(audible, a.Recorder.Last("StageClass1")!.Value.Audible);
        Assert.Equal(audible, a.Recorder.Last("BtnSound")!.Value.Audible);
        Assert.Equal(audible, a.Recorder.IsAudible(a.Source));
        // Silence is not a stop: the source plays on in every row, which lets the music be heard
        // again later.
        Assert.True(a.Source.IsPlaying);
    }

    [Fact]
    public void MusicStartedUnderMasterZeroIsHeardOnceTheMasterIsRaised()
    {
        using var a = new AudioScene(AudioScene.Clip("StageClass2", 4f), loop: true);
        AudioListener.Volume = 0;
        a.Source.Play();
        Assert.False(a.Recorder.IsAudible(a.Source));

        AudioListener.Volume = 1;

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
        // Game time stands still from here, yet the 0.5 s clip must still run out during the 1 s
        // below unless it loops.
        Time.TimeScale = 0;

        a.Host.RunSeconds(1f);

        Assert.Equal(playingAfter, a.Source.IsPlaying);
        Assert.Equal(playingAfter, a.Recorder.VoiceClip(a.Source) != null);
        // In 1 s the looping clip comes round again, and that must not be recorded as another
        // start.
        Assert.Equal(1, a.Recorder.Count("StageClass3"));
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseCarriesOnWithoutANewStart()
    {
        using var a = new AudioScene(AudioScene.Clip("StageClass4", 2f));
        a.Source.Play();
        a.Host.RunSeconds(0.5f);
        a.Source.Pause();
        float held = a.Source.Time;
        a.Host.RunSeconds(1f);

        // Compared exactly: a paused source must not drift at all while the host runs on for a
        // second.
        Assert.Equal(held, a.Source.Time);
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
            // PlayOnAwake is left at its default, and the clip is set after AddComponent, so the
            // start has to wait until the callback has finished.
            src.Clip = AudioScene.Clip("Lobby", 3f);
        });
        host.Runtime.LoadSceneNow(0);

        Assert.True(src.IsPlaying);
        Assert.True(rec.IsAudible(src));
        GameObject.Destroy(src.GameObject);
        // Gives the destruction a frame to take effect before the voice is checked.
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

        // One warning from Play and one from PlayOneShot. The count holds because AudioScene
        // cleared the log first.
        Assert.Equal(2, Log.Lines().Count(l => l.Level == LogLevel.Warning && l.Text.Contains("no clip")));
        Assert.Empty(a.Recorder.Played);
    }

    [Theory]
    // samples, channels, frequency, expected length (s)
    [InlineData(44100, 1, 44100, 1f)]
    [InlineData(44100, 2, 22050, 1f)]
    [InlineData(0, 1, 8000, 0f)]
    public void AClipKnowsItsLengthFromSamplesChannelsAndFrequency(int samples, int channels, int frequency, float seconds)
    {
        var clip = AudioClip.Create("Tone", new short[samples], channels, frequency);

        // Samples over channels over frequency: 44100 samples in 2 channels are 22050 frames,
        // which last 1 s at 22050 Hz. An empty clip is valid and has length 0.
        Assert.Equal(seconds, clip.Length, 5);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
    }

    /// <summary>
    /// Samples must divide into whole frames (4 over 3 channels does not) and the frequency may not
    /// be zero. ThrowsAny also accepts the subclasses of ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 8000)] // half a stereo frame
    [InlineData(4, 3, 8000)]
    [InlineData(4, 1, 0)]
    public void AMalformedClipIsRefusedWhenMade(int samples, int channels, int frequency)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("Bad", new short[samples], channels, frequency));
    }

    [Fact]
    public void AClipMadeOnFirstReadKnowsItsLengthAndIsMadeOnceWhenItsSamplesAreRead()
    {
        int made = 0;
        // The declared 16000 frames at 8000 Hz give the 2 s length without calling the maker,
        // whose calls are counted.
        var clip = new AudioClip("Later", 16000, 8000, 1, () => { Interlocked.Increment(ref made); return new short[16000]; });
        Assert.Equal(2f, clip.Length, 3);
        using (var a = new AudioScene(clip, loop: true))
        {
            // The recorder keeps what plays, never the samples: nothing is made for it.
            a.Source.Play();
            a.Host.RunFrames(30);
            Assert.True(a.Source.IsPlaying);
            Assert.Equal(0, made);
        }
        Assert.Equal(16000, clip.Samples.Length);
        clip.Prepare();
        _ = clip.Samples;
        // The first read made the samples; Prepare and the second read had to reuse them.
        Assert.Equal(1, made);

        // A maker that breaks its word is refused at the read, with the clip named.
        var wrong = new AudioClip("Wrong", 100, 8000, 1, () => new short[99]);
        // The declared count is believed until the samples are read, when 99 instead of 100 is
        // found out.
        Assert.Equal(100, wrong.FrameCount);
        Assert.Contains("Wrong", Assert.Throws<InvalidOperationException>(() => wrong.Samples).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutABackendEverythingIsSilentButTheSourcesStillKeepTime()
    {
        using var a = new AudioScene(AudioScene.Clip("StageClass5", 0.5f));
        // Taken away after the scene is built: a.Recorder still points to the earlier recorder, so
        // its empty list at the end shows that nothing reached it.
        AudioSystem.Backend = null;
        Assert.Null(AudioSystem.Recorder);

        a.Source.Play();
        a.Source.PlayOneShot(AudioScene.Clip("FailSound", 0.2f));
        AudioListener.Volume = 0;
        Assert.True(a.Source.IsPlaying);
        a.Host.RunSeconds(1f);

        Assert.False(a.Source.IsPlaying);
        Assert.Empty(a.Recorder.Played);
    }

    [Fact]
    public void TheRecorderDropsItsOldestEntriesPastItsLimitButCountsThemAll()
    {
        using var a = new AudioScene();
        a.Recorder.Limit = 10;
        var clip = AudioScene.Clip("GemSound", 0.1f);

        for (int i = 0; i < 25; i++) a.Source.PlayOneShot(clip, i / 100f);

        // A range, because the test leaves open how many old entries are dropped at once. The
        // newest is kept: the last shot has i = 24, hence volume 0.24.
        Assert.InRange(a.Recorder.Played.Count, 5, 10);
        Assert.Equal(25, a.Recorder.TotalPlayed);
        Assert.Equal(0.24f, a.Recorder.Played[^1].Volume, 4);
    }
}
