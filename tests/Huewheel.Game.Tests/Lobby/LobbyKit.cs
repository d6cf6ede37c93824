using Huewheel.Game.Lobby;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Tests.Lobby;

/// <summary>What the lobby tests share: reaching the lobby the way a player does, and reading what it shows and stores.</summary>
internal static class LobbyKit
{
    public static readonly DateTime Day1 = new(2026, 3, 9, 10, 30, 0);

    /// <summary>A fresh game started with --scene lobby on <paramref name="day"/>, waited until the lobby's controls are usable.</summary>
    public static HeadlessGameFixture StartLobby(DateTime? day = null, string? dataDir = null, bool claimReward = true)
    {
        var f = new HeadlessGameFixture(startScene: "lobby", seed: 1, dataDir: dataDir, now: day ?? Day1);
        try { UntilScene(f, 1); }
        catch (Xunit.Sdk.XunitException e)
        {
            // Say what the title did instead, so a failed sign-in is plain to see.
            throw new Xunit.Sdk.XunitException(e.Message + "\nlog: " + string.Join(" | ", Log.Lines().TakeLast(40).Select(l => l.Text)));
        }
        // The bottom bar and the snail buttons wake 1 s after the lobby comes in.
        f.RunSeconds(1.2f);
        if (claimReward) ClaimRewardIfShown(f);
        return f;
    }

    /// <summary>A new player's first lobby opens the daily reward over everything: take it and wait for its write.</summary>
    public static void ClaimRewardIfShown(HeadlessGameFixture f)
    {
        if (GameObject.Find("RewardClaimBtn") == null) return;
        f.Host.Click("RewardClaimBtn");
        Assert.True(Settle(f, () => !Busy, 10), "the reward's write never completed");
        f.RunSeconds(0.5f);
    }

    /// <summary>
    /// Runs frame by frame until the condition holds, letting the database's worker finish what it was
    /// given before each frame, so a completion lands on the next frame however slow the machine is.
    /// </summary>
    public static bool Settle(HeadlessGameFixture f, Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / f.Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            EmbeddedServices.Current?.WaitForStorage();
            f.RunFrames(1);
        }
        return condition();
    }

    public static void UntilScene(HeadlessGameFixture f, int buildIndex, float maxSeconds = 30)
    {
        if (!Settle(f, () => f.Host.Scene.BuildIndex == buildIndex && f.Host.Runtime.PendingSceneLoad < 0, maxSeconds))
            throw new Xunit.Sdk.XunitException("scene " + buildIndex + " was not reached within " + maxSeconds + " s; now in " + f.Host.Scene.BuildIndex);
    }

    public static bool Busy => GameObject.Find("ServerWindow") != null;

    public static bool ErrorShown => GameObject.Find("ErrorWindow") != null;

    /// <summary>Starts the program again on the same data folder on another day and waits in the lobby.</summary>
    public static void RestartOn(HeadlessGameFixture f, DateTime day, bool claimReward = true)
    {
        f.Restart("lobby", day);
        UntilScene(f, 1);
        f.RunSeconds(1.2f);
        if (claimReward) ClaimRewardIfShown(f);
    }

    public static GameObject Obj(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException("no active object \"" + name + "\"");

    public static GameObject? Any(string name) => SceneManager.GetActiveScene().FindAny(name);

    public static string Anim(SkeletonComponent? view) => view?.AnimationState.GetCurrent(0)?.Animation.Name ?? "";

    public static string Skin(SkeletonComponent? view) => view?.Skeleton.Skin?.Name ?? "";

    public static SkeletonGraphic ViewNamed(string name) => (Any(name) ?? throw new Xunit.Sdk.XunitException("no object \"" + name + "\"")).GetComponent<SkeletonGraphic>()!;

    /// <summary>Reads the signed-in player's record from the cloud database through the service.</summary>
    public static IDataSnapshot Record(HeadlessGameFixture f, string? path = null)
    {
        string uid = PlayerProfile.Uid ?? throw new Xunit.Sdk.XunitException("nobody is signed in");
        var task = Services.Database!.Child("users/" + uid + (path == null ? "" : "/" + path)).GetValueAsync();
        if (!Settle(f, () => task.IsCompleted, 5)) throw new Xunit.Sdk.XunitException("the database read never completed");
        Assert.True(task.IsCompletedSuccessfully, "database read failed: " + task.ErrorText);
        return task.Result;
    }

    public static bool Logged(string text) => Log.Lines().Any(l => l.Text == text);

    public static bool LoggedStart(string text) => Log.Lines().Any(l => l.Text.StartsWith(text, StringComparison.Ordinal));

    public static SnailGacha Snail => SnailGacha.Instance ?? throw new Xunit.Sdk.XunitException("no snail panel");
}
