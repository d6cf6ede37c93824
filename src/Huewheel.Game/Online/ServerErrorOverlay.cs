/*
 * Toggles two optional windows for callers that reach it through Instance, published in Awake;
 * ServerStart shows the busy window until ServerDone or ErrorStart hides it.
 */
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Online;

/// <summary>The lobby's busy and error overlays around a gem write; closing the error overlay ends the game.</summary>
public sealed class ServerErrorOverlay : Behaviour
{
    public static ServerErrorOverlay? Instance { get => Published<ServerErrorOverlay>.Value; private set => Published<ServerErrorOverlay>.Value = value; }

    public GameObject? ServerWindow { get; set; }
    public GameObject? ErrorWindow { get; set; }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        // If a later overlay's Awake has already replaced this one, its reference must survive
        // this destruction.
        if (Instance == this) Instance = null;
    }

    public void ServerStart() => ServerWindow?.SetActive(true);

    public void ServerDone() => ServerWindow?.SetActive(false);

    public void ErrorStart()
    {
        ServerWindow?.SetActive(false);
        ErrorWindow?.SetActive(true);
    }

    public void ErrorDone()
    {
        // Hidden again because ServerStart may have run since ErrorStart.
        ServerWindow?.SetActive(false);
        ErrorWindow?.SetActive(false);
        OnlineServices.Quit();
    }
}
