using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

// Writes in a loop until it is killed; the reliability tests kill it at random moments and check
// that every file is whole and nothing it reported is lost.
//   DATA_DIR          multi-path updates only; prints "committed N" after each commit
//   DATA_DIR player   what a player's session writes: an end-of-run save, prefs and the sign-in,
//                     over and over; prints "phase save|prefs|auth N" as each write of round N
//                     begins and "saved N" once all three are on disk
if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "player"))
{
    Console.Error.WriteLine("usage: Huewheel.Services.Crasher DATA_DIR [player]");
    return 2;
}
Log.WriteToStandardError = false;
var runtime = Runtime.Create();
using var services = EmbeddedServices.Install(args[0], headless: true);
var root = Services.Database!;

bool Await(ServiceTask task, string what, int i)
{
    task.Settled.Wait();
    runtime.Frame(1f / 60f);
    if (task.IsCompletedSuccessfully) return true;
    Console.Error.WriteLine(what + " " + i + " failed: " + task.ErrorText);
    return false;
}

if (args.Length == 1)
{
    for (int i = 1; ; i++)
    {
        // Every leaf of one user's node carries the same number: a torn update would show two numbers.
        var update = new Dictionary<string, object>();
        string user = "/crash/u" + (i % 7);
        for (int k = 0; k < 40; k++) update[user + "/leaf" + k] = i;
        update[user + "/text"] = "update " + i;
        update["/crash/last"] = i;
        if (!Await(root.UpdateChildrenAsync(update), "update", i)) return 1;
        Console.Out.WriteLine("committed " + i);
        Console.Out.Flush();
    }
}

LocalPrefs.Open(args[0]);
var auth = services.Auth;
// Rounds go on from where the last killed run stopped, so every round number is written once.
int start = LocalPrefs.GetInt("round") + 1;
for (int i = start; ; i++)
{
    // The end-of-run save: the run's log entries, its records and the balance, in one update.
    string u = "/users/" + auth.AnonymousId;
    string key = "round-" + i;
    var save = new Dictionary<string, object>
    {
        [u + "/ingamelog/GemIn/" + key + "/Itemid"] = "InGame_Gem",
        [u + "/ingamelog/GemIn/" + key + "/Before_Gem"] = (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture),
        [u + "/ingamelog/GemIn/" + key + "/After_Gem"] = (i * 10 + 10).ToString(System.Globalization.CultureInfo.InvariantCulture),
        [u + "/userinfo/maxstage"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [u + "/userinfo/gem"] = (i * 10 + 10).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
    Phase("save", i);
    if (!Await(root.UpdateChildrenAsync(save), "end-of-run save", i)) return 1;

    // The run state in prefs: every key carries the round, so a torn or mixed file would show.
    Phase("prefs", i);
    foreach (var k in new[] { "StageNum", "sMaxCombo", "GachaSnail", "Retry", "sound", "vibration" }) LocalPrefs.SetInt(k, i);
    LocalPrefs.SetInt("round", i);
    if (!LocalPrefs.Flush() || LocalPrefs.HasUnsavedChanges) { Console.Error.WriteLine("prefs " + i + " not saved"); return 1; }

    // The sign-in file and its copy: a sign-in and a sign-out each rewrite both.
    Phase("auth", i);
    if (!Await(auth.SignInAnonymouslyAsync(), "sign-in", i)) return 1;
    auth.SignOut();

    Console.Out.WriteLine("saved " + i);
    Console.Out.Flush();
}

// Said as a write begins, so a test can kill the process inside that write.
static void Phase(string name, int round)
{
    Console.Out.WriteLine("phase " + name + " " + round);
    Console.Out.Flush();
}
