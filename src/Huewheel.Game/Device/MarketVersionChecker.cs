using System.Collections;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Device;

/// <summary>
/// Fetches the game's own store listing when its scene starts and compares the published version,
/// cut out after the "softwareVersion" marker, with the running one.
/// </summary>
public sealed class MarketVersionChecker : Behaviour
{
    /// <summary>The setting that holds the listing address; empty means none is set.</summary>
    public const string UrlSetting = "store.listingUrl";
    const string Marker = "softwareVersion";
    const int Window = 30;
    static readonly string Prefix = new('X', 68);

    string url = "";

    public string FVersion { get; set; } = "";
    public string LVersion { get; set; } = "";
    public bool IsSameStoreVersion { get; set; }

    public override void Awake()
    {
        url = Settings.Current.GetString(UrlSetting, "");
    }

    public override void Start()
    {
        StartCoroutine(StoreVersionCheck());
    }

    /// <summary>The request under way (tools and tests wait on it).</summary>
    internal ServiceTask<WebResult>? Request { get; private set; }

    /// <summary>For tests: the address to check instead of the setting's.</summary>
    public void SetUrl(string address) => url = address;

    IEnumerator StoreVersionCheck()
    {
        IsSameStoreVersion = false;
        var web = Services.Web;
        if (web == null || string.IsNullOrWhiteSpace(url))
        {
            // A build without a store page (a developer's, a test's) has nothing to check: no fault of the player's.
            if (web == null) Log.Warning("store version check: no web service");
            else Log.Info("store version check: no store listing address is set (" + UrlSetting + ")");
            yield break;
        }
        var request = Request = web.GetAsync(url);
        yield return request.Wait();
        if (!request.IsCompletedSuccessfully)
        {
            Log.Warning(request.Error ?? "store version check failed");
            yield break;
        }
        var response = request.Result;
        if (response.Error != null)
        {
            Log.Warning(response.Error);
            yield break;
        }
        Compare(response.Text);
    }

    void Compare(string page)
    {
        int i = page.IndexOf(Marker, StringComparison.Ordinal);
        if (i < 0 || i + Window > page.Length) return;
        string s = page.Substring(i, Window);
        Log.Info(Prefix + "versionText : " + s);
        int j = s.IndexOf('>');
        string running = Application.Version;
        int length = running.Length + 1;
        if (j + 1 + length > Window) return;
        s = s.Substring(j + 1, length);
        Log.Info(Prefix + "playStoreVersion : " + s);
        Log.Info(Prefix + "Application.version : " + running);
        // The field is one character longer than the running version; when the page closes its tag
        // right after the number, that character is the "<", which is not part of the version.
        int tag = s.IndexOf('<');
        string published = (tag >= 0 ? s[..tag] : s).Trim();
        if (string.Equals(published, running, StringComparison.Ordinal))
        {
            Log.Warning("true : " + s + " : " + running);
            IsSameStoreVersion = true;
        }
        else
        {
            Log.Warning("false : " + s + " : " + running);
        }
    }
}
