using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Journeys;

/// <summary>A new player's first minutes: title, lobby with the first reward, a won stage, the shop.</summary>
public class FirstStartJourneyTests
{
    [Fact]
    public void AFirstStartReachesTheFirstWonStageAndBuysFromTheShop()
    {
        using var p = new Player();
        p.StartToLobby();
        Assert.Equal("Anonymous", PlayerProfile.LoginEnvironment);
        Assert.Equal("First", p.RecordLeaf("userinfo/RewardDate"));

        Assert.True(p.TakeRewardIfOffered(), "a new player is offered the first daily reward");
        p.WaitFor(() => PlayerProfile.Gem == "100", "the 100 gems of day 1 in the profile");
        Assert.Equal("100", p.RecordLeaf("userinfo/gem"));
        Assert.Equal("2026-05-04", p.RecordLeaf("userinfo/RewardDate"));

        p.PlayFromLobby();
        Assert.Equal(1, p.Manager.CurStageCount);
        p.WinStage();
        p.WaitFor(() => Player.Shows("ShopBtnGroup"), "the item shop after the win", 5);

        // Frozen balls for 50 of the 100 gems: the next stage holds them and the bar shows the rest.
        var first = p.Manager;
        p.Press("ItemBtn_frozen");
        p.WaitForStage(after: first);
        Assert.Equal(2, p.Manager.CurStageCount);
        Assert.Equal(2, p.StageNum);
        Assert.True(RunItems.ItemFrozen);
        Assert.Equal("50", PlayerProfile.Gem);
        // The spend is in the record, with its log entry, about a second later, while the run goes on.
        p.WaitFor(() => p.RecordLeaf("userinfo/gem") == "50", "the shop's spend in the record", 1.5f);
        Assert.Equal("frozen", p.Read("users/" + p.Uid + "/ingamelog/GemOut").Children.Single().Child("Itemid").ValueText);
        Assert.Equal("1", p.RecordLeaf("userinfo/maxstage"));
        Assert.Empty(Player.ErrorLines());
    }

    [Fact]
    public void AReturningPlayerShortOfGemsIsRefusedAnItemAndTheSkipStillGoesOn()
    {
        using var p = new Player();
        p.StartToLobby();
        // Rewarded today already, 10 gems left: the next start offers no reward.
        p.RestartWithGems("10");
        Assert.False(p.TakeRewardIfOffered(), "no second reward on the same day");

        p.PlayFromLobby();
        p.WinStage();
        p.WaitFor(() => Player.Shows("ShopBtnGroup"), "the item shop", 5);
        p.Host.Click("ItemBtn_shield");
        p.WaitFor(() => Player.Shows("ShopErrorText"), "the not-enough-gems notice", 3);
        Assert.False(RunItems.ItemShield1);
        Assert.Equal("10", PlayerProfile.Gem);
        p.SkipShopToNextStage();
        Assert.Equal(2, p.Manager.CurStageCount);
    }
}
