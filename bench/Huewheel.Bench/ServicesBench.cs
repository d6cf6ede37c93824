using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Bench;

/// <summary>
/// Database latency as the game sees it: from the call to the completion on the main thread, for a
/// 200-path update (a long run's end-of-run save) and a read of one user record. Durable commits,
/// so the figures include the disk flush. Installed as the desktop game runs it: storage on the worker.
/// </summary>
public static class ServicesBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "huewheel-bench-" + Guid.NewGuid().ToString("N"));
        Log.WriteToStandardError = false;
        var runtime = Runtime.Create();
        try
        {
            using (EmbeddedServices.Install(dir, headless: false))
            {
                var db = Services.Database!;
                // A populated file: 500 players with a record and some log entries each.
                for (int u = 0; u < 500; u++)
                {
                    var seed = new Dictionary<string, object>();
                    string p = "/users/user" + u;
                    seed[p + "/userinfo/username"] = "Player " + u;
                    seed[p + "/userinfo/gem"] = u * 10;
                    seed[p + "/userinfo/maxstage"] = u % 100;
                    for (int k = 0; k < 10; k++) seed[p + "/Itemlog/2026-12-" + (k + 10) + "-10-00/After_Gem"] = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    Complete(runtime, db.UpdateChildrenAsync(seed));
                }

                int round = 0;
                Measure.Run("database: 200-path update (call to main-thread completion)", () =>
                {
                    var map = new Dictionary<string, object>(200);
                    string p = "/users/user7/ingamelog/GemIn(Item)/run" + round++;
                    for (int k = 0; k < 199; k++) map[p + "/e" + k] = k;
                    map["/users/user7/userinfo/gem"] = round;
                    Complete(runtime, db.UpdateChildrenAsync(map));
                }, warmup: 5, ops: 50);

                Measure.Run("database: read of a user record (call to main-thread completion)", () =>
                {
                    var t = db.Child("users").Child("user42").GetValueAsync();
                    Complete(runtime, t);
                    if (!t.Result.Exists) throw new InvalidOperationException("the record is missing");
                }, warmup: 20, ops: 500);
            }
        }
        finally
        {
            runtime.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Complete(Runtime runtime, ServiceTask task)
    {
        task.Settled.Wait();
        runtime.Frame(0f);
        if (!task.IsCompletedSuccessfully) throw new InvalidOperationException("the call failed: " + task.ErrorText);
    }
}
