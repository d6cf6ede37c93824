using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Online;

/// <summary>The title's look through sign-in: waiting, connecting, ready to play, error.</summary>
public sealed class TitleScreen : Behaviour
{
    public const float ReadyDelay = 2f;

    /// <summary>The error window's words when the sign-in itself failed.</summary>
    public const string ConnectionErrorText = "Check the connection and try again.\r\n";

    public static TitleScreen? Instance { get => Published<TitleScreen>.Value; private set => Published<TitleScreen>.Value = value; }

    public GameObject? TapToPlay { get; set; }
    public GameObject? ErrorWindow { get; set; }
    public GameObject? Connect { get; set; }
    public Text? ErrorText { get; set; }
    public GameObject? LoginButton { get; set; }
    public Button? PlayButton { get; set; }
    /// <summary>The window that tells the player their sign-in file was damaged and a new guest began.</summary>
    public GameObject? SignInNotice { get; set; }
    public Text? SignInNoticeText { get; set; }

    public override void Awake() => Instance = this;

    public override void Start()
    {
        // Said once per damage: the file kept aside is where the player's old account can still be found.
        var auth = Services.Auth as EmbeddedAuth;
        if (auth?.TakeDamageNotice() == null) return;
        if (SignInNoticeText != null)
            SignInNoticeText.Content = "Your sign-in file was damaged,\r\nso a new guest was started.\r\nThe damaged file was kept as\r\n" + WrapPath(auth.DamagedFileKeptAs ?? "");
        SignInNotice?.SetActive(true);
    }

    /// <summary>Characters of a path per line in a window's message.</summary>
    public const int PathLineLength = 34;

    /// <summary>A long path on several lines, broken after its separators, so it stays inside a window.</summary>
    public static string WrapPath(string path)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var part in System.Text.RegularExpressions.Regex.Split(path, "(?<=[/\\\\.-])"))
        {
            if (line.Length > 0 && line.Length + part.Length > PathLineLength) { lines.Add(line.ToString()); line.Clear(); }
            string rest = part;
            while (rest.Length > PathLineLength) { lines.Add(rest[..PathLineLength]); rest = rest[PathLineLength..]; }
            line.Append(rest);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join("\r\n", lines);
    }

    public void SignInNoticeClose() => SignInNotice?.SetActive(false);

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void WaitUserLogin()
    {
        LoginButton?.SetActive(false);
        Connect?.SetActive(true);
    }

    public void LoginOk() => Invoke(nameof(Login), ReadyDelay);

    public void Login()
    {
        Connect?.SetActive(false);
        TapToPlay?.SetActive(true);
    }

    public void LoginFail() => LoginFail(null);

    /// <summary>The error window with <paramref name="message"/>, or the connection text when null.</summary>
    public void LoginFail(string? message)
    {
        if (ErrorText != null) ErrorText.Content = message ?? ConnectionErrorText;
        Connect?.SetActive(false);
        ErrorWindow?.SetActive(true);
    }

    public void ErrorWindowClose()
    {
        LoginButton?.SetActive(true);
        ErrorWindow?.SetActive(false);
    }

    public void PlayGame()
    {
        if (PlayButton != null) PlayButton.Interactable = false;
        SceneManager.LoadScene(1);
    }

    /// <summary>Loads the lobby for scene wiring that has no index of its own to give; scenes go by build index.</summary>
    public static void LoadScene() => SceneManager.LoadScene(1);

    public void AppendErrorText(string text)
    {
        if (ErrorText != null) ErrorText.Content = ErrorText.Content + text + "\r\n";
    }

    public void ClearErrorText()
    {
        if (ErrorText != null) ErrorText.Content = "";
    }
}

/// <summary>An alternative title window layout kept for scene wiring.</summary>
public sealed class SignInWindow : Behaviour
{
    public GameObject? TapToPlay { get; set; }
    public GameObject? ErrorWindow { get; set; }
    public GameObject? GameServicesLogin { get; set; }
}
