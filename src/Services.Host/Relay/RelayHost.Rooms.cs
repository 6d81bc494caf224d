/*
 * Handles the client messages about lobby, rooms, seats and friends, and hands the rest of a
 * seated peer's traffic to Relay. Dispatch picks the handler. Creating, joining and random
 * matching end in Seat, while leaving, being closed and being replaced go through LeaveRoom, so
 * these two methods keep peer, seat, room and master role in step. Property and option writes are
 * checked before they are applied, so a refused one leaves an existing room as it was. Refusals
 * are answered through Fail or thrown as RefusedPacketException.
 */
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Host.Relay;

public sealed partial class RelayHost
{
    /// <summary>
    /// Works in two stages: messages that need no room are handled and return, and everything else
    /// must come from a peer with both a room and a seat. The second switch uses the room and
    /// player captured by that test, which stay usable after LeaveRoom has cleared them on the
    /// peer.
    /// </summary>
    private void Dispatch(HostPeer peer, WireMessage m, bool reliable)
    {
        switch (m.Code)
        {
            case RelayCodes.Ping:
                peer.Deliver(WireMessage.Encode(RelayCodes.Pong, m.Get<double>(0), NowMs()));
                return;
            case RelayCodes.JoinLobby:
                JoinLobby(peer);
                return;
            case RelayCodes.LeaveLobby:
                peer.InLobby = false;
                peer.Deliver(WireMessage.Encode(RelayCodes.LobbyLeft));
                return;
            case RelayCodes.CreateRoom:
                CreateRoom(peer, m);
                return;
            case RelayCodes.JoinRoom:
                JoinRoom(peer, m.String(0, RelayCodes.MaxNameLength), m.Get<bool>(1), m.OptionalTable(2));
                return;
            case RelayCodes.JoinRandomRoom:
                JoinRandomRoom(peer, m.Table(0), m.Get<int>(1));
                return;
            case RelayCodes.SetNickName:
                SetNickName(peer, m.String(0, RelayCodes.MaxNameLength));
                return;
            case RelayCodes.FindFriends:
                FindFriends(peer, m.Strings(0, 1024, RelayCodes.MaxNameLength));
                return;
        }
        if (peer.Room is not { } room || peer.Player is not { } player)
        {
            // View states go unreliably, beside the ordered leave: one sent just before a leave
            // can come in after it. It has no room left to go to, and is no fault of the peer's.
            if (m.Code == RelayCodes.ViewState)
            {
                return;
            }
            throw Refused($"message {m.Code} outside a room");
        }

        switch (m.Code)
        {
            case RelayCodes.LeaveRoom:
                // The seat is kept only if the client asks for it and the room has a player
                // time-to-live. With a PlayerTtl of 0 it is removed at once, whatever the client
                // asked.
                LeaveRoom(peer, m.Get<bool>(0) && room.PlayerTtl != 0);
                peer.Deliver(WireMessage.Encode(RelayCodes.Left));
                break;
            case RelayCodes.SetRoomProperties:
                SetRoomProperties(peer, room, player, m);
                break;
            case RelayCodes.SetPlayerProperties:
                SetPlayerProperties(peer, room, player, m);
                break;
            case RelayCodes.SetRoomOptions:
                SetRoomOptions(peer, room, m.Table(0));
                break;
            case RelayCodes.SetMasterClient:
                SetMasterClient(peer, room, player, m.Get<int>(0));
                break;
            case RelayCodes.CloseConnection:
                CloseConnection(peer, room, player, m.Get<int>(0));
                break;
            default:
                // Codes that neither switch names land here, view states included. It is the one
                // branch that passes on whether the message came reliably.
                Relay(peer, room, player, m, reliable);
                break;
        }
    }

    private void JoinLobby(HostPeer peer)
    {
        // A peer is in the lobby or in a room, not both: this test holds one side of that rule,
        // and Seat holds the other by clearing InLobby.
        if (peer.Room != null)
        {
            throw Refused("lobby join from inside a room");
        }

        peer.InLobby = true;
        var stats = Stats();
        var entries = rooms.Values.Where(r => r.IsListed).OrderBy(r => r.Serial).Select(r => (object?)r.ListEntry(false)).ToArray();
        peer.Deliver(WireMessage.Encode(RelayCodes.LobbyJoined));
        peer.Deliver(WireMessage.Encode(RelayCodes.RoomList, true, entries, stats.Players, stats.Rooms));
    }

