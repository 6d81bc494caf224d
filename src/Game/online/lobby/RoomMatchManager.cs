using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The custom-room matchmaker: the list of custom rooms from the lobby, the claim of a free
/// server room for a new custom room (the server client applies its settings, its password and
/// its leader), and the join of a listed one with the password the player typed.
/// </summary>
public sealed class RoomMatchManager : Behaviour, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IConnectionCallbacks, IOnEventCallback
{
    public const string RoomFullText = "Room Full";
    public const int StartingGold = 600;
    public const int WaveCount = 20;
    public const int WaveTimer = 20;

    /// <summary>Keys a new custom room lists in the lobby; the server client adds its leader and whether it is locked.</summary>
    public static readonly string[] LobbyKeys = ["stg", "wvc", "wvt", "typ", "map", "nam", "crt", "ghs", "isF", "chAi", "dte"];

    public static RoomMatchManager? Ins { get; private set; }

    /// <summary>How long the ready check of a full custom room waits, in seconds of the room's clock.</summary>
    public const double ReadyCheckSeconds = 10;

    public List<RoomListItem> listing = new();
    /// <summary>Free server rooms seen in the lobby, in report order, no two of one name.</summary>
    public List<RoomInfo> serverRoomAvailableList = new();
    /// <summary>The current room's players in list order; position 0 is the server client.</summary>
    public List<Player> players = new();
    public List<Player> playersNonReady = new();
    public int roomListCount;
    public bool isMatchMaking;
    public byte maxRoomPlayer;
    public int max;
    public int map;
    public int mode;
    /// <summary>The claim's password, kept only until the claim has gone to the server client.</summary>
    public string pas = "";
    public new string name = "";
    public string created = "";
    public string createdId = "";
    /// <summary>Rooms of the last report that still need a row.</summary>
    public List<RoomInfo> createListRoom = new();

    public IReadOnlyList<RoomListItem> Listing => listing;

    private readonly List<RoomInfo> listed = new();
    private Coroutine? readyCheck;
    private RelayHook? hook;
    private RelayHook? listHook;
    private ServerRoomClaim? claim;

    public RelayClient? Relay { get; set; }

    private RelayClient? Client => Relay ?? AccountServices.Current?.Relay;

    private static MainMenuUIManager? Menu => MainMenuUIManager.Ins;

    protected override void Awake() => Ins = this;

    protected override void OnEnable()
    {
        listHook?.Drop();
        Hook();
    }

    /// <summary>A relay not connected connects again with the settings it last used.</summary>
    protected override void Start()
    {
        if (Client is { State: ClientState.Disconnected, OfflineMode: false } relay)
        {
            RelayReconnect.WithFreshToken(relay);
        }
    }

    /// <summary>
    /// Switched off while the party screens have the relay, the matchmaker still keeps the lobby's
    /// room list: the lobby sends it whole only once, and the free server rooms a claim chooses
    /// from come from it when the custom rooms open again.
    /// </summary>
    protected override void OnDisable()
    {
        Unhook();
        if (EngineObject.IsAlive(this))
        {
            (listHook ??= new RelayHook(new ListKeeper(listed))).Follow(Client);
        }
    }

    protected override void OnDestroy()
    {
        Unhook();
        listHook?.Drop();
        if (ReferenceEquals(Ins, this))
        {
            Ins = null;
        }
    }

    protected override void Update()
    {
        Hook();
        claim?.Update();
    }

    private void Hook() => (hook ??= new RelayHook(this)).Follow(Client);

    private void Unhook() => hook?.Drop();

