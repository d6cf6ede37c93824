/*
 * Writes a new player's starting record without going through the sign-in flow. Awake configures
 * the database and keeps its reference, which must happen before InitDatabase or WriteNewUser is
 * called; the entries themselves come from Manager_Google.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.online;

/// <summary>A standalone writer of the new-player record, kept for tools.</summary>
public sealed class RealtimeDatabase : Behaviour
{
    public IDatabaseReference? reference;

    public override void Awake()
    {
        OnlineServices.ConfigureDatabase();
        reference = OnlineServices.Database;
    }

    public override void Start() => Log.Info("TEst" + Manager_Google.teststring);

    public void InitDatabase()
    {
        var u = Manager_Google.user;
        if (u != null) WriteNewUser(u.UserId, u.DisplayName ?? "");
    }

    public bool WriteNewUser(string uid, string name)
    {
        try
        {
            // Thrown inside the try on purpose: a missing database ends as a logged error and a
            // false result, not as an exception for the caller.
            var db = reference ?? throw new InvalidOperationException("no database");
            // LastLogin gets hours and minutes here, while Manager_Google's own sign-in path
            // writes the day alone.
            var map = Manager_Google.NewUserEntries(uid, name, Manager_Google.Stamp(Manager_Google.MinuteFormat));
            // The completion is not observed.
            db.UpdateChildrenAsync(map);
            // True means the update was handed over, not that the database has stored it.
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error("WriteNewUser: " + e.Message);
            return false;
        }
    }
}
