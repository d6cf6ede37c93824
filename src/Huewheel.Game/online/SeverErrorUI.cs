using Huewheel.Platform.Engine;

namespace Huewheel.Game.online;

/// <summary>The lobby's busy and error overlays around a gem write; closing the error overlay ends the game.</summary>
public sealed class SeverErrorUI : Behaviour
{
    public static SeverErrorUI? Instance { get; private set; }

    public GameObject? ServerWindow;
    public GameObject? ErrorWindow;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Server_start() => ServerWindow?.SetActive(true);

    public void Server_done() => ServerWindow?.SetActive(false);

    public void Error_start()
    {
        ServerWindow?.SetActive(false);
        ErrorWindow?.SetActive(true);
    }

    public void Error_done()
    {
        ServerWindow?.SetActive(false);
        ErrorWindow?.SetActive(false);
        OnlineServices.Quit();
    }
}
