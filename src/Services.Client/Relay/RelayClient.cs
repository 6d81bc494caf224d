using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Relay;

/// <summary>
/// A client of the relay service. Everything it reports runs through the dispatcher it was
/// given, in the order the relay sent it. A game loop calls <see cref="Service"/> once per
/// frame for pings and view state updates; messages arrive without it.
/// </summary>
public sealed partial class RelayClient
{
    private const int PingIntervalMs = 2000;

    private readonly ICallbackDispatcher dispatcher;
    private readonly Func<IPacketTransport>? transportFactory;
    private readonly TimeProvider time;
    private readonly Action<string> log;
    private readonly PacketPump pump;
    private readonly List<object> callbackTargets = new();
    private readonly long createdAt;

    private IPacketTransport? transport;
    private int connection;
    private bool linkUp;
    private bool authenticated;
    private DisconnectCause? pendingCause;
    private string? pendingRejoin;
    private bool offlineMode;
    private string nickName = "";
    private const int MaxHeldPlayerProperties = 32;
    private readonly Dictionary<string, object?> heldPlayerProperties = new();

    private double clockOffsetMs;
    private bool clockKnown;
    private double bestRoundTripMs = double.MaxValue;
    private long lastPingAt = long.MinValue;
    private long lastSyncSentAt = long.MinValue;
    private int lastRoundTripMs;

    public RelayClient(ICallbackDispatcher dispatcher, Func<IPacketTransport>? transportFactory = null,
        TimeProvider? time = null, Action<string>? log = null)
    {
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        this.transportFactory = transportFactory;
        this.time = time ?? TimeProvider.System;
        // Names and texts in the lines come from peers, so every line is escaped.
        this.log = log == null ? _ => { } : line => log(LogText.Escape(line));
        pump = new PacketPump(dispatcher, Handle);
        createdAt = this.time.GetTimestamp();
    }

    public ClientState State { get; private set; } = ClientState.PeerCreated;

    /// <summary>The cause of the last disconnect.</summary>
    public DisconnectCause DisconnectCause { get; private set; }

    public RelayAppSettings? Settings { get; private set; }

    public AuthenticationValues? AuthValues { get; set; }

    /// <summary>The user id the relay authenticated; null before that.</summary>
    public string? UserId { get; private set; }

    public bool IsConnected => linkUp && State is not (ClientState.Disconnected or ClientState.PeerCreated or ClientState.Disconnecting);

    /// <summary>Connected and not between two states, so operations can be sent.</summary>
    public bool IsConnectedAndReady => IsConnected && State is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;

    public int CountOfPlayers { get; private set; }

    public int CountOfRooms { get; private set; }

    public Room? CurrentRoom { get; private set; }

    public Player? LocalPlayer { get; private set; }

    public Player? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    public bool IsMasterClient => CurrentRoom != null && LocalPlayer != null && CurrentRoom.MasterClientId == LocalPlayer.ActorNumber;

    /// <summary>Players of the current room in actor order; empty outside a room.</summary>
    public IReadOnlyList<Player> PlayerList => CurrentRoom?.Players ?? [];

    public IReadOnlyList<Player> PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToList();

    /// <summary>The writer of the property change being reported, valid during the property callbacks.</summary>
    public Player? PropertiesWriter { get; private set; }

    /// <summary>Everything runs on this client alone, which is master of its one-player rooms.</summary>
    public bool OfflineMode
    {
        get => offlineMode;
        set
        {
            if (value == offlineMode)
            {
                return;
            }

            if (value && State is not (ClientState.PeerCreated or ClientState.Disconnected))
            {
                log("relay: offline mode cannot be switched on while connected");
                return;
            }
            if (!value)
            {
                // Leaving offline mode is no connection loss: nothing is reported, and
                // whatever the offline relay still had queued is ignored.
                connection++;
                ResetConnection();
                return;
            }
            offlineMode = true;
            Open(new OfflineRelay());
        }
    }

    /// <summary>While false, received messages wait, in order, and nothing is reported.</summary>
    public bool IsMessageQueueRunning
    {
        get => pump.Running;
        set => pump.Running = value;
    }

