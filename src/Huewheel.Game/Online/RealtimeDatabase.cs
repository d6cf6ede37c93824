/*
 * Writes a new player's starting record: Awake applies the connection settings and then takes the
 * database reference, which WriteNewUser needs when InitDatabase passes it the account's user.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Online;

/// <summary>A standalone writer of the new-player record, kept for tools.</summary>
public sealed class RealtimeDatabase : Behaviour
{
    public IDatabaseReference? Reference { get; set; }

    public override void Awake()
    {
        OnlineServices.ConfigureDatabase();
        Reference = OnlineServices.Database;
    }

    public override void Start() => Log.Info("TEst" + OnlineAccount.TestString);

    public void InitDatabase()
    {
        var u = OnlineAccount.User;
        if (u != null) WriteNewUser(u.UserId, u.DisplayName ?? "");
    }

    /// <summary>
    /// True means the update was handed to the database, not that it was stored.
    /// </summary>
    public bool WriteNewUser(string uid, string name)
    {
        try
        {
            // Caught below, so a missing database is logged and returned as false.
            var db = Reference ?? throw new InvalidOperationException("no database");
            // The stamp runs to the minute, whereas PlayerRecord.SetUserData passes only the day.
            var map = OnlineAccount.NewUserEntries(uid, name, PlayerRecord.Stamp(PlayerRecord.MinuteFormat));
            // The completion is not observed.
            db.UpdateChildrenAsync(map);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error("WriteNewUser: " + e.Message);
            return false;
        }
    }
}
