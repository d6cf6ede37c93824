using Huewheel.Contracts;

namespace Huewheel.Platform.Services;

/// <summary>What a database reference needs of the database behind it: a subtree read and an update under a path.</summary>
internal interface IDatabaseStore
{
    ServiceTask<IDataSnapshot> Read(string path);
    ServiceTask Update(string basePath, IDictionary<string, object> update);
    ServiceTask<bool> Rewrite(string path, Func<IDataSnapshot, IDictionary<string, object>?> rewrite);
}

/// <summary>A path in a database, embedded or remote; children are checked by the shared path rules.</summary>
internal sealed class DatabaseReference(IDatabaseStore db, string path) : IDatabaseReference
{
    public string? Key => DatabasePath.LastSegment(path);
    public string Path => DatabasePath.Display(path);

    public IDatabaseReference Child(string childPath)
    {
        string? p = DatabasePath.Combine(path, childPath, out string? error);
        if (p == null) throw new ArgumentException("invalid database path: " + error, nameof(childPath));
        return new DatabaseReference(db, p);
    }

    public ServiceTask<IDataSnapshot> GetValueAsync() => db.Read(path);
    public ServiceTask UpdateChildrenAsync(IDictionary<string, object> update) => db.Update(path, update);

    public ServiceTask<bool> RewriteAsync(Func<IDataSnapshot, IDictionary<string, object>?> rewrite)
    {
        ArgumentNullException.ThrowIfNull(rewrite);
        return db.Rewrite(path, rewrite);
    }
    public override string ToString() => Path;
}
