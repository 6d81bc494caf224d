using System.Collections;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The login scene's controller: the automatic sign-in with the remembered method, the guest
/// sign-in, the first-time data of a new account, and the connection chain that follows every
/// sign-in (relay token, relay connection, database sign-in, main menu) under a 30-second
/// watchdog. <see cref="allowConnect"/> is the gate of the chain: once a time-out or a failed
/// token request closes it, any late reply disconnects everything instead of going on.
/// </summary>
public sealed partial class PlayFabLogin : Behaviour, ILoginProgress, IConnectionCallbacks
{
    static PlayFabLogin() => ClassWide.Forgets(typeof(PlayFabLogin), ForgetClassWide);

    public const float timeOutDur = 30f;
    public const string autoLoginMethod = "AutoLogin_Method";
    public const string autoLoginUsername = "AutoLogin_Username";
    public const string autoLoginPass = "AutoLogin_Password";
    public const string GuestIdKey = "GuestId";
    public const string RelayRegion = "asia";

    /// <summary>How long after a full disconnect a new sign-in is held back, in seconds of game time.</summary>
    public const float SafeLoginDelay = 5f;

    public const int GuestMethod = 0;
    public const int UsernameMethod = 1;
    public const int SocialMethod = 2;
    public const int GameServicesMethod = 3;

    public InputField? UsernameIn;
    public InputField? PasswordIn;
    public InputField? userName;
    public InputField? userEmail;
    public InputField? userPassword;
    public InputField? PasswordRepeat;
    public InputField? EmailRepeat;
    public InputField? EmailAddress;
    public GameObject? RegisterPanel;
    public GameObject? LoginPanel;
    public GameObject? gameCenterLoginObj;
    public Slider? theSceneLoader;

    /// <summary>The loading screen's own progress mode; without one the bar is set directly.</summary>
    public LoadingScreenProgress? loadingScreen;
    public Text? stateTxt;
    public Animator? uiAnim;
    public int animStartLogin;
    public int animIdleLogin;
    public string _displayName = "";
    public float curTimeOut;
    public bool countDownTimeOut;
    public bool allowConnect = true;
    public bool isConnected;

    /// <summary>The scene's read-only data test component, when its object carries one; nothing is called on it.</summary>
    public ReadOnlyData? readOnly;

    /// <summary>Backend id of the account being connected; kept for the whole run.</summary>
    public static string userId = "";

    /// <summary>A scene that sent the player here to sign in, to go back to once signed in; none goes on to the main menu.</summary>
    public static string? SceneAfterSignIn { get; set; }

    /// <summary>Game time of the last full disconnect; 0 until the first one.</summary>
    public static float lastDisconnectAll;

    private bool readyToNextSceneStarted;

    private static AccountServices? Services => AccountServices.Current;

    protected override void Awake()
    {
        animStartLogin = Animator.StringToHash("StartLoading");
        animIdleLogin = Animator.StringToHash("IdleLogin");
    }

    protected override void OnEnable() => Services?.Relay.AddCallbackTarget(this);

    protected override void OnDisable() => Services?.Relay.RemoveCallbackTarget(this);

    protected override void Start()
    {
        PlayerPrefs.SetInt("NewAccount", 0);
        PlayerPrefs.SetInt("Tutorial", 0);
        PlayerPrefs.SetInt("LastTutorialStep", 0);
        Time.timeScale = 1f;
        StartCoroutine(AutoLoginWhenReady());
        readOnly = GetComponent<ReadOnlyData>();
        gameCenterLoginObj?.SetActive(false);
        SceneLoader.SceneIsReady = true;
    }

    protected override void Update()
    {
        // The social network's page stands for the network's own app: while the player answers it
        // the game would not be running its frames, so the watchdog waits for him.
        if (countDownTimeOut && FacebookService.Client?.IsShowingItsPage != true)
        {
            curTimeOut -= Time.deltaTime;
            if (curTimeOut <= 0f)
            {
                countDownTimeOut = false;
                OnTimeOut();
            }
        }
        if (stateTxt is not null && Services is { } services)
        {
            stateTxt.text = services.Relay.State.ToString();
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            DisconnectAll();
        }
    }

