/*
 * Plays whole runs through the game's own screens with the `Player` driver, then checks what each
 * run leaves in the player's record, in `LocalPrefs` and on screen. A test makes its own `Player`,
 * goes from the lobby into play, wins or loses stages, and reads the results afterwards.
 * `RunItems`, `LocalPrefs` and `PlayerProfile` are static, so what they hold depends on the step
 * just done, and the lobby clears the run's part of them. Windows, videos and scene loads take
 * game time, so steps wait on a condition with a limit instead of asserting straight away.
 */
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Journeys;

/// <summary>Whole runs as a player takes them: lost and saved, saved by a video, played to the all clear.</summary>
public class RunJourneyTests
{
    /// <summary>
    /// Gives a lobby with exactly 100 gems, which later record checks rely on. Fails early if no
    /// reward is offered, and the caller has to dispose the player.
    /// </summary>
    static Player NewPlayerInLobby()
    {
        var p = new Player();
        p.StartToLobby();
        Assert.True(p.TakeRewardIfOffered());
        p.WaitFor(() => PlayerProfile.Gem == "100", "the first reward");
        return p;
    }

    /// <summary>
    /// Looks at both places a run lives in, the saved keys and the static item flags. Call it once
    /// the lobby scene has loaded, since that load does the resetting.
    /// </summary>
    static void AssertRunKeysReset()
    {
        foreach (var key in PrefKeys.RunKeys) Assert.True(LocalPrefs.GetInt(key) == 0, key + " was not reset by the lobby");
        Assert.False(RunItems.ItemFrozen || RunItems.ItemGhost || RunItems.ItemShield1 || RunItems.ItemSnailExtra || RunItems.ItemOneByOne);
    }

    [Fact]
    public void ARunLostOnStageTwoIsSavedWithItsRecordsAndTheLobbyStartsAFreshRun()
    {
        using var p = NewPlayerInLobby();
        p.PlayFromLobby();
        p.WinStage();
        p.WaitFor(() => Player.Shows("ShopBtnGroup"), "the shop", 5);
        // Moves on to stage 2 without buying, so the loss that follows should record stage 2 and
        // leave the 100 gems untouched.
        p.SkipShopToNextStage();
        p.LoseStage();

        Assert.True(Player.Shows("GameOverWindow1"));
        p.Press("ResultBtn");
        p.WaitFor(() => Player.Shows("GameOverWindow2"), "the result window");
        // The save button comes up later than the window itself, so the texts are read only after
        // this second wait.
        p.WaitFor(() => Player.Shows("SaveExitBtn"), "the result's save button", 3);
        Assert.Equal("2", Find("StageText"));
        // The manager belongs to the stage scene, so its combo is compared here, before the save
        // button leads back to the lobby.
        Assert.Equal(p.Manager.RunMaxCombo.ToString(System.Globalization.CultureInfo.InvariantCulture), Find("ComboText"));
        p.Press("SaveExitBtn");
        p.Game.RunUntilScene(1, 15);

        Assert.Equal("2", p.RecordLeaf("userinfo/maxstage"));
        Assert.Equal("100", p.RecordLeaf("userinfo/gem"));
        Assert.Equal("2", PlayerProfile.MaxStage);
        Assert.Empty(RunLog.Pending);
        AssertRunKeysReset();
        Assert.Empty(Player.ErrorLines());
    }

    /// <summary>
    /// Gives null when the object or its text is missing, so a comparison fails with a readable
    /// message instead of an exception.
    /// </summary>
    static string? Find(string name) => GameObject.Find(name)?.GetComponent<Platform.UI.Text>()?.Content;

