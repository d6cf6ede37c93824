using System.Net;

namespace Huewheel.Server.Tests;

/// <summary>A service whose rate bounds a stream of saves never reaches.</summary>
public sealed class UnthrottledServiceFixture() : ServiceFixture(new Dictionary<string, string>
{
    ["Rate:PerSecond"] = "1000000",
    ["Rate:Burst"] = "1000000",
});

/// <summary>The service dies by SIGKILL in the middle of a stream of saves; what the database holds afterwards is only ever whole saves.</summary>
public sealed class KillTests(UnthrottledServiceFixture fx) : IClassFixture<UnthrottledServiceFixture>
{
    const int Writers = 6, LeavesPerUpdate = 120;

    [Fact]
    public async Task AKilledServiceLeavesOnlyWholeUpdatesAndLosesNoAnsweredOne()
    {
        using var player = new Api(fx.Url);
        await player.SignInAnonymously();
        string u = player.Record;
        // Each writer owns one run slot and writes it again and again: every update replaces all its leaves.
        var acked = new int[Writers];
        var sent = new int[Writers];
        int answered = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            using var api = new Api(fx.Url) { Token = player.Token };
            for (int i = 1; i <= 5000 && !stop.IsCancellationRequested; i++)
            {
                var entries = Enumerable.Range(0, LeavesPerUpdate).Select(j => (u + "/runs/w" + w + "/l" + j, (object)("v" + i)))
                    .Append((u + "/runs/w" + w + "/stamp", (object)i)).ToArray();
                Volatile.Write(ref sent[w], i);
                try
                {
                    var r = await api.Update(entries);
                    if (r.Status != HttpStatusCode.NoContent) throw new InvalidOperationException("update refused: " + r);
                }
                catch (HttpRequestException) { return; } // the service is gone
                Volatile.Write(ref acked[w], i);
                Interlocked.Increment(ref answered);
            }
        })).ToArray();

        // Bounded wait on the external process: enough answered saves that updates are surely in flight.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (Volatile.Read(ref answered) < 300 && DateTime.UtcNow < until && !writers.All(t => t.IsCompleted))
            await Task.WhenAny(Task.WhenAll(writers), Task.Delay(20));
        Assert.True(Volatile.Read(ref answered) >= 300, "only " + answered + " updates were answered");
        fx.Service.Kill();
        await Task.WhenAll(writers);
        fx.RestartService();

        var leaves = await player.Leaves(u + "/runs");
        for (int w = 0; w < Writers; w++)
        {
            var mine = leaves.Where(kv => kv.Key.StartsWith("/w" + w + "/", StringComparison.Ordinal)).ToDictionary();
            Assert.Equal(LeavesPerUpdate + 1, mine.Count);
            int stamp = int.Parse(mine["/w" + w + "/stamp"][1..], System.Globalization.CultureInfo.InvariantCulture);
            // The last answered save, or the one that was in flight when the service died: nothing older, nothing torn.
            Assert.True(stamp == acked[w] || stamp == sent[w], "writer " + w + ": stored " + stamp + ", answered " + acked[w] + ", sent " + sent[w]);
            Assert.All(mine.Where(kv => !kv.Key.EndsWith("/stamp", StringComparison.Ordinal)), kv => Assert.Equal("v" + stamp, kv.Value));
        }
    }
}
