using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Services.Remote;

/// <summary>
/// The realtime database at the hosted service. Paths and updates are checked here with the same rules
/// and messages as the embedded database, so a bad update fails before anything is sent; the service
/// checks them again, and who may write where.
/// </summary>
public sealed class RemoteDatabase : IRealtimeDatabase, IDatabaseStore
{
    readonly RemoteServices remote;

    internal RemoteDatabase(RemoteServices remote)
    {
        this.remote = remote;
        RootReference = new DatabaseReference(this, "");
    }

    public IDatabaseReference RootReference { get; }

    /// <summary>Where the data lives: at the service, never a file here (and never the address, a setting).</summary>
    public string FilePath => "(the hosted service)";

    public void ApplyConnectionSettings() => Log.Info("Database: the hosted database service (services.url)");

    ServiceTask<IDataSnapshot> IDatabaseStore.Read(string path) => Read(path);
    ServiceTask IDatabaseStore.Update(string basePath, IDictionary<string, object> update) => Update(basePath, update);

    ServiceTask<IDataSnapshot> Read(string path) => remote.Call<IDataSnapshot>("database.read", async ct =>
    {
        var reply = await remote.Send<ErrorReply, ReadReply>(HttpMethod.Get, "v1/db?path=" + RemoteServices.Escape(DatabasePath.Display(path)), null, null,
            WireJson.Default.ReadReply, signedIn: true, ct).ConfigureAwait(false);
        var node = reply!.Exists && reply.Tree != null ? ToNode(reply.Tree, 0) : new Snapshot.Node();
        return new Snapshot(DatabasePath.LastSegment(path), node);
    });

    ServiceTask Update(string basePath, IDictionary<string, object> update)
    {
        List<(string Path, Leaf Leaf)> entries;
        try { entries = CloudStore.Prepare(basePath, update); }
        catch (ServiceException e)
        {
            var failed = new ServiceTask<ServiceCalls.Done>();
            ServiceCalls.Deliver(failed, Outcome<ServiceCalls.Done>.Failed(e.Message), 0);
            return failed;
        }
        var body = new UpdateRequest
        {
            Base = "/",
            Entries = entries.Select(e => e.Leaf.IsNumber
                ? new WireEntry { Path = e.Path, Number = e.Leaf.Number }
                : new WireEntry { Path = e.Path, Text = e.Leaf.Text ?? "" }).ToList(),
        };
        return remote.Call("database.update", async ct =>
        {
            await remote.Send<UpdateRequest, ErrorReply>(HttpMethod.Post, "v1/db/update", body, WireJson.Default.UpdateRequest, null, signedIn: true, ct).ConfigureAwait(false);
            return ServiceCalls.Done.Value;
        });
    }

    static Snapshot.Node ToNode(WireNode w, int depth)
    {
        if (depth > 64) throw new RemoteFailure(RemoteFailure.Unreadable, "the hosted service sent a tree deeper than any path");
        var n = new Snapshot.Node();
        if (w.N is long num) n.Leaf = new Leaf(true, null, num);
        else if (w.T != null) n.Leaf = new Leaf(false, w.T, 0);
        else if (w.C != null)
        {
            n.Children = new SortedDictionary<string, Snapshot.Node>(StringComparer.Ordinal);
            foreach (var kv in w.C) n.Children[kv.Key] = ToNode(kv.Value, depth + 1);
        }
        return n;
    }
}
