using System.Globalization;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Online;

/// <summary>
/// Gem writes. Lobby writes go to the cloud first and change the balance only in their completion;
/// the end-of-run save sends the run's pending map with the balance. Completions reach only the
/// profile and the current scene's published instances, so they work after the title has ended.
/// </summary>
internal static class GemWrites
{
    /// <summary>
    /// The end-of-run save: the run's pending map plus the balance, in one update. With
    /// <paramref name="completed"/> the caller hears the outcome instead of the play scene's lobby or error window.
    /// </summary>
    public static void SetInGameDictionary(IDictionary<string, object> childUpdatesUserData, Action<bool>? completed = null)
    {
        var db = OnlineServices.Database;
        // Without a signed-in profile there is no balance to save; an empty one must never reach the record.
        if (db == null || string.IsNullOrEmpty(PlayerProfile.Uid) || string.IsNullOrEmpty(PlayerProfile.Gem))
        {
            Log.Error("SetInGame_Dictionary: no signed-in profile to save");
            if (completed != null) completed(false);
            else SceneCalls.SynchronizationFail();
            return;
        }
        // The same map object: after a failure the repeat sends the same entries again.
        childUpdatesUserData["/users/" + PlayerProfile.Uid + "/userinfo/gem"] = PlayerProfile.Gem;
        db.UpdateChildrenAsync(childUpdatesUserData).ContinueWithOnMainThread(task =>
        {
            if (!ServiceReplies.Succeeded(task))
            {
                ServiceReplies.FailedWrite("SetInGame_Dictionary: the end-of-run save", task);
                if (completed != null) completed(false);
                else SceneCalls.SynchronizationFail();
                return;
            }
            if (completed != null) completed(true);
            else ServiceReplies.Guarded("SetInGame_Dictionary: after the end-of-run save", SceneCalls.BackToWaitRoom, _ => SceneCalls.SynchronizationFail());
            RecordCompaction.CompactIfDue();
        });
    }

