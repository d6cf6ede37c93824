using Huewheel.Game.gameplay;
using Huewheel.Game.lobby;
using Huewheel.Game.playerdata;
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
        UserData.Gem = "1000";
        f.Host.Click(button);

        Assert.False(Snail.snail1btn!.interactable || Snail.snail2btn!.interactable || Snail.snail3btn!.interactable);
        var chosen = price switch { 300 => Snail.sa_SnailA, 700 => Snail.sa_SnailB, _ => Snail.sa_SnailC };
        Assert.Equal(selectedSkin, Skin(chosen));
        Assert.True(Settle(f, () => Snail.Gacha_obj!.activeSelf, 5), "the result never showed");

        int drawn = LocalPrefs.GetInt("GachaSnail");
        var table = price switch { 300 => Stage_Data.Normal_Gacha_P, 700 => Stage_Data.Premium_Gacha_P, _ => Stage_Data.Legend_Gacha_P };
        Assert.Contains(drawn, table);
        Assert.True(User_ItemData.item_SnailGacha);
        Assert.True(Logged("BuyItemGacha->Success" + drawn + "%"));
        Assert.Equal("number" + drawn, Skin(Snail.GachaView));
        // A short reveal keeps the number back, then it shows.
        var number = Snail.GachaView!.Skeleton.FindSlot("number")!;
        var mystery = Snail.GachaView.Skeleton.FindSlot("mystery")!;
        f.RunSeconds(0.3f);
        Assert.Equal(0f, number.Color.a, 2);
        Assert.True(mystery.Color.a > 0.9f);
        f.RunSeconds(0.7f);
        Assert.Equal(1f, number.Color.a, 2);
        Assert.Equal(0f, mystery.Color.a, 2);
        Assert.Equal((1000 - price).ToString(), UserData.Gem);
        Assert.Equal("topgem_get2", Anim(UI_Top.Instance!.sg_topgem));
        Assert.False(Busy);

        var log = Record(f, "Itemlog/" + Day1.ToString("yyyy-MM-dd-HH-mm"));
        Assert.Equal(itemId, log.Child("Itemid").ValueText);
        Assert.Equal("1000", log.Child("Before_Gem").ValueText);
        Assert.Equal((1000 - price).ToString(), log.Child("After_Gem").ValueText);
        Assert.Equal((1000 - price).ToString(), Record(f, "userinfo/gem").ValueText);

        // 2 s of result, then the lobby closes and the play scene follows 1 s later.
        f.RunSeconds(0.8f);
        Assert.Equal(1, f.Host.Scene.buildIndex);
        UntilScene(f, 2, 3);
        f.RunFrames(2);
        Assert.Equal(drawn, LocalPrefs.GetInt("GachaSnail"));
        Assert.Equal((100 - drawn) * 0.01f, Game_Manager.Instance!.SpeedFactor, 3);
    }

    [Fact]
    public void AFailedChargeRestoresTheBalanceShowsTheErrorOverlayAndItsCloseQuits()
    {
        using var f = StartLobby();
        UserData.Gem = "1000";
        Services.Faults.Set("database.update", Fault.Fail());
        f.Host.Click("snail2btn");
        Assert.True(Settle(f, () => ErrorShown, 5), "the error overlay never showed");

        Assert.False(Busy);
        Assert.Equal("1000", UserData.Gem);
        Assert.True(Logged("BuyItemGacha->Fail"));
        Assert.Equal(0, LocalPrefs.GetInt("GachaSnail"));
        Assert.False(User_ItemData.item_SnailGacha);
        Assert.False(Snail.Gacha_obj!.activeSelf);
        // The buttons stay locked for the rest of the visit.
        Assert.False(Snail.snail2btn!.interactable);
        f.RunSeconds(3f);
        Assert.Equal(1, f.Host.Scene.buildIndex);

        Services.Faults.ClearAll();
        Assert.False(Record(f, "Itemlog").Exists);
        Assert.NotEqual("300", Record(f, "userinfo/gem").ValueText);

        f.Host.Click("ErrorCloseBtn");
        Assert.True(Application.QuitRequested);
    }

    [Theory]
    [InlineData("300", true)]
    [InlineData("299", false)]
    [InlineData("lots", false)]
    public void TheGemCheckPassesAtThePriceAndRefusesBelowIt(string gems, bool passes)
    {
        using var f = StartLobby();
        UserData.Gem = gems;
        f.Sounds!.Clear();
        f.Host.Click("snail1btn");
        f.RunFrames(1);

        Assert.Equal(passes ? 1 : 0, f.Sounds.Count(Huewheel.Game.art.SoundsInGame.Snail));
        Assert.Equal(passes ? 0 : 1, f.Sounds.Count(Huewheel.Game.art.SoundsInGame.Error));

        Assert.Equal(!passes, Snail.ErrorText!.activeSelf);
        Assert.Equal(!passes, Snail.snail1btn!.interactable);
        Assert.Equal(passes, Busy || UserData.Gem == "0" || Snail.Gacha_obj!.activeSelf);
        if (!passes) Assert.Equal(gems, UserData.Gem);
    }

    [Theory]
    [InlineData("the panel closes")]
    [InlineData("the gems arrive")]
    public void TheNoticeSitsClearOfTheLabelsAndGoesWithItsPanelOrOnceTheSnailIsAffordable(string then)
    {
        using var f = StartLobby();
        UserData.Gem = "299";
        f.Host.Click("snail1btn");
        var notice = Snail.ErrorText!;
        Assert.True(notice.activeSelf);
        var texts = Snail.ui_snailtext!;
        var (nMin, nMax) = Bounds(notice);
        foreach (var label in new[] { texts.snailA_text!, texts.snailB_text!, texts.snailC_text! })
        {
            var (lMin, lMax) = Bounds(label.gameObject);
            bool overlap = nMin.X < lMax.X && lMin.X < nMax.X && nMin.Y < lMax.Y && lMin.Y < nMax.Y;
            Assert.False(overlap, "the notice lies over " + label.name);
        }

        if (then == "the panel closes") Snail.Ui_Down();
        else UserData.Gem = "300";
        f.RunFrames(1);
        Assert.False(notice.activeSelf, "the notice stayed after " + then);
        if (then == "the panel closes")
        {
            f.RunSeconds(1.05f);
            f.Host.Click("_Snail_IconBtn");
            f.RunSeconds(1.05f);
            Assert.False(notice.activeSelf, "the notice came back with the panel");
        }
    }

    // The label's rectangle on the canvas.
    static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Bounds(GameObject g)
    {
        var size = g.GetComponent<Huewheel.Platform.UI.UIRect>()!.size;
        var c = Huewheel.Platform.UI.CanvasSpace.CentreOf(g);
        return (c - size * 0.5f, c + size * 0.5f);
    }

    [Fact]
    public void ASecondResultWhileOneIsShownChangesNothing()
    {
        using var f = StartLobby();
        Snail.ShowGacha(9);
        Snail.ShowGacha(14);
        Assert.Equal(9, LocalPrefs.GetInt("GachaSnail"));
        Assert.Equal("number9", Skin(Snail.GachaView));
        f.RunSeconds(2.1f);
        // One run start only: one "end" of the bars and the play scene due a second later.
        Assert.True(Manager_GameReady.Instance!.IsInvoking(nameof(Manager_GameReady.GoGameScene)), "the run did not start 2 s after the result");
        Assert.Equal(1, Log.Count("end"));
        UntilScene(f, 2, 1.2f);
        Assert.Equal(9, LocalPrefs.GetInt("GachaSnail"));
    }

    [Fact]
    public void APriceOffTheTableChargesItWithNoItemAndLocksNoButton()
    {
        using var f = StartLobby();
        UserData.Gem = "1000";
        Snail.SetGacha(500);
        Assert.True(Settle(f, () => Snail.Gacha_obj!.activeSelf, 5));
        Assert.True(Snail.snail1btn!.interactable && Snail.snail2btn!.interactable && Snail.snail3btn!.interactable);
        Assert.Equal(1, LocalPrefs.GetInt("GachaSnail"));
        Assert.Equal("500", UserData.Gem);
        Assert.Equal("", Record(f, "Itemlog/" + Day1.ToString("yyyy-MM-dd-HH-mm") + "/Itemid").ValueText);
    }

    [Fact]
    public void ClosingThePanelWhileTheChargeIsPendingStillShowsTheResult()
    {
        using var f = StartLobby();
        UserData.Gem = "700";
        Services.Faults.Set("database.update", Fault.Delay(0.5f));
        f.Host.Click("snail2btn");
        Snail.Ui_Down();
        Assert.False(UI_Mid_Snail.IsSnailOn);
        Assert.True(Settle(f, () => Snail.Gacha_obj!.activeSelf, 5));
        UntilScene(f, 2, 5);
    }

    [Fact]
    public void ThePanelClosesToItsIconAndReopensWithButtonsOneSecondLater()
    {
        using var f = StartLobby();
        f.Host.Click("_X_IconBtn");
        Assert.Null(GameObject.Find("_Snail_IconBtn"));
        f.RunSeconds(1.05f);
        f.Host.Click("_Snail_IconBtn");
        Assert.True(UI_Mid_Snail.IsSnailOn);
        Assert.Equal("buysnailbox_delay", Anim(Snail.WindowView));
        Assert.Equal("snailpush", Anim(Snail.SnailIconView));
        Assert.Null(GameObject.Find("Snail_BtnGroup"));
        f.RunSeconds(1.05f);
        Assert.NotNull(GameObject.Find("Snail_BtnGroup"));
        Assert.NotNull(GameObject.Find("_X_IconBtn"));
    }

    [Fact]
    public void LabelsFadeInWithThePanelAndTellRangeLikeliestValueAndOdds()
    {
        using var f = StartLobby();
        var texts = Snail.ui_snailtext!;
        Assert.Equal(1f, texts.snailA_text!.color.a, 3);
        Assert.Equal(1f, texts.snailC_text!.color.a, 3);
        // The price is on the pill above; the label gives the range and the likeliest value, the chart below every value's exact chance.
        Assert.Equal("slows 6-15%\nmost likely 9%", texts.snailA_text.text);
        Assert.Equal("slows 6-15%\nmost likely 12%", texts.snailB_text!.text);
        Assert.Equal("slows 11-20%\nmost likely 16%", texts.snailC_text.text);
        string Odds(string chart) => string.Join("  ", GameObject.Find(chart)!.GetComponent<OddsChart>()!.Odds.Select(o => o.Value + ":" + o.Percent));
        Assert.Equal("6:10  7:15  8:20  9:25  10:15  11:5  12:3  13:3  14:2  15:2", Odds("snailA_odds"));
        Assert.Equal("11:2  12:3  13:5  14:5  15:10  16:25  17:20  18:15  19:10  20:5", Odds("snailC_odds"));
        Assert.Equal(texts.snailA_text.color.a, GameObject.Find("snailA_odds")!.GetComponent<OddsChart>()!.fadesWith!.color.a);
        Assert.DoesNotContain("gems", texts.snailA_text.text);

        Snail.Ui_Down();
        f.RunSeconds(0.3f);
        Assert.Equal(0f, texts.snailB_text.color.a, 3);
    }
}
