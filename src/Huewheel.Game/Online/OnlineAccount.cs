using System.Collections;
using System.Collections.Immutable;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Online;

/// <summary>
/// The online controller: signs the player in (anonymous, game services, social network) and hands
/// the cloud record, the gem writes and the leaderboards to the classes that do them (PlayerRecord,
/// GemWrites, ScoreBoards). It lives in the title scene, but its Instance stays reachable for the lobby
/// and play scenes; what those scenes call uses only the services, the profile and their own published instances.
/// </summary>
public sealed class OnlineAccount : Behaviour
{
    public static readonly ImmutableArray<string> ReadPermissions = ["public_profile", "email", "user_friends"];

    public static OnlineAccount? Instance { get => Published<OnlineAccount>.Value; private set => Published<OnlineAccount>.Value = value; }

    sealed class State
    {
        internal IAuthService? auth;
        internal IAuthUser? user;
        internal string? playerId, playerName;
    }

    static State S => Session.Current.Get<State>();

    /// <summary>The authentication service; set at each sign-in attempt, cleared when the controller ends.</summary>
    public static IAuthService? Auth { get => S.auth; set => S.auth = value; }
    /// <summary>The signed-in user, kept in step with the service by the state listener.</summary>
    public static IAuthUser? User { get => S.user; set => S.user = value; }
    public static string? PlayerId { get => S.playerId; set => S.playerId = value; }
    public static string? PlayerName { get => S.playerName; set => S.playerName = value; }
    public static string TestString { get; } = "none";

    /// <summary>Credential material of the pending sign-in; never logged.</summary>
    public string? AuthCode { get; set; }

    bool listening;

    /// <summary>True while a controller lives in a loaded scene.</summary>
    public bool IsLive => !IsDestroyed;

