using Huewheel.Game.AutoPlay;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.AutoPlay;

/// <summary>The built-in player: plays through the player's own taps, counts, carries on after a loss, ends with the summary.</summary>
public sealed class AutoPlayerTests : IDisposable
{
    /// <summary>
    /// The groups are, in order, cleared, asked for, lost, shots and best combo. The tests read
    /// them by index, so a new group must not shift them.
    /// </summary>
    const string SummaryPattern = @"^autoplay: cleared (\d+) of (\d+) stages, lost (\d+), shots (\d+), best combo (\d+), game time \d+\.\d s, wall time \d+\.\d s$";

    readonly List<int> scenes = new();

    static HeadlessGameFixture Start(int stages, string? scene = "play", int seed = 1)
    {
        // Must come before the fixture is built, so that items from an earlier test do not enter
        // this run.
        RunItems.ResetUserItemData();
        return new HeadlessGameFixture(startScene: scene, seed: seed,
            options: new Dictionary<string, string> { ["autoplay"] = stages.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    void Watch(HeadlessGameFixture game) => game.Host.Runtime.SceneLoaded += s => scenes.Add(s.BuildIndex);

    public void Dispose() => AutoPlayer.Detach();

    [Fact]
    public void PlaysTheStagesAskedForThroughTapsAndEndsWithTheSummaryLine()
    {
        using var game = Start(3);
        // The limit only stops a stuck run; the quit request is the normal end.
        Assert.True(game.RunUntil(() => Application.QuitRequested, 600), "autoplay did not finish 3 stages");
        Assert.Equal(0, Application.ExitCode);
        var m = System.Text.RegularExpressions.Regex.Match(AutoPlayer.Summary!, SummaryPattern);
        Assert.True(m.Success, AutoPlayer.Summary);
        int cleared = int.Parse(m.Groups[1].Value), lost = int.Parse(m.Groups[3].Value), shots = int.Parse(m.Groups[4].Value);
        Assert.Equal("3", m.Groups[2].Value);
        // A lost stage uses up one of the stages asked for, so losses do not lengthen the run.
        Assert.Equal(3, cleared + lost);
        Assert.True(shots >= cleared * 5, "a cleared stage takes at least five shots");
        // Every shot went through the touch input a player uses.
        Assert.True(Log.Count("터치가 시작") >= shots);
        // The line is the program's last word: written once the quit has waited for what it had to.
        Assert.False(Log.Contains(AutoPlayer.Summary!));
        // The summary text exists before this call but is logged only during it, hence the
        // opposite checks on either side.
        Assert.True(game.Host.Quit());
        Assert.True(Log.Contains(AutoPlayer.Summary!));
    }

    /// <summary>
    /// Hits that stop the action change what the player sees, never what it does: the same seed plays
    /// the same shots, combos and game time with the stops as without.
    /// </summary>
    [Fact]
    public void HitStopsLeaveTheRunsOutcomeAndGameTimeAsTheyWere()
    {
        string Play(bool stops)
        {
            using var game = Start(15, seed: 1);
            Huewheel.Game.InGame.PlayJuice.HitStops = stops;
            int held = 0;
            Assert.True(game.RunUntil(() => { if (Huewheel.Game.InGame.PlayJuice.Instance?.Stopping == true) held++; return Application.QuitRequested; }, 900), "autoplay did not finish");
            Assert.Equal(stops, held > 0);
            // Each stage's end in game time (not its frame: the stops add frames), and the summary without its wall time.
            var ends = Log.Lines().Select(l => l.Text).Where(t => t.StartsWith("autoplay: stage", StringComparison.Ordinal))
                .Select(t => t[..t.IndexOf(", frame", StringComparison.Ordinal)]);
            return string.Join("\n", ends) + "\n" + AutoPlayer.Summary![..AutoPlayer.Summary!.IndexOf(", wall time", StringComparison.Ordinal)];
        }
        Assert.Equal(Play(stops: false), Play(stops: true));
    }

    [Fact]
    public void AFullSessionFromTheTitleMakesNoCodeAtRunTime()
    {
        // Title, lobby, stages and their shop: every delayed call, routine and button of a session.
        using var watch = new Huewheel.Tests.Emission.DynamicCodeWatch();
        using var game = Start(4, scene: null);
        Assert.True(game.RunUntil(() => Application.QuitRequested, 900), "autoplay did not finish 4 stages");
        Assert.True(game.Host.Quit());
        Assert.Empty(watch.Seen());
    }

    [Fact]
    public void FromTheTitleItTapsToPlayAndTakesTheLobbysPlayButton()
    {
        using var game = Start(1, scene: null);
        Watch(game);
        Assert.True(game.RunUntil(() => Application.QuitRequested, 300), "autoplay did not get from the title into a stage");
        // Scene 1 is the lobby and scene 2 the stage; the list begins after the title because
        // Watch is attached once the game has started.
        Assert.Equal(new[] { 1, 2 }, scenes.Take(2).ToArray());
        Assert.Equal(1, AutoPlayer.Played);
    }

    [Fact]
    public void AfterALossItSavesTheRunAndStartsANewOneFromStageOne()
    {
        using var game = Start(2);
        Watch(game);
        game.RunUntilScene(2);
        Assert.True(game.RunUntil(() => StageController.Instance?.CurGameState == GameState.Play, 5));
        // Forces the loss, since waiting for the player to miss would depend on the seed.
        StageController.Instance!.GameOver();
        Assert.True(game.RunUntil(() => AutoPlayer.Played == 1, 5));
        Assert.Equal(1, AutoPlayer.Lost);
        // Result window, save, lobby, and the play button again.
        Assert.True(game.RunUntil(() => scenes.Count >= 2 && scenes[^1] == 2, 60), "no new run after the loss: " + string.Join(",", scenes));
        Assert.Equal(new[] { 1, 2 }, scenes.TakeLast(2).ToArray());
        Assert.True(game.RunUntil(() => StageController.Instance?.CurStageCount == 1, 5));
        var task = Services.Database!.Child("users/" + PlayerProfile.Uid + "/userinfo/maxstage").GetValueAsync();
        Assert.True(game.RunUntil(() => task.IsCompleted, 5));
        // The run was lost on stage 1, so that is the highest stage the save may hold.
        Assert.Equal("1", task.Result.ValueText);
    }

    [Fact]
    public void ClearsMostOfTenStages()
    {
        using var game = Start(10);
        Assert.True(game.RunUntil(() => Application.QuitRequested, 1500), "autoplay did not finish 10 stages");
        // Up to two losses are tolerated here, unlike in the test of the last ten stages.
        Assert.True(AutoPlayer.Cleared >= 8, AutoPlayer.Summary);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ClearsTheLastTenStagesToTheAllClear(int seed)
    {
        // The hardest wheels (reversals, pauses, blockers, narrow pieces) from stage 91 to the all clear,
        // holding frozen balls as a run that got there would (the player buys them in every shop).
        using var game = new HeadlessGameFixture(startScene: "play", seed: seed,
            options: new Dictionary<string, string> { ["autoplay"] = "10" },
            prepareDataDir: dir =>
            {
                // Starting at 91 and playing ten stages ends exactly on stage 100, which is what
                // brings the all clear into reach.
                File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"StageNum\": 91}");
                RunItems.ItemFrozen = true;
            });
        Assert.True(game.RunUntil(() => Application.QuitRequested, 1500), "autoplay did not finish stages 91 to 100");
        // Ten cleared and none lost: a single miss on any of the seeds fails the test.
        Assert.Equal((10, 0), (AutoPlayer.Cleared, AutoPlayer.Lost));
        Assert.Contains(Log.Lines(), l => l.Text.StartsWith("autoplay: stage 100 cleared", StringComparison.Ordinal));
    }
}
