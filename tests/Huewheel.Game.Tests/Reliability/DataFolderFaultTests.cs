using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.Journeys;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Reliability;

/// <summary>
/// The whole game started on a data folder whose files are damaged: it plays on where it can, stops
/// at the title's error window where it cannot, and always names the file and leaves it as it was.
/// </summary>
public class DataFolderFaultTests
{
    [Theory]
    [InlineData("prefs.json", "{\"StageNum\": 7, \"sound\": tr")]
    [InlineData("prefs.json", "\u0001\u0002\u0003 not json")]
    [InlineData("settings.json", "{\"database.url\": ")]
    [InlineData("auth.json", "{{{{")]
    [InlineData("games.db", "not a database at all, but long enough to look like one ....................")]
    public void ADamagedSideFileIsKeptAsideOrLeftAloneAndTheGameReachesPlay(string file, string content)
    {
        using var p = new Player(prepare: dir => File.WriteAllText(Path.Combine(dir, file), content));

        if (file == EmbeddedAuth.FileName)
        {
            // No copy to recover from: a new guest, and the title says where the damaged file is.
            p.WaitFor(() => TitleScreen.Instance?.SignInNotice?.ActiveSelf == true, "the damaged sign-in notice");
            Assert.Contains(Path.Combine(p.Game.DataDir, file + ".corrupt-"), TitleScreen.Instance!.SignInNoticeText!.Content.Replace("\r\n", "", StringComparison.Ordinal));
            p.Press("SignInNoticeCloseBtn");
        }
        p.StartToLobby();
        p.PlayFromLobby();

        Assert.Equal(1, p.Manager.CurStageCount);
        Assert.Contains(Log.Lines(), l => l.Level >= LogLevel.Warning && l.Text.Contains(Path.Combine(p.Game.DataDir, file), StringComparison.Ordinal));
        // The damaged content is still in the folder, under its name or beside it (prefs being written meanwhile are let finish).
        LocalPrefs.Flush();
        Assert.Contains(Directory.GetFiles(p.Game.DataDir).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)), f => Path.GetFileName(f).StartsWith(file, StringComparison.Ordinal) && File.ReadAllText(f) == content);
    }

    [Fact]
    public void ADamagedCloudDbStopsAtTheTitlesErrorWindowNamingTheFileAndKeepsIt()
    {
        var junk = new byte[16384];
        new Random(5).NextBytes(junk);
        using var p = new Player(prepare: dir => File.WriteAllBytes(Path.Combine(dir, EmbeddedDatabase.FileName), junk));
        string path = Path.Combine(p.Game.DataDir, EmbeddedDatabase.FileName);

        p.WaitFor(() => TitleScreen.Instance?.ErrorWindow?.ActiveSelf == true, "the title's error window", 20);

        Assert.False(TitleScreen.Instance!.TapToPlay!.ActiveSelf, "the tap-to-play must not show without a record");
        // The player is told which file is damaged, not to check a connection there is none of.
        string message = TitleScreen.Instance.ErrorText!.Content.Replace("\r\n", "", StringComparison.Ordinal);
        Assert.Contains(path, message);
        Assert.Contains("damaged", message);
        Assert.DoesNotContain("connection", message);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
        Assert.Equal(0, p.Scene);
        // Dismissing it offers the sign-in choices again; a second try fails the same way, still leaving the file be.
        p.Press("ErrorWindowCloseBtn");
        p.Press("GuestLoginBtn");
        p.WaitFor(() => TitleScreen.Instance?.ErrorWindow?.ActiveSelf == true, "the error window again", 20);
        p.Restart();
        p.WaitFor(() => TitleScreen.Instance?.ErrorWindow?.ActiveSelf == true, "the error window after a restart", 20);
        Assert.Equal(junk, File.ReadAllBytes(path));
    }

    [Fact]
    public void AStoredStageOutsideTheGameIsPlayedFromStageOneWithAWarning()
    {
        using var p = new Player();
        p.StartToLobby();
        p.TakeRewardIfOffered();
        // Set between the lobby's reset and the play button, as a damaged or edited prefs file would.
        LocalPrefs.SetInt(PrefKeys.StageNum, 250);
        p.PlayFromLobby();
        Assert.Equal(1, p.Manager.CurStageCount);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains("250", StringComparison.Ordinal));
    }
}