    private void CreateRoom(HostPeer peer, WireMessage m)
    {
        string name = m.String(0, RelayCodes.MaxNameLength);
        var optionTable = m.Table(1);
        if (peer.Room != null)
        {
            Fail(peer, m.Code, RelayErrorCode.OperationNotAllowedInCurrentState, "already in a room");
            return;
        }
        // An empty name asks the host to choose one: a new GUID as 32 hex digits, which the client
        // learns from the name in Seat's snapshot.
        if (name.Length == 0)
        {
            name = Guid.NewGuid().ToString("N");
        }

        if (LogText.HasUnsafe(name))
        {
            Fail(peer, m.Code, RelayErrorCode.InvalidArguments, "The room name holds control characters.");
            return;
        }
        if (rooms.ContainsKey(name))
        {
            Fail(peer, m.Code, RelayErrorCode.GameIdAlreadyExists, "A game with the specified id already exist.");
            return;
        }
        // Counts the rooms still in the table, so one that stands empty but has not been removed
        // yet still uses up its creator's share. Server users have no such bound.
        if (!IsServerUser(peer.UserId) && rooms.Values.Count(r => r.CreatorUserId == peer.UserId) >= options.MaxRoomsPerUser)
        {
            Fail(peer, m.Code, RelayErrorCode.LimitReached, $"This user already holds {options.MaxRoomsPerUser} rooms.");
            return;
        }
        var room = new HostRoom(name, ++nextRoomSerial, options.RoomPasswordKey, peer.UserId, options.RoomInvitedKey);
        try
        {
            // The room enters the table only after its options pass, so a refusal leaves no
            // half-made room behind. Only the serial is used up, and a gap there does not disturb
            // the creation order.
            ApplyOptions(room, optionTable, creating: true);
        }
        catch (RefusedPacketException e)
        {
            Fail(peer, m.Code, e.Message.StartsWith(LimitPrefix, StringComparison.Ordinal) ? RelayErrorCode.LimitReached : RelayErrorCode.InvalidArguments, e.Message);
            return;
        }
        rooms.Add(name, room);
        Seat(peer, room, null, created: true);
    }

    /// <summary>
    /// The order of the checks decides which error the client sees. A newcomer needs an open room,
    /// a free place and matching expected values; a user with an inactive seat skips all three and
    /// gets that seat back even when rejoin is false. The operation is the request code failures
    /// are reported under, so a random join fails as a random join.
    /// </summary>
    private void JoinRoom(HostPeer peer, string name, bool rejoin, Dictionary<string, object?>? expected, byte operation = RelayCodes.JoinRoom)
    {
        if (peer.Room != null)
        {
            Fail(peer, operation, RelayErrorCode.OperationNotAllowedInCurrentState, "already in a room");
            return;
        }
        if (!rooms.TryGetValue(name, out var room))
        {
            Fail(peer, operation, RelayErrorCode.GameDoesNotExist, "Game does not exist");
            return;
        }
        var seat = room.Players.Values.FirstOrDefault(p => p.UserId == peer.UserId);
        // LeaveRoom clears the seat's Peer, so the active-seat test below no longer stops the
        // returning user. Because the seat stays in the room as inactive, the room cannot be
        // removed in between. If the old connection was master and others are active, the role
        // moves to one of them and does not come back with the seat.
        if (seat is { Peer: { } stale } && rejoin && room.PlayerTtl != 0)
        {
            // The same user is back on a new connection before the host noticed the old one
            // drop: the returning connection takes the seat over.
            LeaveRoom(stale, becomeInactive: true);
            Close(stale, DisconnectCause.DisconnectByServerLogic, "replaced by a newer connection of the same user");
        }
        if (seat is { IsActive: true })
        {
            Fail(peer, operation, RelayErrorCode.UserAlreadyInRoom, "This user is already in the room.");
            return;
        }
        if (seat == null && rejoin)
        {
            Fail(peer, operation, RelayErrorCode.JoinFailedWithRejoinerNotFound, "No inactive seat of this user in the room.");
            return;
        }
        // A returning player's seat is still reserved, so it may come back to a closed or full room.
        if (seat == null && !room.IsOpen)
        {
            Fail(peer, operation, RelayErrorCode.GameClosed, "Game closed");
            return;
        }
        if (seat == null && room.IsFull)
        {
            Fail(peer, operation, RelayErrorCode.GameFull, "Game full");
            return;
        }
        // The expected values (a room password, say) are compared, never logged or echoed. A
        // password room wants its password among them: leaving it out is no way in.
        if (seat == null && (!room.PasswordGiven(expected, peer.UserId) || expected != null && !PropertyMatch.Holds(room.Properties, expected)))
        {
            // A missing password and any other mismatch get the same answer, so the reply does not
            // tell which one failed. An invited user passes without the password, but an expected
            // table, if sent, must still hold.
            Fail(peer, operation, RelayErrorCode.PropertiesMismatch, "Room properties do not match");
            return;
        }
        Seat(peer, room, seat, created: false);
    }

