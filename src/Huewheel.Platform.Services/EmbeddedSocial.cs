/*
 * Runs a login from request to token without contacting a network. `Start` must have completed
 * without a fault before `SignIn` will open the consent dialog; until then each attempt is
 * answered with an error. The dialog carries the request's permissions, callback and delay, and
 * hands the player's choice to `Decide`, which swaps the token through the shared
 * `CredentialIssuer` and answers the game. Injected faults can fail, cancel or delay both the
 * start and the login.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Services;

/// <summary>
/// Every result built here sets just one of the three: an error text, the cancelled flag or a
/// token. A cancelled login therefore has a null `Error`, and callers must test `Cancelled`
/// separately.
/// </summary>
internal sealed class SocialLoginResult(string? error, bool cancelled, SocialToken? token) : ISocialLoginResult
{
    public string? Error { get; } = error;
    public bool Cancelled { get; } = cancelled;
    public SocialToken? Token { get; } = token;
}

/// <summary>
/// Social-network login on this machine: one local account (setting "social.accountName", else the
/// OS user name), a consent dialog drawn in the window, and access tokens the authentication
/// service accepts.
/// </summary>
public sealed class EmbeddedSocial : ISocialLogin
{
    readonly CredentialIssuer issuer;
    Action<bool>? onHide;
    /// <summary>
    /// Non-null from the moment consent is asked until it is decided, which limits logins to one at
    /// a time.
    /// </summary>
    ConsentOverlay? dialog;

    internal EmbeddedSocial(CredentialIssuer issuer)
    {
        this.issuer = issuer;
        AccountName = Settings.Current.GetString("social.accountName", Environment.UserName);
        // A blank name is replaced before the id is derived from it, so `UserId` always belongs to
        // the name shown.
        if (string.IsNullOrWhiteSpace(AccountName)) AccountName = "Player";
        UserId = AccountUserId(AccountName);
    }

    public string AccountName { get; }
    /// <summary>The network's user id of the local account: the same for the same account name.</summary>
    public string UserId { get; }
    public bool IsReady { get; private set; }
    public bool IsSignedIn => CurrentToken != null;
    public SocialToken? CurrentToken { get; private set; }
    public int ActivateCount { get; private set; }

    public void Start(Action onReady, Action<bool> onGameVisible)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        onHide = onGameVisible;
        var fault = Services.Faults.Take("social.init");
        float delay = fault?.DelaySeconds ?? 0;
        // A delay-only fault has kind `None`, so it makes the start late but still successful.
        bool ok = fault == null || fault.Kind == FaultKind.None;
        ServiceCalls.Callback(delay, () =>
        {
            if (ok) IsReady = true;
            else Log.Warning("Social: initialisation failed (" + fault!.Message + ")");
            // Called after a failed start too; the caller must read `IsReady` to tell the
            // difference.
            onReady();
        });
    }

    public void ReportActive()
    {
        if (!IsReady) { Log.Warning("Social: reported active before it started"); return; }
        ActivateCount++;
    }

    public void SignIn(IEnumerable<string> permissions, Action<ISocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        // Copied to an array now, so later changes to the caller's collection can't alter what the
        // player consents to.
        var wanted = permissions.Where(p => !string.IsNullOrWhiteSpace(p)).Distinct(StringComparer.Ordinal).ToArray();
        // Taken before the checks below, so a counted fault is used up even when the login is
        // refused for another reason.
        var fault = Services.Faults.Take("social.login");
        float delay = fault?.DelaySeconds ?? 0;
        if (!IsReady) { Answer(new SocialLoginResult("the social login has not started", false, null), callback, delay); return; }
        if (fault?.Kind is FaultKind.Fail or FaultKind.NotReady) { Answer(new SocialLoginResult(fault.Message, false, null), callback, delay); return; }
        if (fault?.Kind == FaultKind.Cancel) { Answer(new SocialLoginResult(null, true, null), callback, delay); return; }
        if (dialog != null) { Answer(new SocialLoginResult("a login is already in progress", false, null), callback, delay); return; }
        // The delay travels with the dialog and is applied after the player decides, not before
        // the dialog appears.
        dialog = new ConsentOverlay(this, wanted, callback, delay);
        ServiceOverlays.Show(dialog);
        onHide?.Invoke(false);
    }

    void Decide(ConsentOverlay d, bool accepted)
    {
        // Only the current dialog may decide. Clearing the field before any callback runs makes a
        // repeated decision do nothing and lets a callback start a new login.
        if (dialog != d) return;
        dialog = null;
        onHide?.Invoke(true);
        if (!accepted)
        {
            Answer(new SocialLoginResult(null, true, null), d.Callback, d.Delay);
            return;
        }
        // Reached only on acceptance: cancelling a second login leaves the earlier token in force.
        if (CurrentToken != null) issuer.Revoke(CurrentToken.Value);
        string secret = issuer.Issue(EmbeddedAuth.SocialProvider, UserId, AccountName, oneTime: false);
        CurrentToken = new SocialToken(secret, UserId, d.Permissions);
        Answer(new SocialLoginResult(null, false, CurrentToken), d.Callback, d.Delay);
    }

    static void Answer(ISocialLoginResult r, Action<ISocialLoginResult> callback, float delay) => ServiceCalls.Callback(delay, () => callback(r));

    public void SignOut()
    {
        if (CurrentToken != null) issuer.Revoke(CurrentToken.Value);
        CurrentToken = null;
    }

    /// <summary>
    /// Builds a 16-digit id: "10", then one digit from each of the first 14 hash bytes, so a byte
    /// of 237 gives '7'. Changing the prefix or the hashed text would give existing accounts new
    /// ids.
    /// </summary>
    static string AccountUserId(string account)
    {
        byte[] h = SHA256.HashData(Encoding.UTF8.GetBytes("social\n" + account));
        var sb = new StringBuilder("10");
        for (int i = 0; i < 14; i++) sb.Append((char)('0' + h[i] % 10));
        return sb.ToString();
    }

    /// <summary>"Log in as NAME? This game asks for: ..." with Continue and Cancel.</summary>
    sealed class ConsentOverlay : ServiceOverlay
    {
        readonly EmbeddedSocial social;

        public ConsentOverlay(EmbeddedSocial social, IReadOnlyList<string> permissions, Action<ISocialLoginResult> callback, float delay) : base("consent")
        {
            this.social = social;
            Permissions = permissions;
            Callback = callback;
            Delay = delay;
            // `OnControl` and `Draw` use these same names, so a rename must reach all three
            // places.
            SetControl("continue", new CanvasRect(new Vector2(0, -200), new Vector2(640, 140)));
            SetControl("cancel", new CanvasRect(new Vector2(0, -370), new Vector2(640, 120)));
        }

        public IReadOnlyList<string> Permissions { get; }
        public Action<ISocialLoginResult> Callback { get; }
        public float Delay { get; }

        protected override void OnControl(string control)
        {
            Close();
            social.Decide(this, control == "continue");
        }

        protected override void OnBack()
        {
            Close();
            social.Decide(this, false);
        }

        protected internal override void Draw(RenderList list, int order)
        {
            Backdrop(list, new Vector2(820, 1000), ref order);
            TitlePill(list, new Vector2(0, 420), "Log in", ref order);
            Add(list, Shape.Label(new Vector2(0, 280), "Continue as " + social.AccountName + "?", 48f, Color.White), ref order);
            Add(list, Shape.Label(new Vector2(0, 190), "The game will receive:", 40f, Muted), ref order);
            // Five rows fit, at 120, 64, 8, -48 and -104; a sixth at -160 would crowd the Continue
            // button. Permissions beyond the fifth aren't listed but still go into the token, with
            // their underscores intact.
            float y = 120;
            foreach (var p in Permissions.Take(5))
            {
                Add(list, Shape.Label(new Vector2(0, y), p.Replace('_', ' '), 40f, Muted), ref order);
                y -= 56;
            }
            Button(list, Controls["continue"], "Continue", Accent, ref order);
            Button(list, Controls["cancel"], "Cancel", new Color(1, 1, 1, 0.18f), ref order);
        }
    }
}
