using Huewheel.Game.gameplay;
using Huewheel.Game.ingame;
using Huewheel.Game.online;
using Huewheel.Game.playerdata;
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
        Assert.NotNull(Manager_Google.Instance);
        Assert.Equal("Anonymous", UserData.LoginEnvironment);
        Assert.False(string.IsNullOrEmpty(UserData.Uid));
        Assert.Equal("0", UserData.Gem);
        Assert.All(Stage_Data.StageRandomData, w => Assert.InRange(w, 1, 100));
        Assert.Equal(1, s.Manager.CurStageCount);
        var task = Services.Database!.Child("users/" + UserData.Uid + "/userinfo/gem").GetValueAsync();
        Assert.True(s.Game.RunUntil(() => task.IsCompleted, 5));
        Assert.Equal("0", task.Result.ValueText);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(0, 1f)]
    public void LobbyAppliesTheSoundSettingAndPlaysItsMusic(int sound, float volume)
    {
        using var game = new HeadlessGameFixture(startScene: "lobby", prepareDataDir: dir =>
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"sound\": " + sound + "}"));
        game.RunUntilScene(1);
        game.RunFrames(2);
        Assert.NotNull(Sound_Vibration.Instance);
        Assert.NotNull(SoundManager_GameReady.Instance);
        Assert.Equal(volume, AudioListener.volume);
        var music = GameObject.Find("LobbyMusic")!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        Assert.Equal(volume > 0, game.Sounds!.IsAudible(music));
    }

    [Fact]
    public void LobbyDataTextsShowTheProfilesGemsAndBestStage()
    {
        using var game = new HeadlessGameFixture(startScene: "lobby");
        game.RunUntilScene(1);
        game.RunFrames(2);
        var ui = InGame_DataUI.Instance!;
        Assert.True(Log.Contains("RefreshUserData"));
        UserData.Gem = "345";
        UserData.MaxStage = "17";
        ui.RefreshUserdata();
        Assert.Equal("345", ui.Gemtxt!.text);
        Assert.Equal("17", ui.HighStage!.text);
    }
}