    public string NickName
    {
        get => nickName;
        set
        {
            nickName = value ?? "";
            if (LocalPlayer != null)
            {
                LocalPlayer.NickName = nickName;
            }

            if (authenticated)
            {
                Send(RelayCodes.SetNickName, nickName);
            }
        }
    }

    /// <summary>
    /// Reliable resends before the connection counts as lost. The UDP transport keeps its own
    /// resend schedule and times out after ten silent seconds; the value is held for the game.
    /// </summary>
    public int MaxResendsBeforeDisconnect { get; set; } = 5;

    public int QuickResendAttempts { get; set; }

    /// <summary>Rounds per second at which owned views send their observed state.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>How long a create or join waits for the relay before it is reported as failed.</summary>
    public TimeSpan RoomOperationTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Builds network-created objects; without one, creations are only logged.</summary>
    public IRelayInstantiator? Instantiator { get; set; }

    /// <summary>The relay's clock in seconds, shared by every client of the relay; 0 until the relay first answered.</summary>
    public double Time => clockKnown ? (LocalMs() + clockOffsetMs) / 1000.0 : 0;

    /// <summary>The relay's clock in milliseconds, wrapping as a 32-bit number; 0 until the relay first answered.</summary>
    public int ServerTimestamp => clockKnown ? unchecked((int)(long)(LocalMs() + clockOffsetMs)) : 0;

    public int GetPing() => transport?.RoundTripMs is > 0 and var rtt ? rtt : lastRoundTripMs;

