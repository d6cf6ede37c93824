/*
 * Drives video ads and the social login on the harness's manual clock, so seconds of waiting pass
 * as frames. Each call takes a callback that frames deliver; between the two, a test looks at the
 * static ServiceOverlays stack and taps or presses a key to answer the overlay. Social.Start must
 * have run before a login can succeed, and an ad needs its ready delay to pass first. Injected
 * faults give a result without an overlay opening.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Services;
using Svc = Huewheel.Platform.Services.Services;

namespace Huewheel.Platform.Tests.Services;

/// <summary>The services that talk to the player through in-window overlays: video ads and the social consent dialog.</summary>
public sealed class OverlayServicesTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The clock steps in the ad tests are chosen around these two lengths. The account name shows
    /// in the consent prompt and comes back as the user's display name.
    /// </summary>
    const string Settings = """{ "ads": { "readyDelaySeconds": 1.0, "videoSeconds": 3.0 }, "social": { "accountName": "Mina" } }""";

    [Fact]
    public void AnAdShownToTheEndReportsFinishedAndIsReadyAgainAMomentLater()
    {
        using var h = new ServiceHarness(Settings);
        var ads = Svc.Ads!;
        Assert.False(ads.IsReady("rewardedVideo"));
        // Just past the 1.0 second ready delay.
        h.Host.RunSeconds(1.05f);
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.True(ads.IsReady("video"));
        // Time does not help a placement the service does not offer.
        Assert.False(ads.IsReady("banner"));

        ShowResult? result = null;
        bool onMain = false;
        ads.Show("rewardedVideo", r => { result = r; onMain = MainThread.IsMainThread; });
        Assert.Equal("video", ServiceOverlays.Top?.Name);
        Assert.False(ads.IsReady("rewardedVideo"));
        // A paused game does not hold the video up.
        Time.TimeScale = 0f;
        // Stops at 2.5 of the video's 3 seconds, so no result is due; the next 0.7 takes it to
        // 3.2, past the end.
        h.Host.RunSeconds(2.5f);
        Assert.Null(result);
        h.Host.RunSeconds(0.7f);
        Assert.Equal(ShowResult.Finished, result);
        Assert.True(onMain);
        Assert.Equal(0, ServiceOverlays.Count);
        // The ready delay begins anew when the video ends. About 0.2 of its 1.0 second has passed
        // here, and the next 1.05 completes it, with the time scale still at 0.
        Assert.False(ads.IsReady("rewardedVideo"));
        h.Host.RunSeconds(1.05f);
        Assert.True(ads.IsReady("rewardedVideo"));
    }

    [Fact]
    public void ASkippedAdReportsSkippedAndTheSkipTapDoesNotReachTheGame()
    {
        using var h = new ServiceHarness(Settings);
        h.Host.RunSeconds(1.05f);
        ShowResult? result = null;
        Svc.Ads!.Show("video", r => result = r);
        h.Host.RunSeconds(1f);
        // The point is taken while the video is open, as the control is found through its overlay.
        var skip = ServiceOverlays.Top!.ScreenPoint("skip");
        h.Host.TapScreen(skip);
        h.Host.RunFrames(1);
        // The overlay has taken the touch, so the game's input sees none.
        Assert.Equal(0, Huewheel.Platform.Input.Input.TouchCount);
        h.Host.RunFrames(2);
        Assert.Equal(ShowResult.Skipped, result);
        Assert.Equal(0, ServiceOverlays.Count);
    }

    /// <summary>
    /// Both "fail" and "notready" end as Failed, while "cancel" counts as the player skipping.
    /// </summary>
    [Theory]
    [InlineData("fail", ShowResult.Failed)]
    [InlineData("notready", ShowResult.Failed)]
    [InlineData("cancel", ShowResult.Skipped)]
    public void InjectedAdFaultsGiveTheirResultWithoutAVideo(string fault, ShowResult expected)
    {
        using var h = new ServiceHarness(Settings);
        // The ad is ready by now, so the result comes from the fault and not from showing it too
        // early.
        h.Host.RunSeconds(1.05f);
        Assert.True(Fault.TryParse(fault, out var f));
        Svc.Faults.Set("ads.show", f);
        ShowResult? result = null;
        Svc.Ads!.Show("video", r => result = r);
        Assert.Equal(0, ServiceOverlays.Count);
        h.Host.RunFrames(1);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void ANotReadyFaultHoldsTheReadyCheckFalse()
    {
        using var h = new ServiceHarness("""{ "faults": { "ads": { "ready": "notready" } } }""");
        h.Host.RunSeconds(2f);
        Assert.False(Svc.Ads!.IsReady("video"));
        Svc.Faults.Clear("ads.ready");
        // No frame runs after the clearing, so the fault only masked the check while the ready
        // delay ran on beneath it.
        Assert.True(Svc.Ads!.IsReady("video"));
    }

    /// <summary>
    /// Logs in, answers the dialog and returns the result after one frame, or null if none came.
    /// Pass null for tap when no dialog is expected, as before Start or with a fault set.
    /// </summary>
    static ISocialLoginResult? LogIn(ServiceHarness h, string? tap)
    {
        ISocialLoginResult? result = null;
        Svc.Social!.SignIn(["public_profile", "email", "user_friends"], r => result = r);
        if (tap != null)
        {
            Assert.Equal("consent", ServiceOverlays.Top?.Name);
            h.TapOverlay(tap);
        }
        h.Host.RunFrames(1);
        return result;
    }

    [Fact]
    public void TheConsentDialogGrantsATokenOrCancels()
    {
        using var h = new ServiceHarness(Settings);
        var social = Svc.Social!;
        // Before Start, a login is answered with an error instead of a dialog.
        Assert.Contains("not started", LogIn(h, null)!.Error);

        var shown = new List<bool>();
        bool initialised = false;
        social.Start(() => initialised = true, shown.Add);
        h.Host.RunFrames(1);
        Assert.True(initialised && social.IsReady);

        // This dialog is opened just to inspect what it draws. It is cancelled afterwards, and the
        // list is cleared so that its entries do not mix with the next login's.
        Svc.Social!.SignIn(["email"], _ => { });
        var list = new Huewheel.Platform.Graphics.RenderList();
        ServiceOverlays.Collect(list);
        Assert.Contains(list.Items.ToArray(), i => i.Shape.Text == "Continue as Mina?");
        Assert.All(list.Items.ToArray(), i => Assert.True(i.SortOrder >= ServiceOverlays.BaseOrder));
        h.TapOverlay("cancel");
        shown.Clear();

        var cancelled = LogIn(h, "cancel")!;
        Assert.True(cancelled.Cancelled);
        // Cancelling is an outcome of its own and carries no error text.
        Assert.Null(cancelled.Error);
        Assert.False(social.IsSignedIn);
        // The second callback given to Start gets false when the dialog opens and true when it
        // closes.
        Assert.Equal([false, true], shown);

        var ok = LogIn(h, "continue")!;
        Assert.Null(ok.Error);
        Assert.True(social.IsSignedIn);
        var token = social.CurrentToken!;
        Assert.Equal(["public_profile", "email", "user_friends"], token.Permissions);
        Assert.Equal(h.S.Social.UserId, token.UserId);
        // The token's text form leaves its value out, so printing the object does not reveal it.
        Assert.DoesNotContain(token.Value, token.ToString());

        // The token signs in to the authentication service, always as the same user.
        var auth = Svc.Auth!;
        var t = h.Await(auth.SignInWithCredentialAsync(auth.SocialCredential(token.Value)));
        Assert.True(t.IsCompletedSuccessfully, t.ErrorText);
        Assert.Equal("Mina", t.Result.DisplayName);
        // The user id is worked out from the provider and the social user id, which is what makes
        // it the same on each sign-in.
        Assert.Equal(EmbeddedAuth.CredentialUserId(EmbeddedAuth.SocialProvider, token.UserId), t.Result.UserId);

        social.SignOut();
        Assert.False(social.IsSignedIn);
        // Signing out ends the token: the same value that worked above now makes the sign-in
        // fault.
        var stale = h.Await(auth.SignInWithCredentialAsync(auth.SocialCredential(token.Value)));
        Assert.True(stale.IsFaulted);
    }

    [Fact]
    public void EscapeCancelsTheConsentDialogAndALoginFaultGivesItsText()
    {
        using var h = new ServiceHarness(Settings);
        Svc.Social!.Start(() => { }, _ => { });
        h.Host.RunFrames(1);
        ISocialLoginResult? result = null;
        Svc.Social!.SignIn(["email"], r => result = r);
        h.Host.Press(KeyCode.Escape);
        h.Host.RunFrames(1);
        Assert.True(result!.Cancelled);

        Svc.Faults.Set("social.login", Fault.Fail("network down"));
        Assert.Equal("network down", LogIn(h, null)!.Error);
        Assert.Equal(0, ServiceOverlays.Count);
    }

    [Fact]
    public void AFailedInitialisationLeavesTheSdkUninitialised()
    {
        using var h = new ServiceHarness("""{ "faults.social.init": "fail" }""");
        bool called = false;
        Svc.Social!.Start(() => called = true, _ => { });
        h.Host.RunFrames(1);
        // The callback comes even when starting fails, so a caller must check IsReady and not rely
        // on being called.
        Assert.True(called);
        Assert.False(Svc.Social!.IsReady);
    }
}
