using Huewheel.Game.Diagnostics;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.Lobby;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Journeys;

/// <summary>What a run earned and spent when the program ends in the middle of it, however it ends.</summary>
public sealed class RunDurabilityTests
{
    /// <summary>A returning player with 300 gems in the record, and no daily reward waiting.</summary>
    static Player WithGems()
    {
        var p = new Player();
        p.StartToLobby();
        p.RestartWithGems("300");
        return p;
    }

    [Theory]
    [InlineData("closed while playing")]
    [InlineData("closed while paused")]
    [InlineData("closed in the shop after buying")]
    [InlineData("killed a second later")]
    public void AVideoADropAndAPurchaseSurviveTheEndOfTheProgramAndTheNextStartSaysTheRunEnded(string how)
    {
        using var p = WithGems();
        p.PlayFromLobby();
        // The video in play: +150.
        p.Press("FreeGemVideoBtn");
        p.WaitFor(() => PlayerProfile.Gem == "450", "the video's 150 gems", 15);
        // A gem drop collected (what a scoring ball does with one on show): +10.
        PlayTopBar.Instance!.PlusGem(10);
        p.WinStage();
        p.WaitFor(() => Player.Shows("ShopBtnGroup"), "the shop", 5);
        var first = p.Manager;
        // A shield for the next stage: -60.
        p.Press("ItemBtn_shield");
        Assert.Equal("400", PlayerProfile.Gem);
        if (how == "closed in the shop after buying")
            Assert.True(p.Host.Quit());
        else
        {
            p.WaitForStage(after: first);
            Assert.True(RunItems.ItemShield1);
            if (how == "closed while paused")
            {
                p.Host.Press(KeyCode.Escape);
                Assert.True(p.Manager.IsPause);
            }
            if (how == "killed a second later")
            {
                // No quitting step runs: only what reached the record on its own is there.
                p.Host.RunSeconds(RunRecordSync.CheckpointSeconds + 0.2f);
                Assert.False(p.Manager.SaveInFlight);
            }
            else Assert.True(p.Host.Quit());
        }
        int endedOn = how == "closed in the shop after buying" ? 1 : 2;

        p.Restart();
        p.StartToLobby();
        // Charged and earned, each with its log entry: no refund, nothing lost.
        Assert.Equal("400", PlayerProfile.Gem);
        Assert.Equal("400", p.RecordLeaf("userinfo/gem"));
        var gemIn = p.Read("users/" + p.Uid + "/ingamelog/GemIn").Children.ToList();
        Assert.Equal(["300-450", "450-460"], gemIn.Select(e => e.Child("Before_Gem").ValueText + "-" + e.Child("After_Gem").ValueText).Order());
        Assert.All(gemIn, e => Assert.Equal("InGame_Gem", e.Child("Itemid").ValueText));
        var gemOut = Assert.Single(p.Read("users/" + p.Uid + "/ingamelog/GemOut").Children);
        Assert.Equal(("shield", "460", "400"), (gemOut.Child("Itemid").ValueText, gemOut.Child("Before_Gem").ValueText, gemOut.Child("After_Gem").ValueText));
        Assert.Equal(endedOn.ToString(), p.RecordLeaf("userinfo/maxstage"));
        Assert.Equal(endedOn, Services.Games!.BestScore(OnlineAccount.LeaderboardStage));

        // A new run, and the player is told how the last one ended.
        Assert.Equal(0, p.StageNum);
        Assert.False(RunItems.ItemShield1);
        var notice = GameObject.Find("LastRunNotice")?.GetComponent<Huewheel.Platform.UI.Text>();
        Assert.NotNull(notice);
        Assert.Equal(LastRunNotice.TextFor(endedOn), notice!.Content);
        p.Host.RunSeconds(notice.GetComponent<LastRunNotice>()!.ShowSeconds + 0.5f);
        Assert.Null(GameObject.Find("LastRunNotice"));
        Assert.Empty(Player.ErrorLines());
    }

    [Fact]
    public void AKillLosesAtMostTheLastSecond()
    {
        using var p = WithGems();
        p.PlayFromLobby();
        PlayTopBar.Instance!.PlusGem(10);
        p.Host.RunSeconds(RunRecordSync.CheckpointSeconds + 0.2f);
        // The second drop comes just before the kill: that one is lost, the first is not.
        PlayTopBar.Instance.PlusGem(10);
        p.Host.RunFrames(2);
        p.Restart();
        p.StartToLobby();
        Assert.Equal("310", PlayerProfile.Gem);
        Assert.Single(p.Read("users/" + p.Uid + "/ingamelog/GemIn").Children);
    }

    [Fact]
    public void ALongCarelessAutoplayLeavesTheRecordAgreeingWithItsGemLogTheBoardsAndThePrefs()
    {
        // The built-in player from the title, through lobbies, shops, videos and losses.
        using var game = new HeadlessGameFixture(seed: 7, options: new Dictionary<string, string> { ["autoplay"] = "40" },
            prepareDataDir: dir => File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"autoplay.carelessEvery\": 6}"));
        Assert.True(game.RunUntil(() => Huewheel.Game.AutoPlay.AutoPlayer.Finished, 60 * 60 * 2), "the autoplay did not finish");
        Assert.True(Huewheel.Game.AutoPlay.AutoPlayer.Lost > 0, "no run was lost: the careless shots never missed");
        Assert.True(game.Host.Quit());
        var read = Services.Database!.Child("users/" + PlayerProfile.Uid).GetValueAsync();
        EmbeddedServices.Current!.WaitForStorage();
        Assert.True(game.RunUntil(() => read.IsCompleted, 5));
        var problems = RecordAudit.Check(read.Result, Services.Games!.BestScore(OnlineAccount.LeaderboardStage), Services.Games.BestScore(OnlineAccount.LeaderboardCombo),
            LocalPrefs.GetInt(PrefKeys.StageNum), LocalPrefs.GetInt(PrefKeys.SMaxCombo));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(RecordAudit.GemLogSum(read.Result).Entries > 10, "too few gem movements to show anything");
        Assert.DoesNotContain(Log.Lines(), l => l.Level == LogLevel.Error);
    }
}
