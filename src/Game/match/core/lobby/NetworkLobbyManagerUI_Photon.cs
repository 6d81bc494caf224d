using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Varrow;

/// <summary>
/// The framework's multiplayer menu: a main page that hosts or joins a relay room by name, a
/// loading page while the relay answers, and the lobby page of a joined room with the map and
/// the two options; an info line shows what happened.
/// </summary>
public class NetworkLobbyManagerUI_Photon : Behaviour, IMatchmakingCallbacks, IInRoomCallbacks, IRelayInstantiator, IRelaySceneLoader
{
    public const int PlayerTtlMilliseconds = 300000;
    public const int EmptyRoomTtlMilliseconds = 7000;
    public const string SeatTemplateName = "NetworkLobbyFaction_Photon";
    public const string SyncMapCall = "RpcSyncMap";
    public const string GameStartCall = "RpcOnGameStart";
    public const string MapRoomProperty = "map";
    public const string LoadedPlayerProperty = "gld";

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

    /// <summary>
    /// Loads the scene with build index 0 (the login scene) when the relay cannot be reached; once
    /// signed in, the player comes back to this menu rather than to the game's main menu.
    /// </summary>
    public Action loadLoginScene = () =>
    {
        Fivefold.PlayFabLogin.SceneAfterSignIn = SceneManager.GetActiveScene().name;
        SceneManager.LoadScene(0);
    };

    /// <summary>Loads a scene by name: the host's match scene, and on the others the scene the host announced.</summary>
    public Action<string> loadScene = name => SceneManager.LoadScene(name);

    private IRelayInstantiator? otherInstantiator;
    private IRelaySceneLoader? otherSceneLoader;
    private RelayClient? listening;
    private LobbyRelayCallbacks? managerCallbacks;

    protected override void Awake()
    {
        infoMessageText?.gameObject.SetActive(false);
        defeatConditionMenu.Init(null);
        speedModifierMenu.Init(null);
    }

    protected override void Start()
    {
        manager = NetworkLobbyManager_Photon.Ins;
        if (manager is not null)
        {
            manager.m_UIMgr = this;
        }
        relay ??= Fivefold.AccountServices.Current?.Relay;
        Listen(relay);
        EnableMenu(MultiplayerMenu.main);
        // Back from the sign-in the relay stands at the master server: in the lobby, the first Host or Join works.
        if (relay is { State: ClientState.ConnectedToMasterServer })
        {
            relay.JoinLobby();
        }
    }

    /// <summary>
    /// The lobby page's steps run from this menu: the joined room, the seats every player creates
    /// in it, and the match scene the host loads, which the others follow.
    /// </summary>
    public void Listen(RelayClient? client)
    {
        if (ReferenceEquals(listening, client))
        {
            return;
        }
        StopListening();
        if (client is null)
        {
            return;
        }
        listening = client;
        // The online lobby manager's own four callbacks (and its way out of a room) come with the menu's relay.
        managerCallbacks = manager is null ? null : new LobbyRelayCallbacks(client, manager);
        client.AddCallbackTarget(this);
        otherInstantiator = client.Instantiator;
        client.Instantiator = this;
        otherSceneLoader = client.SceneLoader;
        client.SceneLoader = this;
    }

    private void StopListening()
    {
        if (listening is not { } client)
        {
            return;
        }
        client.RemoveCallbackTarget(this);
        managerCallbacks?.Release();
        managerCallbacks = null;
        if (ReferenceEquals(client.Instantiator, this))
        {
            client.Instantiator = otherInstantiator;
        }
        if (ReferenceEquals(client.SceneLoader, this))
        {
            client.SceneLoader = otherSceneLoader;
        }
        listening = null;
    }

