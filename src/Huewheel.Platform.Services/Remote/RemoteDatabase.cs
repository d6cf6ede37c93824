using Huewheel.Contracts;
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
    ServiceTask<bool> IDatabaseStore.Rewrite(string path, Func<IDataSnapshot, IDictionary<string, object>?> rewrite) => Rewrite(path, rewrite);

    ServiceTask<IDataSnapshot> Read(string path) => remote.Call<IDataSnapshot>("database.read", async ct => await ReadTree(path, ct).ConfigureAwait(false));

    async Task<IDataSnapshot> ReadTree(string path, CancellationToken ct)
    {
        var reply = await remote.Send<ErrorReply, ReadReply>(HttpMethod.Get, "v1/db?path=" + RemoteServices.Escape(DatabasePath.Display(path)), null, null,
            WireJson.Default.ReadReply, signedIn: true, ct).ConfigureAwait(false);
        var node = reply!.Exists && reply.Tree != null ? ToNode(reply.Tree, 0) : new Snapshot.Node();
        return new Snapshot(DatabasePath.LastSegment(path), node);
    }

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
        var body = Request(entries);
        // In order: a write made after another never lands before it, as on the embedded database.
        return remote.Call("database.update", async ct =>
        {
            await Send(body, ct).ConfigureAwait(false);
            return ServiceCalls.Done.Value;
        }, null, inOrder: true);
    }

    Task Send(UpdateRequest body, CancellationToken ct) =>
        remote.Send<UpdateRequest, ErrorReply>(HttpMethod.Post, "v1/db/update", body, WireJson.Default.UpdateRequest, null, signedIn: true, ct);

    static UpdateRequest Request(List<(string Path, Leaf Leaf)> entries) => new()
    {
        Base = "/",
        Entries = entries.Select(e => e.Leaf.IsNumber
            ? new WireEntry { Path = e.Path, Number = e.Leaf.Number }
            : new WireEntry { Path = e.Path, Text = e.Leaf.Text ?? "" }).ToList(),
    };

    /// <summary>The read and its write take one turn among this client's writes, so no write of the game lands between them.</summary>
    ServiceTask<bool> Rewrite(string path, Func<IDataSnapshot, IDictionary<string, object>?> rewrite) => remote.Call("database.rewrite", async ct =>
    {
        var read = await ReadTree(path, ct).ConfigureAwait(false);
        var update = rewrite(read);
        if (update == null || update.Count == 0) return false;
        List<(string Path, Leaf Leaf)> entries;
        try { entries = CloudStore.Prepare(path, update); }
        catch (ServiceException e) { throw new RemoteFailure(RemoteFailure.Unreadable, e.Message); }
        await Send(Request(entries), ct).ConfigureAwait(false);
        return true;
    }, null, inOrder: true);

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
