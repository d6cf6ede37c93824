/*
 * Builds the title screen's object tree in code, from the camera and canvas up to the message
 * windows. Siblings made later lie above earlier ones, so the order of creation decides what is
 * seen and which button gets a tap. Buttons reach their handlers by method name, on either the
 * OnlineAccount or the TitleScreen component, so both exist before the first button is bound. The
 * finished parts are then handed to the TitleScreen, with only the sign-in choices of the
 * switchable groups left active.
 */
using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Scenes;

/// <summary>Scene 0, the title: signs in by itself, offers the other sign-ins, and leads to the lobby.</summary>
public static class TitleScene
{
    /// <summary>
    /// AutoPlayerBrain.Update matches this index as a literal 0 to press the title's buttons, so
    /// the two must change together.
    /// </summary>
    public const int BuildIndex = 0;

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = Palette.MenuBackground.Bottom;
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var canvas = canvasObj.Transform;

        OnlineUi.Picture("TitleBackground", canvas, Vector2.Zero, TitleArt.Background);
        // Wheel and balls share the centre (0, 120), but only the wheel spins: at 20 degrees per
        // second a turn takes 18 seconds behind still balls.
        OnlineUi.Picture("TitleWheel", canvas, new Vector2(0, 120), TitleArt.Wheel).GameObject.AddComponent<Spin>().DegreesPerSecond = 20f;
        OnlineUi.Picture("TitleBalls", canvas, new Vector2(0, 120), TitleArt.Balls);
        OnlineUi.Picture("TitleLogo", canvas, new Vector2(0, 780), TitleArt.Logo);

        var controller = new GameObject("OnlineAccount").AddComponent<OnlineAccount>();
        new GameObject("Attribution_Init").AddComponent<InstallAttribution>();
        var ui = new GameObject("UI_Main", canvas).AddComponent<TitleScreen>();

        // The whole screen is the play button once the record is in place; beneath the sign-in
        // choices and the error window, which take their own taps.
        var tap = UiKit.Node("TaptoPlay", canvas, Vector2.Zero, new Vector2(UiKit.CanvasWidth, UiKit.CanvasHeight));
        // AutoPlayerBrain looks this object up by its exact name, odd spelling included; renaming
        // it here alone would stop the automatic player from starting a game.
        var playImg = UiKit.Node("plyabtn", tap.Transform, Vector2.Zero, new Vector2(UiKit.CanvasWidth, UiKit.CanvasHeight)).AddComponent<Image>();
        playImg.Color = Platform.Graphics.Color.Clear;
        var play = playImg.GameObject.AddComponent<Button>();
        play.PressedScale = 1f;
        play.Bind(ui, nameof(TitleScreen.PlayGame));
        OnlineUi.Picture("TapToPlayLabel", tap.Transform, new Vector2(0, -600), TitleArt.TapToPlay).GameObject.AddComponent<Pulse>();
        // Inactive from the start, so no tap can reach PlayGame until this layer is switched on.
        tap.SetActive(false);

        // Sign-in choices, shown again after a failed sign-in is dismissed.
        var login = UiKit.Node("LoginBtn", canvas, Vector2.Zero, new Vector2(UiKit.CanvasWidth, UiKit.CanvasHeight));
        // The three choices stand 160 apart, at -470, -630 and -790. A fourth at that step would
        // sit at -950, on the canvas's lower edge of -960 and over the version text.
        var gameServices = OnlineUi.SignInButton("GameServicesLoginBtn", login.Transform, new Vector2(0, -470), "Game services", controller, nameof(OnlineAccount.GameServicesLogin), TitleArt.GameServices, UiKit.ButtonStyle.Secondary);
        // A small dot on the button while the device's game-services player is not signed in.
        var offline = OnlineUi.Picture("GameServicesOffline", gameServices.Transform, new Vector2(320, 40), OnlineArt.OfflineDot);
        gameServices.GameObject.AddComponent<Connecting>().Connect = offline.GameObject;
        OnlineUi.SignInButton("SocialLoginBtn", login.Transform, new Vector2(0, -630), "Social account", controller, nameof(OnlineAccount.OnClickSocialLogin), TitleArt.Social, UiKit.ButtonStyle.Secondary);
        OnlineUi.SignInButton("GuestLoginBtn", login.Transform, new Vector2(0, -790), "Play as guest", controller, nameof(OnlineAccount.OnClickAnonymousLogin), TitleArt.Guest, UiKit.ButtonStyle.Primary);

        // Child positions count from this node, so the spinner lands at -560 and the text at -700,
        // in the band the sign-in buttons use.
        var connect = UiKit.Node("Connect", canvas, new Vector2(0, -600), new Vector2(600, 300));
        OnlineUi.Picture("ConnectSpinner", connect.Transform, new Vector2(0, 40), OnlineArt.Spinner).GameObject.AddComponent<Spin>().DegreesPerSecond = -240f;
        UiKit.Label("ConnectText", connect.Transform, new Vector2(0, -100), new Vector2(600, 70), "Connecting...", 50, Palette.TextDim);
        connect.SetActive(false);

        var (error, errText) = OnlineUi.ErrorWindow("ErrorWindow", canvas, OnlineArt.LoginErrorWindow, "Sign-in failed",
            TitleScreen.ConnectionErrorText);
        errText.FontSize = 38;
        UiKit.Button("ErrorWindowCloseBtn", error.Transform, new Vector2(0, -230), new Vector2(520, 140), "OK", ui, nameof(TitleScreen.ErrorWindowClose));
        error.SetActive(false);

        var (notice, noticeText) = OnlineUi.ErrorWindow("SignInNotice", canvas, OnlineArt.LoginErrorWindow, "Sign-in file damaged", "");
        UiKit.Button("SignInNoticeCloseBtn", notice.Transform, new Vector2(0, -230), new Vector2(520, 140), "OK", ui, nameof(TitleScreen.SignInNoticeClose));
        noticeText.FontSize = 36;
        notice.SetActive(false);

        UiKit.Label("VersionText", canvas, new Vector2(0, -920), new Vector2(600, 50), "v" + Application.Version, 30, Palette.TextDim);
        OnlineUi.AddStatusLine(canvas);

        // Set only now because the windows did not exist when the component was added; code that
        // runs during AddComponent would find these still unset.
        ui.TapToPlay = tap;
        ui.ErrorWindow = error;
        ui.Connect = connect;
        ui.ErrorText = errText;
        ui.LoginButton = login;
        ui.PlayButton = play;
        ui.SignInNotice = notice;
        ui.SignInNoticeText = noticeText;

        // Comes last, so it receives a TitleScreen whose references are all filled in.
        DevStart.AddTo(canvas, ui);
    }
}