    [Fact]
    public void ALostStageRetriedByAFinishedVideoIsPlayedAgainAndWon()
    {
        using var p = NewPlayerInLobby();
        p.PlayFromLobby();
        // The replay has the same stage number as the lost stage, so only a different manager
        // object shows that a new stage has loaded.
        var lostOn = p.Manager;
        p.LoseStage();

        p.Press("RetryVideoBtn");
        p.WaitFor(() => ServiceOverlays.Find("video") != null, "the video", 5);
        // Watched to the end: the shop comes up for the replay.
        p.WaitFor(() => ServiceOverlays.Find("video") == null && Player.Shows("ShopBtnGroup"), "the shop after the video", 15);
        // The retry flag stays 1 from the finished video until the replay is won, and the check
        // after `WinStage` expects 0 again.
        Assert.Equal(1, LocalPrefs.GetInt(PrefKeys.Retry));
        p.Press("ItemBtn_x");
        p.WaitForStage(after: lostOn);

        // Still stage 1: the video bought a replay, not an advance. Only the later win brings
        // stage 2.
        Assert.Equal(1, p.Manager.CurStageCount);
        p.WinStage();
        Assert.Equal(0, LocalPrefs.GetInt(PrefKeys.Retry));
        p.WaitFor(() => Player.Shows("ShopBtnGroup"), "the shop after the won replay", 5);
        p.SkipShopToNextStage();
        Assert.Equal(2, p.Manager.CurStageCount);
        Assert.Empty(Player.ErrorLines());
    }

    [Fact]
    public void ASkippedVideoGivesNoRetryAndTheResultIsStillThere()
    {
        using var p = NewPlayerInLobby();
        p.PlayFromLobby();
        p.LoseStage();
        p.Press("RetryVideoBtn");
        // The overlay can be up before it offers a skip, so the wait is for the control and not
        // just for the video.
        p.WaitFor(() => ServiceOverlays.Find("video")?.Controls.ContainsKey("skip") == true, "the video's skip control", 5);
        var video = ServiceOverlays.Find("video")!;
        p.Host.TapScreen(video.ScreenPoint("skip"));
        p.Host.RunFrames(2);
        p.WaitFor(() => ServiceOverlays.Find("video") == null, "the video closing", 5);
        // Leaves time for a shop that comes up late. Without it the check below could pass merely
        // by looking too soon.
        p.Host.RunSeconds(2);

        Assert.False(Player.Shows("ShopBtnGroup"), "a skipped video must not give the retry");
        Assert.Equal(GameState.GameOver, p.Manager.CurGameState);
        p.Press("ResultBtn");
        p.Press("SaveExitBtn");
        p.Game.RunUntilScene(1, 15);
        Assert.Equal("1", p.RecordLeaf("userinfo/maxstage"));
    }

    [Fact]
    public void TheAllClearAtStageOneHundredSavesTheRunFiveSecondsLater()
    {
        using var p = NewPlayerInLobby();
        // A run that has come this far, with the frozen balls bought in the shop of stage 99 (on the
        // last wheels a drifting ball finds a blocker before a careful player shoots). The lobby has
        // reset the run at its load, so both are set just before play.
        LocalPrefs.SetInt(PrefKeys.StageNum, 100);
        RunItems.ItemFrozen = true;
        p.PlayFromLobby();
        Assert.Equal(100, p.Manager.CurStageCount);
        // A stage this late takes far longer to win, hence the wide limit.
        p.WinStage(maxSeconds: 600);

        p.WaitFor(() => Player.Shows("AllClearwindow"), "the all clear window", 2);
        Assert.False(Player.Shows("ShopBtnGroup"));
        p.WaitFor(() => Player.Shows("AllCleartxt"), "the run's best combo on the all clear", 1.5f);
        Assert.Equal(p.Manager.RunMaxCombo.ToString(System.Globalization.CultureInfo.InvariantCulture), Find("AllCleartxt"));

        // The record holds the all clear at once (a game closed now keeps it); the lobby still comes 5 s later.
        Assert.Equal("100", p.RecordLeaf("userinfo/maxstage"));
        Assert.Equal(PlayerProfile.MaxCombo, p.RecordLeaf("userinfo/maxcombo"));
        p.Host.RunSeconds(3f);
        // Three of the five seconds have passed, so the stage scene (2) must still be loaded. The
        // next line then waits for the lobby (1).
        Assert.Equal(2, p.Host.Scene.BuildIndex);
        p.Game.RunUntilScene(1, 15);
        Assert.Equal("100", PlayerProfile.MaxStage);
        AssertRunKeysReset();
        Assert.Empty(Player.ErrorLines());
    }

