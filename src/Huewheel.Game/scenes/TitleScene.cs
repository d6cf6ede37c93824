/*
 * Builds the title scene's object tree in one pass: camera and event system first, then the canvas
 * with its artwork, sign-in buttons and three panels. Two components receive the button presses:
 * Manager_Google takes the sign-in choices, UI_Main takes play and the closing of the error
 * window. Both are created before the buttons because each button is bound to an existing target
 * and a method name. The connecting, play and error panels start inactive, and UI_Main gets
 * references to them at the end.
 */
using System.Numerics;
using Huewheel.Game.art;
using Huewheel.Game.online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;

namespace Huewheel.Game.scenes;

/// <summary>Scene 0, the title: signs in by itself, offers the other sign-ins, and leads to the lobby.</summary>
public static class TitleScene
{
    public const int BuildIndex = 0;
    public const string Name = "0";

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.03f, 0.03f, 0.08f);
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var canvas = canvasObj.transform;

        OnlineUi.Picture("TitleBackground", canvas, Vector2.Zero, TitleArt.Background);
        var wheel = OnlineUi.Picture("TitleWheel", canvas, new Vector2(0, 120), TitleArt.Wheel);
        // At 24 degrees per second the wheel takes 15 seconds for a full turn; the connect
        // spinner's -240 gives 1.5 seconds, the opposite way.
        wheel.gameObject.AddComponent<Spin>().degreesPerSecond = 24f;
        OnlineUi.Picture("TitleLogo", canvas, new Vector2(0, 700), TitleArt.Logo);

        var controller = new GameObject("Manager_Google").AddComponent<Manager_Google>();
        new GameObject("Attribution_Init").AddComponent<Attribution_Init>();
        var ui = new GameObject("UI_Main", canvas).AddComponent<UI_Main>();

        // Sign-in choices, shown again after a failed sign-in is dismissed.
        var login = new GameObject("LoginBtn", canvas);
        // The three choices share the LoginBtn parent, so switching that one object shows or hides
        // them together.
        OnlineUi.WideButton("GoogleLoginBtn", login.transform, new Vector2(0, -420), "Game services", controller, nameof(Manager_Google.Google_Login), TitleArt.Google);
        OnlineUi.WideButton("FacebookLoginBtn", login.transform, new Vector2(0, -600), "Social login", controller, nameof(Manager_Google.OnClickFacebookLogin), TitleArt.Facebook);
        OnlineUi.WideButton("GuestLoginBtn", login.transform, new Vector2(0, -780), "Play as guest", controller, nameof(Manager_Google.OnClickAnonymousLogin), TitleArt.Guest);

        // Its offset of -560 falls within the buttons' span of -420 to -780, so this group
        // occupies the same part of the screen as the sign-in choices.
        var connect = OnlineUi.Node("Connect", canvas, new Vector2(0, -560), new Vector2(600, 300));
        OnlineUi.Picture("ConnectSpinner", connect.transform, new Vector2(0, 50), OnlineArt.Spinner).gameObject.AddComponent<Spin>().degreesPerSecond = -240f;
        OnlineUi.Label("ConnectText", connect.transform, new Vector2(0, -100), new Vector2(600, 70), "Connecting...", 50, Color.white);
        connect.SetActive(false);

        // The whole screen is the play button once the record is in place.
        var tap = OnlineUi.Node("TaptoPlay", canvas, Vector2.Zero, new Vector2(1080, 1920));
        var playImg = OnlineUi.Node("plyabtn", tap.transform, Vector2.Zero, new Vector2(1080, 1920)).AddComponent<Image>();
        // The image has no visible colour; it is there to give the button an area of 1080 by 1920.
        playImg.color = Color.clear;
        var play = playImg.gameObject.AddComponent<Button>();
        play.pressedScale = 1f;
        play.Bind(ui, nameof(UI_Main.PlayGame));
        OnlineUi.Picture("TapToPlayLabel", tap.transform, new Vector2(0, -560), TitleArt.TapToPlay).gameObject.AddComponent<Pulse>();
        tap.SetActive(false);

        var error = OnlineUi.Blocker("ErrorWindow", canvas);
        OnlineUi.Picture("LoginErrorPanel", error.transform, Vector2.Zero, OnlineArt.ErrorPanel);
        OnlineUi.Label("LoginErrorTitle", error.transform, new Vector2(0, 110), new Vector2(780, 90), "Sign-in failed", 64, Color.white);
        var errText = OnlineUi.Label("Errortext", error.transform, new Vector2(0, 10), new Vector2(780, 80), "Check the connection and try again.", 42, new Color(1, 1, 1, 0.8f));
        OnlineUi.WideButton("ErrorWindowCloseBtn", error.transform, new Vector2(0, -200), "OK", ui, nameof(UI_Main.ErrorWindowclose));
        error.SetActive(false);

        OnlineUi.AddStatusLine(canvas);

        // Build fills these fields only here, after the panels exist, so UI_Main code that runs
        // earlier in the build cannot use them.
        ui.TaptoPlay = tap;
        ui.ErrorWindow = error;
        ui.Connect = connect;
        ui.Errortext = errText;
        ui.LoginBtn = login;
        ui.plyabtn = play;

        DevStart.AddTo(canvas);
    }
}
