/*
 * Switches the title screen's objects between the stages of sign-in. WaitUserLogin swaps the login
 * button for the connecting sign; Manager_Google then reports through Instance with LoginOk or
 * LoginFail. Success brings up the tap-to-play prompt after a delay, while closing the error
 * window brings the login button back for another try.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Game.online;

/// <summary>The title's look through sign-in: waiting, connecting, ready to play, error.</summary>
public sealed class UI_Main : Behaviour
{
    public const float ReadyDelay = 2f;

    public static UI_Main? Instance { get; private set; }

    public GameObject? TaptoPlay;
    public GameObject? ErrorWindow;
    public GameObject? Connect;
    public Text? Errortext;
    public GameObject? LoginBtn;
    public Button? plyabtn;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        // Another UI_Main may have taken over Instance in its Awake before this one is destroyed;
        // the test keeps that newer one published.
        if (Instance == this) Instance = null;
    }

    public void WaitUserLogin()
    {
        LoginBtn?.SetActive(false);
        Connect?.SetActive(true);
    }

    /// <summary>
    /// The connecting sign stays up for the 2 s until Login swaps it for the prompt.
    /// </summary>
    public void LoginOk() => Invoke(nameof(Login), ReadyDelay);

    public void Login()
    {
        Connect?.SetActive(false);
        TaptoPlay?.SetActive(true);
    }

    public void LoginFail()
    {
        Connect?.SetActive(false);
        ErrorWindow?.SetActive(true);
    }

    public void ErrorWindowclose()
    {
        LoginBtn?.SetActive(true);
        ErrorWindow?.SetActive(false);
    }

    public void PlayGame()
    {
        // Disabled before the load starts, so a second tap on the button cannot ask for the scene
        // again.
        if (plyabtn != null) plyabtn.interactable = false;
        SceneManager.LoadScene(1);
    }

    /// <summary>The lobby, which the phone build named "1"; here scenes go by build index.</summary>
    public static void LoadScene() => SceneManager.LoadScene(1);

    public void ShowFacebookext(string text)
    {
        // Adds a line below the earlier ones; the text grows until ShowFacebokText empties it.
        if (Errortext != null) Errortext.text = Errortext.text + text + "\r\n";
    }

    public void ShowFacebokText()
    {
        if (Errortext != null) Errortext.text = "";
    }
}

/// <summary>An alternative title window layout kept for scene wiring.</summary>
public sealed class UI_Window_Login : Behaviour
{
    public GameObject? TaptoPlay;
    public GameObject? ErrorWindow;
    public GameObject? GoogleLogin;
}
