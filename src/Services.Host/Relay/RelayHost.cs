using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

/// <summary>
/// The relay service. Every connection must authenticate with a token before anything else;
/// from then on every message it sends goes out stamped with its actor number, taken from the
/// connection and never from the payload. All state sits behind one lock, so transports may
/// call in from any thread. A malformed or refused packet is dropped with one log line.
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
    private int nextPeerId;
    private long nextRoomSerial;
    private long badPackets;
    private (int Players, int Rooms) lastStats = (-1, -1);
    private long nextExpiryCheck;
    private const int ExpiryCheckIntervalMs = 20;

    public RelayHost(RelayHostOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        ArgumentNullException.ThrowIfNull(options.TokenVerifier);
        startedAt = options.Time.GetTimestamp();
        if (options.TickInterval is { } interval)
        {
            ticker = new Timer(_ => Tick(), null, interval, interval);
        }
    }

    /// <summary>Packets dropped as malformed or not allowed, since the start.</summary>
    public long BadPacketCount => Interlocked.Read(ref badPackets);

    public int RoomCount
    {
        get
        {
            lock (gate) return rooms.Count;
        }
    }

    public IPacketConnection Open(IPacketListener peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        lock (gate)
        {
            var connection = new HostPeer(this, peer, ++nextPeerId, outbox);
            peers.Add(connection);
            return connection;
        }
    }

    /// <summary>Runs the timers: expired inactive seats and empty rooms go, and lobbies hear of it.</summary>
    public void Tick()
    {
        lock (gate)
        {
            Expire(force: true);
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
            if (!rooms.TryGetValue(name, out var room)) return null;
            var text = new System.Text.StringBuilder();
            text.Append($"{room.Name} max={room.MaxPlayers} open={room.IsOpen} visible={room.IsVisible} ttl={room.PlayerTtl}/{room.EmptyRoomTtl} master={room.MasterActor} log={room.ReplayLog.Count}");
            text.Append($" props={Describe(room.Properties)} listed={string.Join(',', room.ListedKeys)} owners={string.Join(',', room.ViewOwners.OrderBy(p => p.Key))}");
            foreach (var player in room.Players.Values)
            {
                text.Append($" | {player.ActorNumber} {player.UserId} '{player.NickName}' active={player.IsActive} {Describe(player.Properties)}");
            }
            return text.ToString();
        }
    }

    private static string Describe(Dictionary<string, object?> table) =>
        string.Join(",", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={Convert.ToBase64String(RelaySerializer.Serialize(p.Value))}"));

    internal long NowMs() => (long)options.Time.GetElapsedTime(startedAt).TotalMilliseconds;

    private int Timestamp() => unchecked((int)NowMs());

    internal void Receive(HostPeer peer, byte[] data, bool reliable)
    {
        lock (gate)
        {
            if (peer.Closed) return;
            Expire();
            try
            {
                if (data.Length > options.MaxMessageBytes) throw new RelayPayloadException($"{data.Length} bytes exceed the limit");
                var message = WireMessage.Decode(data);
                if (peer.UserId == null)
                {
                    if (message.Code != RelayCodes.Authenticate || peer.AuthPending) throw new RelayPayloadException($"message {message.Code} before authentication");
                    Authenticate(peer, message);
                }
                else
                {
                    Dispatch(peer, message, reliable);
                }
            }
            catch (RelayPayloadException e)
            {
                Interlocked.Increment(ref badPackets);
                options.Log($"relay host: dropped a packet from {peer.Describe()}: {e.Message}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault of ours must cost one packet, not the host.
                Interlocked.Increment(ref badPackets);
                options.Log($"relay host: a packet from {peer.Describe()} failed: {e.GetType().Name}: {e.Message}");
            }
            FlushLobby();
        }
        outbox.Flush();
    }

    internal void PeerClosed(HostPeer peer)
    {
        lock (gate)
        {
            if (peer.Closed) return;
            Forget(peer);
            FlushLobby();
        }
        outbox.Flush();
    }

    /// <summary>Ends a connection from this side, telling the client why first.</summary>
    private void Close(HostPeer peer, DisconnectCause cause, string reason)
    {
        if (peer.Closed) return;
        peer.Deliver(WireMessage.Encode(RelayCodes.Disconnect, (int)cause));
        peer.CloseLink(reason);
        Forget(peer);
    }

    private void Forget(HostPeer peer)
    {
        if (peer.Room != null) LeaveRoom(peer, peer.Room.PlayerTtl != 0);
        peer.Closed = true;
        peer.InLobby = false;
        peers.Remove(peer);
    }

    private void Authenticate(HostPeer peer, WireMessage m)
    {
        string appId = m.String(0, RelayCodes.MaxNameLength);
        string userName = m.String(2, RelayCodes.MaxNameLength);
        string token = m.String(3, 4096);
        string claimedUserId = m.String(4, RelayCodes.MaxNameLength);
        peer.NickName = m.String(5, RelayCodes.MaxNameLength);
        if (options.AppId != null && appId != options.AppId)
        {
            options.Log($"relay host: {peer.Describe()} named an unknown application");
            Close(peer, DisconnectCause.InvalidAuthentication, "unknown application");
            return;
        }
        TokenCheck.Run(options.TokenVerifier, peer, userName, token, gate, outbox, line => options.Log("relay host: " + line), verdict =>
        {
            CompleteAuthentication(peer, verdict, claimedUserId);
            FlushLobby();
        });
    }

    private void CompleteAuthentication(HostPeer peer, TokenVerdict verdict, string claimedUserId)
    {
        if (verdict.Status == TokenStatus.Expired)
        {
            options.Log($"relay host: {peer.Describe()} presented an expired token");
            Close(peer, DisconnectCause.AuthenticationTicketExpired, "token expired");
            return;
        }
        if (!TokenCheck.Admits(verdict, claimedUserId))
        {
            options.Log($"relay host: {peer.Describe()} failed authentication");
            Close(peer, DisconnectCause.CustomAuthenticationFailed, "authentication failed");
            return;
        }
        peer.UserId = verdict.UserId;
        peer.Deliver(WireMessage.Encode(RelayCodes.Welcome, peer.UserId, NowMs()));
    }

    private void Expire(bool force = false)
    {
        long now = NowMs();
        // Between timer ticks, traffic runs the timers too, but not for every packet.
        if (!force && now < nextExpiryCheck) return;
        nextExpiryCheck = now + ExpiryCheckIntervalMs;
        foreach (var room in rooms.Values.ToList())
        {
            foreach (var seat in room.Players.Values.Where(p => !p.IsActive && p.InactiveUntil <= now).ToList())
            {
                room.Players.Remove(seat.ActorNumber);
                DropViews(room, seat.ActorNumber);
                Broadcast(room, WireMessage.Encode(RelayCodes.PlayerRemoved, seat.ActorNumber));
                options.Log($"relay host: seat {seat.ActorNumber} of room '{room.Name}' expired");
            }
            if (room.EmptySince is { } since && room.Players.Count == 0 && now - since >= room.EmptyRoomTtl)
            {
                RemoveRoom(room);
            }
        }
    }

    private void RemoveRoom(HostRoom room)
    {
        rooms.Remove(room.Name);
        if (room.WasListed) removedListedRooms.Add(room);
    }

    private void FlushLobby()
    {
        var lobby = peers.Where(p => p.InLobby).ToList();
        var stats = Stats();
        var changed = new List<object?>();
        foreach (var room in removedListedRooms) changed.Add(room.ListEntry(true));
        removedListedRooms.Clear();
        foreach (var room in rooms.Values.OrderBy(r => r.Serial))
        {
            if (!room.ListingChanged) continue;
            room.ListingChanged = false;
            if (room.IsListed || room.WasListed) changed.Add(room.ListEntry(!room.IsListed));
            room.WasListed = room.IsListed;
        }
        if (lobby.Count == 0) return;
        if (changed.Count > 0)
        {
            var report = WireMessage.Encode(RelayCodes.RoomList, false, changed.ToArray(), stats.Players, stats.Rooms);
            foreach (var peer in lobby) peer.Deliver(report);
        }
        else if (stats != lastStats)
        {
            var report = WireMessage.Encode(RelayCodes.AppStats, stats.Players, stats.Rooms);
            foreach (var peer in lobby) peer.Deliver(report);
        }
        lastStats = stats;
    }

    /// <summary>Players online, and rooms a lobby can see (the room list and its count must agree).</summary>
    private (int Players, int Rooms) Stats() => (peers.Count(p => p.UserId != null), rooms.Values.Count(r => r.IsListed));

    private void Broadcast(HostRoom room, byte[] message, HostPeer? except = null, bool reliable = true)
    {
        foreach (var player in room.Players.Values)
        {
            if (player.Peer != null && player.Peer != except) player.Peer.Deliver(message, reliable);
        }
    }

    private void Fail(HostPeer peer, byte operation, short code, string message)
    {
        peer.Deliver(WireMessage.Encode(RelayCodes.OperationFailed, operation, (int)code, message));
    }

    /// <summary>A packet that is well formed but not allowed: dropped and counted like a malformed one.</summary>
    private static RelayPayloadException Refused(string why) => new(why);
}