    private void JoinRandomRoom(HostPeer peer, Dictionary<string, object?> expected, int maxPlayers)
    {
        // The listing shows a password only as its mark, so the password is matched on its own.
        var listedFilter = options.RoomPasswordKey is { } passwordKey ? expected.Where(p => p.Key != passwordKey).ToDictionary() : expected;
        // Takes the oldest listed room that fits. A maxPlayers of 0 or less accepts any size,
        // while 4 accepts only rooms set to exactly 4, not unlimited ones. Rooms where the user
        // already has a seat, even an inactive one, are passed over. PasswordGiven gets no user id
        // here, so an invitation does not open a password room to random matching.
        var room = rooms.Values
            .Where(r => r.IsListed && !r.IsFull && (maxPlayers <= 0 || r.MaxPlayers == maxPlayers) && r.PasswordGiven(expected))
            .Where(r => !r.Players.Values.Any(p => p.UserId == peer.UserId))
            .OrderBy(r => r.Serial)
            .FirstOrDefault(r => PropertyMatch.Holds(r.ListedProperties(), listedFilter));
        if (room == null)
        {
            Fail(peer, RelayCodes.JoinRandomRoom, RelayErrorCode.NoRandomMatchFound, "No match found");
            return;
        }
        // For a room without a password the expected values are left out: they were matched above,
        // and a password the client offered in vain could fail the comparison. For a password room
        // they must go along, or JoinRoom would refuse.
        JoinRoom(peer, room.Name, false, room.HasPassword ? expected : null, RelayCodes.JoinRandomRoom);
    }

    /// <summary>
    /// Puts the peer into a new seat, or back into the given one, and tells everyone. The caller
    /// has done all the checks. A returning player keeps actor number and properties but takes the
    /// nickname of the new connection.
    /// </summary>
    private void Seat(HostPeer peer, HostRoom room, HostPlayer? seat, bool created)
    {
        bool returning = seat != null;
        seat ??= new HostPlayer(room.NextActor++, peer.UserId!, peer.NickName);
        seat.Peer = peer;
        seat.NickName = peer.NickName;
        room.Players[seat.ActorNumber] = seat;
        room.EmptySince = null;
        MarkListing(room);
        peer.Room = room;
        peer.Player = seat;
        peer.InLobby = false;
        bool masterChanged = false;
        // The master must be an active player. A new room's MasterActor is 0, which no seat has
        // since numbers start at 1, so the first player takes the role. First finds someone in any
        // case, because this seat has just become active.
        if (!room.Players.TryGetValue(room.MasterActor, out var master) || !master.IsActive)
        {
            room.MasterActor = room.Active.First().ActorNumber;
            // The snapshot already names the master to the peer itself, so a separate message is
            // due only when someone else is active.
            masterChanged = room.ActiveCount > 1;
        }
        // Flattened into pairs of view id and owner: owners {7: 2, 9: 3} go out as [7, 2, 9, 3].
        var owners = room.ViewOwners.SelectMany(p => new[] { p.Key, p.Value }).ToArray();
        var snapshot = new Dictionary<string, object?>
        {
            ["name"] = room.Name,
            ["actor"] = seat.ActorNumber,
            ["master"] = room.MasterActor,
            ["players"] = room.Players.Values.Select(p => (object?)p.ToWire(room.PublishUserId)).ToArray(),
            ["owners"] = owners,
            ["options"] = room.Options(),
        };
        // The snapshot goes before the replay log, so the client knows the room, its players and
        // the view owners before it gets the messages that refer to them.
        peer.Deliver(WireMessage.Encode(RelayCodes.Joined, created, snapshot));
        foreach (var entry in room.ReplayLog)
        {
            peer.Deliver(entry);
        }

        Broadcast(room, WireMessage.Encode(RelayCodes.PlayerJoined, (object)seat.ToWire(room.PublishUserId)), except: peer);
        if (masterChanged)
        {
            Broadcast(room, WireMessage.Encode(RelayCodes.MasterClientChanged, room.MasterActor), except: peer);
        }

        (options.Progress ?? options.Log)($"relay host: {peer.Describe()} {(returning ? "rejoined" : created ? "created" : "joined")} '{room.Name}' as actor {seat.ActorNumber}");
    }

