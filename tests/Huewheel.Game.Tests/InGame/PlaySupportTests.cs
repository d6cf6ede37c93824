/*
 * Checks what surrounds the play itself: the top bar, the dots that count the balls, the gem and
 * shield drops, the music and background of a stage's class, and the sound and vibration settings.
 * Each test builds a PlayStage, some with prefs or item flags put in place through its prepare
 * callback before the game runs, and then reads singletons such as PlayTopBar, BallDots and
 * ItemDrops. Where balls have to be shot, AutoPlayer is attached for a while and detached in a
 * finally block, because disposing the stage does not detach it. Timed behaviour is checked by
 * running simulated seconds to just before and just after the expected moment.
 */
using Huewheel.Game.Art;
using Huewheel.Game.AutoPlay;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The top bar, the ball dots, the drops, the music by stage class, the settings.</summary>
public sealed class PlaySupportTests
{
    [Fact]
    public void TopBarComesUpAfterOneSecondWithStageGemsAndNoItems()
    {
        using var s = new PlayStage(stage: 5);
        // Set while the bar is still hidden; the amount must be there once the bar comes up.
        PlayerProfile.Gem = "120";
        var bar = PlayTopBar.Instance!;
        Assert.False(s.Shows("TopUIGroup"));
        s.Game.RunSeconds(1.05f);
        Assert.True(s.Shows("TopUIGroup"));
        Assert.Equal("5", bar.StageText!.Content);
        Assert.Equal("120", bar.GemText!.Content);
        Assert.False(bar.Item1!.Enabled || bar.Item2!.Enabled || bar.Item3!.Enabled);
    }

    /// <summary>
    /// In the third slot ghost goes before frozen and frozen before one-by-one. Snails and shields
    /// are shown by how many are held, not by which: shield2 alone gives the icon for one shield,
    /// and both flags together the icon for two.
    /// </summary>
    public static IEnumerable<object[]> HeldItems() => new[]
    {
        // flags set, expected (slot, sprite) by name
        new object[] { new[] { "ghost", "frozen" }, "Item3", InGameArt.IconGhost },
        new object[] { new[] { "frozen", "onebyone" }, "Item3", InGameArt.IconFrozen },
        new object[] { new[] { "onebyone" }, "Item3", InGameArt.IconOneByOne },
        new object[] { new[] { "gachasnail", "snail" }, "Item1", InGameArt.IconSnail2 },
        new object[] { new[] { "gachasnail" }, "Item1", InGameArt.IconSnail1 },
        new object[] { new[] { "shield1", "shield2" }, "Item2", InGameArt.IconShield2 },
        new object[] { new[] { "shield2" }, "Item2", InGameArt.IconShield1 },
    };

    [Theory]
    [MemberData(nameof(HeldItems))]
    public void BarShowsTheHeldItemsByPrecedenceAndCount(string[] flags, string slot, string sprite)
    {
        using var s = new PlayStage(stage: 2, prepare: _ =>
        {
            // The flags are set while the data folder is being prepared, so the scene starts with
            // the items already held.
            foreach (var f in flags)
            {
                switch (f)
                {
                    case "ghost": RunItems.ItemGhost = true; break;
                    case "frozen": RunItems.ItemFrozen = true; break;
                    case "onebyone": RunItems.ItemOneByOne = true; break;
                    case "snail": RunItems.ItemSnailExtra = true; break;
                    case "gachasnail": RunItems.ItemSnailGacha = true; break;
                    case "shield1": RunItems.ItemShield1 = true; break;
                    case "shield2": RunItems.ItemShield2 = true; break;
                }
            }
        });
        s.Game.RunSeconds(1.05f);
        var img = s.Find(slot).GetComponent<Image>()!;
        Assert.True(img.Enabled);
        // Compared by reference, which relies on the asset store handing out the same sprite
        // object for the same name.
        Assert.Same(Assets.Load<Huewheel.Platform.Graphics.Sprite>(sprite), img.Sprite);
    }

