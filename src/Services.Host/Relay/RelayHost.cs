using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

/// <summary>
/// The relay service. Every connection must authenticate with a token, within the
/// authentication time-out, before anything else; from then on every message it sends goes out
/// stamped with its actor number, taken from the connection and never from the payload. All
/// state sits behind one lock, so transports may call in from any thread. A malformed or refused
/// packet is dropped with one log line (escaped, and held to a rate). Whatever a peer can make
/// the host keep (cached events, properties, rooms, views, seats) is bounded by the options;
/// each peer is held to a message and byte rate before its packets are even decoded.
/// </summary>
public sealed partial class RelayHost : IPacketServerEndpoint, IDisposable
{
    private readonly RelayHostOptions options;
    private readonly object gate = new();
    private readonly Outbox outbox = new();
    private readonly long startedAt;
    private readonly List<HostPeer> peers = new();
    private readonly Dictionary<string, HostRoom> rooms = new(StringComparer.Ordinal);
    private readonly List<HostRoom> removedListedRooms = new();
    private readonly Timer? ticker;
    private readonly LogLimiter log;
    private readonly UserMeters userMeters;
    private int nextPeerId;
    private long nextRoomSerial;
    private long badPackets;
    private (int Players, int Rooms) lastStats = (-1, -1);
    private long nextExpiryCheck;
    private bool lobbyDirty = true;
    private const int ExpiryCheckIntervalMs = 20;

    public RelayHost(RelayHostOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        ArgumentNullException.ThrowIfNull(options.TokenVerifier);
        startedAt = options.Time.GetTimestamp();
        log = new LogLimiter(options.Log, options.LogLinesPerSecond, NowMs);
        userMeters = new UserMeters(options.Limits);
        if (options.TickInterval is { } interval)
        {
            ticker = new Timer(_ => Tick(), null, interval, interval);
        }
    }

    /// <summary>What members and joiners see in place of a room's password.</summary>
    public const string HiddenPassword = "*";

    /// <summary>Packets dropped as malformed, not allowed or past the sender's rate, since the start.</summary>
    public long BadPacketCount => Interlocked.Read(ref badPackets);

    public int RoomCount
    {
        get
        {
            lock (gate)
            {
                return rooms.Count;
            }
        }
    }

    public IPacketConnection Open(IPacketListener peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        lock (gate)
        {
            long now = NowMs();
            var connection = new HostPeer(this, peer, ++nextPeerId, outbox, new TrafficMeter(options.Limits, now), now);
            peers.Add(connection);
            return connection;
        }
    }

    /// <summary>Whether the user is in the room as an active player; the chat host asks it for room channels.</summary>
    public bool IsActiveMember(string userId, string roomName)
    {
        lock (gate)
        {
            return rooms.TryGetValue(roomName, out var room) && room.Players.Values.Any(p => p.IsActive && p.UserId == userId);
        }
    }

    /// <summary>Runs the timers: unauthenticated connections past their deadline, expired inactive seats and empty rooms go, and lobbies hear of it.</summary>
    public void Tick()
    {
        lock (gate)
        {
            Expire(force: true);
            foreach (var peer in peers.Where(p => p.Holding).ToList())
            {
                ReleaseHeld(peer);
            }

            FlushLobby();
        }
        outbox.Flush();
    }

    public void Dispose() => ticker?.Dispose();

