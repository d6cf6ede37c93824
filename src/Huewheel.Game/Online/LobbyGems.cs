using System.Globalization;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Online;

/// <summary>
/// The lobby's gem front: turns a movement into a before and after balance and hands it to the
/// online controller. The balance itself changes only when the write has succeeded.
/// </summary>
public sealed class LobbyGems : Behaviour
{
    public static LobbyGems? Instance { get => Published<LobbyGems>.Value; private set => Published<LobbyGems>.Value = value; }

    /// <summary>The stage of a run the program ended in the middle of (its keys were still there), or 0.</summary>
    public int LeftRunStage { get; private set; }

    public override void Awake()
    {
        Instance = this;
        // A run's own ends remove its stage; one still there was cut short by the end of the program.
        // Its gems and records were written as it went: it is over, and the player is told so.
        int left = LocalPrefs.GetInt(PrefKeys.StageNum);
        if (left >= 1 && left <= 100)
        {
            LeftRunStage = left;
            Log.Info("LobbyGems: the last run ended at stage " + left.ToString(CultureInfo.InvariantCulture) + " with the program; a new run starts");
        }
        // Entering the lobby ends any run, even one left by a restart of the program.
        foreach (var key in PrefKeys.RunKeys) LocalPrefs.SetInt(key, 0);
        RunItems.ResetUserItemData();
    }

    public override void Start() => SceneCalls.RefreshUserData();

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A snail gacha paid with gems (price 300, 700 or 1000).</summary>
    public void MinusGem(int price, string itemid, int gachap)
    {
        string before = PlayerProfile.Gem ?? "";
        if (!TryAfter(before, -(long)price, out string after)) { Refused("MinusGem_e"); return; }
        Controller()?.BuyItemGacha(before, after, itemid, gachap);
    }

    /// <summary>The day's daily reward.</summary>
    public void DailyRewardGem(int gems)
    {
        string before = PlayerProfile.Gem ?? "";
        if (!TryAfter(before, gems, out string after)) { Refused("PlusGem_e"); return; }
        Controller()?.SyncDailyRewardGem(before, after, "DailyReward");
    }

    /// <summary>The lobby's free-gem video (150).</summary>
    public void GetFreeGem(int gems)
    {
        string before = PlayerProfile.Gem ?? "";
        if (!TryAfter(before, gems, out string after)) { Refused("PlusGem_e"); return; }
        Controller()?.SyncFreeGem(before, after);
    }

    /// <summary>A write succeeded: flash the top bar's gem and refresh the gem texts.</summary>
    public void GemCalSuccess()
    {
        SceneCalls.BlinkGem();
        SceneCalls.RefreshUserData();
    }

    // The controller is made by the title; a lobby without one cannot save, and says so.
    static OnlineAccount? Controller()
    {
        if (OnlineAccount.Instance == null) Refused("no online controller: the gem movement was not written");
        return OnlineAccount.Instance;
    }

    // The movement cannot be worked out, so nothing is written; the player sees the same report as a failed write.
    static void Refused(string line)
    {
        Log.Info(line);
        ServerErrorOverlay.Instance?.ErrorStart();
    }

    // A balance that is not a 32-bit number, or a result outside that range, is never written to the cloud.
    static bool TryAfter(string before, long delta, out string after)
    {
        after = "";
        if (!int.TryParse(before, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int b)) return false;
        long sum = b + delta;
        if (sum < int.MinValue || sum > int.MaxValue) return false;
        after = ((int)sum).ToString(CultureInfo.InvariantCulture);
        return true;
    }
}
