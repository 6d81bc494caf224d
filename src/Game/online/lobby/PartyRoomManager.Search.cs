using System.Collections;
using Fivefold.Engine.Inputs;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The party matchmaker as a component of the main menu: it hears the relay while the party
/// screen is in use, leads the party's search (room list, choice, claim through the server
/// client), follows the room's players into the find-match panel and runs the ready check on
/// every device.
/// </summary>
public sealed partial class PartyRoomManager : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const float ReadyCheckSeconds = 90f;
    public const string ServerOfflineText = "Server Offline";
    public const string MatchmakingLoadingText = "Matchmaking Loading...";

    public int maxPlaying;
    public bool roomCreated;
    public bool roomJoined;
    public bool isLeader;
    public List<Player> players = new();
    public List<Player> playersNonReady = new();
    public bool isMatchMaking;
    public float lastCheckRoomSalahDataTime = -10f;

    private bool readyCheckRunning;
    /// <summary>Every player accepted: the room goes on into faction selection, whoever leaves.</summary>
    private bool searchPassed;
    /// <summary>The backend id of the leader whose search this member follows; empty for the leader himself.</summary>
    private string searchLeader = "";
    private bool listArrived;
    private RelayHook? hook;
    private ServerRoomClaim? claim;
    private PartyData party = new();
    private Coroutine? matchMaking;

    /// <summary>The relay client the matchmaker hears; the run's own unless a test sets one.</summary>
    public RelayClient? Relay { get; set; }

    private RelayClient? Client => Relay ?? AccountServices.Current?.Relay;

    private static MainMenuUIManager? Menu => MainMenuUIManager.Ins;

    protected override void OnEnable() => Hook();

    protected override void OnDisable()
    {
        Unhook();
        ForgetRoomChecks();
    }

    /// <summary>
    /// The seat check a join schedules is for that room: once it is left (or the custom-room
    /// screen hears the relay instead) a late check would set up whatever room the player is in
    /// by then as a search of this matchmaker's.
    /// </summary>
    private void ForgetRoomChecks()
    {
        CancelInvoke(nameof(CheckRoomSalahData));
        CancelInvoke(nameof(OnJoinedRoom));
    }

    protected override void OnDestroy()
    {
        Unhook();
        LetGoOfIns();
    }

    protected override void Update()
    {
        Hook();
        claim?.Update();
        if (Input.GetKeyDown(KeyCode.I) && Client is { InRoom: true })
        {
            players.Clear();
            MainMenuUIManager.ResetLobbySlots();
            OnJoinedRoom();
        }
    }

    private void Hook() => (hook ??= new RelayHook(this)).Follow(Client);

    private void Unhook() => hook?.Drop();

    // ---- the leader's search ----

    /// <summary>The leader starts the party's search: its size goes on the own player, then the room list is read afresh and a room chosen.</summary>
    public void CheckPartyMember()
    {
        isLeader = true;
        roomChoicesLeft = RoomChoiceRetries;
        party = PartyManager.Ins?.partyData ?? new PartyData();
        Client?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.tempMatchMaxPlayer] = party.maxPlayer });
        StartCoroutine(RefreshRoomListCor(ChooseAndGo));
    }

    public void RefreshRoomList(Action? onSuccess) => StartCoroutine(RefreshRoomListCor(onSuccess));

    /// <summary>Re-enters the lobby so that a whole room list arrives, then runs <paramref name="onSuccess"/>.</summary>
    public IEnumerator RefreshRoomListCor(Action? onSuccess)
    {
        if (Client is not { } relay)
        {
            yield break;
        }
        if (relay.LeaveLobby())
        {
            yield return new WaitUntil(() => relay.State == ClientState.ConnectedToMasterServer);
        }
        Log.Info("[Refresh room] Joining lobby...");
        listArrived = false;
        relay.JoinLobby();
        yield return new WaitUntil(() => relay.InLobby);
        Log.Info("[Refresh room] waiting for the room list");
        // The list comes whole once the lobby is joined (the rooms seen before are dropped then);
        // the relay's counts say when it is all here, however long that takes.
        yield return new WaitUntil(() => listArrived && relay.CountOfPlayers > 0 && roomListCount == relay.CountOfRooms);
        Log.Info("[Refresh room] Joined Lobby! " + relay.State);
        onSuccess?.Invoke();
    }

    private void ChooseAndGo()
    {
        roomCreated = false;
        roomJoined = false;
        party = PartyManager.Ins?.partyData ?? party;
        var members = party.Members();
        string own = DataManager.Ins?.profile.playFabID ?? "";
        var choice = ChooseRoom(own, members, party.partyId, party.modeBattle, party.maxPlayer, party.difficultAi, party.partyRank);
        Log.Info("Room choice: " + choice.Kind + " " + Fivefold.Services.Client.Transport.LogText.Escape(choice.RoomName));
        if (HoldRoomChoice)
        {
            HeldRoomChoice = choice;
            StartCoroutine(GoWhenReleased(choice));
            return;
        }
        Go(choice);
    }

    /// <summary>
    /// Development builds only, set through the control channel: a leader's search chooses its
    /// room from the list as always and then waits, as a slow device does, until the hold is off.
    /// Two leaders held so both choose from the same list before either acts on it.
    /// </summary>
    public bool HoldRoomChoice { get; set; }

    /// <summary>The choice a held search waits to act on; null when none waits.</summary>
    public PartyRoomChoice? HeldRoomChoice { get; private set; }

    private IEnumerator GoWhenReleased(PartyRoomChoice choice)
    {
        yield return new WaitWhile(() => HoldRoomChoice);
        HeldRoomChoice = null;
        Go(choice);
    }

    private void Go(PartyRoomChoice choice)
    {
        var relay = Client;
        switch (choice.Kind)
        {
            case PartyRoomChoice.Kinds.CreatePrivate:
                // One against one computer needs nobody else and no server room: the player's own room.
                roomCreated = true;
                relay?.CreateRoom(choice.RoomName, new RoomOptions { MaxPlayers = party.maxPlayer / 2, PlayerTtl = 2000, PublishUserId = true });
                break;
            case PartyRoomChoice.Kinds.Join:
                relay?.JoinRoom(choice.RoomName);
                break;
            case PartyRoomChoice.Kinds.Claim when relay is not null:
                roomJoined = true;
                claim = new ServerRoomClaim(relay, choice.RoomName,
                    ClaimFor(party.modeBattle, party.maxPlayer, party.map, party.difficultAi, gameObject.name, DataManager.Ins?.profile.idRank ?? 0));
                claim.Finished += (accepted, reason) =>
                {
                    claim = null;
                    if (accepted)
                    {
                        OnJoinedRoom();
                    }
                    else
                    {
                        Log.Warning("The room claim failed: " + Fivefold.Services.Client.Transport.LogText.Escape(reason));
                        // Another party may have claimed the room first: the search chooses again.
                        if (reason == ServerRoomClaim.ServerOfflineReason || !ChooseAgain())
                        {
                            LoadingRenderer.Ins?.ShowNotificationWindow(reason == ServerRoomClaim.ServerOfflineReason ? ServerOfflineText : ServerInactiveText);
                        }
                    }
                };
                claim.Start();
                break;
            case PartyRoomChoice.Kinds.ServerInactive:
                LoadingRenderer.Ins?.ShowNotificationWindow(ServerInactiveText);
                break;
        }
    }

    public void SetReady(int readyState) =>
        Client?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = readyState });

    /// <summary>Times a leader's search chooses a room again after losing one to another party (a claim or a join refused).</summary>
    public const int RoomChoiceRetries = 2;

    private int roomChoicesLeft;
    private Coroutine? choosingAgain;

    /// <summary>
    /// The room chosen was lost to another party: once the relay is out of it, the list is read
    /// again and a room chosen again, a few times at most; false when no choice is left.
    /// </summary>
    private bool ChooseAgain()
    {
        if (!isLeader || roomChoicesLeft <= 0 || Client is not { } relay)
        {
            return false;
        }
        roomChoicesLeft--;
        Log.Info("[Party Match] the room was taken; choosing again");
        choosingAgain = StartCoroutine(ChooseAgainWhenOut(relay));
        return true;
    }

    private IEnumerator ChooseAgainWhenOut(RelayClient relay)
    {
        float until = Time.unscaledTime + 5f;
        yield return new WaitUntil(() => Time.unscaledTime > until
            || (!relay.InRoom && relay.State is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby));
        choosingAgain = null;
        if (relay.InRoom || relay.State is not (ClientState.ConnectedToMasterServer or ClientState.JoinedLobby))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(ServerInactiveText);
            yield break;
        }
        yield return RefreshRoomListCor(ChooseAndGo);
    }

    private void StopChoosingAgain()
    {
        roomChoicesLeft = 0;
        if (choosingAgain is not null)
        {
            StopCoroutine(choosingAgain);
            choosingAgain = null;
        }
    }

    /// <summary>The search ends: the room and the party are left and the main menu shows.</summary>
    public void CancelMatchMacking()
    {
        Log.Info("out room");
        StopChoosingAgain();
        ForgetRoomChecks();
        isMatchMaking = false;
        if (matchMaking is not null)
        {
            StopCoroutine(matchMaking);
            matchMaking = null;
        }
        readyCheckRunning = false;
        SetReady(-1);
        if (Client is { InRoom: true } relay)
        {
            relay.LeaveRoom(becomeInactive: false);
        }
        PartyManager.Ins?.LeaveParty();
        Menu?.ShowMainMenu();
        MainMenuUIManager.ResetLobbySlots();
    }

    /// <summary>
    /// Every player leaves the search. Another player's answer is the server client's to write,
    /// so a player only withdraws its own.
    /// </summary>
    public void LeaveAll() => SetReady(-1);

    // ---- in the room ----

    public void OnJoinedRoom()
    {
        if (claim is not null || Client is not { CurrentRoom: { } room } relay)
        {
            // A claim in progress answers first; the room is this party's only once the server client agrees.
            return;
        }
        LobbySeats.UseRoom(relay);
        // In a room: a later failure is no lost room choice of this search.
        roomChoicesLeft = 0;
        var props = room.CustomProperties;
        Log.Info("Joined room, gameplay started: " + (props.GetValueOrDefault(RoomPropsKeys.GameplayHasStarted) is true));
        party = PartyManager.Ins?.partyData ?? party;
        if (roomCreated && relay.IsMasterClient)
        {
            // No server client holds this room: its creator is the master and sets it up itself.
            ConfigureOwnRoom(room);
        }
        string own = DataManager.Ins?.profile.playFabID ?? "";
        bool leader = party.Leader() == own && own.Length > 0;
        searchLeader = leader ? "" : party.Leader();
        if (leader)
        {
            var record = Clone(party);
            record.roomName = room.Name;
            record.isFindingMatch = true;
            PartyManager.Ins?.UpdatePartyDatabase(party.partyId, record);
            InGameDataCenter.aiDifficulty = (AIDifficulty)Math.Clamp(party.difficultAi, 0, 3);
        }
        // Every joiner but the claimer, whose rank went with its claim, adds its rank to its team's
        // list; a leader who joined a listed room too. The server client writes the lists.
        if (RoomPropsKeys.Int(props, RoomPropsKeys.GameType) is 3 or 4 && !roomJoined && !roomCreated)
        {
            relay.RaiseEvent(ServerRoomProtocol.RankJoinCode, DataManager.Ins?.profile.idRank ?? 0,
                new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendReliable);
        }
        if (Time.unscaledTime - lastCheckRoomSalahDataTime < 1f)
        {
            Menu?.RefreshMiniMapOnFindMatchUI();
        }
        else
        {
            Menu?.JoinRoomFromParty();
        }
        players = room.Players.Where(p => !p.IsInactive).OrderBy(p => p.ActorNumber).ToList();
        int type = RoomPropsKeys.Int(props, RoomPropsKeys.GameType) ?? party.modeBattle;
        // A room this client created has no server client's seat in its capacity.
        int seated = roomCreated ? room.MaxPlayers : room.MaxPlayers - 1;
        InGameDataCenter.maxPlayerPerTeam = type == (int)MatchType.AI ? seated : seated / 2;
        bool serverFirst = players.Count > 0 && ServerManager.IsServer(players[0].UserId) && players[0].IsMasterClient;
        Log.Info("Player 0 is the server client: " + serverFirst);
        if (Menu is { } shown)
        {
            shown.isServer = serverFirst;
        }
        Menu?.UpdateFindMatchPlayerList(players);
        SetupSeatsFromRoom();
        if (!serverFirst)
        {
            // Where a server client holds the room it gives the seats; here nobody else will.
            SeatLocalPlayer(relay);
        }
        if (type == (int)MatchType.AI)
        {
            LobbySeats.SetupComputerTeam(room, RoomPropsKeys.Int(props, RoomPropsKeys.Difficult) ?? 0, Menu?.maxPlayer ?? party.maxPlayer);
            Menu?.ShowComputersOnFindMatch();
            if (relay.IsMasterClient && !serverFirst)
            {
                // The master stands ready for the computer side; a server client marks itself so.
                relay.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = true });
            }
        }
        ShowCaptions(type, room.MaxPlayers, InGameDataCenter.maxPlayerPerTeam);
        OnClickRankedMatch(type);
        CustomPhotonData.WasReconnecting = false;
        Invoke(nameof(CheckRoomSalahData), 2.5f);
    }

    /// <summary>The find-match panel's mode and versus captions for a room of the given kind and capacity.</summary>
    public static (string? Mode, string Versus) Captions(int type, int capacity, int perTeam)
    {
        // Ranked endless is a ranked match too: its caption must not stay at the last room's.
        string? mode = type switch { 3 or 4 => "Rank Match", 2 => "Normal Match", 1 => "AI Match", _ => null };
        // The capacity counts the server client's seat: 7 seats are three a side. Against computers
        // the other side is as large as the players' team.
        int side = type == (int)MatchType.AI ? perTeam : capacity / 2;
        return (mode, MenuWidgets.Number(side) + " VS " + MenuWidgets.Number(side));
    }

    private static void ShowCaptions(int type, int capacity, int perTeam)
    {
        var (mode, versus) = Captions(type, capacity, perTeam);
        if (Menu is { } menu)
        {
            if (mode is not null)
            {
                UiFactory.Show(menu.findMatchModeTxt, mode);
            }
            UiFactory.Show(menu.findMatchVersusTxt, versus);
        }
    }

    /// <summary>The room this client created for its party: its kind and settings, listed in the lobby, without a server client's seat.</summary>
    private void ConfigureOwnRoom(Room room)
    {
        var settings = ClaimFor(party.modeBattle, party.maxPlayer, party.map, party.difficultAi, gameObject.name, DataManager.Ins?.profile.idRank ?? 0);
        room.IsVisible = true;
        room.MaxPlayers = settings.Capacity - 1;
        room.PlayerTtl = settings.PlayerTtl;
        room.SetCustomProperties(settings.Properties);
        room.SetPropertiesListedInLobby(settings.LobbyKeys);
    }

    /// <summary>
    /// The local player takes the first lobby slot the find-match panel shows that is free or
    /// already its own; one slot only.
    /// </summary>
    private void SeatLocalPlayer(RelayClient relay)
    {
        if (NetworkLobbyManager_Photon.LobbyFactions is not { } seats || relay.LocalPlayer is not { } local)
        {
            return;
        }
        string own = MainMenuUIManager.PlayerIdOf(local);
        var rows = Menu?.findMatchItems ?? [];
        for (int slot = 0; slot < seats.Count; slot++)
        {
            bool shown = slot < rows.Length ? rows[slot].gameObject.activeSelf : MainMenuUIManager.IsFindMatchSlotShown(Menu?.gameMode ?? GameMode.OneVsOne, slot);
            var seat = seats[slot];
            if (shown && !seat.isComputerSeat && (seat.playerListId == -1 || (own.Length > 0 && seat.ownerRelayUserId == own)))
            {
                seat.Setup(new MatchPlayer(local.ActorNumber, local.NickName, local.UserId, local.CustomProperties), slot, players.FindIndex(p => p.ActorNumber == local.ActorNumber));
                return;
            }
        }
        Log.Warning("No free lobby slot for the local player");
    }

    private static PartyData Clone(PartyData data) => EngineJson.FromJson<PartyData>(EngineJson.ToJson(data));

    /// <summary>The lobby slots as the server client seated the players ("pst0" to "pst9").</summary>
    public void SetupSeatsFromRoom()
    {
        if (Client?.CurrentRoom is { } room)
        {
            LobbySeats.SetupFromRoom(room, players);
        }
    }

    public void OnClickRankedMatch(int gameMode)
    {
        isMatchMaking = true;
        searchPassed = false;
        SetReady(0);
        maxPlaying = Client?.CurrentRoom?.MaxPlayers ?? 0;
        if (RoomPropsKeys.Int(Client?.CurrentRoom?.CustomProperties ?? new(), RoomPropsKeys.GameType) == 1 && maxPlaying == 3)
        {
            StartAction();
            return;
        }
        if (matchMaking is not null)
        {
            StopCoroutine(matchMaking);
        }
        matchMaking = StartCoroutine(StartMatchMaking());
    }

    /// <summary>Waits for a full room, then runs the ready check; every device checks every answer itself.</summary>
    public IEnumerator StartMatchMaking()
    {
        var relay = Client;
        Log.Info("Masuk " + (relay?.CurrentRoom?.PlayerCount ?? 0));
        if (party.modeBattle == 1 && relay?.CurrentRoom is { } own && (roomCreated ? own.MaxPlayers : own.MaxPlayers - 1) == 1)
        {
            // The party's own room against one computer: nobody else is asked.
            SetReady(1);
        }
        while (isMatchMaking)
        {
            if (relay?.CurrentRoom is not { } room || room.PlayerCount != maxPlaying || !(roomCreated || EveryPlayerSeated(room)))
            {
                yield return null;
                continue;
            }
            readyCheckRunning = true;
            Menu?.OnMatchMackingReadyConfirmationState();
            playersNonReady = new List<Player>(players);
            StartCoroutine(CheckForAllPlayerReady(ReadyCheckSeconds,
                (player, state) => Menu?.OnPlayerStatusReadyUpdated(player.ActorNumber, state),
                StartAction,
                DeclineAction,
                () =>
                {
                    readyCheckRunning = false;
                    CancelMatchMacking();
                    Menu?.Invoke(nameof(MainMenuUIManager.RefreshFindMatchPanel), 1f);
                    SetReady(0);
                    Log.Info("[debug player slot ijo] MatchTImeout!");
                    Menu?.ClearAllPlayerReadyStatus();
                }));
            yield return new WaitUntil(() => !readyCheckRunning || !isMatchMaking);
        }
    }

    /// <summary>
    /// Whether the server client has seated every player in the room. One it has not is no
    /// player of this match: another leader whose claim of the same free room is about to be
    /// refused, say. A check started with him would end when he goes, and the search with it.
    /// </summary>
    public static bool EveryPlayerSeated(Room room)
    {
        var seated = Enumerable.Range(0, ServerRoomProtocol.SlotCount)
            .Select(slot => RoomPropsKeys.Int(room.CustomProperties, ServerRoomProtocol.SlotKey(slot)) ?? -1)
            .ToHashSet();
        return room.Players.All(p => p.IsInactive || ServerManager.IsServer(p.UserId) || seated.Contains(p.ActorNumber));
    }

    /// <summary>
    /// The ready check: from the moment the room's network clock runs, until <paramref name="timeOut"/>
    /// seconds of it have passed, while matchmaking is on and the room full. A decline alone does
    /// not end it: only all accepting does, or the deadline.
    /// </summary>
    public IEnumerator CheckForAllPlayerReady(double timeOut, Action<Player, int> onPlayerReadyUpdated, Action onAllPlayerReady, Action<Player> onDeclined, Action onTimeOut) =>
        ReadyCheck(Client, timeOut, () => isMatchMaking, () => maxPlaying, playersNonReady, onPlayerReadyUpdated, onAllPlayerReady, onDeclined, onTimeOut);

    /// <summary>The ready check of either matchmaker, over the room's players as the relay last delivered them.</summary>
    public static IEnumerator ReadyCheck(RelayClient? relay, double timeOut, Func<bool> matchMaking, Func<int> seats, List<Player> playersNonReady,
        Action<Player, int> onPlayerReadyUpdated, Action onAllPlayerReady, Action<Player> onDeclined, Action onTimeOut)
    {
        yield return new WaitWhile(() => (relay?.Time ?? 0) <= 0);
        double deadline = (relay?.Time ?? 0) + timeOut;
        while (true)
        {
            bool full = relay?.CurrentRoom is { } room && room.PlayerCount == seats();
            double now = relay?.Time ?? 0;
            if (!(matchMaking() && full && deadline - now > 0))
            {
                Log.Info("[CheckForAllPlayerReady] " + matchMaking() + " && " + full + " && (" + deadline + " - " + now + ") > 0");
                onTimeOut();
                yield break;
            }
            var current = relay!.CurrentRoom!.Players.Where(p => !p.IsInactive).OrderBy(p => p.ActorNumber).ToList();
            if (IsAllPlayerReady(current, out var decliner, (player, state) =>
                {
                    onPlayerReadyUpdated(player, state);
                    if (state == 1)
                    {
                        playersNonReady.RemoveAll(p => p.ActorNumber == player.ActorNumber);
                    }
                }))
            {
                // A passed check stays running: the search waits on it until matchmaking ends, and never checks again.
                onAllPlayerReady();
                yield break;
            }
            if (decliner is not null)
            {
                onDeclined(decliner);
            }
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>All accepted: the slots are put in order and faction selection is prepared, then shown.</summary>
    private void StartAction()
    {
        searchPassed = true;
        NetworkLobbyManager_Photon.Ins?.InitBeforeStartGame();
        var select = SelectFactionManager.Ins;
        if (select is null)
        {
            return;
        }
        select.Setup(() =>
        {
            if (Menu is { } menu)
            {
                menu.StartCoroutine(menu.ShowSelectFactionPanel());
            }
        });
    }

    /// <summary>A player declined. Only the server client may close another player's connection; the buttons come back.</summary>
    private void DeclineAction(Player player)
    {
        Log.Info("Declined: actor " + player.ActorNumber);
        Menu?.RefreshFindMatchPanel();
        SetReady(0);
    }

    /// <summary>
    /// A member whose slots disagree with the room's players (a join and a seat crossing) sets
    /// its room up again from the room, at most once per 2.5 seconds.
    /// </summary>
    public void CheckRoomSalahData()
    {
        if (Time.unscaledTime - lastCheckRoomSalahDataTime <= 2.5f || Client is not { InRoom: true, IsMasterClient: false } relay)
        {
            return;
        }
        lastCheckRoomSalahDataTime = Time.unscaledTime;
        // Computer seats are no players of the room's list.
        int owned = NetworkLobbyManager_Photon.LobbyFactions?.Count(s => !string.IsNullOrEmpty(s.ownerRelayUserId) && !s.isComputerSeat) ?? 0;
        if (players.Count != owned + 1)
        {
            players.Clear();
            MainMenuUIManager.ResetLobbySlots();
            Invoke(nameof(OnJoinedRoom), 0.5f);
            LoadingRenderer.Ins?.ShowNotificationWindow(MatchmakingLoadingText);
        }
    }

    // ---- relay callbacks ----

    public void OnConnected() => Log.Info("Player Connected");

    public void OnConnectedToMaster()
    {
        Log.Info("Player Connect Master Server");
        // The relay comes back to its master server after every room it leaves: only a new
        // connection finds the party stale, a room left (a lost claim, a custom room) keeps it.
        if (backFromRoom)
        {
            backFromRoom = false;
        }
        else
        {
            Menu?.LeaveParty();
        }
        Client?.JoinLobby();
    }

    private bool backFromRoom;

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Disconnected: " + cause);
        backFromRoom = false;
        StopChoosingAgain();
        if (matchMaking is not null)
        {
            StopCoroutine(matchMaking);
            matchMaking = null;
        }
        readyCheckRunning = false;
        MainMenuUIManager.ResetLobbySlots();
        isMatchMaking = false;
        SetReady(-1);
        Menu?.ShowMainMenu();
    }

    public void OnJoinedLobby() => ForgetListedRooms();

    public void OnLeftLobby()
    {
    }

    void ILobbyCallbacks.OnRoomListUpdate(List<RoomInfo> roomList)
    {
        Log.Info("Room Count " + roomList.Count);
        OnRoomListUpdate(roomList);
        listArrived = true;
    }

    public void OnCreatedRoom() => Log.Info("Created Room");

    public void OnCreateRoomFailed(short returnCode, string message) => LoadingRenderer.Ins?.ShowNotificationWindow(ServerInactiveText);

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        Log.Warning("Join Room Failed: " + returnCode);
        // The listed room filled (or went) before the leader got in: the search chooses again.
        if (claim is null)
        {
            ChooseAgain();
        }
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom()
    {
        ForgetRoomChecks();
        backFromRoom = true;
        players.Clear();
        roomJoined = false;
        LobbySeats.LeaveRoom();
    }

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        Menu?.OnPlayerEnteredRoom(newPlayer);
        if (players.All(p => p.ActorNumber != newPlayer.ActorNumber))
        {
            players.Add(newPlayer);
        }
        if (Menu is { } menu)
        {
            menu.isServer = players.Count > 0 && ServerManager.IsServer(players[0].UserId);
        }
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        Menu?.OnPlayerLeftRoom(otherPlayer);
        // The seat is found by the relay's own id for the player, never by what the player wrote of itself.
        var seat = NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => !string.IsNullOrEmpty(s.ownerRelayUserId) && s.ownerRelayUserId == otherPlayer.UserId);
        seat?.ResetData(Client?.CurrentRoom?.PlayerTtl == ServerRoomProtocol.MatchPlayerTtl);
        players.RemoveAll(p => p.ActorNumber == otherPlayer.ActorNumber);
        SetReady(0);
        Menu?.ClearAllPlayerReadyStatus();
        Menu?.RefreshFindMatchPanel();
        if (ServerManager.IsServer(otherPlayer.UserId) && (otherPlayer.IsMasterClient || players.All(p => !p.IsMasterClient)))
        {
            LoadingRenderer.Ins?.ShowPopUpWithButton("Alert", ServerOfflineText, () => { }, null, "OK");
            CancelMatchMacking();
        }
        else if (isMatchMaking && !searchPassed && searchLeader.Length > 0 && otherPlayer.UserId == searchLeader)
        {
            // The leader searches for the whole party: when he gives the search up (or drops out
            // of it), his members do not go on searching without him.
            Log.Info("[Party Match] the party's leader left the search");
            CancelMatchMacking();
        }
    }

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged)
    {
        if (propertiesThatChanged.Keys.Any(k => k.StartsWith(RoomPropsKeys.playerSlots, StringComparison.Ordinal)))
        {
            SetupSeatsFromRoom();
            if (Client?.CurrentRoom is { } room)
            {
                Menu?.UpdateFindMatchPlayerList(room.Players.Where(p => !p.IsInactive).ToList());
            }
        }
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps)
    {
        if (changedProps.ContainsKey(PlayerPropsKeys.playerLobbyFactionData))
        {
            MainMenuUIManager.Ins?.OnPlayerChoiceChanged(targetPlayer);
        }
        if (targetPlayer.IsLocal && changedProps.GetValueOrDefault(PlayerPropsKeys.readyState) is -1 && Client is { InRoom: true } relay)
        {
            relay.LeaveRoom(becomeInactive: false);
            Menu?.ShowMainMenu();
        }
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
    }
}