    [Fact]
    public void DotsShowTheStagesBallsAndMarkEachUsedBallInOrder()
    {
        using var s = new PlayStage(stage: 1);
        var rack = BallRack.Instance!;
        var dots = BallDots.Instance!;
        int total = rack.TotalBallCount;
        Assert.InRange(total, 5, 15);
        Assert.Equal(total, dots.TotalBallCount);
        // The first dots, as many as there are balls, are on and the rest off: with 8 balls, dots
        // 0 to 7.
        for (int i = 0; i < BallDots.DotCount; i++) Assert.Equal(i < total, dots.Dots[i].ActiveSelf);

        AutoPlayer.Attach(s.Game.Host.Runtime, 50, headless: true);
        try
        {
            // Asks for at least two removed balls, not exactly two, since more may go before the
            // condition is looked at.
            Assert.True(s.Game.RunUntil(() => rack.CurrentBallCount <= total - 2, 60), "the player removed no two balls");
            // Taken from the rack again, so it fits however many are gone: 8 balls with 6 left
            // gives 2 used, and dots 0 and 1 must be marked.
            int used = total - rack.CurrentBallCount;
            for (int i = 0; i < total; i++)
                Assert.Same(i < used ? dots.MarkedDot : dots.UnmarkedDot, dots.Dots[i].GetComponent<Image>()!.Sprite);
        }
        finally { AutoPlayer.Detach(); }
    }