    private IEnumerator AutoLoginWhenReady()
    {
        yield return new WaitForSeconds(0.15f);
        yield return new WaitUntil(() => AddressableUpdateChecker.isDone);
        AutoLogin();
    }

    public void AutoLogin()
    {
        int method = PlayerPrefs.GetInt(autoLoginMethod, -1);
        if (method < 0)
        {
            return;
        }
        if (DoSafeLogin(nameof(AutoLogin)))
        {
            Log.Info("Auto login deferred: a disconnect happened moments ago.");
            return;
        }
        switch (method)
        {
            case GuestMethod:
                OnBtnConnectAsAGuestClick();
                break;
            case UsernameMethod:
                AutoLoginWithUsername();
                break;
            case SocialMethod:
                OnBtnLoginWithFacebookClick();
                break;
            case GameServicesMethod:
                OnBtnLoginWithGPGClick();
                break;
        }
    }

    /// <summary>
    /// Holds a sign-in back for a moment after a full disconnect, so the services have let the
    /// old session go. Each retry waits as long as had passed since the disconnect.
    /// </summary>
    public bool DoSafeLogin(string methodToLunch)
    {
        float elapsed = Time.time - lastDisconnectAll;
        if (elapsed >= SafeLoginDelay)
        {
            return false;
        }
        OnDoingLoginGeneral();
        Invoke(methodToLunch, elapsed);
        return true;
    }

    public bool CheckNetworkConnection()
    {
        if (Services is not { } services || !services.HasNetwork())
        {
            Toast(Localization.Translate("no_internet"));
            Log.Error("Error! Check internet connection!");
            return false;
        }
        if (!AddressableUpdateChecker.isDone)
        {
            Toast(Localization.Translate("checking_update"));
            return false;
        }
        return true;
    }

    // ---- guest ----

    public void OnBtnConnectAsAGuestClick()
    {
        if (!CheckNetworkConnection() || DoSafeLogin(nameof(OnBtnConnectAsAGuestClick)))
        {
            return;
        }
        var services = Services!;
        StartTimeOut();
        PlayerPrefs.SetInt(autoLoginMethod, GuestMethod);
        OnDoingLoginGeneral();
        string? guestId = services.Credentials.Get(GuestIdKey);
        if (string.IsNullOrEmpty(guestId))
        {
            guestId = Guid.NewGuid().ToString();
            services.Credentials.Set(GuestIdKey, guestId);
        }
        services.Backend.LoginWithCustomId(guestId, true, SetDisplayName, OnPlayFabError);
    }

    public void SetDisplayName(LoginResult result)
    {
        var backend = Services!.Backend;
        string id = result.PlayerId;
        PlayerPrefs.SetString("PlayfabId", id);
        if (result.NewlyCreated)
        {
            _displayName = NewGuestName();
            PlayerPrefs.SetString("Username", _displayName);
            backend.UpdateDisplayName(_displayName, _ => GetPhotonToken(id), OnPlayFabError);
            PlayerPrefs.SetInt("Tutorial", 0);
            PlayerPrefs.SetInt("LastTutorialStep", 0);
            SetNewPlayerData();
            Log.Info("Login" + 2);
        }
        else
        {
            GetPhotonToken(id);
            GetPlayerCustomData();
        }
        ReadDisplayName(keepAsUsername: !result.NewlyCreated);
    }

    /// <summary>
    /// A guest's name: 16 upper-case hexadecimal digits from a random value of its own, so the
    /// name shown to other players reveals nothing of the guest's sign-in id.
    /// </summary>
    public static string NewGuestName() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// Stores the profile's display name once it arrives; a returning guest is shown under it too.
    /// A returning guest without one (the update of his first sign-in failed) is named now.
    /// </summary>
    private void ReadDisplayName(bool keepAsUsername)
    {
        var backend = Services!.Backend;
        backend.GetPlayerProfile(null, new ProfileShowFlags(ShowDisplayName: true, ShowAvatarUrl: false, ShowStatistics: false, ShowLastLogin: false),
            profile =>
            {
                string name = profile.DisplayName ?? "";
                PlayerPrefs.SetString("DisplayName", name);
                if (!keepAsUsername)
                {
                    return;
                }
                if (name.Length == 0)
                {
                    name = NewGuestName();
                    backend.UpdateDisplayName(name, given => PlayerPrefs.SetString("DisplayName", given),
                        error => Log.Warning("The guest's display name was not set: " + error.ErrorMessage));
                }
                _displayName = name;
                PlayerPrefs.SetString("Username", name);
            },
            error => Log.Warning("Profile read failed: " + error.GenerateErrorReport()));
    }

