/*
 * Exercises player sign-in, scores, achievements, saved-game slots and the leaderboard and
 * achievement screens of the game services. The service answers through callbacks, so the helpers
 * start a call, run frames until a nullable local is filled, and return its value as if the call
 * had been synchronous. Most state is checked twice, live and after h.Restart, which installs the
 * services again on the same data folder. Scores and slots need a signed-in player, so SignIn
 * comes before them except where the refusal itself is tested.
 */
using System.Text;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Services;
using Svc = Huewheel.Platform.Services.Services;

namespace Huewheel.Platform.Tests.Services;

public sealed class GameServicesTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Starts the player signed out, so a test can check the refusals first and choose when to sign
    /// in.
    /// </summary>
    const string NoAutoSignIn = """{ "gameServices": { "autoSignIn": false } }""";

    [Fact]
    public void AutoSignInSignsThePlayerInAtLaunchUntilTheySignOut()
    {
        using var h = new ServiceHarness("""{ "gameServices": { "autoSignIn": true } }""");
        // The test has run no frame yet, so the automatic sign-in must be complete once the
        // services are installed.
        Assert.True(Svc.Games!.IsAuthenticated);
        Assert.False(string.IsNullOrEmpty(Svc.Games!.SignInCode()));
        Svc.Games!.SignOut();
        h.Restart();
        // A sign-out is stored and outlives the restart, even though autoSignIn is still true.
        // Svc.Games is read again here because Restart has installed the services anew.
        Assert.False(Svc.Games!.IsAuthenticated);
        Assert.Null(Svc.Games!.SignInCode());
        SignIn(h);
        h.Restart();
        // Signing in by hand lifts the stored sign-out, so the next launch signs the player in
        // again.
        Assert.True(Svc.Games!.IsAuthenticated);
    }

    /// <summary>
    /// Signs in and fails the test if no answer comes within 5 game seconds or if the answer is
    /// false.
    /// </summary>
    static void SignIn(ServiceHarness h)
    {
        bool? ok = null;
        Svc.Games!.Authenticate((success, _) => ok = success);
        Assert.True(h.RunUntil(() => ok.HasValue, 5));
        Assert.True(ok);
    }

    /// <summary>
    /// Runs a call that reports a bool and returns that bool. Only a missing answer fails here;
    /// whether false is right is for the caller to assert.
    /// </summary>
    static bool Report(ServiceHarness h, Action<Action<bool>> call)
    {
        bool? ok = null;
        call(s => ok = s);
        Assert.True(h.RunUntil(() => ok.HasValue, 5));
        return ok!.Value;
    }

    /// <summary>
    /// Runs once with storage work inline and once on the workers. RunUntil lets the workers finish
    /// before each frame, so both must give the same answers.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScoresKeepTheBestAndNeedASignedInPlayer(bool headless)
    {
        using var h = new ServiceHarness(NoAutoSignIn, headless);
        var g = Svc.Games!;
        Assert.False(g.IsAuthenticated);
        Assert.False(Report(h, cb => g.PostScore(5, "best_stage", cb)));
        SignIn(h);
        Assert.True(Report(h, cb => g.PostScore(5, "best_stage", cb)));
        // A lower score is still a successful post; it just leaves the best at 5.
        Assert.True(Report(h, cb => g.PostScore(3, "best_stage", cb)));
        Assert.Equal(5, g.BestScore("best_stage"));
        // An empty board name is refused even with a player signed in.
        Assert.False(Report(h, cb => g.PostScore(1, "", cb)));

        Assert.True(Report(h, cb => g.AddAchievementSteps("combo10", 30, cb)));
        Assert.True(Report(h, cb => g.AddAchievementSteps("combo10", 30, cb)));
        // Steps add up over calls: 30 and 30 make 60, which reads as 60.0 percent here.
        Assert.Equal((60.0, 60), h.S.Games.Achievement("combo10"));
        Assert.True(Report(h, cb => g.SetAchievementProgress("combo10", 100.0, cb)));
        Assert.Equal(100.0, h.S.Games.Achievement("combo10")!.Value.Percent);
        // Adding zero steps counts as a failure, not as a call without effect.
        Assert.False(Report(h, cb => g.AddAchievementSteps("combo10", 0, cb)));

        Svc.Faults.Set("gameServices.score", Fault.Fail(times: 1));
        // A score of 9 would be a new best, so the 5 read next shows that a failed post stores
        // nothing.
        Assert.False(Report(h, cb => g.PostScore(9, "best_stage", cb)));
        Assert.Equal(5, g.BestScore("best_stage"));

        // The sign-in is remembered like a device's, until signing out.
        h.Restart();
        Assert.True(Svc.Games!.IsAuthenticated);
        Assert.Equal(5, Svc.Games!.BestScore("best_stage"));
        Svc.Games!.SignOut();
        Assert.Null(Svc.Games!.SignInCode());
    }

    [Fact]
    public void AFailedAuthenticationReportsFalseWithTheReason()
    {
        using var h = new ServiceHarness(NoAutoSignIn);
        Svc.Faults.Set("gameServices.authenticate", Fault.Fail("refused"));
        (bool, string)? answer = null;
        Svc.Games!.Authenticate((ok, why) => answer = (ok, why));
        Assert.True(h.RunUntil(() => answer.HasValue, 5));
        // The fault's own message is passed on as the reason.
        Assert.Equal((false, "refused"), answer);
        Assert.False(Svc.Games!.IsAuthenticated);
    }

    /// <summary>
    /// Turns the three slot callbacks into return values. Svc.Games is looked up in each call, so
    /// one Slot keeps working across h.Restart.
    /// </summary>
    sealed class Slot(ServiceHarness h)
    {
        public (SaveSlotStatus, ISaveSlot?) Open(string name)
        {
            (SaveSlotStatus, ISaveSlot?)? r = null;
            Svc.Games!.OpenSlot(name, SlotSource.CacheOrNetwork, SlotConflictRule.LongestPlayed, (s, m) => r = (s, m));
            Assert.True(h.RunUntil(() => r.HasValue, 5));
            return r!.Value;
        }

        public (SaveSlotStatus, ISaveSlot?) Commit(ISaveSlot m, string description, byte[] data)
        {
            (SaveSlotStatus, ISaveSlot?)? r = null;
            Svc.Games!.WriteSlot(m, new SaveSlotChange(description), data, (s, md) => r = (s, md));
            Assert.True(h.RunUntil(() => r.HasValue, 5));
            return r!.Value;
        }

        public (SaveSlotStatus, byte[]?) Read(ISaveSlot m)
        {
            (SaveSlotStatus, byte[]?)? r = null;
            Svc.Games!.ReadSlot(m, (s, b) => r = (s, b));
            Assert.True(h.RunUntil(() => r.HasValue, 5));
            return r!.Value;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASavedGameSlotIsWrittenAndReadBack(bool headless)
    {
        using var h = new ServiceHarness(NoAutoSignIn, headless);
        var slot = new Slot(h);
        Assert.Equal(SaveSlotStatus.NotSignedIn, slot.Open("TamsellCloudFile").Item1);
        SignIn(h);
        byte[] data = Encoding.ASCII.GetBytes("User Data 12345");
        // The second round has to open the slot again, since the first handle is spent, and it
        // overwrites the first save.
        for (int i = 0; i < 2; i++)
        {
            var (status, meta) = slot.Open("TamsellCloudFile");
            Assert.Equal(SaveSlotStatus.Ok, status);
            var (cs, written) = slot.Commit(meta!, "Saved At : " + i, data);
            Assert.Equal(SaveSlotStatus.Ok, cs);
            Assert.Equal("Saved At : " + i, written!.Description);
            // A committed handle is spent: a second commit through it is refused.
            Assert.Equal(SaveSlotStatus.BadRequest, slot.Commit(meta!, "again", data).Item1);
        }
        h.Restart();
        // There is no second SignIn: the player is remembered from before the restart. The
        // description is that of the later round.
        var (os, reopened) = slot.Open("TamsellCloudFile");
        Assert.Equal("Saved At : 1", reopened!.Description);
        var (rs, bytes) = slot.Read(reopened);
        Assert.Equal(SaveSlotStatus.Ok, rs);
        Assert.Equal("User Data 12345", Encoding.ASCII.GetString(bytes!));
        // The text is 15 ASCII bytes, so the length shows that nothing was added to the data or
        // cut from it.
        Assert.Equal(15, bytes!.Length);
    }

    /// <summary>
    /// "fault:" is this test's own notation: the text after those six characters is parsed as a
    /// fault and set on gameServices.open. The other rows are slot names that the service itself
    /// must refuse.
    /// </summary>
    [Theory]
    [InlineData("", SaveSlotStatus.BadRequest)]
    [InlineData("../escape", SaveSlotStatus.BadRequest)]
    [InlineData("fault:fail", SaveSlotStatus.Failed)]
    [InlineData("fault:cancel", SaveSlotStatus.TimedOut)]
    public void SavedGameErrorsCarryTheirStatus(string name, SaveSlotStatus expected)
    {
        using var h = new ServiceHarness();
        // Without a player the status would be NotSignedIn, which would hide the one under test.
        SignIn(h);
        if (name.StartsWith("fault:", StringComparison.Ordinal))
        {
            Assert.True(Fault.TryParse(name[6..], out var f));
            Svc.Faults.Set("gameServices.open", f);
            // With a valid name, the status can come only from the fault.
            name = "TamsellCloudFile";
        }
        var (status, meta) = new Slot(h).Open(name);
        Assert.Equal(expected, status);
        Assert.Null(meta);
    }

    [Fact]
    public void TheLeaderboardScreenListsTheBestsAndClosesOnATapOrEscape()
    {
        // Only the combo board has a title set. The other must get one made from its id:
        // "huewheel_best_stage" shows as "Huewheel best stage".
        using var h = new ServiceHarness("{ \"gameServices\": { \"titles\": { \"huewheel_best_combo\": \"Best combo\" } } }");
        SignIn(h);
        var g = Svc.Games!;
        Assert.True(Report(h, cb => g.PostScore(42, "huewheel_best_stage", cb)));
        Assert.True(Report(h, cb => g.PostScore(7, "huewheel_best_combo", cb)));

        g.ShowLeaderboards();
        Assert.True(h.RunUntil(() => ServiceOverlays.Count == 1, 5));
        var screen = ServiceOverlays.Top!;
        Assert.Equal("leaderboards", screen.Name);
        var list = new Huewheel.Platform.Graphics.RenderList();
        ServiceOverlays.Collect(list);
        // The screen is checked by the texts it would draw, so titles and scores are found
        // wherever they are laid out.
        var texts = list.Items.ToArray().Select(i => i.Shape.Text).ToList();
        Assert.Contains("Huewheel best stage", texts);
        Assert.Contains("Best combo", texts);
        Assert.Contains("42", texts);
        Assert.Contains("7", texts);
        h.TapOverlay("close");
        Assert.Equal(0, ServiceOverlays.Count);

        g.ShowAchievements();
        Assert.True(h.RunUntil(() => ServiceOverlays.Count == 1, 5));
        h.Host.Press(KeyCode.Escape);
        Assert.Equal(0, ServiceOverlays.Count);
    }
}
