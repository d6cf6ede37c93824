using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Online;

/// <summary>The player's cloud record: read at sign-in, created for a new player, filled into the profile.</summary>
internal static class PlayerRecord
{
    public const string DayFormat = "yyyy-MM-dd";
    public const string MinuteFormat = "yyyy-MM-dd-HH-mm";
    public const string SecondFormat = "yyyy-MM-dd-HH-mm-ss";

    /// <summary>Reads the signed-in player's record, or creates it for a new player.</summary>
    public static void DataRead()
    {
        string today = Today();
        ReadRecord(RecordUnavailable, (key, snapshot) =>
        {
            if (snapshot == null)
            {
                Log.Info("SnapShot is Null - > Set init");
                SetUserData();
                return;
            }
            Log.Info("****************************************OldUser***********************************************");
            // The latest day is taken before the stamp: a clock set back must not pull it back.
            string latest = Lobby.DailyReward.Latest(today, snapshot.Child("userinfo/LatestLogin").ValueText,
                snapshot.Child("userinfo/LastLogin").ValueText, snapshot.Child("userinfo/RewardDate").ValueText);
            var stamp = new Dictionary<string, object>
            {
                ["/users/" + key + "/userinfo/LastLogin"] = today,
                ["/users/" + key + "/userinfo/LatestLogin"] = latest,
            };
            OnlineServices.Database!.UpdateChildrenAsync(stamp).ContinueWithOnMainThread(update =>
            {
                ServiceReplies.LogStatus(update);
                if (ServiceReplies.Succeeded(update))
                {
                    Log.Info("UpdateToday - > Success");
                    // A record that grew large before is compacted on the first write after sign-in.
                    RecordCompaction.CompactIfDue();
                }
                else RecordUnavailable(ServiceReplies.FailedWrite("the sign-in date of the record of " + key, update));
            });
            FillProfile(snapshot, today, newPlayer: false);
            TitleScreen.Instance?.LoginOk();
        });
    }