    /// <summary>Takes the peer out of its room; an inactive seat keeps number and properties for the room's player time-to-live.</summary>
    private void LeaveRoom(HostPeer peer, bool becomeInactive)
    {
        // The peer must be in a room. Both references are taken first because the next lines clear
        // them. Clearing seat.Peer is what makes the seat inactive, so the master choice and the
        // empty test below no longer count it.
        var room = peer.Room!;
        var seat = peer.Player!;
        peer.Room = null;
        peer.Player = null;
        seat.Peer = null;
        MarkListing(room);
        long now = NowMs();
        if (becomeInactive)
        {
            // With a PlayerTtl of 30000, a player who leaves at host time 50000 has the seat
            // reserved until 80000. Its view ownerships stay too: Controller answers with the
            // master while the seat is inactive and with the owner again after a rejoin.
            seat.InactiveUntil = room.PlayerTtl < 0 ? long.MaxValue : now + room.PlayerTtl;
        }
        else
        {
            // RemoveSeat also takes the seat's properties off the room's totals, which makes space
            // for other writes.
            room.RemoveSeat(seat);
            DropViews(room, seat.ActorNumber);
        }
        Broadcast(room, WireMessage.Encode(RelayCodes.PlayerLeft, seat.ActorNumber, becomeInactive));
        // Players is sorted by actor number, so the lowest active one takes over: when 1 leaves a
        // room of 1, 2 and 3, the role goes to 2. If nobody is active, MasterActor keeps the old
        // number until Seat looks at it on the next entry.
        if (room.MasterActor == seat.ActorNumber && room.Active.FirstOrDefault() is { } next)
        {
            room.MasterActor = next.ActorNumber;
            Broadcast(room, WireMessage.Encode(RelayCodes.MasterClientChanged, next.ActorNumber));
        }
        if (room.ActiveCount == 0)
        {
            room.EmptySince = now;
            // An inactive seat keeps the room even when EmptyRoomTtl is 0. Otherwise a room
            // without seats goes at once unless it has an empty time to wait out, counted from
            // EmptySince.
            if (room.Players.Count == 0 && room.EmptyRoomTtl <= 0)
            {
                RemoveRoom(room);
            }
        }
    }

    /// <summary>Views of a player who is gone for good fall back to the room (the master controls them).</summary>
    private static void DropViews(HostRoom room, int actor)
    {
        // The ids are copied to a list first, so the dictionary is not changed while it is being
        // enumerated. For actor 2, owners {7: 2, 9: 3} become {9: 3}.
        foreach (var id in room.ViewOwners.Where(p => p.Value == actor).Select(p => p.Key).ToList())
        {
            room.ViewOwners.Remove(id);
        }
    }