    [Fact]
    public void GemDropCollectedByAHitPaysTenAndLogsTheGain()
    {
        // Frozen balls never drift in; the player shoots only while a gem shows, until one is hit.
        using var s = new PlayStage(stage: 40, seed: 3, frozen: true);
        PlayerProfile.Gem = "50";
        var gm = s.Manager;
        // Five seconds of waiting and three of showing make eight, so the first drop has had its
        // turn before the tries begin.
        s.Game.RunSeconds(8f);
        // A try can miss the gem before it goes, so there are up to eight; the first change of the
        // gems ends the loop.
        for (int tries = 0; tries < 8 && PlayerProfile.Gem == "50"; tries++)
        {
            Assert.True(s.Game.RunUntil(() => ItemDrops.Instance?.CurGeneratorState == ItemGeneratorState.Gem, 40), "no gem drop showed");
            AutoPlayer.Attach(s.Game.Host.Runtime, 50, headless: true);
            try
            {
                // The result is left unread on purpose: either the gem was collected or it went
                // away, and the loop decides which. Four seconds is longer than a drop shows.
                s.Game.RunUntil(() => PlayerProfile.Gem != "50" || ItemDrops.Instance?.CurGeneratorState != ItemGeneratorState.Gem, 4);
            }
            finally
            {
                AutoPlayer.Detach();
                // The player's object goes as well, so that the next try attaches to a scene
                // without an old one.
                GameObject.Destroy(GameObject.Find("AutoPlayer")!);
            }
            s.Game.RunFrames(2);
        }
        // The tries must not have ended the stage, or the checks below would be looking at a
        // finished run.
        Assert.Equal(GameState.Play, gm.CurGameState);
        Assert.Equal("60", PlayerProfile.Gem);
        Assert.Equal("10", RunItems.StageGem);
        Assert.Equal("60", PlayTopBar.Instance!.GemText!.Content);
        Assert.Equal("stagegem_get", PlayTopBar.Instance.GemAnim!.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal(1, s.Game.Sounds!.Count(SoundsInGame.Gem));
        // The field name is the part after the last slash; a second logged gain would repeat a
        // name and make ToDictionary throw.
        var gain = RunLog.Pending.Where(kv => kv.Key.Contains("/ingamelog/GemIn/")).ToDictionary(kv => kv.Key[(kv.Key.LastIndexOf('/') + 1)..], kv => kv.Value);
        Assert.Equal("InGame_Gem", gain["Itemid"]);
        Assert.Equal("50", gain["Before_Gem"]);
        Assert.Equal("60", gain["After_Gem"]);
        // Collecting restarts the cycle: nothing shows for the next five seconds.
        Assert.Equal(ItemGeneratorState.Stop, ItemDrops.Instance!.CurGeneratorState);
        Assert.Null(ItemDrops.Instance.ItemRenderer!.Sprite);
    }

    [Fact]
    public void DropsShowAfterFiveSecondsForThreeAndTheShieldOnlyOnce()
    {
        using var s = new PlayStage(stage: 1, frozen: true);
        var gen = ItemDrops.Instance!;
        Assert.True(Log.Contains("Co start"));
        // 4.9 s and then 5.1 s lie around the five-second wait; Start is the state while nothing
        // has been offered yet.
        s.Game.RunSeconds(4.9f);
        Assert.Equal(ItemGeneratorState.Start, gen.CurGeneratorState);
        s.Game.RunSeconds(0.2f);
        // Either kind may come first, so both are accepted.
        Assert.Contains(gen.CurGeneratorState, new[] { ItemGeneratorState.Gem, ItemGeneratorState.Shield });
        Assert.NotNull(gen.ItemRenderer!.Sprite);
        // This makes 7.9 s, with the drop still showing; 0.2 s more passes the end of its three
        // seconds.
        s.Game.RunSeconds(2.8f);
        Assert.NotEqual(ItemGeneratorState.NoItem, gen.CurGeneratorState);
        s.Game.RunSeconds(0.2f);
        Assert.Equal(ItemGeneratorState.NoItem, gen.CurGeneratorState);
        Assert.Null(gen.ItemRenderer.Sprite);

        // Five minutes of a stalled stage: one shield at most, and no more than six gems.
        s.Game.RunSeconds(300f);
        Assert.True(Log.Count("G_shield") <= 1, "a shield was offered twice in one stage");
        // At eight seconds a round, 300 s has room for about 37 drops, so the count stops at six
        // because of the limit and not for want of time.
        Assert.Equal(6, Log.Count("G_Gem"));
        Assert.Equal(6, gen.GetGemCount);
    }

    [Fact]
    public void DropsEndWithTheStage()
    {
        using var s = new PlayStage(stage: 1, frozen: true);
        var gen = ItemDrops.Instance!;
        s.Manager.GameOver();
        // Longer than the five seconds of waiting and three of showing, so a drop that was already
        // due would have come and gone.
        s.Game.RunSeconds(8.2f);
        Assert.Equal(ItemGeneratorState.Stop, gen.CurGeneratorState);
        // The count is compared with itself later, so only drops after this point can fail the
        // test; 20 s would be enough for two more rounds.
        int shown = Log.Count("G_Gem") + Log.Count("G_shield");
        s.Game.RunSeconds(20f);
        Assert.Equal(shown, Log.Count("G_Gem") + Log.Count("G_shield"));
    }

    /// <summary>
    /// Stages 20 and 21, and 60 and 61, lie on the two sides of a class edge: the last stage of
    /// twenty still belongs to the lower class.
    /// </summary>
    [Theory]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(60, 3)]
    [InlineData(61, 4)]
    [InlineData(100, 5)]
    public void MusicAndBackgroundFollowTheStageClass(int stage, int cls)
    {
        using var s = new PlayStage(stage: stage);
        Assert.NotNull(StageMusic.Instance);
        Assert.Equal(MusicInGame.StageClassName(cls), MusicPlayer.Clip?.Name);
        Assert.Equal(MusicInGame.StageClassName(cls), s.Game.Sounds!.MusicClip?.Name);
        // Just the background of the stage's own class may be active.
        for (int c = 1; c <= 5; c++) Assert.Equal(c == cls, s.Shows("Bg" + c));
    }

