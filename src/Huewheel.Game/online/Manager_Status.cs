using System.Collections;
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Game.online;

/// <summary>One status text shared by every status component; a message can clear itself after 3 s.</summary>
public sealed class Manager_Status : Behaviour
{
    public const float ClearSeconds = 3f;

    public static string status = "";

    public Text? text;

    internal static void ResetProcessState() => status = "";

    public override void Awake()
    {
        status = "";
        text = GetComponent<Text>();
    }

    public override void Update()
    {
        if (text != null) text.text = status;
    }

    public void setStatusMessage(string msg, bool clear)
    {
        status = msg;
        if (clear) StartCoroutine(autoClear());
    }

    // Clears whatever text is showing by then, not only the message that started it.
    public IEnumerator autoClear()
    {
        yield return new WaitForSeconds(ClearSeconds);
        status = "";
    }
}
