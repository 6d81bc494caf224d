using System.Collections;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The developer panel. The object exists in every build so its values read at their
/// defaults; it opens, and its actions run, only in a development build (the engine's flag,
/// set by a development compile or the --dev switch). Actions that grant or wipe go through
/// server-side functions with the developer credential from the settings.
/// </summary>
public sealed class CheatManager : SingletonBehaviour<CheatManager>
{
    static CheatManager() => ClassWide.Forgets(typeof(CheatManager), ForgetClassWide);

    /// <summary>The environment setting that holds the developer credential.</summary>
    public const string CredentialSetting = "FIVEFOLD_DEV_CREDENTIAL";

    public bool thisCanvas;
    public string infoMsgTxt = "";
    public string zoomTxt = "";
    public string widthInp = "";
    public string heightInp = "";
    public bool useDebugServer;
    public float extraZoom = 1f;
    public int MapId;
    public int lastGraphicQuality;
    public int clickCount;
    public float lastClick;
    public bool isDownloadGsheetSuccess;
    public Volume? lastPostPro;
    public Light? lastLight;

    private CheatPanel? panel;

    /// <summary>The drawn panel's root; null until the panel first opens.</summary>
    public GameObject? PanelObject => panel?.Root;

    protected override bool BoundToItsLoop => true;

    /// <summary>A compile with FIVEFOLD_DEV always counts; otherwise the engine's flag (the --dev switch).</summary>
    public static bool IsDevelopmentBuild
    {
        get
        {
#if FIVEFOLD_DEV
            return true;
#else
            return Application.isDevelopmentBuild;
#endif
        }
    }

    /// <summary>Forces the build kind in tests; null leaves it to <see cref="IsDevelopmentBuild"/>.</summary>
    public static bool? DevelopmentOverride { get; set; }

    internal static bool DevBuild => DevelopmentOverride ?? IsDevelopmentBuild;

    /// <summary>The developer functions' backend; unset, the running game's online services (none offline).</summary>
    public IDeveloperBackend? DeveloperBackend
    {
        get => developerBackend ?? OnlineDeveloperBackend.ForRunningGame();
        set => developerBackend = value;
    }

    private IDeveloperBackend? developerBackend;

    /// <summary>Starts the game-data download and apply, and calls <see cref="OnGameDataLoaded"/> when done; unset, the game data reloads its own tables.</summary>
    public Action? DownloadAllGameData { get; set; }

    /// <summary>Adds a resource to the local faction in a match; null outside a match.</summary>
    public Action<string, int>? AddResourceInMatch { get; set; }

    /// <summary>Leaves the relay room as an inactive player, forgets the remembered room and removes the lobby manager.</summary>
    public Action? LeaveMatch { get; set; }

    /// <summary>Switches the battle map; set by the match director.</summary>
    public Action<int>? SetMap { get; set; }

    /// <summary>Drops the relay connection at once, to test reconnection.</summary>
    public Action? Disconnect { get; set; }

    /// <summary>The match director's terrain root, whose post-processing volume and light the lowest mode switches off.</summary>
    public Transform? TerrainRoot { get; set; }

    /// <summary>Raised when the debug-room switch changes, for the match-making manager.</summary>
    public event Action<bool>? DebugServerChanged;

    /// <summary>Reads the credential from the settings (environment); null when none is set.</summary>
    public static Func<string?> ReadCredential { get; set; } = CredentialFromSettings;

    public static string? CredentialFromSettings() => Environment.GetEnvironmentVariable(CredentialSetting);

    public int skillPoint { get; private set; }

    protected override void Start()
    {
        lastGraphicQuality = QualitySettings.GetQualityLevel();
        var older = Ins;
        if (older is not null && !ReferenceEquals(older, this))
        {
            Destroy(older.gameObject);
        }
        TakeIns();
        DontDestroyOnLoad(gameObject);
    }

    // The panel takes its place when it starts, not when it is created.
    protected override void Awake()
    {
    }

    protected override void Update()
    {
        if (!InputHooks.PrimaryPressed())
        {
            return;
        }
        if (clickCount > 7)
        {
            clickCount = 0;
            if (DevBuild)
            {
                infoMsgTxt = SceneManager.GetActiveScene().name;
                OpenPanel();
            }
            return;
        }
        clickCount = Time.time - lastClick < 0.3f ? clickCount + 1 : 0;
        lastClick = Time.time;
    }

