using System.Collections;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold;

/// <summary>
/// The older way into a room against computer opponents: it joins a room in use that matches the
/// request and still has seats for the whole party, or claims a fresh server room through its
/// server client, then goes straight to faction selection. The party matchmaker does this job
/// for the main menu; this one works only where a scene switches it on.
/// </summary>
public sealed class AIRoomManager : SingletonBehaviour<AIRoomManager>, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const float ReadyCheckSeconds = 10f;

    public List<RoomInfo> serverRoomAvailableList = new();

    /// <summary>Rooms in use seen in the lobby, the latest listing of each; a room the lobby drops is dropped here too.</summary>
    public List<RoomInfo> serverRoomAlreadyList = new();
    public List<Player> players = new();
    public List<Player> playersNonReady = new();
    public bool isMatchMaking;
    public int maxRoomPlayer;
    public int max;
    public int map;
    public int mode;
    public int difficult;
    public new string name = "";
    public bool joinAlreadyRoom;

    private readonly List<RoomInfo> listed = new();
    private RelayHook? hook;
    private ServerRoomClaim? claim;
    private bool waitingForAll;

    public RelayClient? Relay { get; set; }

    private RelayClient? Client => Relay ?? AccountServices.Current?.Relay;

    protected override void OnEnable() => (hook ??= new RelayHook(this)).Follow(Client);

    protected override void OnDisable() => hook?.Drop();

    protected override void OnDestroy()
    {
        OnDisable();
        LetGoOfIns();
    }

    protected override void Start()
    {
        // The relay connection is the sign-in's: a dropped one is taken up again with the same sign-in.
        if (Client is { IsConnected: false } relay)
        {
            RelayReconnect.WithFreshToken(relay);
        }
    }

    protected override void Update() => claim?.Update();

    public void OnConnected()
    {
    }

    public void OnConnectedToMaster() => Log.Info("Connect to Master");

    public void OnDisconnected(DisconnectCause cause) => Log.Info("Disconnected from server for reason: " + cause);

    /// <summary>The first room in use with this map, seats, kind and difficulty, when it has a seat for every member; else none.</summary>
    public static RoomInfo? RoomInUse(IEnumerable<RoomInfo> inUse, int map, int maxPlayer, int mode, int difficult, int currentMember)
    {
        var room = inUse.FirstOrDefault(r => RoomPropsKeys.Int(r.CustomProperties, RoomPropsKeys.Map) == map && r.MaxPlayers == maxPlayer
            && RoomPropsKeys.Int(r.CustomProperties, RoomPropsKeys.GameType) == mode && RoomPropsKeys.Int(r.CustomProperties, RoomPropsKeys.Difficult) == difficult);
        return room is not null && room.MaxPlayers - currentMember - room.PlayerCount > 0 ? room : null;
    }

    /// <summary>Joins a fitting room in use, or claims a server room; answers the room joined, or <paramref name="id"/> for a claim.</summary>
    public string CheckRoom(int map, int maxPlayer, int mode, string id, int difficult, int currentMember)
    {
        if (RoomInUse(serverRoomAlreadyList, map, maxPlayer, mode, difficult, currentMember) is { } room)
        {
            Log.Info("Ada Room");
            joinAlreadyRoom = true;
            Client?.JoinRoom(room.Name);
            return room.Name;
        }
        Log.Info("Buat Room");
        joinAlreadyRoom = false;
        createRoom(maxPlayer, map, mode, id, difficult);
        return id;
    }

    /// <summary>The claim a room against computers asks of the server client; its six keys are listed in the lobby.</summary>
    public static ServerRoomProtocol.Claim ClaimFor(int seats, int map, int mode, string name, int difficult) => new(seats, 2000,
        new Dictionary<string, object?>
        {
            [RoomPropsKeys.GameType] = mode,
            [RoomPropsKeys.Map] = map,
            [RoomPropsKeys.Difficult] = difficult,
            [RoomPropsKeys.Name] = name,
            [RoomPropsKeys.GameplayHasStarted] = false,
            [RoomPropsKeys.IsFull] = false,
        },
        [RoomPropsKeys.GameType, RoomPropsKeys.Map, RoomPropsKeys.Difficult, RoomPropsKeys.Name, RoomPropsKeys.GameplayHasStarted, RoomPropsKeys.IsFull]);

    public void createRoom(int maxPlayer, int roomMap, int roomMode, string roomName, int roomDifficult)
    {
        MainMenuUIManager.ResetLobbySlots();
        max = maxPlayer + 1;
        maxRoomPlayer = max;
        map = roomMap;
        mode = roomMode;
        name = roomName;
        difficult = roomDifficult;
        foreach (var room in serverRoomAvailableList)
        {
            Log.Info("Server room: " + LogText.Escape(room.Name));
        }
        if (Client is not { } relay || serverRoomAvailableList.Count == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(PartyRoomManager.ServerInactiveText);
            return;
        }
        // The server client applies the room's options itself; a player cannot change them.
        claim = new ServerRoomClaim(relay, serverRoomAvailableList[0].Name, ClaimFor(maxRoomPlayer, map, mode, name, difficult));
        claim.Finished += (accepted, reason) =>
        {
            claim = null;
            if (accepted)
            {
                OnJoinedRoom();
            }
            else
            {
                LoadingRenderer.Ins?.ShowNotificationWindow("Create Room Failed: " + reason);
            }
        };
        claim.Start();
    }

    public void SetReady(int state) =>
        Client?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = state });

    /// <summary>Faction selection for this client, with the players a team the menu's match size gives.</summary>
    public void OnClickRankedMatch(int gameMode)
    {
        isMatchMaking = true;
        SetReady(0);
        InGameDataCenter.maxPlayerPerTeam = PlayersPerTeam(MainMenuUIManager.Ins?.maxPlayer ?? 2);
        StartFactionSelection();
    }

    /// <summary>Players a team of a match of <paramref name="maxPlayer"/> players: half of them, whichever way the selection starts.</summary>
    public static int PlayersPerTeam(int maxPlayer) => Math.Max(maxPlayer / 2, 1);

    private static void StartFactionSelection()
    {
        NetworkLobbyManager_Photon.Ins?.InitBeforeStartGame();
        var menu = MainMenuUIManager.Ins;
        SelectFactionManager.Ins?.Setup(() =>
        {
            if (menu is not null)
            {
                menu.StartCoroutine(menu.ShowSelectFactionPanel());
            }
        });
    }

    /// <summary>Waits for a full room and runs the 10-second ready check.</summary>
    public IEnumerator StartMatchMaking()
    {
        var relay = Client;
        Log.Info("Masuk " + (relay?.CurrentRoom?.PlayerCount ?? 0));
        while (isMatchMaking)
        {
            if (relay?.CurrentRoom is not { } room || room.PlayerCount < room.MaxPlayers)
            {
                yield return null;
                continue;
            }
            waitingForAll = true;
            MainMenuUIManager.Ins?.OnMatchMackingReadyConfirmationState();
            playersNonReady = new List<Player>(players);
            StartCoroutine(PartyRoomManager.ReadyCheck(relay, ReadyCheckSeconds, () => isMatchMaking, () => relay.CurrentRoom?.MaxPlayers ?? 0, playersNonReady,
                (player, state) => MainMenuUIManager.Ins?.OnPlayerStatusReadyUpdated(player.ActorNumber, state),
                () =>
                {
                    // Both ways into faction selection give a team half the match's players.
                    InGameDataCenter.maxPlayerPerTeam = PlayersPerTeam(MainMenuUIManager.Ins?.maxPlayer ?? 2);
                    StartFactionSelection();
                },
                _ =>
                {
                    // Only the server client may close another player's connection.
                    MainMenuUIManager.Ins?.RefreshFindMatchPanel();
                    SetReady(0);
                },
                () =>
                {
                    waitingForAll = false;
                    MainMenuUIManager.Ins?.RefreshFindMatchPanel();
                    if (relay.LocalPlayer?.CustomProperties.GetValueOrDefault(PlayerPropsKeys.readyState) is int state)
                    {
                        Log.Info("state:" + state);
                        if (state == 0 && relay.CurrentRoom is { } full && full.PlayerCount == full.MaxPlayers)
                        {
                            Log.Info("list room: 10");
                            CancelMatchMacking();
                        }
                    }
                    SetReady(0);
                }));
            yield return new WaitUntil(() => !waitingForAll || !isMatchMaking);
        }
    }

    public void CancelMatchMacking()
    {
        Log.Info("out room");
        isMatchMaking = false;
        SetReady(-1);
        if (Client is { InRoom: true } relay)
        {
            relay.LeaveRoom(becomeInactive: false);
        }
    }

    // ---- relay callbacks ----

    public void OnJoinedLobby()
    {
    }

    public void OnLeftLobby()
    {
    }

    public void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        Log.Info("Room List:" + roomList.Count);
        RoomLists.Apply(listed, roomList);
        serverRoomAvailableList = listed.Where(r => r.PlayerCount == 1).ToList();
        serverRoomAlreadyList = listed.Where(r => r.PlayerCount != 1).ToList();
        foreach (var room in serverRoomAlreadyList)
        {
            Log.Info(InUseRoomLine(room));
        }
    }

    /// <summary>
    /// The log line of a room in use. A room's password is never listed, nor written to a log:
    /// the line says only whether it has one.
    /// </summary>
    public static string InUseRoomLine(RoomInfo room)
    {
        var props = room.CustomProperties;
        string Value(string key) => LogText.Escape(props.GetValueOrDefault(key)?.ToString() ?? "");
        return "Data Room"
            + " Current Player: " + room.PlayerCount
            + " Max: " + room.MaxPlayers
            + " Type: " + Value(RoomPropsKeys.GameType)
            + " Passsword: " + (RoomPropsKeys.Flag(props, RoomPropsKeys.HasPassword) ? "set" : "none")
            + " Name: " + Value(RoomPropsKeys.Name)
            + " Created: " + Value(RoomPropsKeys.Create)
            + " Started: " + Value(RoomPropsKeys.GameplayHasStarted)
            + " Full: " + Value(RoomPropsKeys.IsFull)
            + " Map: " + Value(RoomPropsKeys.Map);
    }

    public void OnCreatedRoom() => Log.Info("Create Room Success");

    public void OnCreateRoomFailed(short returnCode, string message) => LoadingRenderer.Ins?.ShowNotificationWindow("Create Room Failed: " + message);

    public void OnJoinedRoom()
    {
        if (claim is not null || Client is not { CurrentRoom: { } room } relay)
        {
            return;
        }
        Log.Info("[AIROomManager Debug] Joined Room ** max:" + max + " ** map:" + map + " ** mode:" + mode + " ** name:" + LogText.Escape(name) + " ** difficult:" + difficult);
        LobbySeats.UseRoom(relay);
        if (!joinAlreadyRoom && PartyManager.Ins is { } party && party.partyData.partyId.Length > 0)
        {
            var record = EngineJson.FromJson<PartyData>(EngineJson.ToJson(party.partyData));
            record.roomName = room.Name;
            record.isFindingMatch = true;
            party.UpdatePartyDatabase(record.partyId, record);
        }
        InGameDataCenter.aiDifficulty = (AIDifficulty)Math.Clamp(difficult, 0, 3);
        players = room.Players.Where(p => !p.IsInactive).OrderBy(p => p.ActorNumber).ToList();
        MainMenuUIManager.Ins?.UpdateFindMatchPlayerList(players);
        LobbySeats.SetupFromRoom(room, players);
        OnClickRankedMatch(0);
    }

    public void OnJoinRoomFailed(short returnCode, string message) => LoadingRenderer.Ins?.ShowNotificationWindow("Join Room Failed: " + message);

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom()
    {
        Log.Info("list room: 11");
        MainMenuUIManager.Ins?.ClearFindRoom();
        players.Clear();
    }

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        MainMenuUIManager.Ins?.OnPlayerEnteredRoom(newPlayer);
        players.Add(newPlayer);
        if (Client?.CurrentRoom is { } room)
        {
            LobbySeats.SetupFromRoom(room, players);
        }
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (Client?.CurrentRoom?.PlayerTtl == ServerRoomProtocol.MatchPlayerTtl)
        {
            return;
        }
        MainMenuUIManager.Ins?.OnPlayerLeftRoom(otherPlayer);
        NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => !string.IsNullOrEmpty(s.ownerRelayUserId) && s.ownerRelayUserId == otherPlayer.UserId)?.ResetData(false);
        players.RemoveAll(p => p.ActorNumber == otherPlayer.ActorNumber);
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
}
