using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Game.ingame;

/// <summary>The player's gem count and best stage as two texts; the lobby's gem front refreshes them.</summary>
public sealed class InGame_DataUI : Behaviour
{
    public static InGame_DataUI? Instance { get; private set; }

    public Text? Gemtxt;
    public Text? HighStage;

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void RefreshUserdata()
    {
        Log.Info("RefreshUserData");
        Log.Info(UserData.Gem ?? "");
        Log.Info(UserData.MaxStage ?? "");
        if (Gemtxt != null) Gemtxt.text = UserData.Gem ?? "";
        if (HighStage != null) HighStage.text = UserData.MaxStage ?? "";
    }
}