    protected override void LateUpdate()
    {
        if (thisCanvas)
        {
            panel?.Refresh();
        }
    }

    /// <summary>Shows the panel, drawing it the first time; a release build never draws it.</summary>
    public void OpenPanel()
    {
        if (!DevBuild)
        {
            return;
        }
        panel ??= CheatPanel.Build(this);
        thisCanvas = true;
        panel.Refresh();
        panel.Root.SetActive(true);
    }

    public void ClosePanel()
    {
        thisCanvas = false;
        panel?.Root.SetActive(false);
    }

    private bool Allowed()
    {
        if (!DevBuild)
        {
            Log.Warning("Developer actions run only in development builds.");
            return false;
        }
        return true;
    }

    public void OnGameDataLoaded()
    {
        infoMsgTxt = "Gsheet download success & applied!";
        isDownloadGsheetSuccess = true;
    }

    /// <summary>Reloads the game data's tables and hears once when they are applied, leaving the data's own callback in place.</summary>
    private void DownloadFromGameData()
    {
        if (GoogleBackend.Ins is not { } data)
        {
            // No answer will come: the wait below ends in the download error.
            Log.Warning("Developer panel: there is no game data to reload.");
            return;
        }
        Action? heard = null;
        heard = () =>
        {
            data.OnDataLoaded -= heard;
            if (EngineObject.IsAlive(this))
            {
                OnGameDataLoaded();
            }
        };
        data.OnDataLoaded += heard;
        data.GetAllData();
    }

    public void DownloadGsheetData()
    {
        if (Allowed())
        {
            StartCoroutine(DownloadGsheetRoutine());
        }
    }