    public void AddCallbackTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!callbackTargets.Contains(target))
        {
            callbackTargets.Add(target);
        }
    }

    public void RemoveCallbackTarget(object target) => callbackTargets.Remove(target);

    /// <summary>Starts connecting; false when already connected or offline, or when no transport is configured.</summary>
    public bool ConnectUsingSettings(RelayAppSettings settings, AuthenticationValues? authValues = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (offlineMode || transportFactory == null || State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            return false;
        }
        Settings = settings;
        if (authValues != null)
        {
            AuthValues = authValues;
        }

        IPacketTransport created;
        try
        {
            created = transportFactory();
        }
        catch (Exception e)
        {
            log($"relay: no transport: {e.Message}");
            return false;
        }
        Open(created);
        return true;
    }

    /// <summary>Connects again with the last settings and authentication.</summary>
    public bool Reconnect() => Settings != null && ConnectUsingSettings(Settings);

    /// <summary>Connects again and goes straight back into the last room, keeping the actor number.</summary>
    public bool ReconnectAndRejoin()
    {
        if (lastRoomName == null || Settings == null)
        {
            return false;
        }

        pendingRejoin = lastRoomName;
        if (Reconnect())
        {
            return true;
        }

        pendingRejoin = null;
        return false;
    }

    public void Disconnect()
    {
        if (transport == null || State is ClientState.Disconnected or ClientState.Disconnecting or ClientState.PeerCreated)
        {
            return;
        }

        State = ClientState.Disconnecting;
        pendingCause = DisconnectCause.DisconnectByClientLogic;
        CloseTransport();
        pump.Enqueue(new IncomingPacket(connection, PacketKind.Closed, null, "disconnect requested"));
    }

    /// <summary>Sends pings and the state of owned views when due; call once per frame.</summary>
    public void Service()
    {
        transport?.Poll();
        if (!authenticated)
        {
            return;
        }

        long now = time.GetTimestamp();
        if (State == ClientState.Joining && time.GetElapsedTime(roomOperationAt, now) >= RoomOperationTimeout)
        {
            ApplyFailure(pendingRoomOperation, RelayErrorCode.TimedOut, "The relay did not answer in time.");
        }
        if (disconnectOnLeft && State == ClientState.Leaving && time.GetElapsedTime(roomOperationAt, now) >= RoomOperationTimeout)
        {
            Disconnect();
        }
        if (lastPingAt == long.MinValue || time.GetElapsedTime(lastPingAt, now).TotalMilliseconds >= PingIntervalMs)
        {
            SendPing();
        }
        if (InRoom && SerializationRate > 0 &&
            (lastSyncSentAt == long.MinValue || time.GetElapsedTime(lastSyncSentAt, now).TotalMilliseconds >= 1000.0 / SerializationRate))
        {
            lastSyncSentAt = now;
            SendViewStates();
        }
    }

    private void Open(IPacketTransport created)
    {
        transport = created;
        connection++;
        linkUp = false;
        pendingCause = null;
        State = ClientState.ConnectingToMasterServer;
        try
        {
            created.Start(pump.CreateListener(connection));
        }
        catch (Exception e)
        {
            log($"relay: connect failed: {e.Message}");
            pendingCause = DisconnectCause.ExceptionOnConnect;
            pump.Enqueue(new IncomingPacket(connection, PacketKind.Closed, null, e.Message));
        }
    }

    private void CloseTransport()
    {
        var current = transport;
        transport = null;
        current?.Dispose();
    }

    private double LocalMs() => time.GetElapsedTime(createdAt).TotalMilliseconds;

    private void SendPing()
    {
        lastPingAt = time.GetTimestamp();
        Send(RelayCodes.Ping, LocalMs());
    }

    internal void Send(byte code, params object?[] args) => SendWith(true, code, args);

    internal void SendWith(bool reliable, byte code, params object?[] args)
    {
        transport?.Send(WireMessage.Encode(code, args), reliable);
    }

    private void Handle(IncomingPacket packet)
    {
        if (packet.Connection != connection)
        {
            return;
        }

        switch (packet.Kind)
        {
            case PacketKind.Connected:
                linkUp = true;
                Notify<IConnectionCallbacks>(c => c.OnConnected());
                SendAuthentication();
                break;
            case PacketKind.Closed:
                HandleClosed(packet.Reason ?? "");
                break;
            default:
                WireMessage message;
                try
                {
                    message = WireMessage.Decode(packet.Data);
                    Apply(message);
                }
                catch (RelayPayloadException e)
                {
                    log($"relay: dropped a malformed message from the relay: {e.Message}");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log($"relay: a message from the relay failed: {e.GetType().Name}: {e.Message}");
                }
                break;
        }
    }

    private void SendAuthentication()
    {
        State = ClientState.Authenticating;
        var auth = AuthValues;
        string userName = "", token = "";
        auth?.Parameters.TryGetValue(AuthenticationValues.UserNameParameter, out userName!);
        auth?.Parameters.TryGetValue(AuthenticationValues.TokenParameter, out token!);
        Send(RelayCodes.Authenticate, Settings?.AppId ?? "", Settings?.AppVersion ?? "",
            userName ?? "", token ?? "", auth?.UserId ?? "", nickName);
    }

    private void HandleClosed(string reason)
    {
        var cause = pendingCause ?? (linkUp
            ? (reason.Contains("Timeout", StringComparison.OrdinalIgnoreCase) ? DisconnectCause.ClientTimeout : DisconnectCause.DisconnectByServerReasonUnknown)
            : DisconnectCause.ExceptionOnConnect);
        ResetConnection();
        DisconnectCause = cause;
        log($"relay: disconnected ({cause}; {reason})");
        Notify<IConnectionCallbacks>(c => c.OnDisconnected(cause));
    }

    private void ResetConnection()
    {
        CloseTransport();
        disconnectOnLeft = false;
        linkUp = false;
        authenticated = false;
        pendingCause = null;
        pendingRejoin = null;
        offlineMode = false;
        State = ClientState.Disconnected;
        CurrentRoom = null;
        LocalPlayer = null;
        bestRoundTripMs = double.MaxValue;
        lastPingAt = long.MinValue;
    }

    private void Notify<T>(Action<T> call) where T : class
    {
        foreach (var target in callbackTargets.ToArray())
        {
            if (target is not T typed)
            {
                continue;
            }

            try
            {
                call(typed);
            }
            catch (Exception e)
            {
                log($"relay: a {typeof(T).Name} callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void ApplyPong(WireMessage m)
    {
        double sentAt = m.Get<double>(0);
        long serverMs = m.Get<long>(1);
        double now = LocalMs();
        double roundTrip = Math.Max(0, now - sentAt);
        lastRoundTripMs = (int)Math.Round(roundTrip);
        // The fastest exchange bounds the error best; a slower one is taken only now and then
        // so the offset still follows if the route changes.
        if (roundTrip <= bestRoundTripMs * 1.5 + 1)
        {
            bestRoundTripMs = Math.Min(bestRoundTripMs, roundTrip);
            clockOffsetMs = serverMs + roundTrip / 2 - now;
        }
    }
}