    public void GetPlayerCustomData()
    {
        Services!.Backend.GetUserData(["Tutorial"], null, data =>
        {
            if (!data.TryGetValue("Tutorial", out var record))
            {
                return;
            }
            try
            {
                if (JsonNode.Parse(record.Value) is JsonObject tutorial)
                {
                    PlayerPrefs.SetInt("Tutorial", tutorial["isFinished"]?.GetValue<int>() ?? 0);
                    PlayerPrefs.SetInt("LastTutorialStep", tutorial["lastStep"]?.GetValue<int>() ?? 0);
                }
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                Log.Warning("The stored tutorial progress is unreadable: " + e.Message);
            }
        }, error => Log.Error("Tutorial progress read failed: " + error.ErrorMessage));
    }

    /// <summary>
    /// The first-time data a new account writes itself. The progress keys (match counters,
    /// achievements, MVP chest order and count, daily gift, boosters) and the guild keys ("Clan",
    /// "ClanId") are the host's: it seeds them when it creates the account, and a player can
    /// never write them.
    /// </summary>
    public void SetNewPlayerData()
    {
        var backend = Services!.Backend;
        var first = new Dictionary<string, string>
        {
            ["loadFrame"] = "0",
        };
        var second = new Dictionary<string, string>
        {
            ["skin"] = JsonHelper.ToJson(new int[DataManager.UnitSkinSlots]),
            ["skinPlatform"] = JsonHelper.ToJson(new int[DataManager.PlatformSkinSlots]),
        };
        void Failed(BackendError error) => Log.Warning("Update Data Player Error First: " + error.ErrorMessage);
        backend.UpdateUserData(first, UserDataPermission.Public, null, () =>
        {
            Log.Info("Update Data Player Success First");
            backend.UpdateUserData(second, UserDataPermission.Public, null, () => Log.Info("Update Data Player Success First"), Failed);
        }, Failed);
    }

    // ---- the connection chain ----

    public void StartTimeOut()
    {
        curTimeOut = StepTimeOut();
        countDownTimeOut = true;
        allowConnect = true;
    }

    public void StopTimeOut() => countDownTimeOut = false;

    /// <summary>A step of the chain waits at least as long as its request may take: a host set up as slow gives its requests longer.</summary>
    private static float StepTimeOut() => Math.Max(timeOutDur, (float)(GameServices.Clients?.RequestTimeout.TotalSeconds ?? 0) + 5f);

    public void OnDoingLoginGeneral()
    {
        OnProgressUpdated(0f);
        ShowLoginProgress(true);
    }

    public void OnLoginFailedGeneral()
    {
        ShowLoginProgress(false);
        StopTimeOut();
        Log.Info("~~~ ON LOGIN FAILED!! ~~~");
    }

    public void ShowLoginProgress(bool show) => CrossFade(show ? animStartLogin : animIdleLogin);

    private void CrossFade(int state)
    {
        if (uiAnim is not null && uiAnim.isActiveAndEnabled)
        {
            uiAnim.CrossFade(state, 0.25f, 0);
        }
    }

    public void OnProgressUpdated(float progress)
    {
        if (loadingScreen is not null && EngineObject.IsAlive(loadingScreen))
        {
            loadingScreen.SetProgress(progress);
        }
        else if (theSceneLoader is not null)
        {
            theSceneLoader.value = progress;
        }
    }

    public void GetPhotonToken(string IdUser)
    {
        Log.Info("<color=blue>Step 1 passed </color>");
        userId = IdUser;
        StartTimeOut();
        OnProgressUpdated(0.2f);
        Services!.Backend.GetRelayToken(OnPhotonAuthenticationSuccess, OnPhotonAuthenticationFailed);
    }

