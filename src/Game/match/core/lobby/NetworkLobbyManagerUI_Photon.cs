using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Varrow;

/// <summary>
/// The framework's multiplayer menu: a main page that hosts or joins a relay room by name, a
/// loading page while the relay answers, and the lobby page of a joined room with the map and
/// the two options; an info line shows what happened.
/// </summary>
public class NetworkLobbyManagerUI_Photon : Behaviour
{
    public const int PlayerTtlMilliseconds = 300000;
    public const int EmptyRoomTtlMilliseconds = 7000;

    public string mainMenuScene = "";
    public Canvas? mainCanvas;
    public Text? gameVersionText;
    public MultiplayerMenu currentMenu = MultiplayerMenu.main;
    public GameObject? mainMPMenu;
    public GameObject? loadingMenu;
    public GameObject? lobbyMenu;
    public GameObject? mapMenu;
    public InputField? addressInputField;
    public InputField? portInputField;
    public Text? infoMessageText;
    public float infoMessageReload = 2f;
    public float infoMessageTimer;
    public Text? lobbyName;
    public Transform? playerLobbyObjectsParent;
    public Dropdown? mapDropDownMenu;
    public Text? mapInitialPopulationText;
    public Text? mapDescriptionText;
    public Text? mapMaxFactionsText;
    public DefeatConditionMenu defeatConditionMenu = new();
    public SpeedModifierMenu speedModifierMenu = new();
    public Button? startGameButton;
    public NetworkLobbyManager_Photon? manager;

    /// <summary>The relay this menu talks to; the run's own client unless a test gives one.</summary>
    public RelayClient? relay;

    /// <summary>Loads the scene with build index 0 (the login scene) when the relay cannot be reached.</summary>
    public Action loadLoginScene = () => SceneManager.LoadScene(0);

    protected override void Awake()
    {
        infoMessageText?.gameObject.SetActive(false);
        defeatConditionMenu.Init(null);
        speedModifierMenu.Init(null);
    }

    protected override void Start()
    {
        manager = NetworkLobbyManager_Photon.Ins;
        relay ??= Fivefold.AccountServices.Current?.Relay;
        EnableMenu(MultiplayerMenu.main);
    }

    protected override void Update()
    {
        if (infoMessageText is null || !infoMessageText.gameObject.activeSelf)
        {
            return;
        }
        if (infoMessageTimer > 0f)
        {
            infoMessageTimer -= Time.deltaTime;
        }
        else
        {
            infoMessageText.gameObject.SetActive(false);
        }
    }

    public void ShowInfoMessage(string message)
    {
        if (infoMessageText is null)
        {
            return;
        }
        infoMessageTimer = infoMessageReload;
        infoMessageText.text = message;
        infoMessageText.gameObject.SetActive(true);
    }

    public void EnableMenu(MultiplayerMenu page)
    {
        mainMPMenu?.SetActive(page == MultiplayerMenu.main);
        loadingMenu?.SetActive(page == MultiplayerMenu.loading);
        lobbyMenu?.SetActive(page == MultiplayerMenu.lobby);
        mapMenu?.SetActive(page == MultiplayerMenu.lobby);
        currentMenu = page;
        if (page == MultiplayerMenu.main && manager is not null)
        {
            manager.IsHost = false;
        }
        if (page == MultiplayerMenu.lobby)
        {
            UiFactory.Show(lobbyName, relay?.CurrentRoom?.Name ?? "");
        }
    }

    public void StartHost()
    {
        if (relay is { State: ClientState.JoinedLobby })
        {
            ShowInfoMessage("Starting host...");
            EnableMenu(MultiplayerMenu.loading);
            var options = new RoomOptions { PlayerTtl = PlayerTtlMilliseconds, EmptyRoomTtl = EmptyRoomTtlMilliseconds };
            if (!relay.CreateRoom(addressInputField?.text, options))
            {
                Back();
            }
            return;
        }
        NotInLobby(canLeaveForLogin: true);
    }

    public void StartClient()
    {
        if (relay is { State: ClientState.JoinedLobby })
        {
            ShowInfoMessage("Connecting to lobby...");
            EnableMenu(MultiplayerMenu.loading);
            if (!relay.JoinRoom(addressInputField?.text ?? ""))
            {
                Back();
            }
            return;
        }
        NotInLobby(canLeaveForLogin: false);
    }

