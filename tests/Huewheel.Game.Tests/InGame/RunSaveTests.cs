using Huewheel.Game.ingame;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.InGame;

/// <summary>A lost run saved through the result window: what reaches cloud.db, and a save that fails once.</summary>
public sealed class RunSaveTests
{
    /// <summary>Reads the player's record from the database the way the game does.</summary>
    static IDataSnapshot ReadUser(PlayStage s)
    {
        var task = Services.Database!.Child("users/" + UserData.Uid).GetValueAsync();
        Assert.True(s.Game.RunUntil(() => task.IsCompleted, 5), "the record read did not complete");
        Assert.True(task.IsCompletedSuccessfully, task.Error);
        return task.Result;
    }

    /// <summary>A run that reached stage 12 with a best combo of 3, one gem drop and one purchase in it.</summary>
    static PlayStage RunToALoss()
    {
        var s = new PlayStage(stage: 12, prepare: dir => File.WriteAllText(Path.Combine(dir, LocalPrefs.FileName), "{\"StageNum\": 12, \"sMaxCombo\": 3}"));
        UserData.Gem = "100";
        UI_Topui.Instance!.PlusGem(10);
        UI_Topui.Instance.MinusGem(60, "shield");
        s.Manager.GameOver();
        s.Game.RunSeconds(1.6f);
        s.Game.Host.Click("ResultBtn");
        s.Game.RunSeconds(1.1f);
        Assert.Equal("12", s.Find("StageText").GetComponent<Huewheel.Platform.UI.Text>()!.text);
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
        // The same time key in both branches, as the entries were made in the same second.
        Assert.Equal(gemIn.Key, gemOut.Key);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}$", gemIn.Key);
    }

    [Fact]
    public void LossSavedThroughTheResultWindowPutsTheRunsRecordsAndGemLogInCloudDb()
    {
        using var s = RunToALoss();
        s.Game.Host.Click("SaveExitBtn");
        s.Game.RunUntilScene(1, 10);
        Assert.Empty(Ingamelog.childUpdates_IngameData);
        AssertSaved(s);
        Assert.True(File.Exists(Path.Combine(s.Game.DataDir, "cloud.db")));
    }

    [Fact]
    public void FailedSaveShowsTheErrorWindowAndANewAttemptSucceeds()
    {
        using var s = RunToALoss();
        Services.Faults.Set("database.update", Fault.Fail(times: 1));
        try
        {
            s.Game.Host.Click("SaveExitBtn");
            Assert.True(s.Game.RunUntil(() => s.Shows("ErrorWindow"), 5), "no error window after the failed save");
            Assert.False(s.Shows("ConnectWindow"));
            Assert.Equal(2, s.Game.Host.Scene.buildIndex);
            // The failed send keeps the pending entries for the new attempt.
            Assert.Contains(Ingamelog.childUpdates_IngameData.Keys, k => k.EndsWith("/userinfo/maxstage", StringComparison.Ordinal));

            s.Game.Host.Click("Errorbtn");
            s.Game.RunUntilScene(1, 10);
        }
        finally { Services.Faults.Clear("database.update"); }
        AssertSaved(s);
    }
}
