using System.Text.Json;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold;

/// <summary>
/// One room held by the dedicated server client, on a relay connection of its own (a relay
/// connection is in one room at a time). The server client creates the room, so it is player 0
/// and the master; it waits for one claim, checks that the room is still free and applies the
/// claimer's options itself, and lets the room go once the players have all left.
/// </summary>
public sealed class ServerRoomHost : IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback
{
    private readonly RelayAppSettings settings;
    private readonly int freeCapacity;
    private readonly Action<string> log;

    // The room's slot owners as this client wrote them; only the master may write "pst".
    private readonly int[] seats = Enumerable.Repeat(-1, ServerRoomProtocol.SlotCount).ToArray();
    private readonly HashSet<int> ranksAdded = new();

    // The team rank lists as this client last wrote them: the room's copy lags behind the
    // relay's echo, and two joins read from it would lose one of the ranks.
    private readonly Dictionary<string, int[]> rankLists = new(StringComparer.Ordinal);
    private int claimerActor = -1;
    private int claimedCapacity;
    private int claimedType = -1;

    private readonly Func<string?, bool> mayClaim;

    // A custom room's computer opponents as this client last wrote them.
    private ChangeAiCustom? computers;
    private readonly Func<RelayClient, IServerBattle?>? startBattle;
    private readonly TimeProvider time;
    private readonly Action<string, Action<IReadOnlyList<ItemInstance>>, Action<string>>? readInventory;
    private readonly Action<string, Action<int>, Action<string>>? readRank;
    private readonly Action<string>? removeRoomChat;
    private readonly Action<string, IReadOnlyDictionary<string, int>>? writeTeams;

    // The claimed room's name, still known once the relay connection is gone.
    private string? claimedRoom;
    private long lastTurn;
    private bool publishing;

    // The hero choice between the menus and the battle, from the claim until the battle opens.
    private ServerHeroChoice? heroChoice;

    /// <param name="mayClaim">Whether a user (by authenticated relay id) may claim one more room.</param>
    /// <param name="startBattle">Opens this side of the room's battle once its players start it.</param>
    public ServerRoomHost(RelayClient relay, RelayAppSettings settings, int freeCapacity, Action<string>? log = null, Func<string?, bool>? mayClaim = null,
        Func<RelayClient, IServerBattle?>? startBattle = null, TimeProvider? time = null,
        Action<string, Action<IReadOnlyList<ItemInstance>>, Action<string>>? readInventory = null,
        Action<string, Action<int>, Action<string>>? readRank = null, Action<string>? removeRoomChat = null,
        Action<string, IReadOnlyDictionary<string, int>>? writeTeams = null)
    {
        this.writeTeams = writeTeams;
        this.removeRoomChat = removeRoomChat;
        this.readInventory = readInventory;
        this.readRank = readRank;
        this.mayClaim = mayClaim ?? (_ => true);
        this.startBattle = startBattle;
        this.time = time ?? TimeProvider.System;
        Relay = relay ?? throw new ArgumentNullException(nameof(relay));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.freeCapacity = freeCapacity;
        this.log = log ?? (_ => { });
    }

    public RelayClient Relay { get; }

    public ServerRoomState State { get; private set; } = ServerRoomState.Idle;

    public string? RoomName => Relay.CurrentRoom?.Name;

    /// <summary>The authenticated relay user id of the player whose claim was applied.</summary>
    public string? ClaimedBy { get; private set; }

    /// <summary>This side of the room's battle, from the players' start until the room closes.</summary>
    public IServerBattle? Battle { get; private set; }

    /// <summary>Whether the room's battle was opened (it may have ended since).</summary>
    public bool BattleStarted { get; private set; }

    public void Start(AuthenticationValues auth)
    {
        ArgumentNullException.ThrowIfNull(auth);
        if (State != ServerRoomState.Idle)
        {
            throw new InvalidOperationException("The room host has started already.");
        }

        State = ServerRoomState.Connecting;
        Relay.AddCallbackTarget(this);
        Relay.NickName = auth.UserId ?? "";
        if (!Relay.ConnectUsingSettings(settings, auth))
        {
            Close("the relay connection could not start");
        }
    }

    /// <summary>
    /// Runs the connection's turn, and lets a claimed room go once its players have gone: in a
    /// match a dropped player's seat waits out the keep-alive time for a rejoin, so only the
    /// relay's removal of the seat counts there.
    /// </summary>
    public void Update()
    {
        Relay.Service();
        long now = time.GetTimestamp();
        if (Battle is { } battle)
        {
            battle.Advance(lastTurn == 0 ? TimeSpan.Zero : time.GetElapsedTime(lastTurn, now));
        }
        lastTurn = now;
        if (kicked.Count > 0 && Relay.CurrentRoom is { } kickRoom)
        {
            CloseKickedConnections(kickRoom, now);
        }

        if (State == ServerRoomState.Claimed && !leavingForGood && Relay.CurrentRoom is { } room
            && room.Players.All(p => p.IsLocal || (p.IsInactive && room.PlayerTtl != ServerRoomProtocol.MatchPlayerTtl)))
        {
            // The room is left for good before the connection goes (its leaving closes it): a dropped
            // connection's seat is kept for the room's keep-alive time, and meanwhile the lobby would
            // list the room, one seat taken and held by nobody, as a fresh one for the next leader.
            leavingForGood = true;
            log($"[Server Room] {RoomName} leaves: every player has left");
            // A room kept for its match outlives its last player for a moment: shut and unlisted
            // meanwhile, it is no room a leader chooses or joins, fresh or not.
            room.IsOpen = false;
            room.IsVisible = false;
            if (!Relay.LeaveRoom(becomeInactive: false))
            {
                Close("every player has left");
            }
        }
    }

