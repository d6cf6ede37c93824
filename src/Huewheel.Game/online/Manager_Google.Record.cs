/*
 * Loads the signed-in player's record from users/{key}/userinfo into the static UserData profile,
 * creating it when there is none. DataRead is the way in: an existing record gets today's login
 * stamp and is copied to the profile, while a missing one goes to SetUserData, which writes the
 * starting values and hands over to DataReadFirst to read them back. Both readers finish with
 * UI_Main.LoginOk; a missing database, an empty key or a failed call leads to LoginFail.
 * DataSettoLocal stands apart and reports its failures only to the log.
 */
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.online;

/// <summary>The player's cloud record: read at sign-in, created for a new player, filled into the profile.</summary>
public sealed partial class Manager_Google
{
    public const string DayFormat = "yyyy-MM-dd";
    public const string MinuteFormat = "yyyy-MM-dd-HH-mm";
    public const string SecondFormat = "yyyy-MM-dd-HH-mm-ss";
    /// <summary>
    /// The placeholders are filled by position in LogStatus: completed, cancelled, faulted. Keep
    /// the two in step.
    /// </summary>
    public const string StatusLine = "SetUserData::IsCompleted:{0} IsCanceled:{1} IsFaulted:{2}";

    /// <summary>Reads the signed-in player's record, or creates it for a new player.</summary>
    public void DataRead()
    {
        string today = Today();
        string? key = PlayerID;
        UserData.Uid = key;
        var db = OnlineServices.Database;
        if (db == null || string.IsNullOrEmpty(key)) { UI_Main.Instance?.LoginFail(); return; }
        // The continuation runs on the main thread because it touches scene objects through
        // UI_Main as well as the shared profile.
        db.Child("users").Child(key).GetValueAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsFaulted || task.IsCanceled) { UI_Main.Instance?.LoginFail(); return; }
            var snapshot = task.Result;
            // An absent record is not an error here: it marks a new player, and SetUserData takes
            // over the rest of the sign-in, including the report to UI_Main.
            if (snapshot == null || !snapshot.Exists)
            {
                Log.Info("SnapShot is Null - > Set init");
                SetUserData();
                return;
            }
            Log.Info("****************************************OldUser***********************************************");
            // The path reaches down to the single LastLogin leaf, so the update leaves gems,
            // records and reward fields alone.
            var stamp = new Dictionary<string, object> { ["/users/" + key + "/userinfo/LastLogin"] = today };
            // The copy below does not wait for this write; its outcome is handled in its own
            // completion.
            db.UpdateChildrenAsync(stamp).ContinueWithOnMainThread(update =>
            {
                LogStatus(update);
                if (Succeeded(update)) Log.Info("UpdateToday - > Success");
                else UI_Main.Instance?.LoginFail();
            });
            var info = snapshot.Child("userinfo");
            UserData.Name = Leaf(info, "username");
            // Taken from the clock, not the snapshot: the snapshot was read before the stamp and
            // still holds the previous login day.
            UserData.Login_T = today;
            UserData.Login_T2 = Leaf(info, "RewardDate");
            // Leaf returns text, so the profile carries amounts as strings although NewUserEntries
            // stores them as numbers.
            UserData.Gem = Leaf(info, "gem");
            UserData.MaxStage = Leaf(info, "maxstage");
            UserData.MaxCombo = Leaf(info, "maxcombo");
            UserData.RewardDay = Leaf(info, "RewardDay");
            UI_Main.Instance?.LoginOk();
        });
    }

    /// <summary>Creates the new player's record with the starting values, then reads it back.</summary>
    public void SetUserData()
    {
        Log.Info("****************************************FistUser***********************************************");
        string? key = PlayerID;
        var db = OnlineServices.Database;
        if (db == null || string.IsNullOrEmpty(key)) { UI_Main.Instance?.LoginFail(); return; }
        // The starting leaves go out in one update call, so there is a single result to check. A
        // player without a name is stored with empty text.
        db.UpdateChildrenAsync(NewUserEntries(key, PlayerName ?? "", Today())).ContinueWithOnMainThread(task =>
        {
            // Continues with DataReadFirst and not DataRead, because LastLogin was written a
            // moment ago and needs no second stamp.
            if (Succeeded(task)) DataReadFirst();
            else UI_Main.Instance?.LoginFail();
        });
    }

    /// <summary>The seven starting leaves of a record; the numbers stay numbers.</summary>
    public static Dictionary<string, object> NewUserEntries(string key, string name, string lastLogin)
    {
        // With key "u1" the gem entry becomes "/users/u1/userinfo/gem", a full path, so the map
        // must be applied at the database root.
        string p = "/users/" + key + "/userinfo/";
        // RewardDate starts as the word "First" and not as a date, so code that reads it must test
        // for that word before parsing. RewardDay starts at 1, unlike the other numbers, which
        // start at 0.
        return new Dictionary<string, object>
        {
            [p + "username"] = name,
            [p + "LastLogin"] = lastLogin,
            [p + "RewardDate"] = "First",
            [p + "gem"] = 0,
            [p + "maxstage"] = 0,
            [p + "maxcombo"] = 0,
            [p + "RewardDay"] = 1,
        };
    }

    /// <summary>Reads the just-created record back into the profile.</summary>
    public void DataReadFirst()
    {
        string today = Today();
        string? key = PlayerID;
        UserData.Uid = key;
        var db = OnlineServices.Database;
        if (db == null || string.IsNullOrEmpty(key)) { UI_Main.Instance?.LoginFail(); return; }
        db.Child("users").Child(key).GetValueAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsFaulted || task.IsCanceled) { UI_Main.Instance?.LoginFail(); return; }
            var snapshot = task.Result;
            if (snapshot == null || !snapshot.Exists)
            {
                Log.Info("SnapShot is Null - > Set init");
                SetUserData();
                return;
            }
            var info = snapshot.Child("userinfo");
            UserData.Name = Leaf(info, "username");
            UserData.Login_T = today;
            // The same word NewUserEntries stores in RewardDate, set here directly instead of
            // being read from the snapshot.
            UserData.Login_T2 = "First";
            UserData.Gem = Leaf(info, "gem");
            UserData.MaxStage = Leaf(info, "maxstage");
            UserData.MaxCombo = Leaf(info, "maxcombo");
            UserData.RewardDay = Leaf(info, "RewardDay");
            UI_Main.Instance?.LoginOk();
        });
    }

    /// <summary>An alternative reader kept for tools: fills a few profile fields and the item-log record.</summary>
    public void DataSettoLocal()
    {
        string? key = PlayerID;
        UserData.Uid = key;
        var db = OnlineServices.Database;
        if (db == null || string.IsNullOrEmpty(key)) { Log.Info("사용자 정보를 불러오지 못했습니다."); return; }
        db.Child("users").Child(key).GetValueAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsFaulted || task.IsCanceled) { Log.Info("사용자 정보를 불러오지 못했습니다."); return; }
            var snapshot = task.Result;
            if (snapshot == null || !snapshot.Exists) { Log.Info("Sanpshot is Null"); return; }
            var info = snapshot.Child("userinfo");
            UserData.Name = Leaf(info, "username");
            // Here the stored login day is kept, unlike in DataRead, which puts today's date in
            // this field and stamps the record.
            UserData.Login_T = Leaf(info, "LastLogin");
            UserData.Gem = Leaf(info, "gem");
            UserData.MaxStage = Leaf(info, "maxstage");
            // This game never writes leaves straight under "Itemlog"; absent ones leave the record as it was.
            var log = snapshot.Child("Itemlog");
            // Each leaf is tested first because Leaf turns a missing one into empty text, which
            // would overwrite the value already held.
            if (log.Child("time").Exists) Itemlog.time = Leaf(log, "time");
            if (log.Child("Itemid").Exists) Itemlog.Itemid = Leaf(log, "Itemid");
            if (log.Child("Before_Gem").Exists) Itemlog.Before_Gem = Leaf(log, "Before_Gem");
            if (log.Child("After_Gem").Exists) Itemlog.After_Gem = Leaf(log, "After_Gem");
        });
    }

    /// <summary>
    /// The invariant culture keeps the stored text the same on every device; under Thai settings,
    /// for example, the year would come out in the Buddhist calendar.
    /// </summary>
    static string Today() => DeviceClock.Now.ToString(DayFormat, System.Globalization.CultureInfo.InvariantCulture);

    internal static string Stamp(string format) => DeviceClock.Now.ToString(format, System.Globalization.CultureInfo.InvariantCulture);

    // A leaf this system never leaves out; read as empty text if some other writer did.
    static string Leaf(IDataSnapshot node, string name) => node.Child(name).ValueText ?? "";

    /// <summary>
    /// Meaningful only once a task has finished: one still running is neither faulted nor cancelled
    /// and would count as a success.
    /// </summary>
    internal static bool Succeeded(IServiceTask task) => !task.IsFaulted && !task.IsCanceled;

    internal static void LogStatus(IServiceTask task) => Log.Info(string.Format(StatusLine, task.IsCompleted, task.IsCanceled, task.IsFaulted));
}
