using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Journeys;

/// <summary>Journeys across sign-ins and program starts: what a player keeps and what starts afresh.</summary>
public class AccountJourneyTests
{
    [Fact]
    public void SigningOutFromTheSettingsReturnsToTheTitleWhichSignsTheSameGuestInAgain()
    {
        using var p = new Player();
        p.StartToLobby();
        p.TakeRewardIfOffered();
        p.WaitFor(() => PlayerProfile.Gem == "100", "the first reward");
        string first = p.Uid;

        p.Press("setting");
        p.Press("LogoutBtn");
        p.Game.RunUntilScene(0);

        // The guest identity belongs to this data folder: the title signs it in again and reads
        // the same record, so signing out never costs a guest the gems.
        p.StartToLobby();
        Assert.Equal(first, p.Uid);
        Assert.Equal("Anonymous", PlayerProfile.LoginEnvironment);
        Assert.Equal("100", PlayerProfile.Gem);
        Assert.Equal("2026-05-04", p.RecordLeaf("userinfo/RewardDate"));
        Assert.False(p.TakeRewardIfOffered(), "no second reward on the same day after signing in again");
        Assert.Equal(1, Huewheel.Platform.Engine.Log.Count("****************************************OldUser***********************************************"));
        p.PlayFromLobby();
        Assert.Equal(1, p.Manager.CurStageCount);
        Assert.Empty(Player.ErrorLines());
    }

    [Fact]
    public void ARestartBetweenRunsKeepsPrefsAndRecordAndTheLobbyResetsTheRunKeys()
    {
        using var p = new Player();
        p.StartToLobby();
        p.TakeRewardIfOffered();
        // Sound off in the settings: a device setting that must outlive the program.
        p.Press("setting");
        p.Press("SoundBtn");
        Assert.Equal(1, LocalPrefs.GetInt(PrefKeys.Sound));
        p.Press("SettingCloseBtn");

        p.PlayFromLobby();
        p.WinStage();
        p.WaitFor(() => Player.Shows("ShopBtnGroup"), "the shop", 5);
        p.SkipShopToNextStage();
        p.LoseStage();
        p.Press("ResultBtn");
        p.Press("SaveExitBtn");
        p.Game.RunUntilScene(1, 15);
        string uid = p.Uid;

        // The program stops in the middle of the next run: run keys and items are left behind.
        p.PlayFromLobby();
        p.WinStage();
        p.WaitFor(() => Player.Shows("ShopBtnGroup"), "the shop", 5);
        p.Press("ItemBtn_frozen");
        p.WaitFor(() => p.StageNum == 2, "the next stage", 5);
        LocalPrefs.SetInt(PrefKeys.GachaSnail, 20);
        LocalPrefs.SetInt(PrefKeys.Retry, 1);
        LocalPrefs.SetInt(PrefKeys.SMaxCombo, 4);

        p.Restart(now: Player.Day1.AddDays(1));
        Assert.Equal(1, LocalPrefs.GetInt(PrefKeys.Sound));
        p.StartToLobby();

        Assert.Equal(uid, p.Uid);
        Assert.Equal("2", PlayerProfile.MaxStage);
        // Gems spent in play are written with the end-of-run save, which this run never reached.
        Assert.Equal("100", PlayerProfile.Gem);
        foreach (var key in PrefKeys.RunKeys) Assert.True(LocalPrefs.GetInt(key) == 0, key + " survived into the new run");
        Assert.False(RunItems.ItemFrozen);
        Assert.Equal(1, LocalPrefs.GetInt(PrefKeys.Sound));
        Assert.Equal("2026-05-05", p.RecordLeaf("userinfo/LastLogin"));
        // A new day: the second reward of the cycle.
        Assert.True(p.TakeRewardIfOffered());
        p.WaitFor(() => p.RecordLeaf("userinfo/RewardDay") == "2", "the second day's reward in the record");
        Assert.Empty(Player.ErrorLines());
    }
}
