/*
 * Covers the lobby's snail panel, where gems buy a random slow-down of the wheel for the next run.
 * A purchase checks the balance, locks the buttons, writes the charge to the database, and only
 * then stores the drawn percentage, reveals it and starts the play scene. The tests follow that
 * path through to the stage's SpeedFactor and break it with failed or delayed writes, short
 * balances, repeated results and a panel closed midway. LocalPrefs key GachaSnail and RunItems
 * carry the result from the lobby to the run.
 */
using Huewheel.Game.Gameplay;
using Huewheel.Game.Lobby;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Lobby;

public sealed class SnailGachaTests
{
    [Theory]
    [InlineData("snail1btn", 300, "Normal_Gacha", "buysnail1_select")]
    [InlineData("snail2btn", 700, "Premium_Gacha", "buysnail2_select")]
    [InlineData("snail3btn", 1000, "Legend_Gacha", "buysnail3_select")]
    public void AConfirmedChargeLogsItShowsTheNumberAndStartsTheRunWithTheWheelSlowed(string button, int price, string itemId, string selectedSkin)
    {
        using var f = StartLobby();
        PlayerProfile.Gem = "1000";
        f.Host.Click(button);

        // One check for all three: the assertion fails if even one button can still be pressed, so
        // no second purchase can start during the first.
        Assert.False(Snail.Snail1Button!.Interactable || Snail.Snail2Button!.Interactable || Snail.Snail3Button!.Interactable);
        var chosen = price switch { 300 => Snail.SnailAAnimation, 700 => Snail.SnailBAnimation, _ => Snail.SnailCAnimation };
        Assert.Equal(selectedSkin, Skin(chosen));
        Assert.True(Settle(f, () => Snail.GachaObject!.ActiveSelf, 5), "the result never showed");

        // The draw is random, so the test reads it back, checks that it belongs to the table for
        // that price, and measures everything after against it.
        int drawn = LocalPrefs.GetInt("GachaSnail");
        var table = price switch { 300 => StageTables.NormalGachaP, 700 => StageTables.PremiumGachaP, _ => StageTables.LegendGachaP };
        Assert.Contains(drawn, table);
        Assert.True(RunItems.ItemSnailGacha);
        Assert.True(Logged("BuyItemGacha->Success" + drawn + "%"));
        Assert.Equal("number" + drawn, Skin(Snail.GachaView));
        // A short reveal keeps the number back, then it shows.
        var number = Snail.GachaView!.Skeleton.FindSlot("number")!;
        var mystery = Snail.GachaView.Skeleton.FindSlot("mystery")!;
        // The two slots trade places: at 0.3 s only the mystery is visible, and at 1 s only the
        // number.
        f.RunSeconds(0.3f);
        Assert.Equal(0f, number.Color.A, 2);
        Assert.True(mystery.Color.A > 0.9f);
        f.RunSeconds(0.7f);
        Assert.Equal(1f, number.Color.A, 2);
        Assert.Equal(0f, mystery.Color.A, 2);
        Assert.Equal((1000 - price).ToString(), PlayerProfile.Gem);
        Assert.Equal("topgem_get2", Anim(LobbyTopBar.Instance!.TopGemView));
        Assert.False(Busy);

        // The entry's key is the game's date and time down to the minute, so the purchase has to
        // fall in the same minute as Day1.
        var log = Record(f, "Itemlog/" + Day1.ToString("yyyy-MM-dd-HH-mm"));
        Assert.Equal(itemId, log.Child("Itemid").ValueText);
        Assert.Equal("1000", log.Child("Before_Gem").ValueText);
        Assert.Equal((1000 - price).ToString(), log.Child("After_Gem").ValueText);
        Assert.Equal((1000 - price).ToString(), Record(f, "userinfo/gem").ValueText);

        // 2 s of result, then the lobby closes and the play scene follows 1 s later.
        f.RunSeconds(0.8f);
        Assert.Equal(1, f.Host.Scene.BuildIndex);
        UntilScene(f, 2, 3);
        f.RunFrames(2);
        Assert.Equal(drawn, LocalPrefs.GetInt("GachaSnail"));
        // A draw of 9, for example, gives (100 - 9) * 0.01 = 0.91 of full speed.
        Assert.Equal((100 - drawn) * 0.01f, StageController.Instance!.SpeedFactor, 3);
    }

