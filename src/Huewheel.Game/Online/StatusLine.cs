using System.Collections;
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Online;

/// <summary>One status text shared by every status component; a message can clear itself after 3 s.</summary>
public sealed class StatusLine : Behaviour
{
    public const float ClearSeconds = 3f;

    sealed class State
    {
        internal string status = "";
    }

    public static string Status { get => Session.Current.Get<State>().status; set => Session.Current.Get<State>().status = value; }

    public Text? Text { get; set; }

    public override void Awake()
    {
        Status = "";
        Text = GetComponent<Text>();
    }

    public override void Update()
    {
        if (Text != null) Text.Content = Status;
    }

    public void SetStatusMessage(string msg, bool clear)
    {
        Status = msg;
        if (clear) StartCoroutine(AutoClear());
    }

    // Clears whatever text is showing by then, not only the message that started it.
    public IEnumerator AutoClear()
    {
        yield return new WaitForSeconds(ClearSeconds);
        Status = "";
    }
}
