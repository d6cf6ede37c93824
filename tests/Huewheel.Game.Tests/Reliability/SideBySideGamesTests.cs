/*
 * Runs two games at once on two threads, one buying the shield in the item shop and one buying
 * nothing, and checks that the purchase shows only in the buyer's gems, top bar, items and log.
 * Play drives one game and returns an Outcome read on that game's own thread, because the static
 * accessors answer for the current session. The test joins both threads before it compares the
 * outcomes.
 */
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.InGame;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Tests.Reliability;

/// <summary>Two whole games in one process, each in its own session on its own thread.</summary>
public sealed class SideBySideGamesTests
{
    sealed record Outcome(string? Gem, string? TopBar, string DataDir, StageController? Manager, bool Shield, int SpendEntries, Session Session);

    // Both games reach each step before either goes on, so their frames interleave.
    static Outcome Play(bool buy, Barrier step)
    {
        using var s = new PlayStage(stage: 7, seed: buy ? 3 : 4);
        PlayerProfile.Gem = "100";
        step.SignalAndWait();
        s.Manager.GameWin();
        s.Game.RunSeconds(2.1f);
        Assert.True(s.Shows("ShopBtnGroup"), "the shop did not open");
        step.SignalAndWait();
        if (buy) s.Game.Host.Click("ItemBtn_shield");
        s.Game.RunFrames(3);
        step.SignalAndWait();
        // Three pending keys count as one spend; the division drops a remainder, so three to five
        // keys give 1.
        int spends = RunLog.Pending.Keys.Count(k => k.Contains("/ingamelog/GemOut/", StringComparison.Ordinal));
        return new Outcome(PlayerProfile.Gem, PlayTopBar.Instance?.GemText?.Content, s.Game.DataDir, StageController.Instance,
            RunItems.ItemShield1 || RunItems.ItemShield2, spends / 3, Session.Current);
    }

    [Fact]
    public void APurchaseInOneGameLeavesTheOtherGamesGemsItemsAndLogAlone()
    {
        using var step = new Barrier(2);
        var outcomes = new Outcome?[2];
        var errors = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(n => new Thread(() =>
        {
            try { outcomes[n] = Play(buy: n == 0, step); }
            catch (Exception e)
            {
                errors[n] = e;
                // A failed game leaves the barrier; otherwise the other would wait at its next
                // step for good and Join would not return.
                step.RemoveParticipant();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Failures are reported first because a failed game leaves its outcome null.
        foreach (var e in errors) if (e != null) throw new Xunit.Sdk.XunitException("a game failed: " + e);

        var (buyer, other) = (outcomes[0]!, outcomes[1]!);
        // The shield takes 60 of the 100 gems, and the top bar must show the same 40.
        Assert.Equal(("40", "40", true, 1), (buyer.Gem, buyer.TopBar, buyer.Shield, buyer.SpendEntries));
        Assert.Equal(("100", "100", false, 0), (other.Gem, other.TopBar, other.Shield, other.SpendEntries));
        Assert.NotEqual(buyer.DataDir, other.DataDir);
        Assert.NotSame(buyer.Session, other.Session);
        Assert.NotNull(buyer.Manager);
        Assert.NotSame(buyer.Manager, other.Manager);
        // Neither game's state reached the test's own session.
        Assert.Null(StageController.Instance);
        Assert.NotSame(buyer.Session, Session.Current);
    }
}
