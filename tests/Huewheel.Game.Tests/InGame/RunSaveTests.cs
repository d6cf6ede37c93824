using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.InGame;

/// <summary>A lost run saved through the result window: what reaches cloud.db, and a save that fails once.</summary>
public sealed class RunSaveTests
{
    /// <summary>The moment the run's gem movements are made: both entries carry this key.</summary>
    static readonly DateTime Moment = new(2026, 5, 2, 21, 7, 9);

    /// <summary>Reads the player's record from the database the way the game does.</summary>
    static IDataSnapshot ReadUser(PlayStage s)
    {
        var task = Services.Database!.Child("users/" + PlayerProfile.Uid).GetValueAsync();
        Assert.True(s.Game.RunUntil(() => task.IsCompleted, 5), "the record read did not complete");
        Assert.True(task.IsCompletedSuccessfully, task.Error);
        return task.Result;
    }

    /// <summary>A run that reached stage 12 with a best combo of 3, one gem drop and one purchase in it.</summary>
    static PlayStage RunToALoss(bool toTheResult = true, Action? beforeTheLoss = null)
    {
        var s = new PlayStage(stage: 12, now: Moment, prepare: dir => File.WriteAllText(Path.Combine(dir, LocalPrefs.FileName), "{\"StageNum\": 12, \"sMaxCombo\": 3}"));
        PlayerProfile.Gem = "100";
        PlayTopBar.Instance!.PlusGem(10);
        PlayTopBar.Instance.MinusGem(60, "shield");
        beforeTheLoss?.Invoke();
        s.Manager.GameOver();
        s.Game.RunSeconds(1.6f);
        if (!toTheResult) return s;
        s.Game.Host.Click("ResultBtn");
        s.Game.RunSeconds(1.1f);
        Assert.Equal("12", s.Find("StageText").GetComponent<Huewheel.Platform.UI.Text>()!.Content);
        return s;
    }

    static void AssertSaved(PlayStage s)
    {
        var user = ReadUser(s);
        Assert.Equal("12", user.Child("userinfo/maxstage").ValueText);
        Assert.Equal("3", user.Child("userinfo/maxcombo").ValueText);
        Assert.Equal("50", user.Child("userinfo/gem").ValueText);
        var gemIn = Assert.Single(user.Child("ingamelog/GemIn").Children);
        Assert.Equal("InGame_Gem", gemIn.Child("Itemid").ValueText);
        Assert.Equal("100", gemIn.Child("Before_Gem").ValueText);
        Assert.Equal("110", gemIn.Child("After_Gem").ValueText);
        var gemOut = Assert.Single(user.Child("ingamelog/GemOut").Children);
        Assert.Equal("shield", gemOut.Child("Itemid").ValueText);
        Assert.Equal("50", gemOut.Child("After_Gem").ValueText);
        // Made at one moment: the same time key in both branches, in the 24-hour form.
        Assert.Equal("2026-05-02-21-07-09", gemIn.Key);
        Assert.Equal(gemIn.Key, gemOut.Key);
    }

    [Fact]
    public void LossSavedThroughTheResultWindowPutsTheRunsRecordsAndGemLogInCloudDb()
    {
        using var s = RunToALoss();
        s.Game.Host.Click("SaveExitBtn");
        s.Game.RunUntilScene(1, 10);
        Assert.Empty(RunLog.Pending);
        AssertSaved(s);
        Assert.True(File.Exists(Path.Combine(s.Game.DataDir, "cloud.db")));
    }

    [Fact]
    public void TheBackKeyDeclinesTheRetryThenSavesAndLeavesButNeverLeavesTheErrorWindowUnsaved()
    {
        using var s = RunToALoss(toTheResult: false);
        s.Game.Host.Press(KeyCode.Escape);
        s.Game.RunFrames(1);
        Assert.True(s.Shows("GameOverWindow2"), "the back key on the lost window should show the result");
        Assert.False(s.Shows("GameOverWindow1BtnGroup"));
        Services.Faults.Set("database.update", Fault.Fail(times: 1));
        try
        {
            // The result's button comes up a second later: a key before it is kept for it, not dropped.
            s.Game.Host.Press(KeyCode.Escape);
            s.Game.RunFrames(1);
            Assert.Equal(2, s.Game.Host.Scene.BuildIndex);
            Assert.False(s.Shows("ConnectWindow"));
            Assert.True(s.Game.RunUntil(() => s.Shows("ErrorWindow"), 5), "no error window after the failed save");
            // Leaving from here drops the save: the key stays with the window.
            s.Game.Host.Press(KeyCode.Escape);
            s.Game.RunSeconds(1f);
            Assert.True(s.Shows("ErrorWindow"));
            Assert.Equal(2, s.Game.Host.Scene.BuildIndex);
            s.Game.Host.Click("Errorbtn");
            s.Game.RunUntilScene(1, 10);
        }
        finally { Services.Faults.Clear("database.update"); }
        AssertSaved(s);
    }