    /// <summary>
    /// Each entry must match a case in key, type and range; an unknown key, a wrong type or a value
    /// out of range is refused by the default. Entries before the refused one have been applied by
    /// then, so callers pass a room they can throw away or a table already tried.
    /// </summary>
    private void ApplyOptions(HostRoom room, Dictionary<string, object?> table, bool creating)
    {
        foreach (var (key, value) in table)
        {
            switch (key, value)
            {
                case (RelayCodes.OptMaxPlayers, int max) when max is >= 0 and <= 255:
                    // 0 means no limit, since IsFull tests only a MaxPlayers above 0.
                    room.MaxPlayers = max;
                    break;
                case (RelayCodes.OptIsOpen, bool open):
                    room.IsOpen = open;
                    break;
                case (RelayCodes.OptIsVisible, bool visible):
                    room.IsVisible = visible;
                    break;
                // Seats and empty rooms are memory the host keeps for nobody: both are bounded.
                case (RelayCodes.OptPlayerTtl, int ttl) when ttl >= 0 && ttl <= options.MaxPlayerTtlMs:
                    room.PlayerTtl = ttl;
                    break;
                case (RelayCodes.OptEmptyRoomTtl, int ttl) when ttl >= 0 && ttl <= options.MaxEmptyRoomTtlMs:
                    room.EmptyRoomTtl = ttl;
                    break;
                case (RelayCodes.OptListedKeys, object?[] keys) when keys.Length <= RelayCodes.MaxKeyCount && keys.All(k => k is string { Length: <= RelayCodes.MaxNameLength }):
                    room.ListedKeys = keys.Cast<string>().Distinct().ToArray();
                    break;
                case (RelayCodes.OptPublishUserId, bool publish) when creating:
                    room.PublishUserId = publish;
                    break;
                // Only at creation. Later property writes go through SetRoomProperties, which
                // checks authority and expected values and tells the room.
                case (RelayCodes.OptProperties, Dictionary<string, object?> props) when creating:
                    CheckKeys(props);
                    CheckRoom(room, room.Properties, props);
                    room.Write(room.Properties, props);
                    break;
                default:
                    // A property table is named only as "table", so its contents, a password among
                    // them, stay out of the message that goes back to the client.
                    throw Refused($"room option \"{key}\" = {(key == RelayCodes.OptProperties ? "table" : value ?? "null")} not allowed");
            }
        }
        MarkListing(room);
    }

    private void SetRoomOptions(HostPeer peer, HostRoom room, Dictionary<string, object?> table)
    {
        if (!HasAuthority(room, peer))
        {
            Fail(peer, RelayCodes.SetRoomOptions, RelayErrorCode.NotAllowed, "Only the master client may change the room's options");
            return;
        }
        try
        {
            // A scratch room first, so a refused option leaves the real one untouched.
            ApplyOptions(new HostRoom(room.Name, 0), table, creating: false);
        }
        catch (RefusedPacketException e)
        {
            Fail(peer, RelayCodes.SetRoomOptions, RelayErrorCode.InvalidArguments, e.Message);
            return;
        }
        // This pass cannot be refused: the cases depend only on the table, the host's options and
        // the creating flag, and all three were the same for the scratch room.
        ApplyOptions(room, table, creating: false);
        Broadcast(room, WireMessage.Encode(RelayCodes.RoomOptionsChanged, table));
    }

    /// <summary>
    /// CreateRoom and WriteAllowed tell a reached limit from bad arguments by this start of the
    /// message. A new limit refusal must begin with it too, or the client gets InvalidArguments
    /// instead of LimitReached.
    /// </summary>
    private const string LimitPrefix = "The room holds";

    private static void CheckKeys(Dictionary<string, object?> table)
    {
        if (table.Count > RelayCodes.MaxKeyCount)
        {
            throw Refused($"{table.Count} property keys in one write");
        }

        foreach (var key in table.Keys)
        {
            if (key.Length == 0 || key.Length > RelayCodes.MaxNameLength)
            {
                throw Refused("property key empty or too long");
            }
        }
    }

