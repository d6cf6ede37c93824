using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.InGame;

/// <summary>The lobby's loop on the session's music player: it takes over from the last stage's on a bar line.</summary>
public sealed class LobbyMusic : Behaviour
{
    public AudioClip? Loop { get; set; }

    public override void Start()
    {
        if (Loop != null) StageMusic.PlayLoop(Loop);
    }
}