    private IEnumerator DownloadGsheetRoutine()
    {
        isDownloadGsheetSuccess = false;
        // Shown first: a load that completes at once must not have its success text overwritten.
        infoMsgTxt = "Downloading....";
        if (DownloadAllGameData is { } download)
        {
            download();
        }
        else
        {
            DownloadFromGameData();
        }
        int remaining = 10;
        while (true)
        {
            if (isDownloadGsheetSuccess)
            {
                yield break;
            }
            if (remaining <= 0)
            {
                infoMsgTxt = "Gsheet download ERROR!";
                yield break;
            }
            remaining--;
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    public void SetExtraZoom(float val)
    {
        extraZoom = val;
        zoomTxt = val.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UseDebugMatch(bool val)
    {
        if (!Allowed())
        {
            return;
        }
        useDebugServer = val;
        DebugServerChanged?.Invoke(val);
    }

    public void ClearPlayerPrefs()
    {
        if (Allowed())
        {
            PlayerPrefs.DeleteAll();
        }
    }

    public void AddSkillPoint()
    {
        if (!Allowed() || !WithCredential(out var credential))
        {
            return;
        }
        if (DeveloperBackend is not { } backend)
        {
            infoMsgTxt = "No backend connected.";
            return;
        }
        backend.GrantSkillPoints(credential, 5, ok =>
        {
            if (ok)
            {
                skillPoint += 5;
                if (DataManager.Ins is { } data)
                {
                    data.profile.skillPoint += 5;
                }
                infoMsgTxt = "5 Skill Point Added!";
            }
            else
            {
                infoMsgTxt = "The backend refused the developer credential.";
            }
        });
    }

    public void DeletePlayer()
    {
        if (!Allowed() || !WithCredential(out var credential))
        {
            return;
        }
        if (DeveloperBackend is not { } backend)
        {
            infoMsgTxt = "No backend connected.";
            return;
        }
        backend.DeleteAllPlayer(credential, ok => infoMsgTxt = ok ? "Player and clan data deleted." : "The backend refused the developer credential.");
    }

    /// <summary>Lists every player and deletes, one at a time, the accounts whose rank is 24.</summary>
    public void DeleteRankedAccounts() => RunOnAllPlayers((backend, players) => backend.Cor_DeleteAllPlayer(players), "Accounts of rank 24 deleted.");

    /// <summary>Lists every player and gives the first hundred generated accounts their points and battles.</summary>
    public void UpdateGeneratedAccounts() => RunOnAllPlayers((backend, players) => backend.Cor_UpdatePointBattle(players), "Generated accounts updated.");

    private void RunOnAllPlayers(Func<PlayFabBackend, List<DataManager.FriendData>, IEnumerator> tool, string done)
    {
        if (!Allowed() || !WithCredential(out _))
        {
            return;
        }
        if (PlayFabBackend.Ins is not { } backend)
        {
            infoMsgTxt = "No backend connected.";
            return;
        }
        backend.GetAllPlayerBySegment(PlayFabBackend.AllPlayersSegment, players => StartCoroutine(RunTool(tool(backend, players), done)));
    }

    private IEnumerator RunTool(IEnumerator routine, string done)
    {
        yield return routine;
        infoMsgTxt = done;
    }

    private bool WithCredential(out string credential)
    {
        credential = ReadCredential() ?? "";
        if (credential.Length == 0)
        {
            infoMsgTxt = "Set " + CredentialSetting + " to use this.";
            return false;
        }
        return true;
    }

    public void LoadUIVersion()
    {
        if (!Allowed())
        {
            return;
        }
        SceneLoader.Ins?.LoadSceneDirect(SceneManager.GetActiveScene().name == SceneLoader.MAINMENU_SCENE_NAME
            ? SceneLoader.MAINMENU_SCENE_NAME_VELK
            : SceneLoader.MAINMENU_SCENE_NAME);
    }

    public void LoadOriginalVersion()
    {
        if (Allowed())
        {
            SceneLoader.Ins?.LoadMainMenuScene();
        }
    }

    public void BackToMainMenu()
    {
        if (!Allowed())
        {
            return;
        }
        LeaveMatch?.Invoke();
        SceneLoader.Ins?.LoadMainMenuScene();
    }

    public void SetMapId(int id)
    {
        if (Allowed())
        {
            SetMap?.Invoke(id);
        }
    }

    public void ForceDC()
    {
        if (Allowed())
        {
            Disconnect?.Invoke();
        }
    }

    public void BelowLowMode(bool activate)
    {
        if (!Allowed())
        {
            return;
        }
        if (activate)
        {
            QualitySettings.SetQualityLevel(6);
            lastPostPro = TerrainRoot?.GetComponentInChildren<Volume>(includeInactive: true);
            lastLight = TerrainRoot?.GetComponentInChildren<Light>(includeInactive: true);
            if (lastPostPro is not null)
            {
                lastPostPro.enabled = false;
            }
            if (lastLight is not null)
            {
                lastLight.enabled = false;
            }
            return;
        }
        if (EngineObject.IsAlive(lastLight))
        {
            if (EngineObject.IsAlive(lastPostPro))
            {
                lastPostPro!.enabled = true;
            }
            lastLight!.enabled = true;
        }
        if (lastGraphicQuality != 0)
        {
            OnHighGraphicClicked();
        }
        else
        {
            OnLowGraphicBtnClicked();
        }
    }

    public void OnLowGraphicBtnClicked() => SetGraphic(0);

    public void OnHighGraphicClicked() => SetGraphic(5);

    private void SetGraphic(int level)
    {
        lastGraphicQuality = level;
        QualitySettings.SetQualityLevel(level);
        GameSetting.Current.OnGraphicChanged(level);
    }

    public void AddGold() => AddResource("Gold", 10000, " Goldadded!");

    public void AddUranium() => AddResource("Uranium", 1, " Uraniumadded!");

    private void AddResource(string resource, int amount, string message)
    {
        if (!Allowed())
        {
            return;
        }
        if (AddResourceInMatch is null)
        {
            infoMsgTxt = "Only works at gameplay!";
            return;
        }
        AddResourceInMatch(resource, amount);
        infoMsgTxt = amount + message;
    }

    public void SetResolution()
    {
        if (Allowed() && int.TryParse(widthInp, out int width) && int.TryParse(heightInp, out int height) && width > 0 && height > 0)
        {
            Screen.SetResolution(width, height, true);
        }
    }

    private static void ForgetClassWide()
    {
        ReadCredential = CredentialFromSettings;
        DevelopmentOverride = null;
    }
}