    protected override void OnDestroy()
    {
        StopListening();
        if (manager is not null && ReferenceEquals(manager.m_UIMgr, this))
        {
            manager.m_UIMgr = null;
        }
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
        else if (canLeaveForLogin && relay is not { IsConnectedAndReady: true } && (relay is null || !RelayReconnect.WithFreshToken(relay)))
        {
            // The menu comes back fresh after the sign-in, with its own online lobby manager.
            GameObject.Destroy(gameObject);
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
        bool ready = players.All(p => !p.CustomProperties.TryGetValue(NetworkLobbyFaction_Photon.ReadyKey, out var flag) || flag is true);
        if (!ready)
        {
            ShowInfoMessage("Not all players are ready!");
            return;
        }
        if (NetworkLobbyManager_Photon.LocalLobbyFaction?.View is not { } view)
        {
            return;
        }
        // Every seat number of the map once, in a shuffled order; buffered, so a late peer starts too.
        var order = Enumerable.Range(0, manager.maxConnections).ToArray();
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = GameRandom.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        view.RPC(GameStartCall, MatchRpcTarget.AllBuffered, order);
    }

    /// <summary>
    /// Every peer on the host's start: the seats in seat order with their teams, under the lobby
    /// manager so they reach the match scene; the host then takes the options and loads the map,
    /// and the others follow the scene the host announces.
    /// </summary>
    public void OnGameStart(int[] factionSlots)
    {
        if (manager is null)
        {
            return;
        }
        int playerCount = relay?.CurrentRoom?.PlayerCount ?? manager.lobbyFactions.Count;
        CombatRules.PlayersPerTeam = Math.Max(1, playerCount / 2);
        manager.lobbyFactions.RemoveAll(seat => seat is null || seat.IsDestroyed || seat.index < 0);
        manager.InitBeforeStartGame();
        // Every seat, the receiving one among them, takes its team by the match's slot-to-team rule.
        foreach (var seat in manager.lobbyFactions)
        {
            seat.teamId = Fivefold.InGameUtility.ConvertToTeam(seat.index);
            seat.transform.SetParent(manager.transform, false);
        }
        manager.FactionSlotIndexes = factionSlots;
        ShowInfoMessage("The game is starting...");
        // Every peer follows the scene the host announces; the start reaches them before the announcement.
        if (relay is { } peer)
        {
            peer.AutomaticallySyncScene = true;
        }
        if (!manager.IsHost)
        {
            return;
        }
        if (LobbyManager.Ins is { } single)
        {
            GameObject.Destroy(single.gameObject);
        }
        manager.defeatConditions = defeatConditionMenu.GetValue();
        manager.speedModifier = speedModifierMenu.GetValue();
        if (string.IsNullOrEmpty(manager.GameplayScene))
        {
            return;
        }
        if (relay is { } client)
        {
            client.AutomaticallySyncScene = true;
            client.LoadLevel(manager.GameplayScene);
        }
        else
        {
            loadScene(manager.GameplayScene);
        }
    }

    /// <summary>The host's map choice goes to every peer, and the room remembers it.</summary>
    public void OnMapChanged()
    {
        if (manager is not { IsHost: true } || mapDropDownMenu is null || mapDropDownMenu.value >= manager.availableMaps.Length)
        {
            return;
        }
        SyncMap(mapDropDownMenu.value, true);
    }

    /// <summary>The host's option drop-downs travel with the map, so every peer shows the same choice.</summary>
    public void OnOptionsChanged()
    {
        if (manager is { IsHost: true })
        {
            SyncMap(manager.CurrentMapID, false);
        }
    }

    private void SyncMap(int mapId, bool resetFactionTypes)
    {
        if (NetworkLobbyManager_Photon.LocalLobbyFaction is { View: not null } seat)
        {
            seat.OnMapUpdated(mapId, resetFactionTypes, defeatConditionMenu.MenuIndex, speedModifierMenu.MenuIndex);
            relay?.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [MapRoomProperty] = mapId });
        }
        else
        {
            // Outside a room the menu only shows the choice.
            OnMapSynced(mapId, resetFactionTypes, defeatConditionMenu.MenuIndex, speedModifierMenu.MenuIndex);
        }
    }

    /// <summary>Every peer on the host's map change: the lobby takes the map and its scene, the page its details.</summary>
    public void OnMapSynced(int mapId, bool resetFactionTypes, int defeatIndex, int speedIndex)
    {
        if (manager is null || mapId < 0 || mapId >= manager.availableMaps.Length)
        {
            return;
        }
        var map = manager.availableMaps[mapId];
        manager.CurrentMapID = mapId;
        manager.GameplayScene = map.GetScene();
        manager.maxConnections = map.GetMaxFactions();
        UpdateMapUIInfo(mapId, map.GetDescription(), map.GetInitialPopulation(), map.GetMaxFactions());
        // Without notifying: the host's own change would otherwise go out again.
        defeatConditionMenu.menu?.SetValueWithoutNotify(defeatIndex);
        speedModifierMenu.menu?.SetValueWithoutNotify(speedIndex);
        if (!resetFactionTypes)
        {
            return;
        }
        foreach (var seat in manager.lobbyFactions.Where(s => s is not null && !s.IsDestroyed))
        {
            seat.factionTypeID = 0;
            seat.GetComponent<LobbySeatRow>()?.Refresh();
        }
    }

    /// <summary>The host sends a player out of the room.</summary>
    public void KickPlayer(NetworkLobbyFaction_Photon seat)
    {
        if (manager is { IsHost: true } && relay?.CurrentRoom?.GetPlayer(seat.OwnerActorNumber) is { IsLocal: false } player)
        {
            relay.CloseConnection(player);
        }
    }

    // ---- relay: the joined room, the seats, the match scene ----

    /// <summary>The joined room's lobby page: the local player's seat is created for everyone in the room.</summary>
    public void OnJoinedRoom()
    {
        if (Fivefold.InGameUtility.Ins is not null || relay is not { } client)
        {
            return;
        }
        client.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [LoadedPlayerProperty] = false });
        Fivefold.LobbySeats.UseRoom(client);
        ShowInfoMessage("Connection to lobby is successful");
        EnableMenu(MultiplayerMenu.lobby);
        client.Instantiate(SeatTemplateName, Vector3.Zero, Quaternion.Identity);
    }

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(short returnCode, string message) => RoomRefused(message);

    public void OnJoinRoomFailed(short returnCode, string message) => RoomRefused(message);

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    private void RoomRefused(string message)
    {
        if (currentMenu == MultiplayerMenu.loading)
        {
            EnableMenu(MultiplayerMenu.main);
            ShowInfoMessage(message);
        }
    }

    /// <summary>Out of the room (left, or sent out by the host): its seats go, the main page comes back.</summary>
    public void OnLeftRoom()
    {
        if (manager is not null)
        {
            foreach (var seat in manager.lobbyFactions.Where(s => s is not null && !s.IsDestroyed).ToList())
            {
                GameObject.Destroy(seat.gameObject);
            }
            manager.lobbyFactions.Clear();
        }
        NetworkLobbyManager_Photon.LocalLobbyFaction = null;
        if (currentMenu == MultiplayerMenu.lobby)
        {
            EnableMenu(MultiplayerMenu.main);
        }
    }

    /// <summary>
    /// A player who leaves the lobby page takes its seat along; the others close up. The seat is
    /// found by its player, since the relay may already have handed its view on.
    /// </summary>
    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (manager is null || Fivefold.InGameUtility.Ins is not null)
        {
            return;
        }
        foreach (var seat in manager.lobbyFactions.Where(s => s is not null && !s.IsDestroyed && s.ownerRelayUserId == otherPlayer.UserId).ToList())
        {
            manager.lobbyFactions.Remove(seat);
            GameObject.Destroy(seat.gameObject);
        }
        NumberSeats();
        LayOutSeatRows();
    }

    /// <summary>
    /// Seat edits and the host's map go to the players in the room at the time; a newcomer has
    /// seen none of them. Each player tells the newcomer its own seat as it stands now (a ready
    /// seat as a toggle from the newcomer's "not ready"), and the host its map and options.
    /// </summary>
    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        if (Fivefold.InGameUtility.Ins is not null || NetworkLobbyManager_Photon.LocalLobbyFaction is not { View: { } view } own)
        {
            return;
        }
        view.RPC(LobbySeatRow.SeatInfoCall, newPlayer.ActorNumber, own.factionName, own.factionTypeID, own.factionHeroId, own.factionHeroSkinId,
            own.factionColorID, own.readyToBegin);
        if (manager is { IsHost: true })
        {
            view.RPC(SyncMapCall, newPlayer.ActorNumber, manager.CurrentMapID, false, defeatConditionMenu.MenuIndex, speedModifierMenu.MenuIndex);
        }
    }

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged)
    {
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps)
    {
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
    }

    /// <summary>A seat created in the room, by this player or another: its row joins the lobby page.</summary>
    public void Instantiate(InstantiationInfo info)
    {
        if (info.TemplateName != SeatTemplateName)
        {
            otherInstantiator?.Instantiate(info);
            return;
        }
        if (manager is null || relay is not { } client || info.ViewIds.Length == 0 || info.Info.Sender is not { } creator)
        {
            return;
        }
        var row = new GameObject(SeatTemplateName + " " + creator.ActorNumber, typeof(RectTransform));
        var seat = row.AddComponent<NetworkLobbyFaction_Photon>();
        _ = new RelaySeatView(client, seat, info.ViewIds[0]);
        seat.manager = manager;
        var player = new MatchPlayer(creator.ActorNumber, creator.NickName, creator.UserId, creator.CustomProperties);
        var players = client.CurrentRoom?.Players.OrderBy(p => p.ActorNumber).ToList() ?? [];
        int listId = players.FindIndex(p => p.ActorNumber == creator.ActorNumber);
        seat.Setup(player, manager.lobbyFactions.Count, listId);
        manager.lobbyFactions.Add(seat);
        NumberSeats();
        SetLobbyFactionParent(row.transform);
        bool local = creator.IsLocal;
        LobbySeatRow.Build(seat, this, local, manager.IsHost);
        LayOutSeatRows();
        if (!local)
        {
            return;
        }
        NetworkLobbyManager_Photon.LocalLobbyFaction = seat;
        // The player's own name where the relay has one, else the player's number in the room; the
        // default seat name would read as a placeholder.
        string name = !string.IsNullOrWhiteSpace(creator.NickName) ? creator.NickName
            : !string.IsNullOrWhiteSpace(client.NickName) ? client.NickName
            : PlayerPrefs.GetString("DisplayName") is { Length: > 0 } shown ? shown
            : "Player " + creator.ActorNumber;
        seat.View?.RPC(LobbySeatRow.SeatInfoCall, MatchRpcTarget.All, name, 0, 0, 0, 0, false);
        bool host = manager.IsHost;
        ToggleStartGameButton(host);
        ToggleMapSettings();
        if (host)
        {
            defeatConditionMenu.menu?.SetValueWithoutNotify(0);
            speedModifierMenu.menu?.SetValueWithoutNotify(0);
            SyncMap(0, false);
        }
    }

    /// <summary>
    /// Seat numbers in the order the players came into the room (their actor numbers): a player
    /// who joins late gets the earlier seats in whatever order the relay hands them over, and every
    /// peer must still number them alike, since the match's faction ids come from them.
    /// </summary>
    private void NumberSeats()
    {
        if (manager is null)
        {
            return;
        }
        var seats = manager.lobbyFactions.Where(s => s is not null && !s.IsDestroyed && s.index >= 0).OrderBy(s => s.OwnerActorNumber).ToList();
        for (int i = 0; i < seats.Count; i++)
        {
            seats[i].index = i;
            seats[i].teamId = i / NetworkLobbyFaction_Photon.SeatsPerTeam;
        }
        manager.InitBeforeStartGame();
    }

    private void LayOutSeatRows()
    {
        if (manager is null)
        {
            return;
        }
        int row = 0;
        foreach (var seat in manager.lobbyFactions.Where(s => s is not null && !s.IsDestroyed))
        {
            if (seat.GetComponent<RectTransform>() is { } rect)
            {
                rect.anchoredPosition = new Vector2(0f, 105f - 50f * row);
            }
            row++;
        }
    }

    public void LoadScene(string sceneName) => loadScene(sceneName);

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
        // While the connection keeper brings the player back, the settings stay as they are.
        if (Fivefold.LogicManager.Ins is { isReconnecting: true })
        {
            return;
        }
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