    private bool leavingForGood;

    /// <summary>The options every fresh server room starts with: one occupant and no slot owners.</summary>
    public static RoomOptions FreshRoomOptions(int capacity)
    {
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int slot = 0; slot < ServerRoomProtocol.SlotCount; slot++)
        {
            properties[ServerRoomProtocol.SlotKey(slot)] = -1;
        }
        return new RoomOptions
        {
            MaxPlayers = capacity,
            IsOpen = true,
            IsVisible = true,
            PlayerTtl = 2000,
            PublishUserId = true,
            CustomRoomProperties = properties,
        };
    }

    public void Close(string why)
    {
        if (State == ServerRoomState.Closed)
        {
            return;
        }

        log($"[Server Room] {RoomName ?? claimedRoom ?? "(no room)"} closes: {why}");
        RemoveRoomChat();
        State = ServerRoomState.Closed;
        EndBattle();
        Relay.RemoveCallbackTarget(this);
        Relay.Disconnect();
    }

    public void OnConnected()
    {
    }

    public void OnConnectedToMaster()
    {
        if (State != ServerRoomState.Connecting)
        {
            return;
        }

        State = ServerRoomState.Creating;
        if (!Relay.CreateRoom(null, FreshRoomOptions(freeCapacity)))
        {
            Close("the room could not be created");
        }
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        if (State == ServerRoomState.Closed)
        {
            return;
        }

        RemoveRoomChat();
        State = ServerRoomState.Closed;
        EndBattle();
        Relay.RemoveCallbackTarget(this);
        log($"[Server Room] {RoomName ?? "(no room)"} lost its relay connection: {cause}");
    }

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(short returnCode, string message) => Close("the relay refused the room (" + returnCode + ")");

    public void OnJoinedRoom()
    {
        if (State == ServerRoomState.Creating)
        {
            State = ServerRoomState.Free;
        }
    }

    public void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom() => Close("the room was left");

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        if (State != ServerRoomState.Claimed)
        {
            return;
        }

        Seat(newPlayer);
        if (Relay.CurrentRoom?.CustomProperties.GetValueOrDefault(GameplayHasStartedKey) is true)
        {
            TryStartBattle();
        }
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (State == ServerRoomState.Claimed && Relay.CurrentRoom is { } current && current.PlayerTtl != ServerRoomProtocol.MatchPlayerTtl)
        {
            Unseat(current, otherPlayer.ActorNumber);
        }
        if (State == ServerRoomState.Claimed && Relay.CurrentRoom is { } room)
        {
            HandOverLead(room, otherPlayer);
        }
    }

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged)
    {
        if (propertiesThatChanged.GetValueOrDefault(GameplayHasStartedKey) is true)
        {
            TryStartBattle();
        }
        // A custom room's leader starts faction selection by the room's mark instead of a ready check.
        if (propertiesThatChanged.GetValueOrDefault(RoomPropsKeys.SelectFactionStarted) is true)
        {
            KeepForTheMatch(selectionStarted: true);
        }
    }

    /// <summary>The room property the players set when they leave the menus for the battle.</summary>
    public const string GameplayHasStartedKey = "ghs";

    /// <summary>
    /// Opens this side of the battle once the players start it, if the room is ready for one: any
    /// member may write the start mark, so the room itself must be full and every player seated.
    /// </summary>
    private void TryStartBattle()
    {
        if (State != ServerRoomState.Claimed || BattleStarted || publishing || startBattle is null || Relay.CurrentRoom is not { } room)
        {
            return;
        }

        var present = room.Players.Where(p => !p.IsLocal && !p.IsInactive).ToList();
        // A custom room's free seats may hold computer players: those seats count as taken. A room
        // against computers holds its players alone, its computer side has no seats of the room's.
        int computerSeats = OnlineBattle.ComputerOpponents(room, OnlineBattle.Seats(room));
        int seatedComputers = RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.GameType) == (int)MatchType.AI ? 0 : computerSeats;
        // A computer opponent the room names is the other side of a battle of one player.
        if (room.PlayerCount + seatedComputers < room.MaxPlayers || present.Count == 0 || present.Count + computerSeats < 2
            || present.Any(p => SlotOf(p.ActorNumber) < 0))
        {
            PeerLog($"[Server Room] {room.Name} was marked started before it was full and seated; the battle waits");
            return;
        }
        BattleStarted = true;
        WriteTeams(room, present);
        PublishLoadouts(present, () =>
        {
            if (State != ServerRoomState.Claimed)
            {
                return;
            }

            EndHeroChoice();
            try
            {
                Battle = startBattle(Relay);
            }
            catch (Exception e)
            {
                log($"[Server Room] {room.Name} battle could not open: {e.GetType().Name}: {e.Message}");
            }
            log(Battle is null ? $"[Server Room] {room.Name} has no battle to run" : $"[Server Room] {room.Name} battle opened for {present.Count} players");
            if (Battle is not null)
            {
                room.SetCustomProperties(new Dictionary<string, object?> { [ServerRoomProtocol.BattleOpenKey] = true });
            }
        });
    }

    /// <summary>
    /// Publishes each player's loadout from its inventory on the backend, read by the id the relay
    /// authenticated, then goes on; the writes reach the players before the battle's seats do.
    /// A player whose inventory cannot be read plays with nothing beyond the base.
    /// </summary>
    private void PublishLoadouts(List<Player> players, Action then)
    {
        publishing = true;
        int waiting = players.Count;
        void Done()
        {
            if (--waiting > 0)
            {
                return;
            }

            publishing = false;
            then();
        }
        foreach (var player in players)
        {
            var requested = new Dictionary<string, object?>(player.CustomProperties, StringComparer.Ordinal);
            void Publish(IReadOnlyList<ItemInstance> inventory)
            {
                if (State == ServerRoomState.Claimed && Relay.CurrentRoom?.GetPlayer(player.ActorNumber) is { } target)
                {
                    target.SetCustomProperties(ServerLoadout.Verify(inventory, requested));
                }
                Done();
            }
            if (readInventory is null || string.IsNullOrEmpty(player.UserId))
            {
                Publish([]);
                continue;
            }
            readInventory(player.UserId, Publish, error =>
            {
                log($"[Server Room] {RoomName} could not read a player's inventory: {LogText.Escape(error)}");
                Publish([]);
            });
        }
    }

    /// <summary>The match's team list, from the seats this client gave: it keeps each team chat channel to its team.</summary>
    private void WriteTeams(Room room, List<Player> present)
    {
        if (writeTeams is null)
        {
            return;
        }

        var teams = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var player in present)
        {
            if (player.UserId is { Length: > 0 } id)
            {
                teams[id] = SlotOf(player.ActorNumber) / GameplaySceneBuilder.SlotsPerTeam;
            }
        }
        try
        {
            writeTeams(room.Name, teams);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or ArgumentException)
        {
            log($"[Server Room] {room.Name} could not write its team list: {e.Message}");
        }
    }

    /// <summary>A custom room's chat channel, named after the room, goes with the room.</summary>
    private void RemoveRoomChat()
    {
        if (State != ServerRoomState.Claimed || claimedType != 0 || removeRoomChat is null || claimedRoom is not { Length: > 0 } name)
        {
            return;
        }

        try
        {
            removeRoomChat(name);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or ArgumentException)
        {
            log($"[Server Room] {name} could not remove its chat channel: {e.Message}");
        }
    }

    private void EndHeroChoice()
    {
        heroChoice?.Dispose();
        heroChoice = null;
    }

    /// <summary>The hero choice may begin once the room holds its players (and computers) and its battle has not opened.</summary>
    private bool ReadyForHeroChoice()
    {
        if (State != ServerRoomState.Claimed || BattleStarted || Relay.CurrentRoom is not { } room)
        {
            return false;
        }

        int placed = (computers ?? ChangeAiCustom.Parse(room.CustomProperties.GetValueOrDefault(RoomPropsKeys.changeAi) as string))?.position.Count ?? 0;
        return room.PlayerCount + placed >= room.MaxPlayers;
    }

    private void EndBattle()
    {
        EndHeroChoice();
        var battle = Battle;
        Battle = null;
        battle?.Dispose();
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps)
    {
        heroChoice?.OnPlayerPropertiesUpdate(changedProps);
        if (changedProps.ContainsKey(ReadyKey))
        {
            KeepForTheMatch(selectionStarted: false);
        }
    }

    /// <summary>A player's answer to the ready check.</summary>
    public const string ReadyKey = "rdy";

    /// <summary>Keep-alive of an empty room once its match is set up: long enough for a dropped player to come back.</summary>
    public const int MatchEmptyRoomTtl = 7000;

    /// <summary>
    /// Once a full room's players have all accepted, faction selection begins on their devices:
    /// from then on a dropped player keeps its seat for the match's keep-alive and the room
    /// outlives a moment without players. Room options are the master's to change.
    /// </summary>
    private void KeepForTheMatch(bool selectionStarted)
    {
        if (State != ServerRoomState.Claimed || Relay.CurrentRoom is not { } room || room.PlayerTtl == ServerRoomProtocol.MatchPlayerTtl)
        {
            return;
        }

        var present = room.Players.Where(p => !p.IsLocal && !p.IsInactive).ToList();
        if (!selectionStarted && (room.PlayerCount < room.MaxPlayers || present.Count == 0 || present.Any(p => p.CustomProperties.GetValueOrDefault(ReadyKey) is not 1)))
        {
            return;
        }

        room.PlayerTtl = ServerRoomProtocol.MatchPlayerTtl;
        room.EmptyRoomTtl = MatchEmptyRoomTtl;
        log($"[Server Room] {room.Name} every player accepted: seats kept for the match");
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
    }

    public void OnOperationFailed(string operation, short returnCode, string message) =>
        PeerLog($"[Server Room] {RoomName} the relay refused {operation} ({returnCode})");

    /// <summary>Lines a peer's requests cause, at most this many a second for the room.</summary>
    public const int PeerLinesPerSecond = 5;

    private long? peerLogWindow;
    private int peerLines;
    private int peerLinesLeftOut;

    /// <summary>
    /// A line that a peer's request causes: a peer may send requests as fast as the relay lets it
    /// (hundreds a second), so the room writes only a few such lines a second and then a count of the rest.
    /// </summary>
    private void PeerLog(string line)
    {
        long now = time.GetTimestamp();
        if (peerLogWindow is not { } start || time.GetElapsedTime(start, now) >= TimeSpan.FromSeconds(1))
        {
            if (peerLinesLeftOut > 0)
            {
                log($"[Server Room] {RoomName ?? claimedRoom} left out {peerLinesLeftOut} more such lines in the last second");
            }

            peerLogWindow = now;
            peerLines = 0;
            peerLinesLeftOut = 0;
        }
        if (peerLines < PeerLinesPerSecond)
        {
            peerLines++;
            log(line);
        }
        else
        {
            peerLinesLeftOut++;
        }
    }

    public void OnEvent(EventData eventData)
    {
        if (eventData.Code == ServerRoomProtocol.ClaimRequestCode)
        {
            HandleClaim(eventData);
        }
        else if (eventData.Code == ServerRoomProtocol.RankJoinCode)
        {
            HandleRankJoin(eventData);
        }
        else if (eventData.Code == ServerRoomProtocol.RoomSettingsCode)
        {
            HandleSettings(eventData);
        }
        else if (eventData.Code == ServerRoomProtocol.KickCode)
        {
            HandleKick(eventData);
        }
        else if (eventData.Code == ServerRoomProtocol.MoveSlotCode)
        {
            HandleMove(eventData);
        }
        else if (eventData.Code == ServerRoomProtocol.InviteCode)
        {
            HandleInvite(eventData);
        }
    }

    /// <summary>
    /// A seated player of a custom room moves to a slot that the room shows and no player or
    /// computer holds; the server client decides, in the order the requests come, so two players
    /// asking for the same slot never both get it.
    /// </summary>
    private void HandleMove(EventData request)
    {
        if (State != ServerRoomState.Claimed || claimedType != 0 || Relay.CurrentRoom is not { } room || request.CustomData is not int slot)
        {
            return;
        }

        int from = SlotOf(request.Sender);
        int half = claimedCapacity / 2;
        bool shown = slot is >= 0 and < ServerRoomProtocol.SlotCount && (slot < half || (slot >= 5 && slot < 5 + half));
        if (from < 0 || !shown || seats[slot] >= 0 || computers?.position.Contains(slot) == true)
        {
            return;
        }

        seats[from] = -1;
        seats[slot] = request.Sender;
        HandSeatView(from, 0);
        HandSeatView(slot, request.Sender);
        var changes = new Dictionary<string, object?> { [ServerRoomProtocol.SlotKey(from)] = -1, [ServerRoomProtocol.SlotKey(slot)] = request.Sender };
        AddTeamCounters(changes);
        room.SetCustomProperties(changes);
    }

    /// <summary>
    /// A slot's relay view goes with the slot: the players' lobby seats take their owner from it,
    /// and a seat hears only its owner (and the master), from the faction choice to the battle.
    /// A computer opponent's slot is the master's own, as every peer's battle expects of it.
    /// </summary>
    private void HandSeatView(int slot, int actorNumber) => Relay.TransferOwnership(LobbySeats.ViewId(slot), actorNumber);

    /// <summary>The slot the server client gave this actor, or −1.</summary>
    public int SlotOf(int actorNumber) => Array.IndexOf(seats, actorNumber);

    /// <summary>
    /// Gives a newcomer the first free seat of the team rule: with the server client first, a
    /// room against computers seats every player in one team, any other room half in each.
    /// </summary>
    private void Seat(Player player)
    {
        if (Relay.CurrentRoom is not { } room || SlotOf(player.ActorNumber) >= 0)
        {
            return;
        }

        int perTeam = ServerRoomProtocol.BothTeamsPlay(claimedType, claimedCapacity) ? (claimedCapacity - 1) / 2 : claimedCapacity - 1;
        // A slot a computer opponent holds is not free for a player.
        int slot = ServerRoomProtocol.SeatFor(perTeam, s => seats[s] < 0 && computers?.position.Contains(s) != true);
        if (slot < 0)
        {
            log($"[Server Room] {room.Name} has no free seat for actor {player.ActorNumber}");
            if (claimedType == 0 && !player.IsLocal)
            {
                // A custom room can look open while computers hold its free seats: the joiner is
                // told and goes, so the seated players can still start; one that stays is closed.
                Relay.RaiseEvent(ServerRoomProtocol.RoomFullCode, null, new RaiseEventOptions { TargetActors = [player.ActorNumber] }, SendOptions.SendReliable);
                kicked[player.ActorNumber] = time.GetTimestamp();
            }
            return;
        }
        seats[slot] = player.ActorNumber;
        HandSeatView(slot, player.ActorNumber);
        var changes = new Dictionary<string, object?> { [ServerRoomProtocol.SlotKey(slot)] = player.ActorNumber };
        AddTeamCounters(changes);
        room.SetCustomProperties(changes);
    }

    // The claimer's party size, for the team-seat counters; none when the claim kept no counters.
    private int partySeats = -1;

    /// <summary>
    /// Keeps the older matchmaker's team-seat counters ("t0r", "t1r": seats a team still has for
    /// other parties) in step with the seats, here on the one client that writes them: the
    /// claimer's party holds its seats in team 0, every other player takes one from its team.
    /// </summary>
    private void AddTeamCounters(Dictionary<string, object?> changes)
    {
        if (partySeats < 0)
        {
            return;
        }

        int perTeam = claimedType == 1 ? claimedCapacity - 1 : (claimedCapacity - 1) / 2;
        int team0 = Enumerable.Range(0, 5).Count(s => seats[s] >= 0);
        int team1 = Enumerable.Range(5, 5).Count(s => seats[s] >= 0);
        changes[ServerRoomProtocol.Team0RemainKey] = Math.Max(perTeam - Math.Max(team0, partySeats), 0);
        if (claimedTeam1Seats > 0)
        {
            changes[ServerRoomProtocol.Team1RemainKey] = Math.Max(claimedTeam1Seats - team1, 0);
        }
    }

    private int claimedTeam1Seats;

    /// <summary>The custom room's leader as the server client wrote it: a backend id, which is the relay's authenticated user id.</summary>
    private string Leader(Room room) => room.CustomProperties.GetValueOrDefault(RoomPropsKeys.CreateId) as string ?? "";

    /// <summary>
    /// The leader's settings: the sender must be the room's leader by its authenticated id, and
    /// every key and value must be one a custom room takes; anything else changes nothing.
    /// </summary>
    private void HandleSettings(EventData request)
    {
        if (State != ServerRoomState.Claimed || claimedType != 0 || Relay.CurrentRoom is not { } room)
        {
            return;
        }

        if (room.GetPlayer(request.Sender) is not { } sender || sender.UserId is null || sender.UserId != Leader(room))
        {
            PeerLog($"[Server Room] {room.Name} refused settings from actor {request.Sender}, who does not lead it");
            return;
        }
        if (ServerRoomProtocol.ReadSettings(request.CustomData) is not { } changes)
        {
            PeerLog($"[Server Room] {room.Name} refused settings it does not take from actor {request.Sender}");
            return;
        }
        if (changes.ContainsKey(RoomPropsKeys.changeAi) && !MergeComputers(room, changes))
        {
            return;
        }

        if (changes.ContainsKey(RoomPropsKeys.SelectFactionStarted))
        {
            // Faction selection closes the room: it starts only with every seat taken.
            int placed = (computers ?? ChangeAiCustom.Parse(room.CustomProperties.GetValueOrDefault(RoomPropsKeys.changeAi) as string))?.position.Count ?? 0;
            if (placed + room.PlayerCount != room.MaxPlayers)
            {
                return;
            }
        }
        room.SetCustomProperties(changes);
    }

    /// <summary>
    /// A computer opponent placed or taken off: the change is made to the room's own list, so two
    /// quick requests never undo each other, and a slot that holds a player or a computer already
    /// takes none.
    /// </summary>
    private bool MergeComputers(Room room, Dictionary<string, object?> changes)
    {
        if (changes.GetValueOrDefault(RoomPropsKeys.addAi) is not bool add || changes.GetValueOrDefault(RoomPropsKeys.indexAi) is not int slot)
        {
            return false;
        }
        // The server client's own list: the room's copy lags behind the relay's echo of the last change.
        var current = computers ??= ChangeAiCustom.Parse(room.CustomProperties.GetValueOrDefault(RoomPropsKeys.changeAi) as string) ?? new ChangeAiCustom();
        int at = current.position.IndexOf(slot);
        if (add)
        {
            var asked = ChangeAiCustom.Parse(changes[RoomPropsKeys.changeAi] as string)!;
            int entry = asked.position.LastIndexOf(slot);
            if (entry < 0 || at >= 0 || seats[slot] >= 0)
            {
                return false;
            }

            HandSeatView(slot, Relay.LocalPlayer?.ActorNumber ?? 0);
            current.position.Add(slot);
            current.difficult.Add(Math.Clamp(asked.difficult[entry], 0, 3));
            current.type.Add(Math.Clamp(asked.type[entry], 0, 4));
        }
        else
        {
            if (at < 0)
            {
                return false;
            }

            HandSeatView(slot, 0);
            current.position.RemoveAt(at);
            current.difficult.RemoveAt(at);
            current.type.RemoveAt(at);
        }
        changes[RoomPropsKeys.changeAi] = JsonSerializer.Serialize(current);
        return true;
    }

    // The friends a custom room's leader invited, as this client last wrote them; one list a room, bounded.
    private readonly List<string> invited = new();

    /// <summary>
    /// The leader invited a friend: the relay lets a listed user into the room without the
    /// password, which the invitation never carries. Only the leader (by authenticated id) may
    /// list anyone, and the list holds no more users than the room has seats.
    /// </summary>
    private void HandleInvite(EventData request)
    {
        if (State != ServerRoomState.Claimed || claimedType != 0 || Relay.CurrentRoom is not { } room)
        {
            return;
        }

        if (room.GetPlayer(request.Sender)?.UserId is not { } leader || leader != Leader(room))
        {
            return;
        }

        if (request.CustomData is not string { Length: > 0 and <= ServerRoomProtocol.MaxUserIdLength } friend || invited.Contains(friend, StringComparer.Ordinal))
        {
            return;
        }

        if (invited.Count >= ServerRoomProtocol.SlotCount)
        {
            invited.RemoveAt(0);
        }

        invited.Add(friend);
        room.SetCustomProperties(new Dictionary<string, object?> { [MatchRoomKeys.Invited] = invited.ToArray() });
    }

    /// <summary>The leader sends a player out: the server client alone writes another player's leave mark.</summary>
    private void HandleKick(EventData request)
    {
        if (State != ServerRoomState.Claimed || claimedType != 0 || Relay.CurrentRoom is not { } room || request.CustomData is not int actor)
        {
            return;
        }

        if (room.GetPlayer(request.Sender)?.UserId is not { } leader || leader != Leader(room))
        {
            return;
        }

        if (actor == request.Sender || room.GetPlayer(actor) is not { IsLocal: false } target)
        {
            return;
        }

        target.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = -1 });
        // The mark tells the player's menus, which leave the room and go back to the main menu;
        // a client that ignores it has its connection closed a moment later.
        if (!target.IsInactive)
        {
            kicked[actor] = time.GetTimestamp();
        }

        log($"[Server Room] {room.Name} sent actor {actor} out at its leader's request");
    }

    /// <summary>How long a player sent out has to leave by itself before the server client closes its connection.</summary>
    public static readonly TimeSpan KickGrace = TimeSpan.FromSeconds(3);

    // Players sent out, by actor, and when; at most one entry a seat.
    private readonly Dictionary<int, long> kicked = new();

    private void CloseKickedConnections(Room room, long now)
    {
        foreach (var (actor, at) in kicked.ToList())
        {
            if (time.GetElapsedTime(at, now) < KickGrace)
            {
                continue;
            }

            kicked.Remove(actor);
            if (room.GetPlayer(actor) is { IsLocal: false, IsInactive: false } stayed)
            {
                Relay.CloseConnection(stayed);
                log($"[Server Room] {room.Name} closed the connection of actor {actor}, which stayed after it was sent out");
            }
        }
    }

    /// <summary>A custom room whose leader left goes to the first player still there.</summary>
    private void HandOverLead(Room room, Player left)
    {
        if (claimedType != 0 || left.UserId != Leader(room))
        {
            return;
        }

        if (room.Players.Where(p => !p.IsLocal && !p.IsInactive && p.ActorNumber != left.ActorNumber).OrderBy(p => p.ActorNumber).FirstOrDefault() is { UserId: { } next } heir)
        {
            // The room list names its leader too ("Created By").
            var changes = new Dictionary<string, object?> { [RoomPropsKeys.CreateId] = next, [RoomPropsKeys.Create] = heir.NickName ?? "" };
            // The room's leader sits in its first slot: the heir moves there when the leaver freed it.
            int from = SlotOf(heir.ActorNumber);
            if (from > 0 && seats[0] < 0 && computers?.position.Contains(0) != true)
            {
                seats[from] = -1;
                seats[0] = heir.ActorNumber;
                HandSeatView(from, 0);
                HandSeatView(0, heir.ActorNumber);
                changes[ServerRoomProtocol.SlotKey(from)] = -1;
                changes[ServerRoomProtocol.SlotKey(0)] = heir.ActorNumber;
                AddTeamCounters(changes);
            }
            room.SetCustomProperties(changes);
        }
    }

    private void Unseat(Room room, int actorNumber)
    {
        int slot = SlotOf(actorNumber);
        if (slot < 0)
        {
            return;
        }

        seats[slot] = -1;
        HandSeatView(slot, 0);
        ranksAdded.Remove(actorNumber);
        var changes = new Dictionary<string, object?> { [ServerRoomProtocol.SlotKey(slot)] = -1 };
        UpdateRankFilterOnPlayerLeft(slot, changes);
        AddTeamCounters(changes);
        room.SetCustomProperties(changes);
    }

    /// <summary>The leaver's entry in its team's rank list goes back to 0, in the same write as its seat.</summary>
    private void UpdateRankFilterOnPlayerLeft(int indexPlayerLeft, Dictionary<string, object?> changes)
    {
        if (indexPlayerLeft < 0 || !rankLists.TryGetValue(ServerRoomProtocol.RankListKey(indexPlayerLeft), out var ranks))
        {
            return;
        }

        ranks[indexPlayerLeft % 5] = 0;
        changes[ServerRoomProtocol.RankListKey(indexPlayerLeft)] = ServerRoomProtocol.WriteRanks(ranks);
    }

    /// <summary>
    /// A joiner's rank goes into its team's list here, on the one client that writes the lists,
    /// so two players joining at once never overwrite each other's entry.
    /// </summary>
    private void HandleRankJoin(EventData request)
    {
        if (State != ServerRoomState.Claimed || Relay.CurrentRoom is not { } room)
        {
            return;
        }

        if (request.Sender == claimerActor || request.CustomData is not int rank || rank < 0 || rank > ServerRoomProtocol.MaxRank)
        {
            return;
        }

        if (claimedType is not (3 or 4))
        {
            return;
        }

        int slot = SlotOf(request.Sender);
        if (slot < 0 || !rankLists.ContainsKey(ServerRoomProtocol.RankListKey(slot)) || !ranksAdded.Add(request.Sender))
        {
            return;
        }

        if (readRank is null || room.GetPlayer(request.Sender)?.UserId is not { Length: > 0 } player)
        {
            AddRank(request.Sender, slot, rank);
            return;
        }
        // The joiner only says it has joined; its rank is the backend's word, by the relay's id for it.
        int actor = request.Sender;
        readRank(player, verified => AddRank(actor, slot, Math.Clamp(verified, 0, ServerRoomProtocol.MaxRank)), error =>
        {
            log($"[Server Room] {RoomName} could not read a joiner's rank: {LogText.Escape(error)}");
            AddRank(actor, slot, 0);
        });
    }

    /// <summary>The claimer's entry in its team's list, which its claim wrote, is the backend's word too.</summary>
    private void VerifyClaimerRank(Player claimer)
    {
        int slot = SlotOf(claimer.ActorNumber);
        if (claimedType is not (3 or 4) || readRank is null || slot < 0 || claimer.UserId is not { Length: > 0 } id
            || !rankLists.ContainsKey(ServerRoomProtocol.RankListKey(slot)) || !ranksAdded.Add(claimer.ActorNumber))
        {
            return;
        }
        int actor = claimer.ActorNumber;
        readRank(id, verified => AddRank(actor, slot, Math.Clamp(verified, 0, ServerRoomProtocol.MaxRank)), error =>
        {
            log($"[Server Room] {RoomName} could not read the claimer's rank: {LogText.Escape(error)}");
            AddRank(actor, slot, 0);
        });
    }

    private void AddRank(int actor, int slot, int rank)
    {
        // The joiner may have left (or moved) while its rank was read.
        if (State != ServerRoomState.Claimed || Relay.CurrentRoom is not { } room || SlotOf(actor) != slot)
        {
            return;
        }

        string key = ServerRoomProtocol.RankListKey(slot);
        if (!rankLists.TryGetValue(key, out var ranks))
        {
            return;
        }

        ranks[slot % 5] = rank;
        room.SetCustomProperties(new Dictionary<string, object?> { [key] = ServerRoomProtocol.WriteRanks(ranks) });
    }

    private void HandleClaim(EventData request)
    {
        var room = Relay.CurrentRoom;
        // The sender is the actor number the relay stamped, not anything the claimer wrote.
        if (room?.GetPlayer(request.Sender) is not { IsLocal: false, IsInactive: false } claimer)
        {
            return;
        }

        if (State != ServerRoomState.Free)
        {
            Answer(claimer, false, "the room is already claimed");
            return;
        }
        var claim = ServerRoomProtocol.Read(request.CustomData, out string reason);
        if (claim is null)
        {
            Answer(claimer, false, reason);
            return;
        }
        if (!mayClaim(claimer.UserId))
        {
            Answer(claimer, false, "this player already holds as many rooms as one may");
            return;
        }
        if (claim.Capacity < room.PlayerCount)
        {
            Answer(claimer, false, "the room already holds more players than that capacity");
            return;
        }
        claimedType = claim.Properties.GetValueOrDefault("typ") is int kind ? kind : -1;
        string[] lobbyKeys = claim.LobbyKeys;
        if (claimedType == 0)
        {
            // A custom room's leader is the claimer, by the relay's own word for who it is; the
            // lobby shows whether the room is locked, never its password.
            claim.Properties[RoomPropsKeys.CreateId] = claimer.UserId ?? "";
            claim.Properties[RoomPropsKeys.HasPassword] = claim.Properties.GetValueOrDefault(RoomPropsKeys.Password) is string { Length: > 0 };
            lobbyKeys = lobbyKeys.Concat(ServerRoomProtocol.CustomListedKeys).Distinct().ToArray();
        }
        State = ServerRoomState.Claimed;
        ClaimedBy = claimer.UserId;
        claimedRoom = room.Name;
        room.MaxPlayers = claim.Capacity;
        room.IsOpen = true;
        room.IsVisible = true;
        room.PlayerTtl = claim.PlayerTtl;
        if (claim.Properties.Count > 0)
        {
            room.SetCustomProperties(claim.Properties);
        }

        room.SetPropertiesListedInLobby(lobbyKeys);
        claimerActor = claimer.ActorNumber;
        claimedCapacity = claim.Capacity;
        if (claim.Properties.GetValueOrDefault(ServerRoomProtocol.Team0RemainKey) is int team0Open)
        {
            int perTeam = claimedType == 1 ? claim.Capacity - 1 : (claim.Capacity - 1) / 2;
            // A room of one player and the server client has no second seat in either team.
            int most = Math.Max(perTeam, 1);
            partySeats = Math.Clamp(perTeam - team0Open, 1, most);
            claimedTeam1Seats = claim.Properties.GetValueOrDefault(ServerRoomProtocol.Team1RemainKey) is int team1Open ? Math.Clamp(team1Open, 0, most) : 0;
        }
        foreach (string key in new[] { ServerRoomProtocol.RankListKey(0), ServerRoomProtocol.RankListKey(5) })
        {
            if (claim.Properties.TryGetValue(key, out object? list))
            {
                rankLists[key] = ServerRoomProtocol.ReadRanks(list);
            }
        }
        log($"[Server Room] {room.Name} claimed by actor {claimer.ActorNumber}, capacity {claim.Capacity}");
        Answer(claimer, true, "");
        heroChoice = new ServerHeroChoice(Relay, ServerRoomProtocol.PlayersPerTeam(claimedType, claimedCapacity), SlotOf, ReadyForHeroChoice, PeerLog);
        if (claimedType == 0)
        {
            PlaceClaimedComputers(room, claim);
        }

        Seat(claimer);
        VerifyClaimerRank(claimer);
        // Against computer opponents the room's master stands ready for the computer side, and plays its seats.
        if (claimedType == 1)
        {
            Relay.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { ["rdy"] = true });
            for (int i = 0; i < claim.Capacity - 1 && 5 + i < ServerRoomProtocol.SlotCount; i++)
            {
                HandSeatView(5 + i, Relay.LocalPlayer?.ActorNumber ?? 0);
            }
        }
    }

    /// <summary>
    /// A custom room claimed with computer players in its seats: the server client plays them, so
    /// their seats are its own and no player is seated there. Only the teams' seats count, and
    /// one is always left for the claimer.
    /// </summary>
    private void PlaceClaimedComputers(Room room, ServerRoomProtocol.Claim claim)
    {
        if (!claim.Properties.ContainsKey(RoomPropsKeys.changeAi))
        {
            return;
        }
        // A list that is no list places nobody, and the room holds the server client's own.
        var asked = ChangeAiCustom.Parse(claim.Properties[RoomPropsKeys.changeAi] as string) ?? new ChangeAiCustom();
        int perTeam = ServerRoomProtocol.PlayersPerTeam(0, claim.Capacity);
        var placed = new ChangeAiCustom();
        for (int i = 0; i < asked.position.Count && placed.position.Count < 2 * perTeam - 1; i++)
        {
            int slot = asked.position[i];
            if (slot % GameplaySceneBuilder.SlotsPerTeam >= perTeam || placed.position.Contains(slot))
            {
                continue;
            }

            placed.position.Add(slot);
            placed.difficult.Add(Math.Clamp(asked.difficult[i], 0, 3));
            placed.type.Add(Math.Clamp(asked.type[i], 0, 4));
        }
        computers = placed;
        room.SetCustomProperties(new Dictionary<string, object?> { [RoomPropsKeys.changeAi] = JsonSerializer.Serialize(placed) });
        foreach (int slot in placed.position)
        {
            HandSeatView(slot, Relay.LocalPlayer?.ActorNumber ?? 0);
        }
    }

    private void Answer(Player claimer, bool accepted, string reason) =>
        Relay.RaiseEvent(ServerRoomProtocol.ClaimAnswerCode, ServerRoomProtocol.Answer(accepted, reason),
            new RaiseEventOptions { TargetActors = [claimer.ActorNumber] }, SendOptions.SendReliable);
}
