/*
 * Checks that the skeletal art holds the names the lobby plays, and that a window's art fades in
 * and out as its animations run. Views lists each view with its animation and skin names, and the
 * theory looks them up one by one in the data LobbyArt.Data returns. GameAssets.RegisterAll has to
 * run before that data is requested. The last test drives a Skeleton and an AnimationState
 * directly, with no lobby scene.
 */
using Huewheel.Game.Art;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Tests.Lobby;

/// <summary>Every animation and skin name the lobby's components play is in its art.</summary>
public sealed class LobbyArtTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case begins its own
    /// session here and Dispose ends it.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    static readonly string[] WindowMoves = { "_up", "_down", "_idle" };

    /// <summary>
    /// A name added to a lobby component has to be added here by hand, as nothing collects the
    /// names from the components. The gacha's Range(6, 15) means fifteen values starting at 6, so
    /// skins number6 to number20 are required.
    /// </summary>
    public static TheoryData<string, string[], string[]> Views()
    {
        // Builds the three usual window moves from a prefix: W("sound") gives sound_up, sound_down
        // and sound_idle. Views with other names spell them out.
        string[] W(string p) => WindowMoves.Select(m => p + m).ToArray();
        var d = new TheoryData<string, string[], string[]>
        {
            { LobbyArt.TopBox, new[] { "topbox_in", "topbox_out" }, Array.Empty<string>() },
            { LobbyArt.TopGem, new[] { "topgem_in", "topgem_out", "topgem_get2" }, Array.Empty<string>() },
            { LobbyArt.TopStore, new[] { "topstore_in", "topstore_out" }, Array.Empty<string>() },
            { LobbyArt.Bottom, new[] { "bottom_ui_up", "bottom_ui_down" }, new[] { "bottom_default", "setting_select", "store_select", "ranking_select", "review_select" } },
            { LobbyArt.PlayButton, new[] { "playbutton_start", "playbutton_idle", "playbutton_push" }, Array.Empty<string>() },
            { LobbyArt.SnailBox, new[] { "buysnailbox_in", "buysnailbox_idle", "buysnailbox_out", "buysnailbox_delay" }, Array.Empty<string>() },
            { LobbyArt.SnailIcon, new[] { "snailbutton", "snailpush" }, Array.Empty<string>() },
            { LobbyArt.CloseX, new[] { "x_in", "x_push", "x_delay", "x_up", "x_down", "x_idle" }, new[] { "x", "xpush" } },
            { LobbyArt.Gacha, new[] { "gacha_idle", "gacha", LobbyArt.GachaReveal }, Enumerable.Range(6, 15).Select(v => "number" + v).ToArray() },
            { LobbyArt.SettingBox, new[] { "popbox_up", "popupbox_down", "popbox_idle" }, Array.Empty<string>() },
            { LobbyArt.StoreBox, new[] { "popbox_up", "popupbox_down", "popbox_idle" }, Array.Empty<string>() },
            { LobbyArt.RewardBox, new[] { "popbox_up", "popupbox_down", "popbox_idle" }, Array.Empty<string>() },
            { LobbyArt.SettingTitle, W("settings_t"), Array.Empty<string>() },
            { LobbyArt.StoreTitle, W("gemstore_t"), Array.Empty<string>() },
            { LobbyArt.RewardTitle, new[] { "reward_t_up", "reward_t_down" }, Array.Empty<string>() },
            { LobbyArt.LoginState, W("connect_logo"), new[] { "google", "facebook", "guest" } },
            { LobbyArt.Sound, W("sound"), new[] { "sound_on", "sound_off" } },
            { LobbyArt.Vibration, W("vibration"), new[] { "vibration_on", "vibration_off" } },
            { LobbyArt.Logout, W("logout"), Array.Empty<string>() },
            { LobbyArt.AdFreeGem, W("adfreegem"), Array.Empty<string>() },
            { LobbyArt.RewardButton, new[] { "rewardbutton_up", "rewardbutton_down" }, new[] { "rewardbutton", "rewardbutton_push" } },
        };
        // The three snails and the seven reward days follow a numbered pattern, so their rows are
        // generated: s = 2 asks for buysnail2_in through buysnail2_delay and the skins buysnail2
        // and buysnail2_select.
        for (int s = 1; s <= 3; s++)
            d.Add("buysnail" + s, new[] { "in", "idle", "out", "delay" }.Select(m => "buysnail" + s + "_" + m).ToArray(), new[] { "buysnail" + s, "buysnail" + s + "_select" });
        for (int day = 1; day <= 7; day++)
            d.Add("reward" + day, new[] { "reward" + day + "_up", "reward" + day + "_down" }, Array.Empty<string>());
        return d;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void TheViewCarriesEveryNameTheLobbyPlays(string view, string[] animations, string[] skins)
    {
        GameAssets.RegisterAll();
        var data = LobbyArt.Data(view);
        // A missing name gives null, and the message carries both view and name, so a failing row
        // shows what to add to the art.
        foreach (var a in animations) Assert.True(data.FindAnimation(a) != null, view + " has no animation " + a);
        foreach (var s in skins) Assert.True(data.FindSkin(s) != null, view + " has no skin " + s);
    }

    [Fact]
    public void AViewStartsHiddenAndIsSeenOnlyOnceAnAnimationBringsItIn()
    {
        GameAssets.RegisterAll();
        var skeleton = new Skeleton(LobbyArt.Data(LobbyArt.SettingBox));
        // Before an animation is applied, the slots are fully transparent, so a view that is
        // created but not yet played shows nothing.
        Assert.All(skeleton.Slots, s => Assert.Equal(0f, s.Color.A));
        var state = new AnimationState(skeleton.Data);
        state.SetAnimation(0, "popbox_up", false);
        // Update only advances time; the slot colours change when Apply writes the pose. One
        // second is enough to finish the move, and alpha is compared to three decimals to allow
        // for rounding.
        state.Update(1f);
        state.Apply(skeleton);
        Assert.All(skeleton.Slots, s => Assert.Equal(1f, s.Color.A, 3));
        // Uses the same state and skeleton, so the fade-out starts from the opaque pose left by
        // popbox_up.
        state.SetAnimation(0, "popupbox_down", false);
        state.Update(1f);
        state.Apply(skeleton);
        Assert.All(skeleton.Slots, s => Assert.Equal(0f, s.Color.A, 3));
    }
}