    /// <summary>The claim a new custom room asks of the server client.</summary>
    public static ServerRoomProtocol.Claim ClaimFor(int max, int map, int mode, string pas, string name, string created) => new(
        max + 1,
        2000,
        new Dictionary<string, object?>
        {
            [RoomPropsKeys.startingGold] = StartingGold,
            [RoomPropsKeys.waveCount] = WaveCount,
            [RoomPropsKeys.waveTimer] = WaveTimer,
            [RoomPropsKeys.GameMode] = PartyRoomManager.GameModeFor(max),
            [RoomPropsKeys.GameType] = mode,
            [RoomPropsKeys.Map] = map,
            [RoomPropsKeys.Password] = pas,
            [RoomPropsKeys.Name] = name,
            [RoomPropsKeys.Create] = created,
            [RoomPropsKeys.GameplayHasStarted] = false,
            [RoomPropsKeys.IsFull] = false,
            [RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(new ChangeAiCustom()),
            // Shared time texts are written in the one invariant form, whatever the device's culture.
            [RoomPropsKeys.dateRoom] = TimeText.Now(),
        },
        LobbyKeys);

    /// <summary>A free server room for a new custom room: four seats, not started, held by its server client alone.</summary>
    public static bool IsClaimable(RoomInfo room) =>
        room.PlayerCount == 1 && room.MaxPlayers == 4
        && !RoomPropsKeys.Flag(room.CustomProperties, RoomPropsKeys.GameplayHasStarted)
        && !RoomPropsKeys.Flag(room.CustomProperties, RoomPropsKeys.SelectFactionStarted)
        && room.MasterClientId == 0;

    /// <summary>
    /// The first claimable room; with the developer's debug switch on, the first whose name begins
    /// with "debug" (in any case), else the last claimable one.
    /// </summary>
    public static RoomInfo? ChooseServerRoom(IEnumerable<RoomInfo> free, bool debugServer)
    {
        var claimable = free.Where(IsClaimable).ToList();
        if (!debugServer)
        {
            return claimable.FirstOrDefault();
        }
        return claimable.FirstOrDefault(r => r.Name.StartsWith("debug", StringComparison.OrdinalIgnoreCase)) ?? claimable.LastOrDefault();
    }

    public bool useDebugServer { get; set; }

    /// <summary>Claims a free server room for a new custom room; the password goes to the server client and nowhere else.</summary>
    public void createRoom(int max, int map, int mode, string pas, string name, string created, string createdId)
    {
        MainMenuUIManager.ResetLobbySlots();
        (this.map, this.mode, this.name, this.created, this.createdId) = (map, mode, name, created, createdId);
        maxRoomPlayer = (byte)Math.Clamp(max + 1, 0, byte.MaxValue);
        this.max = max + 1;
        var relay = Client;
        var free = ChooseServerRoom(serverRoomAvailableList, useDebugServer || CheatManager.Ins?.useDebugServer == true);
        if (relay is null || free is null)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(PartyRoomManager.ServerInactiveText);
            RefreshRoomList(null);
            return;
        }
        claim = new ServerRoomClaim(relay, free.Name, ClaimFor(max, map, mode, pas, name, created));
        // The server client holds the password from here on; the room name is no longer needed either.
        this.pas = "";
        this.name = "";
        claim.Finished += (accepted, reason) =>
        {
            claim = null;
            if (accepted)
            {
                OnJoinedRoom();
            }
            else
            {
                Log.Warning("The custom room claim failed: " + reason);
                LoadingRenderer.Ins?.ShowNotificationWindow(reason == ServerRoomClaim.ServerOfflineReason ? PartyRoomManager.ServerOfflineText : PartyRoomManager.ServerInactiveText);
            }
        };
        claim.Start();
    }

    /// <summary>Joins a listed room; a typed password goes with the join, and the relay checks it.</summary>
    public void JoinListedRoom(string roomName, string? password)
    {
        var expected = password is null ? null : new Dictionary<string, object?> { [RoomPropsKeys.Password] = password };
        Client?.JoinRoom(roomName, expected);
    }

    public void OnClickRankedMatch(int gameMode)
    {
        isMatchMaking = true;
        SetReady(0);
    }

