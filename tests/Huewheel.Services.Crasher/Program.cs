using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

// Commits multi-path updates in a loop until it is killed; the database tests kill it mid-commit
// and check that every update in the file is whole. Prints "committed N" after each commit.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Huewheel.Services.Crasher DATA_DIR");
    return 2;
}
Log.WriteToStandardError = false;
var runtime = Runtime.Create();
using var services = EmbeddedServices.Install(args[0], headless: true);
var root = Services.Database!;
for (int i = 1; ; i++)
{
    // Every leaf of one user's node carries the same number: a torn update would show two numbers.
    var update = new Dictionary<string, object>();
    string user = "/crash/u" + (i % 7);
    for (int k = 0; k < 40; k++) update[user + "/leaf" + k] = i;
    update[user + "/text"] = "update " + i;
    update["/crash/last"] = i;
    var task = root.UpdateChildrenAsync(update);
    task.Settled.Wait();
    runtime.Frame(1f / 60f);
    if (!task.IsCompletedSuccessfully)
    {
        Console.Error.WriteLine("update " + i + " failed: " + task.ErrorText);
        return 1;
    }
    Console.Out.WriteLine("committed " + i);
    Console.Out.Flush();
}