    /// <summary>A snail gacha paid with gems: an "Itemlog" entry per minute and the balance.</summary>
    public static void BuyItemGacha(string bgem, string agem, string itemid, int gachap)
    {
        string p = "/users/" + PlayerProfile.Uid;
        string key = LogKeys.Reserve(p + "/Itemlog", PlayerRecord.Stamp(PlayerRecord.MinuteFormat));
        var map = new Dictionary<string, object>
        {
            [p + "/Itemlog/" + key + "/Itemid"] = itemid,
            [p + "/Itemlog/" + key + "/Before_Gem"] = bgem,
            [p + "/Itemlog/" + key + "/After_Gem"] = agem,
            [p + "/userinfo/gem"] = agem,
        };
        LobbyWrite("BuyItemGacha", map, bgem, agem,
            onSuccess: () =>
            {
                Log.Info("BuyItemGacha->Success" + gachap.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
            },
            afterSuccess: () => SceneCalls.ShowGacha(gachap),
            onFail: () => Log.Info("BuyItemGacha->Fail"));
    }

    /// <summary>The daily reward: a "GemIn(Reward)" entry for the day, the balance and the reward cycle.</summary>
    public static void SyncDailyRewardGem(string bgem, string agem, string itemid)
    {
        string p = "/users/" + PlayerProfile.Uid;
        string key = LogKeys.Reserve(p + "/ingamelog/GemIn(Reward)", PlayerRecord.Stamp(PlayerRecord.DayFormat));
        var map = new Dictionary<string, object>
        {
            [p + "/ingamelog/GemIn(Reward)/" + key + "/Itemid"] = itemid,
            [p + "/ingamelog/GemIn(Reward)/" + key + "/Before_Gem"] = bgem,
            [p + "/ingamelog/GemIn(Reward)/" + key + "/After_Gem"] = agem,
            [p + "/userinfo/gem"] = agem,
            [p + "/userinfo/RewardDay"] = PlayerProfile.RewardDay ?? "",
            [p + "/userinfo/RewardDate"] = PlayerProfile.LoginT2 ?? "",
        };
        if (PlayerProfile.RewardNext != null) map[p + "/userinfo/RewardNext"] = PlayerProfile.RewardNext;
        LobbyWrite("SyncDailyRewardGem", map, bgem, agem,
            onSuccess: () => Log.Info("SyncDailyRewardGem - > Success"),
            afterSuccess: null,
            onFail: () => Log.Info("SyncDailyRewardGem - > Fail"));
    }

    /// <summary>The lobby's free-gem video: a "GemIn(FreeGem)" entry per second and the balance.</summary>
    public static void SyncFreeGem(string bgem, string agem)
    {
        Log.Info("SyncFreeGem");
        string p = "/users/" + PlayerProfile.Uid;
        string key = LogKeys.Reserve(p + "/ingamelog/GemIn(FreeGem)", PlayerRecord.Stamp(PlayerRecord.SecondFormat));
        var map = new Dictionary<string, object>
        {
            [p + "/ingamelog/GemIn(FreeGem)/" + key + "/Before_Gem"] = bgem,
            [p + "/ingamelog/GemIn(FreeGem)/" + key + "/After_Gem"] = agem,
            [p + "/userinfo/gem"] = agem,
        };
        LobbyWrite("SyncFreeGem", map, bgem, agem, onSuccess: null, afterSuccess: () => SceneCalls.ShowGemGain(Gain(bgem, agem)), onFail: null);
    }

    static int Gain(string bgem, string agem)
        => int.TryParse(agem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int a)
           && int.TryParse(bgem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int b) ? a - b : 0;

    /// <summary>Each write carries its own before and after balance; the last to complete sets the profile.</summary>
    static void LobbyWrite(string name, Dictionary<string, object> map, string bgem, string agem, Action? onSuccess, Action? afterSuccess, Action? onFail)
    {
        ServerErrorOverlay.Instance?.ServerStart();
        var db = OnlineServices.Database;
        if (db == null) { Log.Error(name + ": the write could not be made: no database"); Failed(); return; }
        db.UpdateChildrenAsync(map).ContinueWithOnMainThread(task =>
        {
            ServiceReplies.LogStatus(task);
            if (!ServiceReplies.Succeeded(task)) { ServiceReplies.FailedWrite(name + ": the gems", task); Failed(); return; }
            // The write is in the record: what follows it must not leave the busy overlay up for ever.
            ServiceReplies.Guarded(name + ": after the gem write", () =>
            {
                onSuccess?.Invoke();
                ServerErrorOverlay.Instance?.ServerDone();
                PlayerProfile.Gem = agem;
                LobbyGems.Instance?.GemCalSuccess();
                afterSuccess?.Invoke();
            }, _ => ServerErrorOverlay.Instance?.ErrorStart());
            RecordCompaction.CompactIfDue();
        });

        void Failed()
        {
            onFail?.Invoke();
            ServerErrorOverlay.Instance?.ErrorStart();
            PlayerProfile.Gem = bgem;
        }
    }

    /// <summary>Sends a map and logs it back on success (a tool for checking paths).</summary>
    public static void SetDataDictionary(IDictionary<string, object> childUpdates)
    {
        var db = OnlineServices.Database;
        if (db == null) return;
        db.UpdateChildrenAsync(childUpdates).ContinueWithOnMainThread(task =>
        {
            ServiceReplies.LogStatus(task);
            if (!ServiceReplies.Succeeded(task)) return;
            Log.Info("SetData_Dictionary");
            ConsoleOutput(childUpdates);
        });
    }

    /// <summary>Sends the first map as an end-of-run save; the second is not read.</summary>
    public static void SetData_Dictionary(IDictionary<string, object> childUpdatesUserData, IDictionary<string, object> childUpdatesUserData2)
    {
        _ = childUpdatesUserData2;
        var db = OnlineServices.Database;
        if (db == null) { SceneCalls.SynchronizationFail(); return; }
        db.UpdateChildrenAsync(childUpdatesUserData).ContinueWithOnMainThread(task =>
        {
            ServiceReplies.LogStatus(task);
            if (!ServiceReplies.Succeeded(task)) { SceneCalls.SynchronizationFail(); return; }
            Log.Info("SetData_Dictionary");
            SceneCalls.BackToWaitRoom();
        });
    }

    public static void ConsoleOutput(IDictionary<string, object> dictionary1)
    {
        foreach (var kv in dictionary1)
            Log.Info(string.Format("Key = {0} + Value = {1}", kv.Key, Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Logs both maps and their union; a path held by both with different values makes the union fail.</summary>
    public static void MergeDictionary(IDictionary<string, object> dictionary1, IDictionary<string, object> dictionary2)
    {
        Log.Info(dictionary1.ToString() ?? "");
        Log.Info(dictionary2.ToString() ?? "");
        var union = new Dictionary<string, object>(dictionary1);
        foreach (var kv in dictionary2)
        {
            if (union.TryGetValue(kv.Key, out var held) && !Equals(held, kv.Value))
            {
                Log.Error("Merge_Dictionary: \"" + kv.Key + "\" holds different values");
                return;
            }
            union[kv.Key] = kv.Value;
        }
        Log.Info(union.ToString() ?? "");
    }
}
