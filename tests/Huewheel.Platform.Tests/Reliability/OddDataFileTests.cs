/*
 * Checks what the stores for prefs, settings, sign-in, log and database do when they start on a
 * file they cannot use as it is, or one reached through a link. A test plants the file in a
 * temporary folder, loads it, then looks at the values served, the names in the folder and the
 * lines in the log. Tests built on ServiceHarness dispose the running services before they touch
 * the files, and call Restart to load what was planted. Loads that could hang on a pipe go through
 * LoadsWithoutWaiting first. LocalPrefs and Log are static, so their state belongs to the process
 * and not to one test.
 */
using System.Diagnostics;
using System.Text;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Services.Remote;
using Huewheel.Platform.Storage;
using Huewheel.Platform.Tests.Services;
using Huewheel.Platform.Tests.Storage;

namespace Huewheel.Platform.Tests.Reliability;

/// <summary>
/// Data files that are there but not what the game wrote: a pipe or a folder in a file's place, text
/// that parses but cannot be read, a sign-in copy that names another account, a cut database, a link.
/// Each is named, set aside or refused, and never written over or waited on.
/// </summary>
public sealed class OddDataFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so a session begins before
    /// each case and Dispose ends it afterwards.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    const string NeedsPipe = "a named pipe made with mkfifo";

    /// <summary>
    /// The path goes in as a list element, so a space in it does not split it into two arguments.
    /// ExitCode can only be read once the process has ended, hence the wait before the check.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Runs a load that must not wait on the pipe. Should it block anyway, the pipe is opened for
    /// writing so the stuck reader ends with the test instead of holding the test run.
    /// </summary>
    static void LoadsWithoutWaiting(string pipe, Action load)
    {
        // The load runs on another thread so that this one can give up on it. If the load throws,
        // Wait rethrows the exception and the test fails with it instead of returning.
        var task = Task.Run(load);
        if (task.Wait(TimeSpan.FromSeconds(20))) return;
        // Opening a pipe for reading blocks until a writer appears. Opening it here lets the
        // reader go on, and closing it at once gives that reader an end of file.
        using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
        // The result is ignored because the test fails either way; the limit only keeps a load
        // that is still stuck from holding the run.
        task.Wait(TimeSpan.FromSeconds(20));
        Assert.Fail("the load waited on the pipe " + pipe);
    }

    /// <summary>A pipe is moved aside; a folder is the player's and stays where it is.</summary>
    static void AssertSetAsideOrLeft(TempDir dir, string name, string kind)
    {
        // Any kind other than "folder" is checked as a pipe: exactly one entry must carry the
        // set-aside name, so a second copy fails as surely as none.
        if (kind == "folder")
        {
            Assert.True(Directory.Exists(dir.File(name)));
            Assert.DoesNotContain(dir.Names(), n => n.StartsWith(name + ".corrupt-", StringComparison.Ordinal));
            return;
        }
        string aside = Assert.Single(dir.Names(), n => n.StartsWith(name + ".corrupt-", StringComparison.Ordinal));
        Assert.True(File.Exists(dir.File(aside)));
    }

    /// <summary>
    /// One and the same line must be a warning or worse and hold both texts; a path in one line and
    /// the reason in another do not count.
    /// </summary>
    static bool Logged(string path, string what) =>
        Log.Lines().Any(l => l.Level >= LogLevel.Warning && l.Text.Contains(path, StringComparison.Ordinal) && l.Text.Contains(what, StringComparison.Ordinal));

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void APipeOrFolderNamedPrefsJsonIsNamedAndRefusedWithoutWaitingOnIt(string kind)
    {
        if (kind == "pipe") OnlyOn.Unix(NeedsPipe);
        using var d = new TempDir();
        string path = d.File(LocalPrefs.FileName);
        if (kind == "pipe") MakeFifo(path);
        else Directory.CreateDirectory(path);

        LoadsWithoutWaiting(path, () => LocalPrefs.Open(d.Path));

        // The joined log lines are the failure message, so a failed run shows what was logged
        // instead.
        Assert.True(Logged(path, kind == "pipe" ? "a pipe" : "a folder"), string.Join("\n", Log.Lines()));
        AssertSetAsideOrLeft(d, LocalPrefs.FileName, kind);
        // The store must go on taking values after the refusal, whatever stood at the path.
        LocalPrefs.SetInt("StageNum", 9);
        LocalPrefs.Save();
        Assert.Equal(9, LocalPrefs.GetInt("StageNum"));
        // Only the pipe case looks at the disk: the pipe was moved away, which frees the name for
        // a real file, while the folder still occupies it.
        if (kind == "pipe") Assert.Contains("\"StageNum\": 9", File.ReadAllText(path));
    }

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void APipeOrFolderNamedSettingsJsonGivesTheDefaultsWithoutWaitingOnIt(string kind)
    {
        if (kind == "pipe") OnlyOn.Unix(NeedsPipe);
        using var d = new TempDir();
        string path = d.File(Settings.FileName);
        if (kind == "pipe") MakeFifo(path);
        else Directory.CreateDirectory(path);

        // Filled in by the lambda on the other thread. Reading it below is sound because
        // LoadsWithoutWaiting returns only when the load has finished and throws otherwise.
        Settings? loaded = null;
        LoadsWithoutWaiting(path, () => loaded = Settings.Load(d.Path));

        Assert.False(loaded!.Has("services.url"));
        Assert.True(Logged(path, kind == "pipe" ? "a pipe" : "a folder"), string.Join("\n", Log.Lines()));
        AssertSetAsideOrLeft(d, Settings.FileName, kind);
    }

    [SkippableTheory]
    [InlineData(EmbeddedAuth.FileName)]
    [InlineData(EmbeddedAuth.CopyFileName)]
    public void APipeInPlaceOfOneSignInCopyBringsTheGuestBackFromTheOther(string name)
    {
        OnlyOn.Unix(NeedsPipe);
        using var h = new ServiceHarness();
        // The id is read before the services are disposed, as it is what the restarted ones must
        // come back with.
        string id = h.S.Auth.AnonymousId;
        h.S.Dispose();
        string path = h.Dir.File(name);
        File.Delete(path);
        MakeFifo(path);

        // Restart has no time limit of its own here, so the copies are first read under the guard;
        // a read that blocks is caught at this point.
        LoadsWithoutWaiting(path, () => EmbeddedAuth.ReadCopies(h.Dir.Path));
        h.Restart();

        Assert.Equal(id, h.S.Auth.AnonymousId);
        Assert.Null(h.S.Auth.DamageNotice);
        Assert.True(Logged(path, "a pipe"), string.Join("\n", Log.Lines()));
        AssertSetAsideOrLeft(h.Dir, name, "pipe");
        // Equal texts show that the name the pipe held is an ordinary file again, with the same
        // content as the copy that survived.
        Assert.Equal(File.ReadAllText(h.Dir.File(EmbeddedAuth.FileName)), File.ReadAllText(h.Dir.File(EmbeddedAuth.CopyFileName)));
    }

    [SkippableFact]
    public void APipeNamedAsTheLogIsRefusedAndTheGameGoesOnWithoutAFileLog()
    {
        OnlyOn.Unix(NeedsPipe);
        using var d = new TempDir();
        string path = d.File(LogFile.FileName);
        MakeFifo(path);

        LogFile? file = null;
        LoadsWithoutWaiting(path, () => file = new LogFile(path));

        // A refused log file is still an object that can be used: it states its problem, and both
        // Write and Dispose must get by without throwing.
        using (file)
        {
            Assert.Contains("a pipe", file!.Problem);
            file.Write(new LogLine(LogLevel.Info, "a line"));
        }
    }

    /// <summary>
    /// The doubled backslashes put the escape itself into the file, so its bytes are plain ASCII
    /// and its JSON grammar is good. The fault shows only when the escape is decoded. The key and
    /// array cases sit where the test never asks for a value, so the load has to find them by
    /// itself.
    /// </summary>
    public static TheoryData<string, string> SurrogateSettings => new()
    {
        { "a value", "{\"services\":{\"url\":\"\\ud800\"}}" },
        { "a low half alone", "{\"gameServices\":{\"playerName\":\"x\\udc00y\"}}" },
        { "a key", "{\"\\ud800\":1}" },
        { "inside an array", "{\"list\":[\"ok\",\"\\udbff\"]}" },
    };

    [Theory]
    [MemberData(nameof(SurrogateSettings))]
    public void SettingsWithALoneSurrogateAreDamagedSetAsideAndGiveTheDefaults(string where, string json)
    {
        using var d = new TempDir();
        string path = d.File(Settings.FileName);
        File.WriteAllText(path, json);

        var s = Settings.Load(d.Path);

        // Both lookups must give the fallback passed in, since one bad string costs the whole
        // settings file and not just its own value.
        Assert.Equal("", s.GetString("services.url", ""));
        Assert.Equal("Guest", s.GetString("gameServices.playerName", "Guest"));
        Assert.True(Logged(path, "not valid Unicode"), where + ": " + string.Join("\n", Log.Lines()));
        string aside = Assert.Single(d.Names(), n => n.StartsWith(Settings.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(json, File.ReadAllText(d.File(aside)));
    }

    /// <summary>
    /// The counterpart of the lone halves: D83D and DE00 together give 10000 + 3D * 400 + 200 =
    /// 1F600 in hexadecimal, a single character, so a check that refused every surrogate would fail
    /// here.
    /// </summary>
    [Fact]
    public void ASurrogatePairIsGoodTextAndSettingsWithItLoad()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File(Settings.FileName), "{\"gameServices\":{\"playerName\":\"\\ud83d\\ude00\"}}");

        var s = Settings.Load(d.Path);

        Assert.Equal("\U0001F600", s.GetString("gameServices.playerName", ""));
        Assert.DoesNotContain(d.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Prefs lose only the bad key, unlike settings, which fall back as a whole. The good keys
    /// stand on both sides of the bad one, so reading must go on past it, and the file is still set
    /// aside once.
    /// </summary>
    [Fact]
    public void PrefsWithALoneSurrogateKeyKeepEveryOtherKey()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File(LocalPrefs.FileName), "{\"StageNum\":7,\"\\ud800\":3,\"sound\":1}");

        LocalPrefs.Open(d.Path);

        Assert.Equal(7, LocalPrefs.GetInt("StageNum"));
        Assert.Equal(1, LocalPrefs.GetInt("sound"));
        Assert.Single(d.Names(), n => n.StartsWith(LocalPrefs.FileName + ".corrupt-", StringComparison.Ordinal));
    }

    const string HostedSettings = "{\"services\":{\"url\":\"http://127.0.0.1:9\"}}";
    const string GoodSecret = "4f620e5d3f5d78b5b9f270913793c3e0aa54e26742c09117279002fa61460643";

    /// <summary>
    /// The name of the secret's key is a parameter, so a case can damage that name alone while the
    /// rest stays a valid record of user u1.
    /// </summary>
    static byte[] RemoteFile(string secretKey) => Encoding.UTF8.GetBytes(
        "{\"" + secretKey + "\":\"" + GoodSecret + "\",\"userId\":\"u1\",\"displayName\":\"Guest\",\"provider\":\"anonymous\",\"refreshToken\":\"r1\"}");

    public static TheoryData<string, byte[]> DamagedRemoteFiles()
    {
        var badKey = RemoteFile("deviceSecret");
        // Index 0 is the brace and 1 the quote, so index 5 is the "i" of deviceSecret; the "c"
        // after it cannot continue a two-byte sequence.
        badKey[5] = 0xC3; // the second byte of a two-byte sequence goes missing inside the key name
        var data = new TheoryData<string, byte[]>
        {
            { "invalid UTF-8 inside a key", badKey },
            { "a key renamed", RemoteFile("deviceSecreu") },
            { "not JSON", Encoding.UTF8.GetBytes("{\"deviceSecret\":\"" + GoodSecret) },
            { "a lone surrogate", Encoding.UTF8.GetBytes("{\"deviceSecret\":\"\\ud800\"}") },
            { "a secret with a line break", Encoding.UTF8.GetBytes("{\"deviceSecret\":\"ab\\ncd\"}") },
        };
        // JSON allows blanks after the closing brace, so this content would parse and only its
        // size, one byte over the limit, is wrong. The blanks go in first, as filling later would
        // wipe out the record.
        var huge = new byte[RemoteAuth.MaxFileBytes + 1];
        Array.Fill(huge, (byte)' ');
        RemoteFile("deviceSecret").CopyTo(huge, 0);
        data.Add("larger than the limit", huge);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedRemoteFiles))]
    public void ADamagedRemoteAuthFileIsKeptWholeBesideTheNewOne(string what, byte[] bytes)
    {
        using var h = new ServiceHarness(HostedSettings);
        h.S.Dispose();
        string path = h.Dir.File(RemoteAuth.FileName);
        File.WriteAllBytes(path, bytes);
        // Cleared so that the lines checked below come from the restart and not from the first
        // start.
        Log.Clear();

        h.Restart();

        Assert.NotNull(h.S.Remote);
        // Several of the damaged files still name user u1 in readable form; that user must not be
        // taken over without a usable secret.
        Assert.Null(h.S.Remote!.Auth.CurrentUser);
        string aside = Assert.Single(h.Dir.Names(), n => n.StartsWith(RemoteAuth.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(h.Dir.File(aside)));
        Assert.True(Logged(path, "kept as"), what + ": " + string.Join("\n", Log.Lines()));
        Assert.DoesNotContain(Log.Lines(), l => l.Text.Contains(GoodSecret, StringComparison.Ordinal));
        // Reading the path also shows that a new file was written there, and it must not carry the
        // old secret over.
        Assert.DoesNotContain(GoodSecret, File.ReadAllText(path));
    }

    /// <summary>
    /// Guards against refusing too much: these bytes differ from the "a key renamed" case by one
    /// letter, and here nothing may be set aside.
    /// </summary>
    [Fact]
    public void AGoodRemoteAuthFileKeepsItsSecretAndUser()
    {
        using var h = new ServiceHarness(HostedSettings);
        h.S.Dispose();
        string path = h.Dir.File(RemoteAuth.FileName);
        File.WriteAllBytes(path, RemoteFile("deviceSecret"));

        h.Restart();

        Assert.Equal("u1", h.S.Remote!.Auth.CurrentUser?.UserId);
        Assert.Contains(GoodSecret, File.ReadAllText(path));
        Assert.DoesNotContain(h.Dir.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
    }

    static IAuthUser SignIn(ServiceHarness h)
    {
        var t = h.Await(h.S.Auth.SignInAnonymouslyAsync());
        Assert.True(t.IsCompletedSuccessfully, t.ErrorText);
        return t.Result;
    }

    /// <summary>
    /// Database rows for one user, keyed by full path. Their presence under an id is what lets a
    /// restart tell a real account from a changed id.
    /// </summary>
    static Dictionary<string, object> Record(string id) => new()
    {
        ["/users/" + id + "/userinfo/username"] = "Guest",
        ["/users/" + id + "/userinfo/gem"] = "480",
    };

    /// <summary>The same id with one character changed, still a valid id.</summary>
    static string OneCharacterChanged(string id) => (id[0] == 'A' ? "B" : "A") + id[1..];

    /// <summary>
    /// The second text picks the edit in the test's switch. "the user id" has no arm of its own and
    /// lands in the default one, as would any new label.
    /// </summary>
    public static TheoryData<string, string> ChangedCopies => new()
    {
        { EmbeddedAuth.FileName, "both ids" },
        { EmbeddedAuth.FileName, "the guest id" },
        { EmbeddedAuth.FileName, "the user id" },
        { EmbeddedAuth.CopyFileName, "both ids" },
        { EmbeddedAuth.CopyFileName, "the user id" },
    };

    [Theory]
    [MemberData(nameof(ChangedCopies))]
    public void ASignInCopyWithOneCharacterChangedLosesToTheCopyWhoseRecordExists(string changed, string what)
    {
        using var h = new ServiceHarness();
        var user = SignIn(h);
        // Written under the true id only, so the changed id has no record behind it.
        h.Update(Record(user.UserId));
        h.S.Dispose();
        string good = File.ReadAllText(h.Dir.File(EmbeddedAuth.FileName));
        string id = user.UserId, other = OneCharacterChanged(id);
        // With an id "Axy" the other is "Bxy". "both ids" swaps every occurrence, while the other
        // two arms match the property name as well and so change one field.
        string bad = what switch
        {
            "both ids" => good.Replace(id, other, StringComparison.Ordinal),
            "the guest id" => good.Replace("\"anonymousId\": \"" + id, "\"anonymousId\": \"" + other, StringComparison.Ordinal),
            _ => good.Replace("\"userId\": \"" + id, "\"userId\": \"" + other, StringComparison.Ordinal),
        };
        // Replace returns the text unchanged when it finds no match, for instance if the spacing
        // of the file changed; without this check the test would then pass on two good copies.
        Assert.NotEqual(good, bad);
        File.WriteAllText(h.Dir.File(changed), bad);
        Log.Clear();

        h.Restart();

        Assert.Equal(id, h.S.Auth.AnonymousId);
        Assert.Equal(id, h.S.Auth.CurrentUser?.UserId);
        Assert.Null(h.S.Auth.DamageNotice);
        string aside = Assert.Single(h.Dir.Names(), n => n.StartsWith(changed + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(bad, File.ReadAllText(h.Dir.File(aside)));
        // Whichever copy was changed, both must end up with the good text, so the damaged one is
        // repaired from the other.
        Assert.Equal(good, File.ReadAllText(h.Dir.File(EmbeddedAuth.FileName)));
        Assert.Equal(good, File.ReadAllText(h.Dir.File(EmbeddedAuth.CopyFileName)));
        Assert.True(Logged(h.Dir.File(changed), "disagrees"), string.Join("\n", Log.Lines()));
        Assert.Equal("480", h.Read("users/" + h.S.Auth.CurrentUser!.UserId + "/userinfo/gem").ValueText);
    }

    [Fact]
    public void CopiesThatDisagreeWithNoRecordEitherWayKeepTheNewerFirstCopy()
    {
        // A crash between the two writes leaves the first copy new and the second old: with no
        // record to tell them apart, the new one stands and the old one is kept aside.
        using var h = new ServiceHarness();
        var user = SignIn(h);
        h.S.Dispose();
        string newer = File.ReadAllText(h.Dir.File(EmbeddedAuth.FileName));
        string older = newer.Replace(user.UserId, OneCharacterChanged(user.UserId), StringComparison.Ordinal);
        // This copy is written last and so has the later file time, yet the first file must win:
        // the choice goes by which file it is, not by its time stamp.
        File.WriteAllText(h.Dir.File(EmbeddedAuth.CopyFileName), older);

        h.Restart();

        Assert.Equal(user.UserId, h.S.Auth.AnonymousId);
        Assert.Equal(newer, File.ReadAllText(h.Dir.File(EmbeddedAuth.CopyFileName)));
        string aside = Assert.Single(h.Dir.Names(), n => n.StartsWith(EmbeddedAuth.CopyFileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(older, File.ReadAllText(h.Dir.File(aside)));
        Assert.Null(h.S.Auth.DamageNotice);
    }

    /// <summary>
    /// The lengths are an empty file, a single byte, and one byte short of the smallest size
    /// accepted as a database.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(EmbeddedDatabase.MinDatabaseBytes - 1)]
    public void ACutCloudDbNextToASignedInPlayerIsNamedAndLeftAsItIs(int length)
    {
        using var h = new ServiceHarness();
        var user = SignIn(h);
        h.Update(Record(user.UserId));
        h.S.Dispose();
        string path = h.Dir.File(EmbeddedDatabase.FileName);
        // The side files go too, so that the cut file is all there is to open. File.Delete does
        // nothing when a file is missing.
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(path + side);
        byte[] cut = File.ReadAllBytes(path)[..length];
        File.WriteAllBytes(path, cut);

        h.Restart();

        Assert.NotNull(h.S.Database.OpenError);
        Assert.Contains(path, h.S.Database.OpenError);
        Assert.Contains(length + (length == 1 ? " byte" : " bytes"), h.S.Database.OpenError);
        // A read has to fail and name the file. An empty answer would make a signed-in player look
        // like a new one.
        var read = h.Await(h.Root.Child("users/" + user.UserId).GetValueAsync());
        Assert.True(read.IsFaulted);
        Assert.Contains(path, read.ErrorText);
        // Checked after both the failed open and the failed read, so neither may have written to
        // the file.
        Assert.Equal(cut, File.ReadAllBytes(path));
    }

    [Fact]
    public void AnEmptyCloudDbInAFolderWithNoSignInIsANewPlayer()
    {
        // What a first start that crashed at once leaves: an empty file and no sign-in yet.
        using var h = new ServiceHarness();
        h.S.Dispose();
        // Removes both sign-in copies as well. Their absence is what separates this case from the
        // zero-length one above, where the same empty file is an error.
        foreach (var f in h.Dir.Names()) File.Delete(h.Dir.File(f));
        File.WriteAllBytes(h.Dir.File(EmbeddedDatabase.FileName), []);

        h.Restart();

        Assert.Null(h.S.Database.OpenError);
        var user = SignIn(h);
        h.Update(Record(user.UserId));
    }

    [SkippableFact]
    public void ASymlinkedPrefsFileIsWrittenThroughAndStaysALink()
    {
        using var d = new TempDir();
        Directory.CreateDirectory(d.File("real"));
        string target = Path.Combine(d.Path, "real", LocalPrefs.FileName), link = d.File(LocalPrefs.FileName);
        File.WriteAllText(target, "{\"StageNum\": 3}");
        // The link target is relative and so resolves from the folder of the link; the sign-in
        // test below uses full paths, which covers the other form.
        OnlyOn.SymbolicLink(link, Path.Combine("real", LocalPrefs.FileName));

        LocalPrefs.Open(d.Path);
        Assert.Equal(3, LocalPrefs.GetInt("StageNum"));
        LocalPrefs.SetInt("StageNum", 4);
        LocalPrefs.Save();

        // LinkTarget is null for an ordinary file, so this fails if saving replaced the link by
        // renaming a new file over it.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Contains("\"StageNum\": 4", File.ReadAllText(target));
        // The real folder must hold the one file and nothing else, so no temporary or set-aside
        // file may stay behind there.
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.Combine(d.Path, "real")).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void SymlinkedSignInFilesAreWrittenThroughAndStayLinks()
    {
        using var h = new ServiceHarness();
        SignIn(h);
        h.S.Dispose();
        Directory.CreateDirectory(h.Dir.File("real"));
        // The files are moved and linked while no services run, and the restart then opens them
        // through the links.
        foreach (var name in new[] { EmbeddedAuth.FileName, EmbeddedAuth.CopyFileName })
        {
            File.Move(h.Dir.File(name), Path.Combine(h.Dir.Path, "real", name));
            OnlyOn.SymbolicLink(h.Dir.File(name), Path.Combine(h.Dir.Path, "real", name));
        }
        h.Restart();

        // Signing out changes the stored user, which forces a write to both copies; the null user
        // id in the real files shows that it arrived there.
        h.S.Auth.SignOut();

        foreach (var name in new[] { EmbeddedAuth.FileName, EmbeddedAuth.CopyFileName })
        {
            Assert.NotNull(new FileInfo(h.Dir.File(name)).LinkTarget);
            Assert.Contains("\"userId\": null", File.ReadAllText(Path.Combine(h.Dir.Path, "real", name)));
        }
    }
}