    private void NotInLobby(bool canLeaveForLogin)
    {
        Log.Error("[NetworkLobbyManagerUI] the relay client is not in the lobby: " + (relay?.State.ToString() ?? "no client"));
        if (relay is { State: ClientState.ConnectedToMasterServer })
        {
            relay.JoinLobby();
        }
        else if (canLeaveForLogin && relay is not { IsConnectedAndReady: true } && relay?.Reconnect() != true)
        {
            loadLoginScene();
        }
    }

    public void Back()
    {
        switch (currentMenu)
        {
            case MultiplayerMenu.lobby:
                Leave(DisconnectionType.left);
                break;
            case MultiplayerMenu.loading:
                Leave(DisconnectionType.abort);
                break;
            default:
                LoadMainMenu();
                break;
        }
    }

    private void Leave(DisconnectionType reason)
    {
        if (manager is null)
        {
            EnableMenu(MultiplayerMenu.main);
            return;
        }
        manager.LastDisconnectionType = reason;
        manager.LeaveLobby();
        EnableMenu(MultiplayerMenu.main);
    }

    public void LoadMainMenu()
    {
        GameObject.Destroy(gameObject);
        if (!string.IsNullOrEmpty(mainMenuScene))
        {
            SceneManager.LoadScene(mainMenuScene);
        }
    }

    public void StartGame()
    {
        if (currentMenu != MultiplayerMenu.lobby || manager is not { IsHost: true })
        {
            return;
        }
        manager.lobbyFactions.RemoveAll(seat => seat is null || seat.IsDestroyed);
        var players = relay?.CurrentRoom?.Players ?? [];
        bool ready = players.All(p => !p.CustomProperties.TryGetValue("isReady", out var flag) || flag is true);
        if (!ready)
        {
            ShowInfoMessage("Not all players are ready!");
            return;
        }
        ShowInfoMessage("The game is starting...");
        manager.defeatConditions = defeatConditionMenu.GetValue();
        manager.speedModifier = speedModifierMenu.GetValue();
        if (LobbyManager.Ins is { } single)
        {
            GameObject.Destroy(single.gameObject);
        }
        if (!string.IsNullOrEmpty(manager.GameplayScene))
        {
            SceneManager.LoadScene(manager.GameplayScene);
        }
    }

    /// <summary>The host's map choice: the lobby takes the map and its scene, and the page shows its details.</summary>
    public void OnMapChanged()
    {
        if (manager is not { IsHost: true } || mapDropDownMenu is null || mapDropDownMenu.value >= manager.availableMaps.Length)
        {
            return;
        }
        var map = manager.availableMaps[mapDropDownMenu.value];
        manager.CurrentMapID = mapDropDownMenu.value;
        manager.GameplayScene = map.GetScene();
        manager.maxConnections = map.GetMaxFactions();
        UpdateMapUIInfo(manager.CurrentMapID, map.GetDescription(), map.GetInitialPopulation(), map.GetMaxFactions());
    }

    public void UpdateMapDropDownMenu(List<string> names)
    {
        if (mapDropDownMenu is null)
        {
            return;
        }
        mapDropDownMenu.ClearOptions();
        mapDropDownMenu.AddOptions(names);
    }

    public void UpdateMapUIInfo(int id, string description, int initialPopulation, int maxFactions)
    {
        mapDropDownMenu?.SetValueWithoutNotify(id);
        UiFactory.Show(mapDescriptionText, description);
        UiFactory.Show(mapInitialPopulationText, "Starting population: " + initialPopulation);
        UiFactory.Show(mapMaxFactionsText, "Factions: up to " + maxFactions);
    }

    public void ToggleStartGameButton(bool show) => startGameButton?.gameObject.SetActive(show);

    public void ToggleMapSettings()
    {
        bool host = manager?.IsHost ?? false;
        if (mapDropDownMenu is not null)
        {
            mapDropDownMenu.interactable = host;
        }
        defeatConditionMenu.ToggleInteracting(host);
        speedModifierMenu.ToggleInteracting(host);
    }

    public void SetLobbyFactionParent(Transform row) => row.SetParent(playerLobbyObjectsParent, false);

    public void AssignGameVersionText(string text) => UiFactory.Show(gameVersionText, text);

    public void Disable()
    {
    }
}