    public void SetReady(int readyState) =>
        Client?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = readyState });

    public void CancelMatchMacking()
    {
        isMatchMaking = false;
        if (readyCheck is not null)
        {
            StopCoroutine(readyCheck);
            readyCheck = null;
        }
        SetReady(-1);
        Client?.LeaveRoom(becomeInactive: false);
    }

    public void RefreshRoomList(Action? onSuccess) => StartCoroutine(RefreshRoomListCor(onSuccess));

    /// <summary>Re-enters the lobby so that a whole room list arrives, then runs <paramref name="onSuccess"/>.</summary>
    public System.Collections.IEnumerator RefreshRoomListCor(Action? onSuccess)
    {
        serverRoomAvailableList.Clear();
        if (Client is not { } relay)
        {
            yield break;
        }
        if (relay.LeaveLobby())
        {
            yield return new WaitUntil(() => relay.State == ClientState.ConnectedToMasterServer);
        }
        relay.JoinLobby();
        yield return new WaitUntil(() => relay.IsConnectedAndReady);
        yield return new WaitUntil(() => relay.CountOfPlayers > 0 && roomListCount == relay.CountOfRooms);
        yield return new WaitWhile(() => relay.State == ClientState.JoiningLobby);
        onSuccess?.Invoke();
    }

    /// <summary>
    /// The ready check of a full custom room, repeated while the player is in the room. No screen
    /// starts it: a custom match starts through the room's faction selection.
    /// </summary>
    public void StartMatchMaking()
    {
        if (readyCheck is not null)
        {
            StopCoroutine(readyCheck);
        }
        readyCheck = StartCoroutine(MatchMakingLoop());
    }

    private System.Collections.IEnumerator MatchMakingLoop()
    {
        while (isMatchMaking)
        {
            if (Client?.CurrentRoom is not { } room || room.PlayerCount != room.MaxPlayers)
            {
                yield return null;
                continue;
            }
            Menu?.OnMatchMackingReadyConfirmationState();
            playersNonReady = players.ToList();
            bool over = false;
            StartCoroutine(CheckForAllPlayerReady(ReadyCheckSeconds,
                (player, state) => Menu?.OnPlayerStatusReadyUpdated(player.ActorNumber, state),
                () =>
                {
                    InGameDataCenter.maxPlayerPerTeam = (Menu?.maxPlayer ?? 2) / 2;
                    NetworkLobbyManager_Photon.Ins?.InitBeforeStartGame();
                    SelectFactionManager.Ins?.Setup(() =>
                    {
                        if (Menu is { } menu)
                        {
                            menu.StartCoroutine(menu.ShowSelectFactionPanel());
                        }
                    });
                    over = true;
                },
                _ => { },
                () =>
                {
                    Menu?.RefreshFindMatchPanel();
                    if (Client?.LocalPlayer?.CustomProperties.GetValueOrDefault(PlayerPropsKeys.readyState) is 0 or null
                        && Client?.CurrentRoom is { } full && full.PlayerCount == full.MaxPlayers)
                    {
                        CancelMatchMacking();
                    }
                    Menu?.RefreshFindMatchPanel();
                    SetReady(0);
                    over = true;
                }));
            yield return new WaitUntil(() => over || !isMatchMaking);
        }
        readyCheck = null;
    }

    public System.Collections.IEnumerator CheckForAllPlayerReady(double timeOut, Action<Player, int> OnPlayerReadyUpdated, Action OnAllPlayerReady, Action<Player> OnDeclined, Action OnTimeOut) =>
        PartyRoomManager.ReadyCheck(Client, timeOut, () => isMatchMaking, () => Client?.CurrentRoom?.MaxPlayers ?? 0, playersNonReady, OnPlayerReadyUpdated, OnAllPlayerReady, OnDeclined, OnTimeOut);

    /// <summary>Every player after the server client has accepted; each one's state goes to <paramref name="playerReadyEv"/>.</summary>
    public bool IsAllPlayerReady(out Player? declinePlayer, Action<Player, int>? playerReadyEv = null) =>
        PartyRoomManager.IsAllPlayerReady(players, out declinePlayer, playerReadyEv);

    // ---- connection ----

    public void OnConnected()
    {
    }

    public void OnConnectedToMaster() => Log.Info("Connected to master server");

    public void OnDisconnected(DisconnectCause cause) => Log.Info("Disconnected from server for reason: " + cause);


    // ---- lobby ----

    /// <summary>A lobby joined sends its whole list next: the kept one starts afresh, so rooms gone meanwhile are no choice.</summary>
    public void OnJoinedLobby() => listed.Clear();

    public void OnLeftLobby()
    {
    }

    /// <summary>
    /// Rows for every room the lobby has listed so far. The relay sends the whole list only when
    /// the lobby is joined, then changes: rows emptied while in the lobby come back from here.
    /// </summary>
    public void ShowListedRooms()
    {
        // The free rooms are read again from the list: some were claimed or closed while it was not looked at.
        serverRoomAvailableList.Clear();
        OnRoomListUpdate(listed.ToList());
    }

    /// <summary>The lobby's room list, kept while the matchmaker itself is switched off.</summary>
    private sealed class ListKeeper(List<RoomInfo> listed) : ILobbyCallbacks
    {
        public void OnJoinedLobby() => listed.Clear();

        public void OnLeftLobby()
        {
        }

        public void OnRoomListUpdate(List<RoomInfo> roomList) => RoomLists.Apply(listed, roomList);
    }

    /// <summary>
    /// The changed rooms: free server rooms go to the claimable list, custom rooms keep their rows
    /// up to date, and new ones get rows, oldest first.
    /// </summary>
    public void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        RoomLists.Apply(listed, roomList);
        roomListCount = roomList.Count;
        if (Client is { InRoom: true } || Menu is not { } menu || menu.IsRoomItemMissing)
        {
            return;
        }
        createListRoom.Clear();
        foreach (var room in roomList.Where(r => r.MaxPlayers > 1))
        {
            var row = listing.FirstOrDefault(l => l.roomInfo?.Name == room.Name);
            if (room.RemovedFromList || room.PlayerCount == 1)
            {
                DropRow(row);
                if (!room.RemovedFromList && serverRoomAvailableList.All(r => r.Name != room.Name))
                {
                    serverRoomAvailableList.Add(room);
                }
                if (room.RemovedFromList)
                {
                    serverRoomAvailableList.RemoveAll(r => r.Name == room.Name);
                }
                continue;
            }
            if (RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.Map) is null)
            {
                continue;
            }
            serverRoomAvailableList.RemoveAll(r => r.Name == room.Name);
            if (RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.GameType) != (int)MatchType.Custom)
            {
                continue;
            }
            if (row is not null)
            {
                row.Setup(room);
            }
            else
            {
                createListRoom.Add(room);
            }
        }
        foreach (var room in createListRoom
                     .Where(r => RoomPropsKeys.Text(r.CustomProperties, RoomPropsKeys.dateRoom).Length > 0)
                     .OrderBy(r => TimeText.TryRead(RoomPropsKeys.Text(r.CustomProperties, RoomPropsKeys.dateRoom), out var at) ? at : DateTime.MinValue))
        {
            if (menu.AddRoomRow(room) is { } added)
            {
                listing.Add(added);
            }
            InCustomRoomManager.Ins?.OnSelectBattle();
        }
    }

    private void DropRow(RoomListItem? row)
    {
        if (row is null)
        {
            return;
        }
        listing.Remove(row);
        Destroy(row.gameObject);
    }

    // ---- rooms ----

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(short returnCode, string message) =>
        LoadingRenderer.Ins?.ShowNotificationWindow("Create Room Failed: " + message + " (" + MenuWidgets.Number(returnCode) + ")");

    public void OnJoinedRoom()
    {
        if (claim is not null || Client is not { CurrentRoom: { } room } relay)
        {
            return;
        }
        LobbySeats.UseRoom(relay);
        relay.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.gameplayLoadingDone] = false });
        var screen = InCustomRoomManager.Ins;
        screen?.SetStatusPlayer();
        string own = DataManager.Ins?.profile.playFabID ?? "";
        string leader = RoomPropsKeys.Text(room.CustomProperties, RoomPropsKeys.CreateId);
        if (leader == own && own.Length > 0)
        {
            // The claimer's party carries the room's invitations; its chat is the room's.
            PartyManager.Ins?.CreatePartyCustom(room.Name);
        }
        else
        {
            // A joiner is one of the room's party once the server client seats him: one it turns
            // away (the last seat went to a computer meanwhile) leaves at once and joins no party.
            roomPartyPending = true;
            JoinRoomPartyWhenSeated();
        }
        FirebaseBackend.Ins?.SubscribeRoomChatChannel(room.Name);
        screen?.SetupMap(RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.Map) ?? 0);
        screen?.Setup(room.MaxPlayers, RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.GameType) ?? 0);
        // The next match's players per team, and the room's players on the find-match rows.
        InGameDataCenter.maxPlayerPerTeam = room.MaxPlayers / 2;
        Menu?.ClearFindRoom();
        listing.Clear();
        screen?.ShowRoom(room);
        players = room.Players.ToList();
        Menu?.UpdateFindMatchPlayerList(players);
        isMatchMaking = true;
        SetReady(0);
        int half = (room.MaxPlayers - 1) / 2;
        UiFactory.Show(Menu?.findMatchModeTxt, "Custom Match");
        UiFactory.Show(Menu?.findMatchVersusTxt, MenuWidgets.Number(half) + " VS " + MenuWidgets.Number(half));
        Menu?.JoinRoomFromLobby();
        CustomPhotonData.WasReconnecting = false;
    }

    /// <summary>A wrong password marks the password form; any other refusal is told, and the list is read afresh.</summary>
    public void OnJoinRoomFailed(short returnCode, string message)
    {
        Log.Warning("Join Room Failed: " + returnCode);
        if (returnCode == RelayErrorCode.PropertiesMismatch && Menu is { passwordPanelObj.activeSelf: true } menu)
        {
            menu.OnJoinListedRoomFailed(returnCode);
            return;
        }
        LoadingRenderer.Ins?.ShowNotificationWindow("Join Room Failed: " + message);
        RefreshRoomList(null);
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom()
    {
        roomPartyPending = false;
        isMatchMaking = false;
        LobbySeats.LeaveRoom();
        Menu?.ClearFindRoom();
        listing.Clear();
        players.Clear();
    }

    /// <summary>The newcomer shows on the find-match rows; the server client gives him his seat.</summary>
    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        Menu?.OnPlayerEnteredRoom(newPlayer);
        players.Add(newPlayer);
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (ServerManager.IsServer(otherPlayer.UserId))
        {
            LoadingRenderer.Ins?.ShowPopUpWithButton("Alert", PartyRoomManager.ServerOfflineText, () => { }, null, "OK");
            isMatchMaking = false;
            Client?.LeaveRoom(becomeInactive: false);
            Menu?.ShowMainMenu();
            return;
        }
        InCustomRoomManager.Ins?.SetupRemovePlayerProfile(otherPlayer);
        Menu?.OnPlayerLeftRoom(otherPlayer);
        var seat = NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => !string.IsNullOrEmpty(s.ownerRelayUserId) && s.ownerRelayUserId == otherPlayer.UserId);
        seat?.ResetData(Client?.CurrentRoom?.PlayerTtl == ServerRoomProtocol.MatchPlayerTtl);
        players.RemoveAll(p => p.ActorNumber == otherPlayer.ActorNumber);
        // The server client hands the lead on ("crtId"); the screen shows the leader's controls to whoever has it now.
        InCustomRoomManager.Ins?.RoleLeader();
    }

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged)
    {
        if (roomPartyPending && propertiesThatChanged.Keys.Any(k => k.StartsWith(RoomPropsKeys.playerSlots, StringComparison.Ordinal)))
        {
            JoinRoomPartyWhenSeated();
        }
    }

    /// <summary>A joiner still to join the room's party record (one who came by invitation is in it already).</summary>
    private bool roomPartyPending;

    private void JoinRoomPartyWhenSeated()
    {
        if (!roomPartyPending || Client is not { CurrentRoom: { } room, LocalPlayer: { } me })
        {
            return;
        }
        var props = room.CustomProperties;
        if (!Enumerable.Range(0, ServerRoomProtocol.SlotCount).Any(slot => RoomPropsKeys.Int(props, ServerRoomProtocol.SlotKey(slot)) == me.ActorNumber))
        {
            return;
        }
        roomPartyPending = false;
        PartyManager.Ins?.JoinRoomParty(room.Name, RoomPropsKeys.Text(props, RoomPropsKeys.CreateId), error =>
        {
            if (!string.IsNullOrEmpty(error) && error != FirebaseBackend.AlreadyJoined)
            {
                Log.Info("Error Join Party:" + error);
            }
        });
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps)
    {
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
    }

    /// <summary>The server client found no seat for this player (computers may hold the free ones): he leaves and is told why.</summary>
    public void OnEvent(EventData eventData)
    {
        if (eventData.Code != ServerRoomProtocol.RoomFullCode || Client is not { InRoom: true, CurrentRoom: { } room } relay
            || room.GetPlayer(eventData.Sender) is not { } sender || !ServerManager.IsServer(sender.UserId) || !sender.IsMasterClient)
        {
            return;
        }
        Log.Info("[Custom Room] no free seat here: leaving");
        isMatchMaking = false;
        relay.LeaveRoom(becomeInactive: false);
        Menu?.ShowMainMenu();
        LoadingRenderer.Ins?.ShowNotificationWindow(RoomFullText);
    }
}