    /// <summary>A canonical text of one room's shared state, for comparisons in tests.</summary>
    internal string? DescribeRoom(string name)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(name, out var room))
            {
                return null;
            }

            var text = new System.Text.StringBuilder();
            text.Append($"{room.Name} max={room.MaxPlayers} open={room.IsOpen} visible={room.IsVisible} ttl={room.PlayerTtl}/{room.EmptyRoomTtl} master={room.MasterActor} log={room.ReplayLog.Count}");
            text.Append($" props={Describe(room.Shown(room.Properties))} listed={string.Join(',', room.ListedKeys)} owners={string.Join(',', room.ViewOwners.OrderBy(p => p.Key))}");
            foreach (var player in room.Players.Values)
            {
                text.Append($" | {player.ActorNumber} {player.UserId} '{player.NickName}' active={player.IsActive} {Describe(player.Properties)}");
            }
            return text.ToString();
        }
    }

    /// <summary>What a room holds that its peers can grow, for tests of the bounds; null when the room is gone.</summary>
    internal (int Cached, long CachedBytes, int PropertyKeys, long PropertyBytes, int Views, int Seats)? RoomUsage(string name)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(name, out var room))
            {
                return null;
            }

            return (room.ReplayLog.Count, room.ReplayBytes, room.PropertyKeys, room.PropertyBytes, room.ViewOwners.Count, room.Players.Count);
        }
    }

    internal int PeerCount
    {
        get
        {
            lock (gate)
            {
                return peers.Count;
            }
        }
    }

    private static string Describe(Dictionary<string, object?> table) =>
        string.Join(",", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={Convert.ToBase64String(RelaySerializer.Serialize(p.Value))}"));

    internal long NowMs() => (long)options.Time.GetElapsedTime(startedAt).TotalMilliseconds;

    private int Timestamp() => unchecked((int)NowMs());

    internal void Receive(HostPeer peer, byte[] data, bool reliable)
    {
        if (peer.Closed)
        {
            return;
        }
        // The rate is judged before the lock and before decoding, so a flood costs the host
        // a few arithmetic steps per packet and never holds up the other peers' traffic.
        // Read without the lock: a role that changes in between costs one packet the other share.
        bool master = IsMaster(peer);
        bool authenticated = peer.UserId != null;
        if (reliable && authenticated && (peer.Holding || !peer.Meter.TryTake(data.Length, NowMs(), master)))
        {
            Hold(peer, data);
            return;
        }
        if (!reliable || !authenticated)
        {
            var verdict = peer.Meter.Admit(data.Length, NowMs(), master);
            if (verdict != TrafficVerdict.Accepted)
            {
                Throttle(peer, data, verdict);
                return;
            }
        }
        lock (gate)
        {
            if (peer.Closed)
            {
                return;
            }

            Process(peer, data, reliable);
        }
        outbox.Flush();
    }

    private bool IsMaster(HostPeer peer) =>
        IsServerUser(peer.UserId) || peer.Room is { } room && peer.Player is { } player && room.MasterActor == player.ActorNumber;

    /// <summary>
    /// A reliable message past the sender's rate waits behind the ones already waiting, and
    /// they go on as the bucket fills: the sender is slowed, never parted from its room by a
    /// lost message. A peer that piles up more than the bound is disconnected.
    /// </summary>
    private void Hold(HostPeer peer, byte[] data)
    {
        lock (gate)
        {
            if (peer.Closed)
            {
                return;
            }

            var limits = options.Limits;
            if (peer.Held.Count + 1 > limits.HeldMessages || peer.HeldBytes + data.Length > limits.HeldBytes)
            {
                Interlocked.Increment(ref badPackets);
                Log($"relay host: {peer.Describe()} kept sending past its rate; disconnected");
                userMeters.CutOff(peer.UserId!, NowMs());
                Close(peer, DisconnectCause.DisconnectByServerLogic, "rate limit");
                FlushLobby();
            }
            else
            {
                peer.Held.Enqueue(data);
                peer.HeldBytes += data.Length;
                peer.Holding = true;
                ReleaseHeld(peer);
            }
        }
        outbox.Flush();
    }

    /// <summary>Handles the peer's held messages, in order, as far as its bucket allows. Under the lock.</summary>
    private void ReleaseHeld(HostPeer peer)
    {
        while (!peer.Closed && peer.Held.TryPeek(out var next) && peer.Meter.TryTake(next.Length, NowMs(), IsMaster(peer)))
        {
            peer.Held.Dequeue();
            peer.HeldBytes -= next.Length;
            Process(peer, next, true);
        }
        peer.Holding = !peer.Closed && peer.Held.Count > 0;
    }

    /// <summary>Decodes and carries out one admitted packet. Under the lock.</summary>
    private void Process(HostPeer peer, byte[] data, bool reliable)
    {
        Expire();
        byte code = data.Length > 0 ? data[0] : (byte)0;
        try
        {
            // Before authentication only one message is any good: the rest is turned away
            // without decoding, as cheaply as a junk flood needs.
            if (peer.UserId == null && (code != RelayCodes.Authenticate || peer.AuthPending))
            {
                DropMalformed(peer, code, $"message {code} before authentication");
            }
            else
            {
                if (data.Length > options.MaxMessageBytes)
                {
                    throw new RelayPayloadException($"{data.Length} bytes exceed the limit");
                }

                var message = WireMessage.Decode(data);
                if (peer.UserId == null)
                {
                    Authenticate(peer, message);
                }
                else
                {
                    Dispatch(peer, message, reliable);
                }

                peer.Meter.WellFormed();
            }
        }
        catch (RefusedPacketException e)
        {
            Interlocked.Increment(ref badPackets);
            Log($"relay host: refused a packet from {peer.Describe()}: {e.Message}");
            AnswerRoomRequest(peer, code, e.Message);
        }
        catch (RelayPayloadException e)
        {
            DropMalformed(peer, code, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of ours must cost one packet, not the host.
            Interlocked.Increment(ref badPackets);
            Log($"relay host: a packet from {peer.Describe()} failed: {e.GetType().Name}: {e.Message}");
            AnswerRoomRequest(peer, code, "the relay could not handle the request");
        }
        finally
        {
            FlushLobby();
        }
    }

    private void DropMalformed(HostPeer peer, byte code, string why)
    {
        Interlocked.Increment(ref badPackets);
        Log($"relay host: dropped a packet from {peer.Describe()}: {why}");
        AnswerRoomRequest(peer, code, why);
        if (peer.Meter.Malformed())
        {
            Log($"relay host: {peer.Describe()} sent only malformed packets; disconnected");
            Close(peer, peer.UserId == null ? DisconnectCause.InvalidAuthentication : DisconnectCause.DisconnectByServerLogic, "malformed packets");
        }
    }

    /// <summary>A room request that was not carried out still gets its answer, so its client never waits for one.</summary>
    private void AnswerRoomRequest(HostPeer peer, byte code, string why)
    {
        if (peer.Closed || peer.UserId == null || peer.Room != null)
        {
            return;
        }

        if (code is RelayCodes.CreateRoom or RelayCodes.JoinRoom or RelayCodes.JoinRandomRoom)
        {
            Fail(peer, code, RelayErrorCode.InvalidArguments, why);
        }
    }

    private void Throttle(HostPeer peer, byte[] data, TrafficVerdict verdict)
    {
        Interlocked.Increment(ref badPackets);
        byte code = data.Length > 0 ? data[0] : (byte)0;
        if (verdict == TrafficVerdict.Disconnect)
        {
            lock (gate)
            {
                if (peer.Closed)
                {
                    return;
                }

                Log($"relay host: {peer.Describe()} kept sending past its rate; disconnected");
                if (peer.UserId != null)
                {
                    userMeters.CutOff(peer.UserId, NowMs());
                }

                Close(peer, DisconnectCause.DisconnectByServerLogic, "rate limit");
                FlushLobby();
            }
            outbox.Flush();
            return;
        }
        // A room request always hears back (its client waits for it); anything else once a second.
        bool roomRequest = code is RelayCodes.CreateRoom or RelayCodes.JoinRoom or RelayCodes.JoinRandomRoom;
        if (verdict == TrafficVerdict.DroppedAndReported)
        {
            Log($"relay host: {peer.Describe()} went past its rate; its packets are dropped");
        }
        if (verdict == TrafficVerdict.DroppedAndReported || roomRequest)
        {
            Fail(peer, code, RelayErrorCode.RateLimited, "too many messages; slow down");
            outbox.Flush();
        }
    }

    private void Log(string line) => log.Write(line);

    internal void PeerClosed(HostPeer peer)
    {
        lock (gate)
        {
            if (peer.Closed)
            {
                return;
            }

            Forget(peer);
            FlushLobby();
        }
        outbox.Flush();
    }

    /// <summary>Ends a connection from this side, telling the client why first.</summary>
    private void Close(HostPeer peer, DisconnectCause cause, string reason)
    {
        if (peer.Closed)
        {
            return;
        }

        peer.Deliver(WireMessage.Encode(RelayCodes.Disconnect, (int)cause));
        peer.CloseLink(reason);
        Forget(peer);
    }

    private void Forget(HostPeer peer)
    {
        if (peer.Room != null)
        {
            LeaveRoom(peer, peer.Room.PlayerTtl != 0);
        }

        peer.Closed = true;
        peer.InLobby = false;
        peers.Remove(peer);
        peer.Held.Clear();
        peer.HeldBytes = 0;
        lobbyDirty = true;
        if (peer.UserId != null)
        {
            userMeters.Touch(peer.UserId, NowMs());
        }
    }

    private void Authenticate(HostPeer peer, WireMessage m)
    {
        string appId, userName, token, claimedUserId;
        try
        {
            appId = m.String(0, RelayCodes.MaxNameLength);
            userName = m.String(2, RelayCodes.MaxNameLength);
            token = m.String(3, 4096);
            claimedUserId = m.String(4, RelayCodes.MaxNameLength);
            peer.NickName = m.String(5, RelayCodes.MaxNameLength);
        }
        catch (RelayPayloadException e)
        {
            // The client waits for a verdict, so a bad request is answered with one.
            Log($"relay host: {peer.Describe()} sent a bad authentication: {e.Message}");
            Close(peer, DisconnectCause.InvalidAuthentication, "bad authentication request");
            return;
        }
        if (options.AppId != null && appId != options.AppId)
        {
            Log($"relay host: {peer.Describe()} named an unknown application");
            Close(peer, DisconnectCause.InvalidAuthentication, "unknown application");
            return;
        }
        TokenCheck.Run(options.TokenVerifier, peer, userName, token, gate, outbox, line => Log("relay host: " + line), verdict =>
        {
            CompleteAuthentication(peer, verdict, claimedUserId);
            FlushLobby();
        });
    }

    private void CompleteAuthentication(HostPeer peer, TokenVerdict verdict, string claimedUserId)
    {
        if (verdict.Status == TokenStatus.Expired)
        {
            Log($"relay host: {peer.Describe()} presented an expired token");
            Close(peer, DisconnectCause.AuthenticationTicketExpired, "token expired");
            return;
        }
        if (!TokenCheck.Admits(verdict, claimedUserId))
        {
            Log($"relay host: {peer.Describe()} failed authentication");
            Close(peer, DisconnectCause.CustomAuthenticationFailed, "authentication failed");
            return;
        }
        if (userMeters.IsCutOff(verdict.UserId!, NowMs()))
        {
            Log($"relay host: {peer.Describe()} connected as a user cut off for flooding; refused");
            Close(peer, DisconnectCause.DisconnectByServerLogic, "cut off for flooding");
            return;
        }
        peer.UserId = verdict.UserId;
        peer.Meter = userMeters.For(peer.UserId!, NowMs());
        lobbyDirty = true;
        peer.Deliver(WireMessage.Encode(RelayCodes.Welcome, peer.UserId, NowMs()));
    }

    private void Expire(bool force = false)
    {
        long now = NowMs();
        // Between timer ticks, traffic runs the timers too, but not for every packet.
        if (!force && now < nextExpiryCheck)
        {
            return;
        }

        nextExpiryCheck = now + ExpiryCheckIntervalMs;
        long deadline = (long)options.Limits.AuthenticationTimeout.TotalMilliseconds;
        foreach (var peer in peers.Where(p => p.UserId == null && now - p.OpenedAtMs >= deadline).ToList())
        {
            // Silent links must not hold connection slots.
            Log($"relay host: {peer.Describe()} did not authenticate in time; disconnected");
            Close(peer, DisconnectCause.InvalidAuthentication, "authentication timed out");
        }
        foreach (var room in rooms.Values.ToList())
        {
            foreach (var seat in room.Players.Values.Where(p => !p.IsActive && p.InactiveUntil <= now).ToList())
            {
                room.RemoveSeat(seat);
                DropViews(room, seat.ActorNumber);
                Broadcast(room, WireMessage.Encode(RelayCodes.PlayerRemoved, seat.ActorNumber));
                Log($"relay host: seat {seat.ActorNumber} of room '{room.Name}' expired");
                MarkListing(room);
            }
            if (room.EmptySince is { } since && room.Players.Count == 0 && now - since >= room.EmptyRoomTtl)
            {
                RemoveRoom(room);
            }
        }
    }

    private void RemoveRoom(HostRoom room)
    {
        lobbyDirty = true;
        rooms.Remove(room.Name);
        if (room.WasListed)
        {
            removedListedRooms.Add(room);
        }
    }

    /// <summary>The room's list entry (or the room count) changed: the lobby hears of it at the next flush.</summary>
    private void MarkListing(HostRoom room)
    {
        room.ListingChanged = true;
        lobbyDirty = true;
    }

    /// <summary>
    /// Tells the lobby what changed since the last flush. Runs after every packet, so it costs
    /// nothing unless a listing, a room or the count of players changed: most packets are a
    /// room's own traffic, and listing every peer and room for each of them held the whole relay up.
    /// </summary>
    private void FlushLobby()
    {
        if (!lobbyDirty)
        {
            return;
        }

        lobbyDirty = false;
        var lobby = peers.Where(p => p.InLobby).ToList();
        var stats = Stats();
        var changed = new List<object?>();
        foreach (var room in removedListedRooms)
        {
            changed.Add(room.ListEntry(true));
        }

        removedListedRooms.Clear();
        foreach (var room in rooms.Values.OrderBy(r => r.Serial))
        {
            if (!room.ListingChanged)
            {
                continue;
            }

            room.ListingChanged = false;
            if (room.IsListed || room.WasListed)
            {
                changed.Add(room.ListEntry(!room.IsListed));
            }

            room.WasListed = room.IsListed;
        }
        if (lobby.Count == 0)
        {
            return;
        }

        if (changed.Count > 0)
        {
            var report = WireMessage.Encode(RelayCodes.RoomList, false, changed.ToArray(), stats.Players, stats.Rooms);
            foreach (var peer in lobby)
            {
                peer.Deliver(report);
            }
        }
        else if (stats != lastStats)
        {
            var report = WireMessage.Encode(RelayCodes.AppStats, stats.Players, stats.Rooms);
            foreach (var peer in lobby)
            {
                peer.Deliver(report);
            }
        }
        lastStats = stats;
    }

    /// <summary>Players online, and rooms a lobby can see (the room list and its count must agree).</summary>
    private (int Players, int Rooms) Stats() => (peers.Count(p => p.UserId != null), rooms.Values.Count(r => r.IsListed));

    private void Broadcast(HostRoom room, byte[] message, HostPeer? except = null, bool reliable = true)
    {
        bool bulk = IsBulk(message);
        foreach (var player in room.Players.Values)
        {
            if (player.Peer != null && player.Peer != except)
            {
                player.Peer.Deliver(message, reliable, bulk);
            }
        }
    }

    /// <summary>Only live events and calls may be bulk: what a joiner replays, and everything else, keeps the relay's order.</summary>
    private bool IsBulk(byte[] message) => message.Length > options.BulkMessageBytes && message[0] is RelayCodes.Event or RelayCodes.RpcCall;

    private void Fail(HostPeer peer, byte operation, short code, string message)
    {
        peer.Deliver(WireMessage.Encode(RelayCodes.OperationFailed, operation, (int)code, message));
    }

    /// <summary>A packet that is well formed but not allowed: dropped and counted, but not as malformed.</summary>
    private static RefusedPacketException Refused(string why) => new(why);

    private bool IsServerUser(string? userId) => userId != null && options.IsServerUser is { } isServer && isServer(userId);

    /// <summary>The master client, or a server client: who may change a room's options and master-only keys.</summary>
    private bool HasAuthority(HostRoom room, HostPeer peer) => peer.Player?.ActorNumber == room.MasterActor || IsServerUser(peer.UserId);
}