    [Fact]
    public void FailedSaveShowsTheErrorWindowAndANewAttemptSucceeds()
    {
        // Nothing of the run reaches the record until the new attempt.
        using var s = RunToALoss(beforeTheLoss: () => Services.Faults.Set("database.update", Fault.Fail()));
        try
        {
            s.Game.Host.Click("SaveExitBtn");
            Assert.True(s.Game.RunUntil(() => s.Shows("ErrorWindow"), 5), "no error window after the failed save");
            Assert.False(s.Shows("ConnectWindow"));
            Assert.Equal(2, s.Game.Host.Scene.BuildIndex);
            // The failed send keeps the pending entries for the new attempt.
            Assert.Contains(RunLog.Pending.Keys, k => k.EndsWith("/userinfo/maxstage", StringComparison.Ordinal));

            Services.Faults.Clear("database.update");
            s.Game.Host.Click("Errorbtn");
            s.Game.RunUntilScene(1, 10);
        }
        finally { Services.Faults.Clear("database.update"); }
        AssertSaved(s);
    }

    [Fact]
    public void ALossWritesTheStageReachedAndTheBestComboAtOnce()
    {
        using var s = RunToALoss(toTheResult: false);
        // The lost window is up and nothing was asked for: the record already holds the run.
        Assert.Equal(2, s.Game.Host.Scene.BuildIndex);
        Assert.False(s.Manager.SaveInFlight);
        AssertSaved(s);
        // A retry goes on with the run: its keys are still there.
        Assert.Equal(12, LocalPrefs.GetInt(PrefKeys.StageNum));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGameClosedAtTheLostOrResultWindowSavesWhatTheResultWindowWould(bool atTheResult)
    {
        // Every write of the run fails up to the close, so what reaches the record is the save made at the close.
        using var s = RunToALoss(atTheResult, () => Services.Faults.Set("database.update", Fault.Fail()));
        Assert.Equal("0", ReadUser(s).Child("userinfo/maxstage").ValueText ?? "0");
        Services.Faults.Clear("database.update");
        Assert.True(s.Game.Host.Quit());
        Assert.False(s.Manager.SaveInFlight);
        Assert.False(LocalPrefs.HasKey(PrefKeys.StageNum));
        AssertSaved(s);
    }

    [Fact]
    public void AGameClosedBeforeTheAllClearsSaveSavesItFirst()
    {
        using var s = new PlayStage(stage: 100, frozen: true, now: Moment);
        PlayerProfile.Gem = "100";
        PlayTopBar.Instance!.PlusGem(10);
        // The write at the all clear itself fails; the close comes in the five seconds before the save.
        Services.Faults.Set("database.update", Fault.Fail(times: 1));
        s.Manager.GameWin();
        s.Game.RunSeconds(2f);
        Assert.NotEqual("100", ReadUser(s).Child("userinfo/maxstage").ValueText);
        Assert.True(s.Game.Host.Quit());
        var user = ReadUser(s);
        Assert.Equal("100", user.Child("userinfo/maxstage").ValueText);
        Assert.Equal("110", user.Child("userinfo/gem").ValueText);
        Assert.Single(user.Child("ingamelog/GemIn").Children);
    }

    [Fact]
    public void AGameClosedDuringTheSaveWaitsForIt()
    {
        using var s = RunToALoss();
        s.Game.Host.Click("SaveExitBtn");
        Assert.True(s.Manager.SaveInFlight);
        Assert.True(s.Game.Host.Quit());
        Assert.False(s.Manager.SaveInFlight);
        Assert.Empty(RunLog.Pending);
        AssertSaved(s);
    }

    [Theory]
    [InlineData("Leave the run", false)]
    [InlineData("Leave the run", true)]
    [InlineData("Leave without saving", false)]
    public void LeavingWithoutSavingLeavesProfileRecordAndLogAgreeing(string how, bool writeFails)
    {
        using var s = new PlayStage(stage: 5, frozen: true, now: Moment);
        string start = PlayerProfile.Gem!;
        Assert.Equal(start, ReadUser(s).Child("userinfo/gem").ValueText);
        // The record cannot be written from here on: neither the run's checkpoints nor the leaving.
        if (writeFails) Services.Faults.Set("database.update", Fault.Fail());
        // Gems earned and spent in the run: a gem drop, then an item bought in the shop.
        PlayTopBar.Instance!.PlusGem(10);
        PlayTopBar.Instance.MinusGem(10, "ghost");
        PlayTopBar.Instance.PlusGem(10);
        string after = PlayerProfile.Gem!;
        if (how == "Leave the run")
        {
            s.Game.Host.Press(KeyCode.Escape);
            s.Game.RunSeconds(1f);
            s.Game.Host.Click("ExitBtn");
            s.Game.RunSeconds(0.6f);
            s.Game.Host.Click("LeaveConfirmBtn");
        }
        else
        {
            s.Manager.SynchronizationFail();
            s.Game.Host.Click("Closebtn");
        }
        s.Game.RunUntilScene(1, 10);
        Services.Faults.Clear("database.update");
        var user = ReadUser(s);
        // Written with their log, or (the write failing) the profile back at the record's balance.
        Assert.Equal(writeFails ? start : after, PlayerProfile.Gem);
        Assert.Equal(PlayerProfile.Gem, user.Child("userinfo/gem").ValueText);
        Assert.Equal(writeFails ? 0 : 1, user.Child("ingamelog/GemOut").Children.Count());
        // Both drops fall in one second of the frozen clock: each keeps its own entry.
        Assert.Equal(writeFails ? 0 : 2, user.Child("ingamelog/GemIn").Children.Count());
        Assert.Equal(writeFails ? null : "ghost", user.Child("ingamelog/GemOut/" + "2026-05-02-21-07-09/Itemid").ValueText);
        Assert.Empty(RunLog.Pending);
        Assert.Equal(1f, Time.TimeScale);
    }
}