    /// <summary>
    /// The way is a won stage with its shop, a direct load of the play scene, or a detour through
    /// the lobby. The last row keeps the class but not the music, because the lobby's loop has
    /// played in between.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "shop", true)]
    [InlineData(25, 26, "load", true)]
    [InlineData(30, 30, "load", true)]
    [InlineData(20, 21, "load", false)]
    [InlineData(40, 41, "shop", false)]
    [InlineData(81, 80, "load", false)]
    [InlineData(5, 5, "lobby", false)]
    public void MusicRunsOnAcrossTheStagesOfOneClassAndChangesWithTheClass(int from, int to, string way, bool runsOn)
    {
        using var s = new PlayStage(stage: from, frozen: true);
        // Four seconds take the loop well away from its start, so a restart could not pass for
        // running on.
        s.Game.RunSeconds(4f);
        var first = MusicPlayer.Clip!;
        // Place and clock are read together; the expected place is worked out from both further
        // down.
        float before = MusicPlayer.Position, at = Time.UnscaledTime;
        int starts = MusicPlayer.Starts;
        Assert.InRange(before, 3.5f, 4.5f);
        var previous = s.Manager;
        if (way == "shop")
        {
            // The way a player goes on: the win, the shop a second later, the skip, the next stage's scene.
            Huewheel.Platform.Storage.LocalPrefs.SetInt(PrefKeys.Retry, 0);
            // The target stage is not written on this way: with Retry at 0 the skip itself has to
            // lead from 3 to 4 or from 40 to 41.
            previous.GameWin();
            Assert.True(s.Game.RunUntil(() => s.Shows("ShopBtnGroup"), 3), "the shop's buttons never came up");
            s.Game.Host.Click("ItemBtn_x");
            s.WaitForNextStage(previous);
        }
        else
        {
            // By way of the lobby, its own loop has taken over before the run starts again.
            if (way == "lobby")
            {
                s.Game.Host.Runtime.LoadSceneNow(1);
                s.Game.RunSeconds(4f);
                Assert.Equal(MusicInGame.Lobby, MusicPlayer.Clip?.Name);
            }
            // Must be stored before the play scene loads, as the scene takes its stage from it.
            Huewheel.Platform.Storage.LocalPrefs.SetInt(PrefKeys.StageNum, to);
            s.Game.Host.Runtime.LoadSceneNow(2);
            s.Game.RunFrames(1);
        }
        int cls = StageMusic.StageClassOf(to);
        if (runsOn)
        {
            // The same loop, never started again, its place moved on with the clock.
            Assert.Same(first, MusicPlayer.Clip);
            Assert.Equal(starts, MusicPlayer.Starts);
            // The remainder handles a loop that has wrapped: 4 s in, 10 s later, with a length of
            // 12 s, gives 2 s.
            float expected = (before + Time.UnscaledTime - at) % first.Length;
            Assert.InRange(MusicPlayer.Position, expected - 0.02f, expected + 0.02f);
        }
        else
        {
            // Another loop takes over at the next bar line, from its start.
            Assert.True(s.Game.RunUntil(() => MusicPlayer.Clip?.Name == MusicInGame.StageClassName(cls), 3f), "the class's loop never took over");
            // Looked at as soon as the new clip is seen, so its place must still be within 0.05 s
            // of the start.
            Assert.InRange(MusicPlayer.Position, 0f, 0.05f);
        }
        Assert.Equal(MusicInGame.StageClassName(cls), s.Game.Sounds!.MusicClip?.Name);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void SoundSettingSilencesEverythingOrPlaysAtFullVolume(int sound, bool audible)
    {
        // The callback runs after PlayStage has written its own prefs, so this text has to name
        // the stage again. A sound value of 0 means on and 1 means off.
        using var s = new PlayStage(stage: 3, prepare: dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"StageNum\": 3, \"sound\": " + sound + "}"));
        Assert.Equal(audible ? 1f : 0f, AudioListener.Volume);
        Assert.Equal(audible, s.Game.Sounds!.IsMusicAudible);
        PlaySounds.Instance!.SuccessSoundPlay();
        s.Game.RunFrames(1);
        // A silenced sound is still recorded as played; only its audible flag differs.
        Assert.Equal(audible, s.Game.Sounds.Last(SoundsInGame.Success)!.Value.Audible);
    }

    /// <summary>
    /// Without a stored value the device vibrates just as with 0; only 1 switches it off.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void FailedBallVibratesUnlessSwitchedOff(int? vibration, int expected)
    {
        using var s = new PlayStage(stage: 2, prepare: dir => File.WriteAllText(Path.Combine(dir, "prefs.json"),
            vibration == null ? "{\"StageNum\": 2}" : "{\"StageNum\": 2, \"vibration\": " + vibration + "}"));
        // The device's counter is read first, so only the vibration of this one failure is
        // counted.
        int before = Services.Device!.VibrationCount;
        PlaySounds.Instance!.FailSoundPlay();
        Assert.Equal(expected, Services.Device.VibrationCount - before);
        // The sound of the failure does not depend on the vibration setting.
        Assert.Equal(1, s.Game.Sounds!.Count(SoundsInGame.Fail));
    }
}