    public override void Awake()
    {
        OnlineServices.KeepScreenOn();
        if (Instance != null && Instance.IsLive && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        var social = OnlineServices.Social;
        if (social == null) return;
        if (social.IsReady) social.ReportActive();
        else social.Start(InitCallback, OnHideGame);
    }

    public override void Start()
    {
        // A second controller destroys itself at creation; its set-up must not sign in again.
        if (Instance != this) return;
        OnClickAnonymousLogin();
    }

    public override void OnDestroy()
    {
        if (Instance != this) return;
        if (Auth != null && listening) Auth.StateChanged -= AuthStateChanged;
        listening = false;
        Auth = null;
    }

    public void InitCallback()
    {
        var social = OnlineServices.Social;
        if (social != null && social.IsReady) social.ReportActive();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    public void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    // ---- anonymous ----

    public void OnClickAnonymousLogin()
    {
        TitleScreen.Instance?.WaitUserLogin();
        StartCoroutine(AnonymousLogin());
    }

    public IEnumerator AnonymousLogin()
    {
        SignInWithAnonymous();
        yield return null;
    }

    public void SignInWithAnonymous()
    {
        Auth = OnlineServices.Auth;
        if (Auth == null) { SignInUnavailable(); return; }
        SignIn(Auth.SignInAnonymouslyAsync(), PlayerProfile.GuestKind, logSuccess: false);
    }

    /// <summary>How long any sign-in waits for the authentication service before it is reported failed.</summary>
    public const float SignInWaitSeconds = 15f;

    // The sign-in whose answer counts; a later one, or the time bound, makes earlier answers stale.
    int signInAttempt;

    void SignIn(ServiceTask<IAuthUser> request, string environment, bool logSuccess)
    {
        int attempt = ++signInAttempt;
        if (IsLive) StartCoroutine(SignInDeadline(request, attempt));
        request.ContinueWithOnMainThread(task =>
        {
            if (attempt != signInAttempt) return;
            ServiceReplies.Guarded("the sign-in", () =>
            {
                if (!SignInSucceeded(task)) return;
                User = task.Result;
                if (logSuccess) Log.Info(string.Format("User signed in successfully: {0} ({1})", User.DisplayName, User.UserId));
                PlayerProfile.LoginEnvironment = environment;
                SignedIn();
            }, _ => TitleScreen.Instance?.LoginFail());
        });
    }

    // A service that never answers would leave the title connecting for ever.
    IEnumerator SignInDeadline(IServiceTask request, int attempt)
    {
        float waited = 0;
        while (!request.IsCompleted)
        {
            waited += Time.UnscaledDeltaTime;
            if (waited >= SignInWaitSeconds)
            {
                if (attempt != signInAttempt) yield break;
                signInAttempt++;
                Log.Error("SignInWithCredentialAsync encountered an error: no answer from the authentication service after " + SignInWaitSeconds + " s");
                TitleScreen.Instance?.LoginFail();
                yield break;
            }
            yield return null;
        }
    }

    // ---- game services ----

    public void GameServicesLogin()
    {
        TitleScreen.Instance?.WaitUserLogin();
        ConfigureGameServices();
        var games = OnlineServices.Games;
        if (games == null) { TitleScreen.Instance?.LoginFail(); return; }
        games.Authenticate(success =>
        {
            if (!success) { TitleScreen.Instance?.LoginFail(); return; }
            if (IsLive) StartCoroutine(GameServicesSignInRoutine());
        });
    }

    public void ConfigureGameServices() => OnlineServices.Games?.Configure(wantSignInCode: true, renewSignInCode: false, wantIdToken: true, debugLog: true);

    /// <summary>How long a sign-in waits for its credential before it is reported failed.</summary>
    public const float CredentialWaitSeconds = 15f;

    public IEnumerator GameServicesSignInRoutine()
    {
        float waited = 0;
        while (true)
        {
            string? code = OnlineServices.Games?.SignInCode();
            if (!string.IsNullOrEmpty(code))
            {
                AuthCode = code;
                SignInWithGameServices();
                yield break;
            }
            if (GaveUp(ref waited)) yield break;
            yield return null;
        }
    }

    // A credential that never comes would leave the title connecting for ever, with no way out.
    static bool GaveUp(ref float waited)
    {
        waited += Time.UnscaledDeltaTime;
        if (waited < CredentialWaitSeconds) return false;
        Log.Error("SignInWithCredentialAsync encountered an error: no credential after " + CredentialWaitSeconds + " s");
        TitleScreen.Instance?.LoginFail();
        return true;
    }

    public void InitGameServicesSignIn()
    {
        TitleScreen.Instance?.WaitUserLogin();
        Login();
    }

    public void Login()
    {
        var games = OnlineServices.Games;
        if (games == null) { TitleScreen.Instance?.LoginFail(); return; }
        if (games.IsAuthenticated)
        {
            Log.Info("UserAlready Login");
            FetchCodeAndSignIn(games);
            return;
        }
        games.Authenticate((success, _) =>
        {
            if (!success)
            {
                Log.Info("Login Fuction Fail");
                TitleScreen.Instance?.LoginFail();
                return;
            }
            Log.Info("Init Login");
            FetchCodeAndSignIn(games);
        });
    }

    void FetchCodeAndSignIn(IGameServices games)
    {
        AuthCode = games.SignInCode();
        // An empty code still goes on to the sign-in, which then reports its own failure.
        if (AuthCode != null) SignInWithGameServices();
        else Log.Info("authCode is null");
    }

    public void SignInWithGameServices()
    {
        Auth = OnlineServices.Auth;
        if (Auth == null) { SignInUnavailable(); return; }
        var credential = Auth.GameServicesCredential(AuthCode ?? "");
        SignIn(Auth.SignInWithCredentialAsync(credential), PlayerProfile.GameServicesKind, logSuccess: true);
    }

    // ---- social network ----

    public void OnClickSocialLogin()
    {
        TitleScreen.Instance?.WaitUserLogin();
        var social = OnlineServices.Social;
        if (social == null) { TitleScreen.Instance?.LoginFail(); return; }
        social.SignIn(ReadPermissions, AuthCallback);
    }

    public void AuthCallback(ISocialLoginResult result)
    {
        var social = OnlineServices.Social;
        if (!string.IsNullOrEmpty(result.Error))
        {
            Log.Info(string.Format("Auth Error : {0}", result.Error));
            TitleScreen.Instance?.LoginFail();
            return;
        }
        if (social != null && social.IsSignedIn)
        {
            Log.Info("FaceBook Login !!");
            AuthCode = social.CurrentToken?.Value;
            if (IsLive) StartCoroutine(SocialLoginRoutine());
            return;
        }
        TitleScreen.Instance?.LoginFail();
        Log.Info("User Cancelled login");
    }

    public IEnumerator SocialLoginRoutine()
    {
        float waited = 0;
        while (string.IsNullOrEmpty(AuthCode))
        {
            if (GaveUp(ref waited)) yield break;
            yield return null;
        }
        SignInWithSocial();
    }

    public void SignInWithSocial()
    {
        Auth = OnlineServices.Auth;
        if (Auth == null) { SignInUnavailable(); return; }
        var credential = Auth.SocialCredential(AuthCode ?? "");
        SignIn(Auth.SignInWithCredentialAsync(credential), PlayerProfile.SocialKind, logSuccess: true);
    }

    public void SocialLogout() => OnlineServices.Social?.SignOut();

    // ---- shared steps ----

    static bool SignInSucceeded(IServiceTask task)
    {
        if (task.IsCanceled)
        {
            Log.Error("SignInWithCredentialAsync was canceled.");
            TitleScreen.Instance?.LoginFail();
            return false;
        }
        if (task.IsFaulted)
        {
            Log.Error("SignInWithCredentialAsync encountered an error: " + task.ErrorText);
            TitleScreen.Instance?.LoginFail();
            return false;
        }
        return true;
    }

    static void SignInUnavailable()
    {
        Log.Error("SignInWithCredentialAsync encountered an error: the authentication service is not available");
        TitleScreen.Instance?.LoginFail();
    }

    void SignedIn()
    {
        PlayerId = User!.UserId;
        PlayerName = User.DisplayName;
        InitCloudDb();
        PlayerRecord.DataRead();
    }

    public void InitCloudDb()
    {
        OnlineServices.ConfigureDatabase();
        InitializeCloudAuth();
    }

    public void InitializeCloudAuth()
    {
        Auth = OnlineServices.Auth;
        if (Auth == null) return;
        // One subscription per controller, however often the player signs in on this title.
        if (!listening)
        {
            Auth.StateChanged += AuthStateChanged;
            listening = true;
        }
        AuthStateChanged(this, EventArgs.Empty);
    }

    public void AuthStateChanged(object? sender, EventArgs e)
    {
        var current = Auth?.CurrentUser;
        if (ReferenceEquals(current, User)) return;
        if (User != null && current == null) Log.Info(string.Format("Signed out {0}", User.UserId));
        User = current;
    }

    /// <summary>Signs out of the service and of the account kind used, then reloads the title.</summary>
    public static void Logout()
    {
        OnlineServices.Auth?.SignOut();
        if (PlayerProfile.LoginEnvironment == PlayerProfile.GameServicesKind) OnlineServices.Games?.SignOut();
        else if (PlayerProfile.LoginEnvironment == PlayerProfile.SocialKind) OnlineServices.Social?.SignOut();
        SceneManager.LoadScene(0);
    }

    // ---- the cloud record ----

    public const string DayFormat = PlayerRecord.DayFormat;
    public const string MinuteFormat = PlayerRecord.MinuteFormat;
    public const string SecondFormat = PlayerRecord.SecondFormat;
    public const string StatusLine = ServiceReplies.StatusLine;
    /// <summary>How often a new record is written and read back before the sign-in is reported failed.</summary>
    public const int MaxCreateAttempts = PlayerRecord.MaxCreateAttempts;

    /// <summary>Reads the signed-in player's record, or creates it for a new player.</summary>
    public void DataRead() => PlayerRecord.DataRead();

    /// <summary>Creates the new player's record with the starting values, then reads it back.</summary>
    public void SetUserData() => PlayerRecord.SetUserData();

    /// <summary>Reads the just-created record back into the profile.</summary>
    public void DataReadFirst() => PlayerRecord.DataReadFirst();

    /// <summary>An alternative reader kept for tools: fills a few profile fields and the item-log record.</summary>
    public void DataSetToLocal() => PlayerRecord.DataSetToLocal();

    /// <summary>The seven starting leaves of a record; the numbers stay numbers.</summary>
    public static Dictionary<string, object> NewUserEntries(string key, string name, string lastLogin) => PlayerRecord.NewUserEntries(key, name, lastLogin);

    // ---- gem writes ----

    /// <summary>
    /// The end-of-run save: the run's pending map plus the balance, in one update. With
    /// <paramref name="completed"/> the caller hears the outcome instead of the play scene's lobby or error window.
    /// </summary>
    public void SetInGameDictionary(IDictionary<string, object> childUpdatesUserData, Action<bool>? completed = null)
        => GemWrites.SetInGameDictionary(childUpdatesUserData, completed);

    /// <summary>A snail gacha paid with gems: an "Itemlog" entry per minute and the balance.</summary>
    public void BuyItemGacha(string bgem, string agem, string itemid, int gachap) => GemWrites.BuyItemGacha(bgem, agem, itemid, gachap);

    /// <summary>The daily reward: a "GemIn(Reward)" entry for the day, the balance and the reward cycle.</summary>
    public void SyncDailyRewardGem(string bgem, string agem, string itemid) => GemWrites.SyncDailyRewardGem(bgem, agem, itemid);

    /// <summary>The lobby's free-gem video: a "GemIn(FreeGem)" entry per second and the balance.</summary>
    public void SyncFreeGem(string bgem, string agem) => GemWrites.SyncFreeGem(bgem, agem);

    /// <summary>Sends a map and logs it back on success (a tool for checking paths).</summary>
    public void SetDataDictionary(IDictionary<string, object> childUpdates) => GemWrites.SetDataDictionary(childUpdates);

    /// <summary>Sends the first map as an end-of-run save; the second is not read.</summary>
    public void SetDataDictionaryPair(IDictionary<string, object> childUpdatesUserData, IDictionary<string, object> childUpdatesUserData2)
        => GemWrites.SetData_Dictionary(childUpdatesUserData, childUpdatesUserData2);

    public static void ConsoleOutput(IDictionary<string, object> dictionary1) => GemWrites.ConsoleOutput(dictionary1);

    /// <summary>Logs both maps and their union; a path held by both with different values makes the union fail.</summary>
    public static void MergeDictionary(IDictionary<string, object> dictionary1, IDictionary<string, object> dictionary2)
        => GemWrites.MergeDictionary(dictionary1, dictionary2);

    // ---- leaderboards and achievements ----

    /// <summary>Game-services leaderboard of the best stage (setting "gameServices.leaderboardStage").</summary>
    public static string LeaderboardStage => ScoreBoards.LeaderboardStage;
    /// <summary>Game-services leaderboard of the best combo (setting "gameServices.leaderboardCombo").</summary>
    public static string LeaderboardCombo => ScoreBoards.LeaderboardCombo;

    /// <summary>Posts a new best combo; a failed post is the play scene's to handle (made again, or its error window at a save).</summary>
    public void AddScoreToLeaderboardCombo(int score) => ScoreBoards.AddScoreToLeaderboardCombo(score);

    /// <summary>Posts a new best stage; a failed post is the play scene's to handle (made again, or its error window at a save).</summary>
    public void AddScoreToLeaderboardStage(int score) => ScoreBoards.AddScoreToLeaderboardStage(score);

    public void ShowLeaderBoard() => ScoreBoards.ShowLeaderBoard();

    public static void ShowAchievements() => ScoreBoards.ShowAchievements();

    public static void UnlockAchievement(string id) => ScoreBoards.UnlockAchievement(id);

    public static void AddAchievementSteps(string id, int stepsToIncrement) => ScoreBoards.AddAchievementSteps(id, stepsToIncrement);
}
