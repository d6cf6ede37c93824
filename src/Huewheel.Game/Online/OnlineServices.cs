using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Online;

/// <summary>
/// The hosted services as the online parts reach them. Each is null until the host has installed the
/// embedded services; callers treat a missing service as a failed call, never as success.
/// </summary>
public static class OnlineServices
{
    public static IAuthService? Auth => Services.Auth;
    public static IDatabaseReference? Database => Services.Database;
    public static IGameServices? Games => Services.Games;
    public static ISocialLogin? Social => Services.Social;
    public static IVideoAds? Ads => Services.Ads;
    public static IAttribution? Attribution => Services.Attribution;
    public static IDevice? Device => Services.Device;

    /// <summary>The screen never dims while the game runs.</summary>
    public static void KeepScreenOn()
    {
        Screen.NeverSleep = true;
        Device?.SetNeverSleep(true);
    }

    /// <summary>The database's connection settings come from the settings file; the service never logs them.</summary>
    public static void ConfigureDatabase() => Services.RealtimeDatabase?.ApplyConnectionSettings();

    public static void Quit() => Application.Quit();
}
