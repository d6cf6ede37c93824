using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Online;

/// <summary>
/// A development start (--scene lobby|play): once the title is ready to play, it goes on to that
/// scene by itself. A play start draws the stage map first, as the lobby would.
/// </summary>
public sealed class DevStart : Behaviour
{
    public string Target { get; set; } = "";
    public TitleScreen? Ui { get; set; }
    bool gone;

    /// <summary>Adds the development start to the title when one was asked for; it is used once per program run.</summary>
    public static void AddTo(Transform parent, TitleScreen ui)
    {
        string? target = HuewheelGame.DevStartScene;
        if (target != "lobby" && target != "play") return;
        var g = new GameObject("DevStart", parent);
        var d = g.AddComponent<DevStart>();
        d.Target = target;
        d.Ui = ui;
        if (target == "play") g.AddComponent<StageMixModule>();
    }

    public override void Update()
    {
        if (gone || Ui?.TapToPlay == null || !Ui.TapToPlay.ActiveSelf) return;
        gone = true;
        // After a sign-out the title is a title again.
        HuewheelGame.DevStartScene = null;
        SceneManager.LoadScene(Target == "play" ? HuewheelGame.PlayIndex : HuewheelGame.LobbyIndex);
    }
}
