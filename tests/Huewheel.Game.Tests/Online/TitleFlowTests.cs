/*
 * Follows the title screen into the other scenes and back, with build index 0 for the title, 1 for
 * the lobby and 2 for the play scene. A test either waits for the ready title and clicks, or
 * passes startScene, with which the game signs in and goes on by itself. Some tests instead delay
 * the automatic sign-in with an auth fault, so that they alone drive TitleScreen through its
 * methods. OnlineAccount.Instance is static, and comparing it before and after a scene change
 * shows whether a new controller has taken over.
 */
using Huewheel.Game.Gameplay;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.Online;

public sealed class TitleFlowTests : IDisposable
{
    OnlineGame? game;

    public void Dispose() => game?.Dispose();

    [Fact]
    public void TheTapLoadsTheLobbyAndTheControllerOutlivesTheTitle()
    {
        game = new OnlineGame();
        game.RunUntilReady();
        var controller = OnlineAccount.Instance;

        game.Host.Click("plyabtn");
        // The title may already be gone after the click; the null checks then give false, which
        // passes just like a disabled button.
        Assert.False(TitleScreen.Instance?.PlayButton?.Interactable ?? false);
        game.Fixture.RunUntilScene(1);

        // The static still refers to the title's controller although that object is destroyed by
        // now, so holding the reference does not prove a live controller. The player's id stays
        // readable for the lobby.
        Assert.Same(controller, OnlineAccount.Instance);
        Assert.True(controller!.IsDestroyed);
        Assert.Null(OnlineAccount.Auth);
        Assert.Equal(OnlineAccount.PlayerId, PlayerProfile.Uid);
    }

    [Fact]
    public void SignOutReturnsToTheTitleWhichSignsInAgainToTheSameRecord()
    {
        game = new OnlineGame(startScene: "lobby");
        game.Fixture.RunUntilScene(1);
        string id = OnlineAccount.PlayerId!;
        var first = OnlineAccount.Instance;
        bool games = Services.Games!.IsAuthenticated;

        OnlineAccount.Logout();
        // An anonymous player signs out of the authentication service only.
        Assert.Equal(games, Services.Games.IsAuthenticated);
        game.Fixture.RunUntilScene(0);
        // Checked right on arrival at the title, before its automatic sign-in has set a user
        // again.
        Assert.Null(Services.Auth!.CurrentUser);
        game.RunUntilReady();

        Assert.NotSame(first, OnlineAccount.Instance);
        // The controller is a new object, but the guest identity survives the sign-out, which is
        // why the existing record is found and the old-user line is logged.
        Assert.Equal(id, OnlineAccount.PlayerId);
        Assert.Equal("Anonymous", PlayerProfile.LoginEnvironment);
        Assert.True(Log.Contains("****************************************OldUser***********************************************"));
        // A development start is used once: after a sign-out the title waits for the tap.
        game.Host.RunSeconds(3);
        Assert.Equal(0, game.Host.Scene.BuildIndex);
    }

    [Fact]
    public void ASecondControllerDestroysItselfAndDoesNotSignInAgain()
    {
        game = new OnlineGame();
        // One frame lets the first controller claim Instance before the second is added; otherwise
        // it would be open which of them is the extra one.
        game.Host.RunFrames(1);
        var first = OnlineAccount.Instance;
        var extra = new GameObject("OnlineAccount (2)").AddComponent<OnlineAccount>();
        game.RunUntilReady();

        Assert.Same(first, OnlineAccount.Instance);
        Assert.True(extra.GameObject.IsDestroyed);
        Assert.Equal(1, Log.Count("****************************************FistUser***********************************************"));
    }

    [Fact]
    public void ALateFailureAfterLoginOkStillEndsReady()
    {
        // Holds up the game's own sign-in, so that its result cannot mix with the LoginOk and
        // LoginFail called by hand below.
        game = new OnlineGame(faults: f => f.Set("auth", Fault.Delay(60)));
        var ui = TitleScreen.Instance!;
        ui.LoginOk();
        game.Host.RunSeconds(1);
        ui.LoginFail();
        Assert.True(game.Shown("ErrorWindow"));
        // Together with the second before the failure this makes 2.1 s, just past the 2 s after
        // which LoginOk turns the title ready. The failure neither stops that delay nor loses its
        // window.
        game.Host.RunSeconds(1.1f);
        Assert.False(game.Shown("Connect"));
        Assert.True(game.Shown("TaptoPlay"));
        Assert.True(game.Shown("ErrorWindow"));
    }

    [Fact]
    public void ErrorTextLinesAreAppendedWithCarriageReturnAndLineFeed()
    {
        game = new OnlineGame(faults: f => f.Set("auth", Fault.Delay(60)));
        var ui = TitleScreen.Instance!;
        // The text set beforehand shows that appending keeps what is there, and that each line
        // break follows its own line: "held" and "one" end up joined.
        ui.ErrorText!.Content = "held";
        ui.AppendErrorText("one");
        ui.AppendErrorText("two");
        Assert.Equal("heldone\r\ntwo\r\n", ui.ErrorText.Content);
        ui.ClearErrorText();
        Assert.Equal("", ui.ErrorText.Content);
    }

    [Theory]
    [InlineData("lobby", 1)]
    [InlineData("play", 2)]
    public void ADevelopmentStartSignsInThenGoesOnByItself(string scene, int index)
    {
        // The map is static and keeps its content between tests, so it is cleared before the game
        // starts.
        Array.Clear(StageTables.Map);
        game = new OnlineGame(startScene: scene);
        game.Fixture.RunUntilScene(index);
        Assert.Equal("0", PlayerProfile.Gem);
        Assert.Equal("Anonymous", PlayerProfile.LoginEnvironment);
        if (scene == "play")
            Assert.All(StageTables.StageRandomData, w => Assert.InRange(w, 1, 100));
    }

    [Fact]
    public void AFailedSocialSdkStartIsOnlyLoggedAndTheTitleCarriesOn()
    {
        // Given through the settings, so the fault is already in place when the SDK starts along
        // with the game.
        game = new OnlineGame(settingsJson: "{ \"faults.social.init\": \"fail\" }");
        game.RunUntilReady();
        Assert.True(Log.Contains("Failed to Initialize the Facebook SDK"));
        Assert.False(game.Shown("ErrorWindow"));
        Assert.True(Services.Attribution!.IsStarted);
    }

    [Fact]
    public void TheStandaloneWriterMakesANewPlayersRecordWithAMinuteStamp()
    {
        game = new OnlineGame(startScene: "lobby");
        game.Fixture.RunUntilScene(1);
        var writer = new GameObject("RealtimeDatabase").AddComponent<RealtimeDatabase>();
        game.Host.RunFrames(1);
        Assert.True(Log.Contains("TEstnone"));

        Assert.True(writer.WriteNewUser("tool-user", "Tool"));
        var info = game.Read("/users/tool-user/userinfo");
        // This writer stamps LastLogin down to the minute, while the title's sign-in stores the
        // day only.
        Assert.Equal(("Tool", "2026-03-14-09-26", "First"), (info.Child("username").Value, info.Child("LastLogin").Value, info.Child("RewardDate").Value));
        Assert.Equal((0L, 1L), (info.Child("gem").Value, info.Child("RewardDay").Value));
    }
}