    /// <summary>
    /// Reads the signed-in player's record once: <paramref name="onRead"/> gets the player's id and the
    /// record, or null when there is none; no database, no player or a failed read calls <paramref name="onFail"/>.
    /// </summary>
    static void ReadRecord(Action<string?> onFail, Action<string, IDataSnapshot?> onRead)
    {
        string? key = OnlineAccount.PlayerId;
        PlayerProfile.Uid = key;
        var db = OnlineServices.Database;
        if (db == null) { Log.Error("the read of the player's record failed: no database"); onFail(null); return; }
        // The id becomes a database key: anything but one plain segment would read (or write) someone else's place.
        if (!EmbeddedAuth.IsValidUserId(key))
        {
            Log.Error("the read of the player's record failed: the user id \"" + Shorten(key) + "\" cannot be a record key");
            onFail(null);
            return;
        }
        db.Child("users").Child(key!).GetValueAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsFaulted || task.IsCanceled)
            {
                onFail(ServiceReplies.FailedRead("the record of " + key, task));
                return;
            }
            ServiceReplies.Guarded("the read of the record of " + key, () =>
            {
                var snapshot = task.Result;
                onRead(key!, snapshot != null && snapshot.Exists ? snapshot : null);
            }, onFail);
        });
    }

    static string Shorten(string? text, int max = 60) => text == null ? "" : text.Length > max ? text[..max] + "..." : text;

    /// <summary>The title's error window, saying what is wrong with the player's data file when the database is local.</summary>
    static void RecordUnavailable(string? reason)
    {
        TitleScreen.Instance?.LoginFail(DataFileMessage(reason));
    }

    /// <summary>
    /// The local database is a file on this machine, not a connection: a failure names the file and
    /// says whether it is damaged or cannot be written. Null for a hosted database.
    /// </summary>
    public static string? DataFileMessage(string? reason)
    {
        if (Services.RealtimeDatabase is not EmbeddedDatabase db) return null;
        string r = reason ?? "";
        if (db.OpenError != null || r.Contains("malformed", StringComparison.OrdinalIgnoreCase) || r.Contains("not a database", StringComparison.OrdinalIgnoreCase)
            || r.Contains("damaged", StringComparison.OrdinalIgnoreCase) || r.Contains("not this game's", StringComparison.OrdinalIgnoreCase))
            return "Your data file is damaged:\r\n" + TitleScreen.WrapPath(db.FilePath) + "\r\nIt was left as it is.";
        return "Your data file cannot be\r\nwritten or read:\r\n" + TitleScreen.WrapPath(db.FilePath) + (r.Length > 0 ? "\r\n(" + Shorten(r, 30) + ")" : "");
    }

    /// <summary>Creates the new player's record with the starting values, then reads it back.</summary>
    public static void SetUserData()
    {
        Log.Info("****************************************FistUser***********************************************");
        string? key = OnlineAccount.PlayerId;
        var db = OnlineServices.Database;
        if (db == null || !EmbeddedAuth.IsValidUserId(key))
        {
            Log.Error("the creation of the player's record failed: " + (db == null ? "no database" : "the user id cannot be a record key"));
            TitleScreen.Instance?.LoginFail();
            return;
        }
        db.UpdateChildrenAsync(NewUserEntries(key!, OnlineAccount.PlayerName ?? "", Today())).ContinueWithOnMainThread(task =>
        {
            if (ServiceReplies.Succeeded(task)) ServiceReplies.Guarded("the read-back of the new record of " + key, DataReadFirst, RecordUnavailable);
            else RecordUnavailable(ServiceReplies.FailedWrite("the new record of " + key, task));
        });
    }

    /// <summary>The seven starting leaves of a record; the numbers stay numbers.</summary>
    public static Dictionary<string, object> NewUserEntries(string key, string name, string lastLogin)
    {
        string p = "/users/" + key + "/userinfo/";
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
    public static void DataReadFirst()
    {
        string today = Today();
        ReadRecord(RecordUnavailable, (key, snapshot) =>
        {
            if (snapshot == null)
            {
                Log.Info("SnapShot is Null - > Set init");
                // A store that accepts the record but never shows it would loop for ever; give up and say so.
                if (++S.createAttempts >= MaxCreateAttempts)
                {
                    S.createAttempts = 0;
                    Log.Error("the new record of " + key + " could not be read back after " + MaxCreateAttempts + " attempts");
                    TitleScreen.Instance?.LoginFail();
                    return;
                }
                SetUserData();
                return;
            }
            S.createAttempts = 0;
            FillProfile(snapshot, today, newPlayer: true);
            TitleScreen.Instance?.LoginOk();
        });
    }

    /// <summary>An alternative reader kept for tools: fills a few profile fields and the item-log record.</summary>
    public static void DataSetToLocal()
    {
        ReadRecord(_ => Log.Info("사용자 정보를 불러오지 못했습니다."), (_, snapshot) =>
        {
            if (snapshot == null) { Log.Info("Sanpshot is Null"); return; }
            var info = snapshot.Child("userinfo");
            PlayerProfile.Name = Text(info, "username", "");
            PlayerProfile.LoginT = Text(info, "LastLogin", "");
            PlayerProfile.Gem = Number(info, "gem", 0);
            PlayerProfile.MaxStage = Number(info, "maxstage", 0);
            // This game never writes leaves straight under "Itemlog"; absent ones leave the record as it was.
            var log = snapshot.Child("Itemlog");
            if (log.Child("time").Exists) ItemLogEntry.Time = Leaf(log, "time");
            if (log.Child("Itemid").Exists) ItemLogEntry.Itemid = Leaf(log, "Itemid");
            if (log.Child("Before_Gem").Exists) ItemLogEntry.BeforeGem = Leaf(log, "Before_Gem");
            if (log.Child("After_Gem").Exists) ItemLogEntry.AfterGem = Leaf(log, "After_Gem");
        });
    }

    static string Today() => DeviceClock.Now.ToString(DayFormat, System.Globalization.CultureInfo.InvariantCulture);

    public static string Stamp(string format) => DeviceClock.Now.ToString(format, System.Globalization.CultureInfo.InvariantCulture);

    // A leaf this system never leaves out; read as empty text if some other writer did.
    static string Leaf(IDataSnapshot node, string name) => node.Child(name).ValueText ?? "";

    /// <summary>How often a new record is written and read back before the sign-in is reported failed.</summary>
    public const int MaxCreateAttempts = 5;
    sealed class State
    {
        internal int createAttempts;
    }

    static State S => Session.Current.Get<State>();

    /// <summary>
    /// Fills the profile from a record, in the order Name, Login_T, Login_T2, Gem, MaxStage, MaxCombo,
    /// RewardDay. The record is outside input: a missing or garbled leaf gets a safe value in the
    /// profile and a log line, and the record itself is left as it is.
    /// </summary>
    public static void FillProfile(IDataSnapshot record, string today, bool newPlayer)
    {
        var info = record.Child("userinfo");
        if (OnlineAccount.PlayerId is { } id) LogKeys.Learn(id, record);
        PlayerProfile.Name = Text(info, "username", "");
        PlayerProfile.LoginT = today;
        PlayerProfile.LoginT2 = newPlayer ? "First" : Text(info, "RewardDate", "First");
        PlayerProfile.Gem = Number(info, "gem", 0);
        PlayerProfile.MaxStage = Number(info, "maxstage", 0);
        PlayerProfile.MaxCombo = Number(info, "maxcombo", 0);
        PlayerProfile.RewardDay = Number(info, "RewardDay", 1);
        // Records from before these two leaves have neither: the reward date and today stand in.
        PlayerProfile.LatestDate = Lobby.DailyReward.Latest(today, info.Child("LatestLogin").ValueText, info.Child("LastLogin").ValueText, info.Child("RewardDate").ValueText);
        PlayerProfile.RewardNext = info.Child("RewardNext").ValueText;
    }

    static string Text(IDataSnapshot info, string leaf, string fallback)
    {
        var node = info.Child(leaf);
        if (node.ValueText != null) return node.ValueText;
        Log.Warning("record of " + OnlineAccount.PlayerId + ": userinfo/" + leaf + " is missing; using \"" + fallback + "\"");
        return fallback;
    }

    static string Number(IDataSnapshot info, string leaf, int fallback)
    {
        string? raw = info.Child(leaf).ValueText;
        if (int.TryParse(raw, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n))
            return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Warning("record of " + OnlineAccount.PlayerId + ": userinfo/" + leaf + (raw == null ? " is missing" : " is not a number (\"" + raw + "\")") + "; using " + fallback);
        return fallback.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
