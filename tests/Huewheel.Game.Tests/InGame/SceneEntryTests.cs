/*
 * Starts the game headless in the play scene or the lobby and checks what start-up leaves behind:
 * account, database record, stage weights, sound and profile texts. Much of that is static state,
 * so each test builds its fixture before reading any of it.
 */
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.InGame;

/// <summary>How the play scene is reached on a development start, and the lobby's sound and data parts.</summary>
public sealed class SceneEntryTests
{
    [Fact]
    public void DevelopmentStartOfPlaySignsInMakesTheRecordAndDrawsTheMapFirst()
    {
        using var s = new PlayStage();
        Assert.NotNull(OnlineAccount.Instance);
        Assert.Equal("Anonymous", PlayerProfile.LoginEnvironment);
        Assert.False(string.IsNullOrEmpty(PlayerProfile.Uid));
        Assert.Equal("0", PlayerProfile.Gem);
        Assert.All(StageTables.StageRandomData, w => Assert.InRange(w, 1, 100));
        Assert.Equal(1, s.Manager.CurStageCount);
        // The path ends at the gem leaf, so the result's own ValueText is the balance. The read
        // completes while the game runs, hence the pumping before Result is used.
        var task = Services.Database!.Child("users/" + PlayerProfile.Uid + "/userinfo/gem").GetValueAsync();
        Assert.True(s.Game.RunUntil(() => task.IsCompleted, 5));
        Assert.Equal("0", task.Result.ValueText);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(0, 1f)]
    public void LobbyAppliesTheSoundSettingAndPlaysItsMusic(int sound, float volume)
    {
        // The setting is inverted: 0 gives volume 1, and 1 mutes. It is written before start-up so
        // the lobby can apply it.
        using var game = new HeadlessGameFixture(startScene: "lobby", prepareDataDir: dir =>
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"sound\": " + sound + "}"));
        game.RunUntilScene(1);
        game.RunFrames(2);
        Assert.NotNull(SoundAndVibration.Instance);
        Assert.NotNull(LobbySounds.Instance);
        Assert.Equal(volume, AudioListener.Volume);
        Assert.NotNull(GameObject.Find("LobbyMusic"));
        Assert.Equal(Huewheel.Game.Art.MusicInGame.Lobby, MusicPlayer.Clip?.Name);
        // The clip is set even when muted, so only audibility separates the two cases.
        Assert.Equal(volume > 0, game.Sounds!.IsMusicAudible);
    }

    [Fact]
    public void LobbyDataTextsShowTheProfilesGemsAndBestStage()
    {
        using var game = new HeadlessGameFixture(startScene: "lobby");
        game.RunUntilScene(1);
        game.RunFrames(2);
        var ui = ProfileTexts.Instance!;
        // Checked before the explicit refresh below, which therefore cannot account for this log
        // entry.
        Assert.True(Log.Contains("RefreshUserData"));
        PlayerProfile.Gem = "345";
        PlayerProfile.MaxStage = "17";
        ui.RefreshUserData();
        Assert.Equal("345", ui.GemText!.Content);
        Assert.Equal("17", ui.HighStage!.Content);
    }
}