    public void OnPhotonAuthenticationSuccess(string token)
    {
        if (!allowConnect)
        {
            OnNotAllowedToConnect();
            return;
        }
        Log.Info("<color=blue>Step 2 passed </color>");
        StartTimeOut();
        isConnected = true;
        OnProgressUpdated(0.4f);
        var services = Services!;
        var relay = services.Relay;
        var auth = new AuthenticationValues(userId) { AuthType = CustomAuthenticationType.Custom };
        auth.AddAuthParameter(AuthenticationValues.UserNameParameter, userId);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, token);
        relay.AuthValues = auth;
        // Back from a battle played on the relay's offline stand-in: the real relay again,
        // or the connection below never comes and the chain times out.
        relay.LeaveOfflineMode();
        var settings = new RelayAppSettings
        {
            AppId = services.RelaySettings.AppId,
            AppVersion = services.RelaySettings.AppVersion,
            Region = RelayRegion,
        };
        if (!relay.ConnectUsingSettings(settings, auth) && !relay.IsConnected)
        {
            Toast(Localization.Translate("Auth failed: no_internet"));
            OnLoginFailedGeneral();
        }
    }

    public void OnPhotonAuthenticationFailed(BackendError error)
    {
        LoadingRenderer.Ins?.ShowErrorNotificationWindow(error.Code);
        Services?.Relay.Disconnect();
        OnLoginFailedGeneral();
        allowConnect = false;
    }

    /// <summary>The relay's master server has accepted the client: chain step 3.</summary>
    public void OnConnectedToMaster()
    {
        if (!allowConnect)
        {
            OnNotAllowedToConnect();
            return;
        }
        StopTimeOut();
        Log.Info("<color=blue>Step 3 passed </color>");
        OnProgressUpdated(0.6f);
        var relay = Services!.Relay;
        if (string.IsNullOrEmpty(relay.NickName))
        {
            relay.NickName = userId;
        }
        InitChat();
    }

    public void InitChat()
    {
        if (!allowConnect)
        {
            OnNotAllowedToConnect();
            return;
        }
        Log.Info("<color=blue>Step 4 passed </color>");
        StartTimeOut();
        OnProgressUpdated(0.8f);
        OnAllStepsDone();
    }

    /// <summary>
    /// The link to the relay is up, but its master server has not yet checked the token: the
    /// chain goes on only once the sign-in is accepted (step 3), or a refused token would open
    /// the main menu as if all had gone well.
    /// </summary>
    public void OnConnected()
    {
    }

    /// <summary>The relay dropped the client while the chain waited for it (a refused token, a lost link): the sign-in failed.</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        if (!countDownTimeOut || readyToNextSceneStarted || cause == DisconnectCause.DisconnectByClientLogic)
        {
            return;
        }
        Log.Warning("The relay refused the sign-in: " + cause);
        Toast(Localization.Translate("Auth failed: no_internet"));
        OnLoginFailedGeneral();
    }

    /// <summary>
    /// The chain's last step; it may be reached more than once, and the scene change starts once:
    /// the loader takes the main menu as its current scene the moment its load begins.
    /// </summary>
    public void OnAllStepsDone()
    {
        Log.Info("<color=blue>All Step Done! </color>");
        FirebaseBackend.Ins?.SignInUser(Services?.Backend);
        FirebaseBackend.Ins?.InvokeLastLogin();
        StopTimeOut();
        Services?.Relay.SetLocalPlayerProperties(new Dictionary<string, object?> { [PlayerPropsKeys.playfabID] = PlayerPrefs.GetString("PlayfabId") });
        OnProgressUpdated(1f);
        var loader = SceneLoader.Ins;
        bool idle = loader is null || (string.IsNullOrEmpty(loader.curScene) && string.IsNullOrEmpty(loader.currentlyLoadingScene));
        if ((idle || loader!.curScene == SceneLoader.START_SCENE_NAME) && !readyToNextSceneStarted)
        {
            readyToNextSceneStarted = true;
            StartCoroutine(ReadyToNextScene());
        }
    }

    public IEnumerator ReadyToNextScene()
    {
        yield return new WaitUntil(() => isConnected);
        // The chain's last step may have run before the backend sign-in (the relay's link came
        // back first, after a restarted Server): the database signs in now with the session.
        FirebaseBackend.Ins?.SignInUser(Services?.Backend);
        var data = DataManager.Ins ?? DataManager.Load();
        data.gameSetting.Backend = PlayFabBackend.SignedIn(Services!.Backend);
        var loader = SceneLoader.Ins;
        if (loader is null)
        {
            yield break;
        }
        GameObject? keptBar = null;
        loader.onSceneLoadingStarted = () =>
        {
            if (theSceneLoader is not null)
            {
                keptBar = theSceneLoader.gameObject;
                keptBar.transform.SetParent(null, true);
                DontDestroyOnLoad(keptBar);
            }
        };
        loader.onSceneLoadingCompleted = () =>
        {
            CrossFade(Animator.StringToHash("EndLoading"));
            if (keptBar is not null)
            {
                Destroy(keptBar, 3f);
            }
        };
        if (SceneAfterSignIn is { } back)
        {
            SceneAfterSignIn = null;
            NameTheRelayThen(() => SceneManager.LoadScene(back));
            yield break;
        }
        loader.LoadMainMenuScene();
    }

    /// <summary>
    /// This way back skips the main menu's profile load, which gives the relay the player's
    /// display name: it is read here, so other players see the name and not the account id.
    /// </summary>
    private void NameTheRelayThen(Action next)
    {
        if (Services is not { } services)
        {
            next();
            return;
        }
        services.Backend.GetPlayerProfile(null, new ProfileShowFlags(ShowDisplayName: true, ShowAvatarUrl: false, ShowStatistics: false, ShowLastLogin: false),
            profile =>
            {
                if (profile.DisplayName is { Length: > 0 } name)
                {
                    services.Relay.NickName = name;
                }
                next();
            },
            error =>
            {
                Log.Warning("Profile read failed: " + error.GenerateErrorReport());
                next();
            });
    }

    // ---- failures ----

    public void OnTimeOut()
    {
        allowConnect = false;
        DisconnectAll();
        LoadingRenderer.Ins?.ShowPopUp(Localization.Translate("no_internet 404"), "Alert", false);
        OnLoginFailedGeneral();
    }

    public void OnNotAllowedToConnect()
    {
        DisconnectAll();
        OnLoginFailedGeneral();
    }

    public void OnPlayFabError(BackendError error)
    {
        LoadingRenderer.Ins?.ShowErrorNotificationWindow(error.Code);
        Log.Warning(error.GenerateErrorReport());
        Services?.Relay.Disconnect();
        OnLoginFailedGeneral();
    }

    /// <summary>Not reached by any step of the chain; kept for a connection that fails outright.</summary>
    public void OnConnectFailure()
    {
        Toast(Localization.Translate("Connect failure: no_internet"));
        Services?.Backend.ForgetAllCredentials();
        Services?.Relay.Disconnect();
        OnLoginFailedGeneral();
    }

    /// <summary>Leaves every service; a sign-in in the next five seconds is held back.</summary>
    public static void DisconnectAll()
    {
        if (FacebookService.Client is { IsLoggedIn: true } social)
        {
            social.LogOut();
        }
        GooglePlayGamesManager.SignOut();
        if (Services is { } services)
        {
            services.Relay.Disconnect();
            // The next account to sign in is someone else: its rooms must not carry this id.
            services.Relay.SetLocalPlayerProperties(new Dictionary<string, object?> { [PlayerPropsKeys.playfabID] = null });
            // The host ends the ticket too; should it not hear of it, the ticket still runs out on its own.
            services.Backend.SignOut(() => { }, _ => { });
        }
        FirebaseBackend.Ins?.SignOut();
        if (DataManager.Ins is { } data && ReferenceEquals(data.gameSetting.Backend, PlayFabBackend.Ins))
        {
            data.gameSetting.Backend = null;
        }
        PlayFabBackend.SignedOut();
        lastDisconnectAll = Time.time;
    }

    /// <summary>Forgets the remembered sign-in, the protected password included.</summary>
    public static void ClearAutoLoginData()
    {
        PlayerPrefs.DeleteKey(autoLoginMethod);
        PlayerPrefs.DeleteKey(autoLoginUsername);
        Services?.Credentials.Delete(autoLoginPass);
    }

    private static void Toast(string message) => LoadingRenderer.Ins?.ShowNotificationWindow(message);

    private static void ForgetClassWide()
    {
        userId = "";
        SceneAfterSignIn = null;
        lastDisconnectAll = 0f;
    }
}
