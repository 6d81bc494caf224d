using System.Collections;
using Fivefold.Engine.Inputs;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold;

/// <summary>
/// The older matchmaker of the main menu (the computer-opponent button and the find-match
/// buttons of the normal and ranked kinds): rooms are found by their team-seat counters "t0r"
/// and "t1r", a fresh server room is the fall-back and is claimed through its server client
/// with the prepared options, and its ready check lasts 30 seconds and only sends away the
/// players who never accepted. It hears the relay only while enabled.
/// </summary>
public sealed class MatchMakingManager : SingletonBehaviour<MatchMakingManager>, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const float ReadyCheckSeconds = 30f;
    public const string NoServerText = "no server found!";
    public const string NoServerTitle = "Alert";

    /// <summary>Players of both teams per match size.</summary>
    private static readonly IReadOnlyDictionary<GameMode, byte> MaxPlayers = new Dictionary<GameMode, byte>
    {
        [GameMode.OneVsOne] = 2, [GameMode.ThreeVsThree] = 6, [GameMode.FiveVsFive] = 10,
    };

    /// <summary>Players of both teams per match size; filled when the component starts.</summary>
    public Dictionary<GameMode, byte> gameModeMaxPlayer = new();

    /// <summary>The capacity the current search seeks, the server client's seat included.</summary>
    public byte gameModeMaxPlayerCount;

    /// <summary>What the current search asks of a fresh server room.</summary>
    public ServerRoomProtocol.Claim? roomOption;

    public bool isMatchMaking;

    /// <summary>Runs when every player has accepted, before faction selection opens.</summary>
    public Action? beforeMatchStartEv;

    public List<RoomInfo> roomList = new();
    public List<Player> players = new();

    /// <summary>Whether the current room needs nothing more of this player; cleared only while a fresh server room is being claimed.</summary>
    public bool hasSetRoomProps = true;

    /// <summary>Whether a fresh room whose name begins with "Debug" is preferred as the fall-back.</summary>
    public bool useDebugServer;

    private RelayHook? hook;
    private ServerRoomClaim? claim;
    private bool listArrived;
    private bool readyCheckRunning;
    private Coroutine? search;
    private int searchType;
    private GameMode searchMode;
    private int partySize = 1;
    private int startReady;

    // Rooms whose claim failed in this search (another player's room of one, a room claimed a moment earlier): never tried again.
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);

    /// <summary>The relay client the matchmaker hears; the run's own unless a test sets one.</summary>
    public RelayClient? Relay { get; set; }

    private RelayClient? Client => Relay ?? AccountServices.Current?.Relay;

    private static MainMenuUIManager? Menu => MainMenuUIManager.Ins;

    protected override void Start()
    {
        foreach (var (mode, count) in MaxPlayers)
        {
            gameModeMaxPlayer[mode] = count;
        }
    }

    // The developer panel outlives the menu; its debug-room switch reaches the matchmaker of the open menu.
    private CheatManager? developerPanel;

    protected override void OnEnable()
    {
        Hook();
        if (CheatManager.Ins is { } panel && developerPanel is null)
        {
            developerPanel = panel;
            panel.DebugServerChanged += UseDebugMode;
        }
    }

    protected override void OnDisable()
    {
        Unhook();
        if (developerPanel is { } panel)
        {
            panel.DebugServerChanged -= UseDebugMode;
            developerPanel = null;
        }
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
        if (Input.GetKeyDown(KeyCode.P))
        {
            DebugRoomCustomProp();
            if (CheatManager.DevBuild)
            {
                MainMenuUIManager.Ins?.FillSearchEntriesWithSamples();
            }
        }
    }

    private void Hook() => (hook ??= new RelayHook(this)).Follow(Client);

    private void Unhook() => hook?.Drop();

    public void UseDebugMode(bool val) => useDebugServer = val;

    // ---- the pure rules of the search ----

    /// <summary>The capacity sought: the match's players (one team's for a match against computers) and the server client.</summary>
    public static int CapacityFor(int matchType, GameMode gameMode) => (matchType == 0 ? MaxPlayers[gameMode] / 2 : MaxPlayers[gameMode]) + 1;

    public static int PerTeam(GameMode gameMode) => MaxPlayers[gameMode] / 2;

    /// <summary>
    /// What a party of <paramref name="partySize"/> asks of a fresh server room; its own seats
    /// are taken from team 0. Against computers the room also names the computer opponents of
    /// team 1, so that the server client's battle and every device seat the same ones.
    /// </summary>
    public static ServerRoomProtocol.Claim PrepareClaim(int matchType, GameMode gameMode, int partySize, int computerFaction = 0, int computerDifficulty = 0, int map = 0)
    {
        int per = PerTeam(gameMode);
        var props = new Dictionary<string, object?>
        {
            // The hero choice loads the battle on the room's map: a room without one never gets there.
            ["map"] = Math.Clamp(map, 0, MainMenuUIManager.MapCount - 1),
            ["isF"] = false,
            ["mode"] = (int)gameMode,
            ["typ"] = matchType,
            ["t0r"] = per - partySize,
            ["t1r"] = matchType == 3 ? per : 0,
        };
        if (matchType == 0)
        {
            var computers = new ChangeAiCustom();
            for (int i = 0; i < per; i++)
            {
                computers.position.Add(5 + i);
                computers.type.Add(Math.Clamp(computerFaction, 0, GameplaySceneBuilder.FactionNames.Length - 1));
                computers.difficult.Add(Math.Clamp(computerDifficulty, 0, 3));
            }
            props[RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(computers);
        }
        return new ServerRoomProtocol.Claim(CapacityFor(matchType, gameMode), ServerRoomProtocol.MatchPlayerTtl, props, ["isF", "mode", "typ", "t0r", "t1r"]);
    }

    /// <summary>
    /// The prepared claim fitted to a listed room that already carries counters: its "t1r" less
    /// the party, and its own "t0r" kept.
    /// </summary>
    public static ServerRoomProtocol.Claim FitToRoom(ServerRoomProtocol.Claim prepared, IReadOnlyDictionary<string, object?> roomProps, int partySize)
    {
        var props = new Dictionary<string, object?>(prepared.Properties);
        if (roomProps.GetValueOrDefault("t1r") is int team1)
        {
            props["t1r"] = team1 - partySize;
        }
        if (roomProps.ContainsKey("t0r"))
        {
            props.Remove("t0r");
        }
        return prepared with { Properties = props, LobbyKeys = prepared.LobbyKeys.Where(k => props.ContainsKey(k)).ToArray() };
    }

    /// <summary>
    /// The first listed room of this kind with seats for the whole party in one team, else the
    /// fall-back fresh server room to claim, else null ("no server found!").
    /// </summary>
    public (string Name, bool Claim)? ChooseRoom(IEnumerable<RoomInfo> listed, int matchType, GameMode gameMode, int party, bool debugBuild = false)
    {
        var rooms = listed.Where(r => !r.RemovedFromList).ToList();
        int cap = CapacityFor(matchType, gameMode);
        var open = rooms.FirstOrDefault(r => r.PlayerCount < r.MaxPlayers && r.MaxPlayers == cap
            && Int(r, "typ") == matchType && Int(r, "mode") == (int)gameMode
            && (Int(r, "t0r") >= party || Int(r, "t1r") >= party)
            && r.CustomProperties.GetValueOrDefault("ghs") is not true);
        if (open is not null)
        {
            return (open.Name, false);
        }

        var fresh = rooms.Where(r => r.PlayerCount == 1).ToList();
        var fallback = (useDebugServer || debugBuild ? fresh.FirstOrDefault(r => r.Name.StartsWith("Debug", StringComparison.Ordinal)) : null)
            ?? fresh.FirstOrDefault();
        return fallback is null ? null : (fallback.Name, true);
    }

    private static int? Int(RoomInfo room, string key) => room.CustomProperties.GetValueOrDefault(key) is int value ? value : null;

    // ---- the search ----

    /// <summary>Starts a search of <paramref name="matchType"/> (0 against computers, 3 ranked) for the team size of <paramref name="gameMode"/>.</summary>
    public void OnClickRankedMatch(int matchType, GameMode gameMode, Action? beforeMatchStart)
    {
        beforeMatchStartEv = beforeMatchStart;
        isMatchMaking = true;
        // Against computers the single player has nobody to wait for. Outside a room the relay
        // has no player to hold the answer, so it is given again in each room joined.
        startReady = matchType == 0 ? 1 : 0;
        SetReady(startReady);
        MainMenuUIManager.ResetLobbySlots();
        searchType = matchType;
        searchMode = gameMode;
        refused.Clear();
        if (search is not null)
        {
            StopCoroutine(search);
        }
        search = StartCoroutine(Search());
    }

    public void SetReady(int readyState) =>
        Client?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = readyState });

    public void RefreshRoomList(Action? onSuccess) => StartCoroutine(RefreshRoomListCor(onSuccess));

    /// <summary>Re-enters the lobby so that a whole room list arrives, then runs <paramref name="onSuccess"/>.</summary>
    private IEnumerator RefreshRoomListCor(Action? onSuccess)
    {
        if (Client is not { } relay)
        {
            yield break;
        }
        roomList.Clear();
        listArrived = false;
        if (relay.LeaveLobby())
        {
            yield return new WaitUntil(() => relay.State == ClientState.ConnectedToMasterServer);
        }
        Log.Info("Joining lobby...");
        relay.JoinLobby();
        yield return new WaitUntil(() => relay.InLobby && relay.IsConnectedAndReady);
        yield return new WaitUntil(() => listArrived && relay.CountOfPlayers > 0 && (roomList.Count > 0 || roomList.Count == relay.CountOfRooms));
        onSuccess?.Invoke();
    }

    private IEnumerator Search()
    {
        var relay = Client;
        if (relay is null)
        {
            isMatchMaking = false;
            yield break;
        }
        Log.Info("[MatchMaking] client state " + relay.State);
        bool refreshed = false;
        RefreshRoomList(() => refreshed = true);
        yield return new WaitUntil(() => refreshed && relay.InLobby);

        partySize = Math.Max(1, PartyManager.Ins?.partyData.Members().Count ?? 1);
        int cap = CapacityFor(searchType, searchMode);
        int per = PerTeam(searchMode);
        gameModeMaxPlayerCount = (byte)cap;
        roomOption = PrepareClaim(searchType, searchMode, partySize, GameRandom.Range(0, GameplaySceneBuilder.FactionNames.Length), (int)InGameDataCenter.aiDifficulty,
            MainMenuUIManager.Ins?.mapPlayer ?? 0);
        Log.Info("[AI Match Debug] maxPlayerPerTeam: " + per);

        while (isMatchMaking)
        {
            if (relay.InLobby && claim is null)
            {
                ChooseInLobby(relay);
            }
            else if (relay.State == ClientState.ConnectedToMasterServer && claim is null)
            {
                // A failed join or claim leaves the client on the master server: the search goes on from the lobby.
                relay.JoinLobby();
            }
            else if (relay.CurrentRoom is { } room && hasSetRoomProps && room.PlayerCount == cap)
            {
                Log.Info("Room is Full. Get ready!");
                Menu?.OnMatchMackingReadyConfirmationState();
                readyCheckRunning = true;
                StartCoroutine(CheckForAllPlayerReady(ReadyCheckSeconds,
                    (player, state) => Menu?.OnPlayerStatusReadyUpdated(player.ActorNumber, state),
                    () => AllAccepted(per),
                    Declined,
                    TimedOut));
                yield return new WaitUntil(() => !readyCheckRunning || !isMatchMaking);
                continue;
            }
            yield return null;
        }
        Log.Info("Finished Matchmaking");
    }

    private void ChooseInLobby(RelayClient relay)
    {
        var choice = ChooseRoom(roomList.Where(r => !refused.Contains(r.Name)), searchType, searchMode, partySize, debugBuild: ServerManager.debugMode);
        if (choice is not { } chosen)
        {
            LoadingRenderer.Ins?.ShowPopUpWithButton(NoServerTitle, NoServerText, () => { }, null, "OK");
            Menu?.OnBtnCancelFindMatchClicked();
            isMatchMaking = false;
            return;
        }
        if (!chosen.Claim)
        {
            Log.Info("[MatchMaking] Joining someone room");
            relay.JoinRoom(chosen.Name);
            return;
        }
        Log.Info("[MatchMaking] Joining Server room");
        hasSetRoomProps = false;
        var listing = roomList.First(r => r.Name == chosen.Name);
        // The server client applies the options itself; a player never rewrites a room.
        claim = new ServerRoomClaim(relay, chosen.Name, FitToRoom(roomOption!, listing.CustomProperties, partySize));
        claim.Finished += (accepted, reason) =>
        {
            claim = null;
            if (accepted)
            {
                hasSetRoomProps = true;
                OnJoinedRoom();
                return;
            }
            Log.Warning("[MatchMaking] the room claim failed: " + LogText.Escape(reason));
            hasSetRoomProps = true;
            refused.Add(chosen.Name);
            if (reason == ServerRoomClaim.ServerOfflineReason)
            {
                LoadingRenderer.Ins?.ShowNotificationWindow(PartyRoomManager.ServerOfflineText);
            }
        };
        claim.Start();
    }

    /// <summary>The ready check over the room as the relay last delivered it, until everyone accepts or the deadline passes.</summary>
    public IEnumerator CheckForAllPlayerReady(double timeOut, Action<Player, int> OnPlayerReadyUpdated, Action OnAllPlayerReady, Action<Player> OnDeclined, Action OnTimeOut) =>
        PartyRoomManager.ReadyCheck(Client, timeOut, () => isMatchMaking, () => gameModeMaxPlayerCount, new List<Player>(players),
            OnPlayerReadyUpdated, OnAllPlayerReady, OnDeclined, OnTimeOut);

    /// <summary>The ready test over this matchmaker's own players from position 1 (position 0 is the server client).</summary>
    public bool IsAllPlayerReady(out Player? declinePlayer, Action<Player, int>? playerReadyEv = null) =>
        PartyRoomManager.IsAllPlayerReady(players, out declinePlayer, playerReadyEv);

    private void AllAccepted(int per)
    {
        beforeMatchStartEv?.Invoke();
        InGameDataCenter.maxPlayerPerTeam = per;
        NetworkLobbyManager_Photon.Ins?.InitBeforeStartGame();
        // The choice is read afresh (owned heroes, spells) and unlocked before the panel opens,
        // or a second match would open on the last one's locked choice.
        var menu = Menu;
        void Open()
        {
            if (menu is not null)
            {
                menu.StartCoroutine(menu.ShowSelectFactionPanel());
            }
        }
        if (SelectFactionManager.Ins is { } select)
        {
            select.Setup(Open);
        }
        else
        {
            Open();
        }
    }

    /// <summary>A player declined: it leaves the room by its own answer, and only the server client closes another player's connection.</summary>
    private void Declined(Player player)
    {
        Log.Info("[MatchMaking] declined: actor " + player.ActorNumber);
        Menu?.RefreshFindMatchPanel();
        SetReady(0);
    }

    /// <summary>
    /// The 30 seconds ran out (or the room stopped being full): a player who never accepted
    /// leaves and goes back one screen; one who accepted waits for the room to fill again.
    /// </summary>
    private void TimedOut()
    {
        Menu?.RefreshFindMatchPanel();
        if (Client?.LocalPlayer?.CustomProperties.GetValueOrDefault(PlayerPropsKeys.readyState) is 0 or null)
        {
            CancelMatchMacking();
            BackEventManager.Ins?.ExecuteBackFunction();
        }
        Menu?.RefreshFindMatchPanel();
        SetReady(0);
        readyCheckRunning = false;
    }

    /// <summary>Stops the search and leaves the room; the room is not rejoined later.</summary>
    public void CancelMatchMacking()
    {
        Log.Info("[CancelMatchMaking]");
        isMatchMaking = false;
        readyCheckRunning = false;
        SetReady(-1);
        players.Clear();
        if (Client is { InRoom: true } relay)
        {
            relay.LeaveRoom(becomeInactive: false);
        }
        LogicManager.Ins?.ForgetRoom();
    }

    /// <summary>The computer-opponent button's step before faction selection: one player a team, and the computer in slot 5 for the master client.</summary>
    public static void ComputerMatchBeforeStart()
    {
        Log.Info("[AI Match Debug] one player per team, slot 5 for the master client");
        InGameDataCenter.maxPlayerPerTeam = 1;
        if (MatchNetwork.Client is { InRoom: true } room && NetworkLobbyManager_Photon.LobbyFactions is { Count: > 5 } seats
            && room.Players().FirstOrDefault(p => p.ActorNumber == room.MasterActorNumber) is { } master)
        {
            var computers = ChangeAiCustom.Parse(room.GetRoomProperty(RoomPropsKeys.changeAi) as string ?? "");
            int faction = computers is { type.Count: > 0 } ? Math.Clamp(computers.type[0], 0, GameplaySceneBuilder.FactionNames.Length - 1) : 0;
            int difficulty = computers is { difficult.Count: > 0 } ? computers.difficult[0] : (int)InGameDataCenter.aiDifficulty;
            LobbySeats.SetComputer(seats[5], 5, 0, difficulty, faction);
            seats[5].ownerRelayUserId = master.UserId ?? "";
        }
    }

    private void DebugRoomCustomProp()
    {
        if (Client?.CurrentRoom is not { } room)
        {
            return;
        }
        var props = room.CustomProperties;
        Log.Info("Room " + LogText.Escape(room.Name) + " capacity " + room.MaxPlayers + " mode " + props.GetValueOrDefault("mode") + " typ " + props.GetValueOrDefault("typ")
            + " t0r " + props.GetValueOrDefault("t0r") + " t1r " + props.GetValueOrDefault("t1r"));
    }

    private void LogServerFirst()
    {
        bool serverFirst = players.Count > 0 && ServerManager.IsServer(players[0].UserId);
        if (Menu is { } menu)
        {
            menu.isServer = serverFirst;
        }
        if (!serverFirst)
        {
            Log.Info("[MatchMaking] player 0 of the room is not the server client");
        }
    }

    // ---- relay callbacks ----

    public void OnJoinedLobby()
    {
    }

    public void OnLeftLobby()
    {
    }

    public void OnRoomListUpdate(List<RoomInfo> m_roomList)
    {
        RoomLists.Apply(roomList, m_roomList);
        listArrived = true;
    }

    public void OnCreatedRoom() => Log.Info("Create room success");

    public void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    public void OnJoinedRoom()
    {
        if (claim is not null || Client is not { CurrentRoom: { } room } relay || !isMatchMaking)
        {
            // A claim in progress answers first; the room is this player's only once the server client agrees.
            return;
        }
        LobbySeats.UseRoom(relay);
        SetReady(startReady);
        Menu?.UpdateFindMatchPlayerList(room.Players.Where(p => !p.IsInactive).ToList());
        // The panel opened before the search had a room: only now are the room's map and kind known.
        Menu?.RefreshMiniMapOnFindMatchUI(room);
        var (mode, versus) = PartyRoomManager.Captions(RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.GameType) ?? searchType, room.MaxPlayers, PerTeam(searchMode));
        // A computer match names no kind of its own: the last search's kind must not stay on the panel.
        UiFactory.Show(Menu?.findMatchModeTxt, mode ?? "");
        UiFactory.Show(Menu?.findMatchVersusTxt, versus);
        foreach (var player in room.Players.Where(p => !p.IsInactive).OrderBy(p => p.ActorNumber))
        {
            if (players.All(p => p.ActorNumber != player.ActorNumber))
            {
                players.Add(player);
            }
        }
        LogServerFirst();
        // The server client gives the seats ("pst"); every device reads them from the room.
        LobbySeats.SetupFromRoom(room, players);
    }

    public void OnJoinRoomFailed(short returnCode, string message) => Log.Info("Failed Join Room : " + returnCode + "\n" + LogText.Escape(message));

    /// <summary>Rooms of this search come from the server client only, so a failed random join creates none.</summary>
    public void OnJoinRandomFailed(short returnCode, string message) => Log.Info("Failed Join Random : " + returnCode + "\n" + LogText.Escape(message));

    public void OnLeftRoom() => players.Clear();

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        Menu?.OnPlayerEnteredRoom(newPlayer);
        if (players.All(p => p.ActorNumber != newPlayer.ActorNumber))
        {
            players.Add(newPlayer);
        }
        LogServerFirst();
        if (Client?.CurrentRoom is { } room)
        {
            LobbySeats.SetupFromRoom(room, players);
        }
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        // A match's room keeps the leaver's seat for its return.
        if (Client?.CurrentRoom?.PlayerTtl == ServerRoomProtocol.MatchPlayerTtl)
        {
            return;
        }
        Menu?.OnPlayerLeftRoom(otherPlayer);
        NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => !string.IsNullOrEmpty(s.ownerRelayUserId) && s.ownerRelayUserId == otherPlayer.UserId)?.ResetData(false);
        players.RemoveAll(p => p.ActorNumber == otherPlayer.ActorNumber);
    }

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged)
    {
        if (propertiesThatChanged.Keys.Any(k => k.StartsWith(RoomPropsKeys.playerSlots, StringComparison.Ordinal)) && Client?.CurrentRoom is { } room)
        {
            LobbySeats.SetupFromRoom(room, players);
            Menu?.UpdateFindMatchPlayerList(room.Players.Where(p => !p.IsInactive).ToList());
        }
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps)
    {
        // This matchmaker alone hears the room during faction selection: the panel counts each choice from here.
        if (changedProps.ContainsKey(PlayerPropsKeys.playerLobbyFactionData))
        {
            Menu?.OnPlayerChoiceChanged(targetPlayer);
        }
        // A player whose own answer is a decline leaves the room.
        if (targetPlayer.IsLocal && changedProps.GetValueOrDefault(PlayerPropsKeys.readyState) is -1 && isMatchMaking)
        {
            CancelMatchMacking();
        }
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
    }
}
