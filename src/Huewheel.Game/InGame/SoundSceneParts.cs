/*
 * Builds the lobby's three sound objects under the given root: the music loop, the effects with
 * their source, and the settings switch. The clips are loaded by name, so they must be registered
 * before AddToLobby runs.
 */
using Huewheel.Game.Art;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.InGame;

/// <summary>The lobby's music, its effects and the settings' sound and vibration switch.</summary>
public static class SoundSceneParts
{
    public static void AddToLobby(Transform root)
    {
        new GameObject("LobbyMusic", root).AddComponent<LobbyMusic>().Loop = Load(MusicInGame.Lobby);

        var fx = new GameObject("SoundManager_GameReady", root);
        var src = fx.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Volume = SoundLevels.Effects;
        // Shares the object with the source above, because LobbySounds looks for it there in its
        // Start.
        var s = fx.AddComponent<LobbySounds>();
        s.StartSound = Load(SoundsInGame.Start);
        s.ButtonSound = Load(SoundsInGame.Button);
        s.SnailSound = Load(SoundsInGame.Snail);
        s.GemSound = Load(SoundsInGame.Gem);
        s.ErrorSound = Load(SoundsInGame.Error);

        new GameObject("Sound_Vibration", root).AddComponent<SoundAndVibration>();
    }

    /// <summary>
    /// Throws at once on a missing clip; LobbySounds would otherwise skip a null one without a
    /// sign.
    /// </summary>
    static AudioClip Load(string name)
        => Assets.Load<AudioClip>(name) ?? throw new InvalidOperationException("sound \"" + name + "\" is missing: InGameArt.RegisterAll has not run");
}
