using System.Globalization;
using Huewheel.Game.Online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Lobby;

/// <summary>
/// Tells a player whose last run was cut short by the end of the program (a closed window, a quit, a
/// crash) that the run ended there, that its gems and records were kept, and that a new run starts.
/// </summary>
public sealed class LastRunNotice : Behaviour
{
    public Text? Label { get; set; }
    /// <summary>Seconds the notice stays up.</summary>
    public float ShowSeconds { get; set; } = 8f;

    public static string TextFor(int stage)
        => "Your last run ended at stage " + stage.ToString(CultureInfo.InvariantCulture) + " when the game closed.\n"
           + "Its gems and records are kept. A new run starts.";

    public override void Start()
    {
        int stage = LobbyGems.Instance?.LeftRunStage ?? 0;
        if (stage <= 0 || Label == null)
        {
            GameObject.SetActive(false);
            return;
        }
        Label.Content = TextFor(stage);
        Invoke(nameof(Hide), ShowSeconds);
    }

    public void Hide() => GameObject.SetActive(false);
}
