using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Game.InGame;

/// <summary>The player's gem count and best stage as two texts; the lobby's gem front refreshes them.</summary>
public sealed class ProfileTexts : Behaviour
{
    public static ProfileTexts? Instance { get => Published<ProfileTexts>.Value; private set => Published<ProfileTexts>.Value = value; }

    public Text? GemText { get; set; }
    public Text? HighStage { get; set; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void RefreshUserData()
    {
        Log.Info("RefreshUserData");
        Log.Info(PlayerProfile.Gem ?? "");
        Log.Info(PlayerProfile.MaxStage ?? "");
        if (GemText != null) GemText.Content = PlayerProfile.Gem ?? "";
        if (HighStage != null) HighStage.Content = PlayerProfile.MaxStage ?? "";
    }
}