    /// <summary>Refuses a write that would take the room's properties, its own and its seats' together, past the bounds.</summary>
    private void CheckRoom(HostRoom room, Dictionary<string, object?> table, Dictionary<string, object?> changes)
    {
        var (keys, bytes) = HostRoom.Growth(table, changes);
        // Only growth is held to the bound, so a full room still accepts writes that replace or
        // remove. At 100 keys of 100, overwriting one key grows by 0 and passes, while adding one
        // grows by 1 and is refused. Bytes are tested the same way on their own.
        if (keys > 0 && room.PropertyKeys + keys > options.MaxPropertyKeys)
        {
            throw Refused($"{LimitPrefix} {options.MaxPropertyKeys} property keys already");
        }

        if (bytes > 0 && room.PropertyBytes + bytes > options.MaxPropertyBytes)
        {
            throw Refused($"{LimitPrefix} {options.MaxPropertyBytes} bytes of properties already");
        }
    }

    /// <summary>
    /// Turns a refusal into an error reply. On false the client has been answered already, so the
    /// caller just returns. On true nothing is written yet, but the growth is checked as
    /// HostRoom.Write expects.
    /// </summary>
    private bool WriteAllowed(HostPeer peer, HostRoom room, byte operation, Dictionary<string, object?> table, Dictionary<string, object?> changes)
    {
        try
        {
            CheckKeys(changes);
            CheckRoom(room, table, changes);
            return true;
        }
        catch (RefusedPacketException e)
        {
            Fail(peer, operation, e.Message.StartsWith(LimitPrefix, StringComparison.Ordinal) ? RelayErrorCode.LimitReached : RelayErrorCode.InvalidArguments, e.Message);
            return false;
        }
    }

    private void SetRoomProperties(HostPeer peer, HostRoom room, HostPlayer writer, WireMessage m)
    {
        var changes = m.Table(0);
        var expected = m.OptionalTable(1);
        if (!HasAuthority(room, peer))
        {
            // One reserved key refuses the whole write; the other keys in it are not applied
            // either.
            if (changes.Keys.FirstOrDefault(options.MasterOnlyRoomKeys.Contains) is { } reserved)
            {
                Fail(peer, m.Code, RelayErrorCode.NotAllowed, $"Only the master client may write \"{reserved}\"");
                return;
            }
            // A compare-and-set on the password would let a member guess it without the join's checks.
            if (room.PasswordKey != null && expected?.ContainsKey(room.PasswordKey) == true)
            {
                Fail(peer, m.Code, RelayErrorCode.NotAllowed, "Only the master client may test the room's password");
                return;
            }
        }
        if (!WriteAllowed(peer, room, m.Code, room.Properties, changes))
        {
            return;
        }

        // Makes the write a compare-and-set: of two clients that expect the same old value, the
        // second finds it changed and is refused. The bounds come first, so a write that fails
        // both is reported for the bound.
        if (expected != null && !PropertyMatch.Holds(room.Properties, expected))
        {
            Fail(peer, m.Code, RelayErrorCode.PropertiesMismatch, "Expected properties do not match");
            return;
        }
        room.Write(room.Properties, changes);
        // The lobby shows only the listed keys, so a write to other keys leaves the listing alone.
        if (changes.Keys.Any(k => room.ListedKeys.Contains(k)))
        {
            MarkListing(room);
        }

        // Shown replaces a newly set password with the hidden mark, so members learn that it
        // changed but not what it is.
        Broadcast(room, WireMessage.Encode(RelayCodes.RoomPropertiesChanged, room.Shown(changes), writer.ActorNumber));
    }

    private void SetPlayerProperties(HostPeer peer, HostRoom room, HostPlayer writer, WireMessage m)
    {
        int actor = m.Get<int>(0);
        var changes = m.Table(1);
        var expected = m.OptionalTable(2);
        // Players holds inactive seats as well, so the properties of a player who is away can
        // still be written.
        if (!room.Players.TryGetValue(actor, out var target))
        {
            Fail(peer, m.Code, RelayErrorCode.InvalidArguments, $"No player {actor} in the room");
            return;
        }
        if (options.OwnPlayerPropertiesOnly && actor != writer.ActorNumber && !HasAuthority(room, peer))
        {
            // A member that could write another's ready answer could send that player out of the room.
            Fail(peer, m.Code, RelayErrorCode.NotAllowed, "Only the master client may write another player's properties");
            return;
        }
        if (!WriteAllowed(peer, room, m.Code, target.Properties, changes))
        {
            return;
        }

        if (expected != null && !PropertyMatch.Holds(target.Properties, expected))
        {
            Fail(peer, m.Code, RelayErrorCode.PropertiesMismatch, "Expected properties do not match");
            return;
        }
        // Written through the room, not straight into the seat's table, so that the room's totals
        // count it. A direct change would make them drift, and RemoveSeat would later subtract a
        // size that was never added.
        room.Write(target.Properties, changes);
        // Where other players' tables may be written, the writer goes with every change so
        // receivers can judge it.
        Broadcast(room, WireMessage.Encode(RelayCodes.PlayerPropertiesChanged, actor, changes, writer.ActorNumber));
    }