    [Fact]
    public void AFailedChargeRestoresTheBalanceShowsTheErrorOverlayAndItsCloseQuits()
    {
        using var f = StartLobby();
        PlayerProfile.Gem = "1000";
        // Set after the lobby has started, so that the purchase is the write that fails.
        Services.Faults.Set("database.update", Fault.Fail());
        f.Host.Click("snail2btn");
        Assert.True(Settle(f, () => ErrorShown, 5), "the error overlay never showed");

        Assert.False(Busy);
        Assert.Equal("1000", PlayerProfile.Gem);
        Assert.True(Logged("BuyItemGacha->Fail"));
        // Neither the number nor the flag may be set on failure, or the next run would be slowed
        // without having been paid for.
        Assert.Equal(0, LocalPrefs.GetInt("GachaSnail"));
        Assert.False(RunItems.ItemSnailGacha);
        Assert.False(Snail.GachaObject!.ActiveSelf);
        // The buttons stay locked for the rest of the visit.
        Assert.False(Snail.Snail2Button!.Interactable);
        // Longer than the 2 s after which a shown result closes the lobby, so a run started by
        // mistake would be noticed.
        f.RunSeconds(3f);
        Assert.Equal(1, f.Host.Scene.BuildIndex);

        Services.Faults.ClearAll();
        Assert.False(Record(f, "Itemlog").Exists);
        // 300 is what 1000 less the price of 700 would have left, so finding it would mean that
        // the charge was written after all.
        Assert.NotEqual("300", Record(f, "userinfo/gem").ValueText);

        f.Host.Click("ErrorCloseBtn");
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// The edges of the check: exactly the price passes, one gem less does not, and text that is no
    /// number is refused like a short balance.
    /// </summary>
    [Theory]
    [InlineData("300", true)]
    [InlineData("299", false)]
    [InlineData("lots", false)]
    public void TheGemCheckPassesAtThePriceAndRefusesBelowIt(string gems, bool passes)
    {
        using var f = StartLobby();
        PlayerProfile.Gem = gems;
        // Drops the sounds of the lobby's start, so the counts below belong to the click.
        f.Sounds!.Clear();
        f.Host.Click("snail1btn");
        f.RunFrames(1);

        Assert.Equal(passes ? 1 : 0, f.Sounds.Count(Huewheel.Game.Art.SoundsInGame.Snail));
        Assert.Equal(passes ? 0 : 1, f.Sounds.Count(Huewheel.Game.Art.SoundsInGame.Error));

        Assert.Equal(!passes, Snail.ErrorText!.ActiveSelf);
        Assert.Equal(!passes, Snail.Snail1Button!.Interactable);
        // One frame after the click the charge may be at any of three points: still pending,
        // already taken (300 - 300 = 0), or with its result on show. Any of them proves that the
        // purchase went ahead.
        Assert.Equal(passes, Busy || PlayerProfile.Gem == "0" || Snail.GachaObject!.ActiveSelf);
        if (!passes) Assert.Equal(gems, PlayerProfile.Gem);
    }

    [Theory]
    [InlineData("the panel closes")]
    [InlineData("the gems arrive")]
    public void TheNoticeSitsClearOfTheLabelsAndGoesWithItsPanelOrOnceTheSnailIsAffordable(string then)
    {
        using var f = StartLobby();
        // One gem short of the cheapest snail, which is what brings up the notice.
        PlayerProfile.Gem = "299";
        f.Host.Click("snail1btn");
        var notice = Snail.ErrorText!;
        Assert.True(notice.ActiveSelf);
        var texts = Snail.UiSnailText!;
        var (nMin, nMax) = Bounds(notice);
        foreach (var label in new[] { texts.SnailAText!, texts.SnailBText!, texts.SnailCText! })
        {
            var (lMin, lMax) = Bounds(label.GameObject);
            // Two rectangles overlap only if they do so on both axes. The strict comparisons let
            // edges touch.
            bool overlap = nMin.X < lMax.X && lMin.X < nMax.X && nMin.Y < lMax.Y && lMin.Y < nMax.Y;
            Assert.False(overlap, "the notice lies over " + label.Name);
        }

        if (then == "the panel closes") Snail.UiDown();
        else PlayerProfile.Gem = "300";
        f.RunFrames(1);
        Assert.False(notice.ActiveSelf, "the notice stayed after " + then);
        if (then == "the panel closes")
        {
            // Lets the panel finish closing before its icon is clicked, then gives the reopened
            // panel the same time, so a notice that returned late would be caught too.
            f.RunSeconds(1.05f);
            f.Host.Click("_Snail_IconBtn");
            f.RunSeconds(1.05f);
            Assert.False(notice.ActiveSelf, "the notice came back with the panel");
        }
    }

    // The label's rectangle on the canvas.
    static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Bounds(GameObject g)
    {
        // The centre less and plus half the size: a 100 by 40 label centred on 0, 0 runs from -50,
        // -20 to 50, 20.
        var size = g.GetComponent<Huewheel.Platform.UI.UIRect>()!.Size;
        var c = Huewheel.Platform.UI.CanvasSpace.CentreOf(g);
        return (c - size * 0.5f, c + size * 0.5f);
    }

    [Fact]
    public void ASecondResultWhileOneIsShownChangesNothing()
    {
        using var f = StartLobby();
        // Called directly, with no charge before it, so both values are known: 9 must stay and 14
        // must leave no trace in the store or on the sign.
        Snail.ShowGacha(9);
        Snail.ShowGacha(14);
        Assert.Equal(9, LocalPrefs.GetInt("GachaSnail"));
        Assert.Equal("number9", Skin(Snail.GachaView));
        // Just past the 2 s of result, when the move to the play scene has been scheduled but is
        // not yet due.
        f.RunSeconds(2.1f);
        // One run start only: one "end" of the bars and the play scene due a second later.
        Assert.True(LobbyController.Instance!.IsInvoking(nameof(LobbyController.GoGameScene)), "the run did not start 2 s after the result");
        Assert.Equal(1, Log.Count("end"));
        UntilScene(f, 2, 1.2f);
        Assert.Equal(9, LocalPrefs.GetInt("GachaSnail"));
    }

    [Fact]
    public void APriceOffTheTableChargesItWithNoItemLocksNoButtonAndTheWheelHonoursItsSlowDown()
    {
        using var f = StartLobby();
        PlayerProfile.Gem = "1000";
        // No button asks for 500, so the method is called directly. The charge still goes through,
        // and the stored slow-down is 1.
        Snail.SetGacha(500);
        Assert.True(Settle(f, () => Snail.GachaObject!.ActiveSelf, 5));
        Assert.True(Snail.Snail1Button!.Interactable && Snail.Snail2Button!.Interactable && Snail.Snail3Button!.Interactable);
        Assert.Equal(1, LocalPrefs.GetInt("GachaSnail"));
        Assert.Equal("500", PlayerProfile.Gem);
        Assert.Equal("", Record(f, "Itemlog/" + Day1.ToString("yyyy-MM-dd-HH-mm") + "/Itemid").ValueText);
        // What was charged is what the run plays with: 1 % slower, not full speed.
        UntilScene(f, 2, 5);
        f.RunFrames(2);
        Assert.Equal(0.99f, Huewheel.Game.Gameplay.StageController.Instance!.SpeedFactor, 5);
    }

    [Fact]
    public void ClosingThePanelWhileTheChargeIsPendingStillShowsTheResult()
    {
        using var f = StartLobby();
        PlayerProfile.Gem = "700";
        // Holds the write back for half a second, so the panel is certain to close before the
        // answer arrives.
        Services.Faults.Set("database.update", Fault.Delay(0.5f));
        f.Host.Click("snail2btn");
        Snail.UiDown();
        Assert.False(SnailGacha.IsSnailOn);
        Assert.True(Settle(f, () => Snail.GachaObject!.ActiveSelf, 5));
        UntilScene(f, 2, 5);
    }

    [Fact]
    public void ThePanelClosesToItsIconAndReopensWithButtonsOneSecondLater()
    {
        using var f = StartLobby();
        // The panel is already open when the lobby starts, so the test begins by closing it.
        f.Host.Click("_X_IconBtn");
        Assert.Null(GameObject.Find("_Snail_IconBtn"));
        f.RunSeconds(1.05f);
        f.Host.Click("_Snail_IconBtn");
        Assert.True(SnailGacha.IsSnailOn);
        Assert.Equal("buysnailbox_delay", Anim(Snail.WindowView));
        Assert.Equal("snailpush", Anim(Snail.SnailIconView));
        // Find returns null for a sleeping object here: the same name is found once the second has
        // passed.
        Assert.Null(GameObject.Find("Snail_BtnGroup"));
        f.RunSeconds(1.05f);
        Assert.NotNull(GameObject.Find("Snail_BtnGroup"));
        Assert.NotNull(GameObject.Find("_X_IconBtn"));
    }

    [Fact]
    public void LabelsFadeInWithThePanelAndTellRangeLikeliestValueAndOdds()
    {
        using var f = StartLobby();
        var texts = Snail.UiSnailText!;
        Assert.Equal(1f, texts.SnailAText!.Color.A, 3);
        Assert.Equal(1f, texts.SnailCText!.Color.A, 3);
        // The price is on the pill above; the label gives the range and the likeliest value, the chart below every value's exact chance.
        Assert.Equal("slows 6-15%\nmost likely 9%", texts.SnailAText.Content);
        Assert.Equal("slows 6-15%\nmost likely 12%", texts.SnailBText!.Content);
        Assert.Equal("slows 11-20%\nmost likely 16%", texts.SnailCText.Content);
        // Flattens a chart into value:percent pairs in chart order, so one comparison covers
        // values, chances and order.
        string Odds(string chart) => string.Join("  ", GameObject.Find(chart)!.GetComponent<OddsChart>()!.Odds.Select(o => o.Value + ":" + o.Percent));
        // The chances add up to 100, and the largest, 25 at 9, is the value that the label calls
        // most likely. The third chart agrees with its label in the same way at 16.
        Assert.Equal("6:10  7:15  8:20  9:25  10:15  11:5  12:3  13:3  14:2  15:2", Odds("snailA_odds"));
        Assert.Equal("11:2  12:3  13:5  14:5  15:10  16:25  17:20  18:15  19:10  20:5", Odds("snailC_odds"));
        // The chart takes its opacity from a label through FadesWith, so the two must match for
        // them to fade together.
        Assert.Equal(texts.SnailAText.Color.A, GameObject.Find("snailA_odds")!.GetComponent<OddsChart>()!.FadesWith!.Color.A);
        Assert.DoesNotContain("gems", texts.SnailAText.Content);

        Snail.UiDown();
        f.RunSeconds(0.3f);
        Assert.Equal(0f, texts.SnailBText.Color.A, 3);
    }
}