    [Fact]
    public void PauseStopsTheStageAndResumeCarriesOnToTheWin()
    {
        using var p = NewPlayerInLobby();
        p.PlayFromLobby();
        // With an empty board the unchanged positions below would prove nothing.
        p.WaitFor(() => BallRack.Instance?.StageBallGroup?.Transform.ChildCount > 0, "a ball on the board", 5);

        p.Press("PauseBtn");
        p.WaitFor(() => Player.Shows("ResumeBtn"), "the pause window's buttons", 3);
        p.Host.RunFrames(2);
        Assert.Equal(0f, Time.TimeScale);
        float gameTime = Time.GameTime;
        var balls = Positions();
        // Host time runs on for five seconds while the time scale is 0, so game time and ball
        // positions must match exactly, without a tolerance.
        p.Host.RunSeconds(5);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(balls, Positions());
        Assert.Equal(GameState.Wait, p.Manager.CurGameState);

        p.Press("ResumeBtn");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameState.Play, p.Manager.CurGameState);
        Assert.False(Player.Shows("PauseWindow"));

        // The back key pauses too, and a second press resumes.
        p.Host.Press(KeyCode.Escape);
        p.WaitFor(() => Player.Shows("ResumeBtn"), "the pause by the back key", 3);
        p.Host.RunFrames(2);
        p.Host.Press(KeyCode.Escape);
        p.Host.RunFrames(1);
        Assert.Equal(1f, Time.TimeScale);

        // Winning afterwards shows that two pauses left the stage playable.
        p.WinStage();
        Assert.Empty(Player.ErrorLines());
    }

    /// <summary>
    /// Positions come in child order, so two lists compare ball by ball. Needs a loaded stage, as a
    /// missing rack or group throws.
    /// </summary>
    static List<System.Numerics.Vector3> Positions()
    {
        var list = new List<Ball>();
        BallRack.Instance!.StageBallGroup!.GetComponentsInChildren(list);
        return list.Select(b => b.Transform.Position).ToList();
    }

    [Fact]
    public void AGachaSnailSlowsTheWheelOnEveryStageOfTheRun()
    {
        using var p = new Player();
        p.StartToLobby();
        // Set so that the charge of 300 for the snail leaves the 700 checked below.
        p.RestartWithGems("1000");

        p.Press("snail1btn", 10);
        p.WaitForStage(maxSeconds: 30);
        int slow = LocalPrefs.GetInt(PrefKeys.GachaSnail);
        Assert.InRange(slow, 1, 99);
        // The saved number is a percentage taken off the speed: 20 gives (100 - 20) * 0.01 = 0.8.
        // The range check above keeps the factor between 0.01 and 0.99.
        float factor = (100 - slow) * 0.01f;
        Assert.Equal(factor, p.Manager.SpeedFactor, 3);
        // The charge is a lobby movement: written before the balance changes.
        Assert.Equal("700", p.RecordLeaf("userinfo/gem"));
        var itemlog = p.Read("users/" + p.Uid + "/Itemlog");
        // Searches the log instead of expecting a single entry, since other movements may be
        // logged beside this one.
        Assert.Contains(itemlog.Children, e => e.Child("Itemid").ValueText == "Normal_Gacha" && e.Child("Before_Gem").ValueText == "1000" && e.Child("After_Gem").ValueText == "700");

        // Each round checks the factor before winning, so it is seen on stages 1, 2 and 3, two of
        // them reached through the shop. The loop ends on stage 4.
        for (int stage = 1; stage <= 3; stage++)
        {
            Assert.Equal(stage, p.Manager.CurStageCount);
            Assert.Equal(factor, p.Manager.SpeedFactor, 3);
            p.WinStage();
            p.WaitFor(() => Player.Shows("ShopBtnGroup"), "the shop", 5);
            p.SkipShopToNextStage();
        }
        Assert.Equal(slow, LocalPrefs.GetInt(PrefKeys.GachaSnail));
        Assert.Empty(Player.ErrorLines());
    }
}