    private void SetNickName(HostPeer peer, string name)
    {
        // Kept on the peer even outside a room, because Seat copies it from there on the next
        // join.
        peer.NickName = name;
        if (peer.Room is not { } room || peer.Player is not { } player)
        {
            return;
        }

        player.NickName = name;
        Broadcast(room, WireMessage.Encode(RelayCodes.NickNameChanged, player.ActorNumber, name));
    }

    private void SetMasterClient(HostPeer peer, HostRoom room, HostPlayer sender, int actor)
    {
        if (room.MasterActor != sender.ActorNumber)
        {
            Fail(peer, RelayCodes.SetMasterClient, RelayErrorCode.NotAllowed, "Only the master client may hand over the role");
            return;
        }
        // An inactive seat is refused because the master speaks for every view without an active
        // owner, and only a connected player can do that.
        if (!room.Players.TryGetValue(actor, out var target) || !target.IsActive)
        {
            Fail(peer, RelayCodes.SetMasterClient, RelayErrorCode.InvalidArguments, $"No active player {actor}");
            return;
        }
        room.MasterActor = actor;
        Broadcast(room, WireMessage.Encode(RelayCodes.MasterClientChanged, actor));
    }

    private void CloseConnection(HostPeer peer, HostRoom room, HostPlayer sender, int actor)
    {
        if (room.MasterActor != sender.ActorNumber)
        {
            Fail(peer, RelayCodes.CloseConnection, RelayErrorCode.NotAllowed, "Only the master client may close a connection");
            options.Log($"relay host: {peer.Describe()} tried to close actor {actor} without being master");
            return;
        }
        // The master cannot close itself, and an inactive seat has no Peer, so there is no
        // connection to close. Both get the same answer as an unknown number.
        if (actor == sender.ActorNumber || !room.Players.TryGetValue(actor, out var target) || target.Peer is not { } victim)
        {
            Fail(peer, RelayCodes.CloseConnection, RelayErrorCode.InvalidArguments, $"No other active player {actor}");
            return;
        }
        // A closed player loses the seat: rejoining would undo the master's decision.
        LeaveRoom(victim, becomeInactive: false);
        Close(victim, DisconnectCause.DisconnectByMasterClient, "closed by the master client");
        options.Log($"relay host: actor {actor} of '{room.Name}' closed by the master client");
    }

    private void FindFriends(HostPeer peer, string[] userIds)
    {
        // Both arrays run parallel to userIds: index i answers for the i-th id asked, and an id
        // asked twice is answered twice.
        var online = new object?[userIds.Length];
        var roomNames = new object?[userIds.Length];
        // One pass over the peers, not one per asked id: the list is the asker's to choose.
        var byUser = new Dictionary<string, HostPeer>(StringComparer.Ordinal);
        foreach (var other in peers)
        {
            if (other.UserId != null)
            {
                // If a user has several connections, the first one in the peers' order answers for
                // it. Connections without a user id are left out.
                byUser.TryAdd(other.UserId, other);
            }
        }
        for (int i = 0; i < userIds.Length; i++)
        {
            var friend = byUser.GetValueOrDefault(userIds[i]);
            online[i] = friend != null;
            // A player in a hidden room looks the same as one in no room: online, with an empty
            // room name. An offline user also gets an empty name, so only the online flag tells
            // them apart.
            roomNames[i] = friend?.Room is { IsVisible: true } room ? room.Name : "";
        }
        peer.Deliver(WireMessage.Encode(RelayCodes.FriendList, userIds.Cast<object?>().ToArray(), online, roomNames));
    }
}
