using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Online;

/// <summary>Shows its object exactly while the device's game-services player is not signed in.</summary>
public sealed class Connecting : Behaviour
{
    public GameObject? Connect { get; set; }

    public override void Update()
    {
        bool authenticated = OnlineServices.Games?.IsAuthenticated ?? false;
        if (Connect != null && Connect.ActiveSelf == authenticated) Connect.SetActive(!authenticated);
    }
}

/// <summary>Starts the install-attribution SDK with its settings.</summary>
public sealed class InstallAttribution : Behaviour
{
    /// <summary>Object that receives the SDK's callbacks (setting "attribution.callbackObject").</summary>
    public static string CallbackObject => Settings.Current.GetString("attribution.callbackObject", "Attribution_Init");

    public override void Start()
    {
        var sdk = OnlineServices.Attribution;
        if (sdk == null) return;
        // Key and app id come from settings; the SDK never logs the key.
        string key = Settings.Current.GetString("attribution.devKey", "");
        string appId = Settings.Current.GetString("attribution.appId", "com.huewheel.game");
        sdk.SetDeveloperKey(key);
        sdk.SetAppId(appId);
        sdk.Init(key, CallbackObject);
    }
}

/// <summary>Logs in to the social network and logs the outcome; signs in to nothing.</summary>
public sealed class SocialLogin : Behaviour
{
    public override void Awake()
    {
        var social = OnlineServices.Social;
        if (social == null) return;
        if (social.IsReady) social.ReportActive();
        else social.Start(InitCallback, OnHideGame);
    }

    public void InitCallback()
    {
        var social = OnlineServices.Social;
        if (social != null && social.IsReady) social.ReportActive();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    public void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    public void OnClickSocialLogin() => OnlineServices.Social?.SignIn(OnlineAccount.ReadPermissions, AuthCallback);

    public void AuthCallback(ISocialLoginResult result)
    {
        if (!string.IsNullOrEmpty(result.Error))
        {
            Log.Info(string.Format("Auth Error : {0}", result.Error));
            return;
        }
        var social = OnlineServices.Social;
        if (social == null || !social.IsSignedIn)
        {
            Log.Info("User Cancelled login");
            return;
        }
        Log.Info("FaceBook Login !!");
        var token = social.CurrentToken;
        // The token string itself stays out of the log.
        Log.Info(string.Format("Auth UserID: {0}", token?.UserId));
        if (token == null) return;
        foreach (var perm in token.Permissions) Log.Info(string.Format("User Permissions: {0}", perm));
    }
}
