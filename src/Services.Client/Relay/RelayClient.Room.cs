/*
 * Runs the lobby and room side of the client. Requests check the state and the payload, send a
 * coded message and return at once, so a true result means the request went out, not that it was
 * accepted. The outcome arrives later in Apply, which changes the state and then tells the
 * callbacks; messages that need a room go on to ApplyInRoom. ApplyJoined builds the room from a
 * snapshot and ApplyLeft takes it down. Views and knownOwners are shared by both directions: one
 * maps view ids to registered views, the other to owners, and a view's OwnerActorNr is filled from
 * the second.
 */
using System.Numerics;

namespace Fivefold.Services.Client.Relay;

public sealed partial class RelayClient
{
    /// <summary>
    /// Keyed by view id and independent of the room: leaving one resets the owners of these views
    /// but keeps them registered.
    /// </summary>
    private readonly Dictionary<int, NetworkView> views = new();
    // Owners the relay reported for views this client has not registered yet (late scene loads).
    private readonly Dictionary<int, int> knownOwners = new();
    /// <summary>
    /// Set when a join is applied and not cleared by ApplyLeft, so it still names the last room
    /// after leaving.
    /// </summary>
    private string? lastRoomName;
    /// <summary>
    /// Starts at 1 and is recomputed on each join, so the bare multiple of ViewIdsPerActor is not
    /// handed out as an id.
    /// </summary>
    private int nextViewNumber = 1;
    private byte pendingRoomOperation;
    /// <summary>
    /// Start of the current wait; stamped when a room is being entered and again by
    /// LeaveRoomAndDisconnect.
    /// </summary>
    private long roomOperationAt;

    /// <summary>
    /// The "or" belongs to the pattern, so IsConnected is required for both states. It turns false
    /// as soon as a lobby or room join begins, which keeps a second request from starting before
    /// the first is answered.
    /// </summary>
    private bool OnMaster => IsConnected && State is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby;

    public bool JoinLobby()
    {
        if (!OnMaster)
        {
            return false;
        }

        // JoiningLobby does not count as OnMaster, so room requests are refused until LobbyJoined
        // arrives.
        State = ClientState.JoiningLobby;
        Send(RelayCodes.JoinLobby);
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != ClientState.JoinedLobby)
        {
            return false;
        }

        // The state stays JoinedLobby until LobbyLeft comes back and Apply changes it.
        Send(RelayCodes.LeaveLobby);
        return true;
    }

    /// <summary>Creates and joins a room; an empty or null name lets the relay name it.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (!OnMaster || !PropertiesSendable(options.CustomRoomProperties))
        {
            return false;
        }

        // The state goes to Joining before the message is sent, because ApplyFailure puts back
        // ConnectedToMasterServer just when it finds Joining.
        BeginRoomOperation(RelayCodes.CreateRoom);
        Send(RelayCodes.CreateRoom, roomName ?? "", options.ToWire());
        return true;
    }

    /// <summary>
    /// Joins a room by name. With <paramref name="expectedProperties"/> the relay admits the
    /// player only while the room's properties (listed or not) hold those values, so a room
    /// password can be checked without ever being listed.
    /// </summary>
    public bool JoinRoom(string roomName, IDictionary<string, object?>? expectedProperties = null) =>
        PropertiesSendable(expectedProperties) && SendJoin(roomName, false, expectedProperties);

    /// <summary>Takes back this user's inactive seat in the room, with its actor number and properties.</summary>
    public bool RejoinRoom(string roomName) => SendJoin(roomName, true);

    /// <summary>Joins any listed open room whose lobby-listed properties equal <paramref name="expectedProperties"/>.</summary>
    public bool JoinRandomRoom(IDictionary<string, object?>? expectedProperties = null, int expectedMaxPlayers = 0)
    {
        if (!OnMaster || !PropertiesSendable(expectedProperties))
        {
            return false;
        }

        BeginRoomOperation(RelayCodes.JoinRandomRoom);
        // No expectation goes out as an empty table here, while SendJoin sends null for it; the
        // receiver finds a table in slot 0 in either case of this call.
        Send(RelayCodes.JoinRandomRoom, ToTable(expectedProperties), expectedMaxPlayers);
        return true;
    }

    /// <summary>Leaves the room; as inactive, the seat stays for the room's player time-to-live.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom)
        {
            return false;
        }

        // CurrentRoom and LocalPlayer stay set until Left is applied, so room messages that arrive
        // in between are still processed.
        State = ClientState.Leaving;
        Send(RelayCodes.LeaveRoom, becomeInactive);
        return true;
    }

    /// <summary>
    /// Tells ApplyLeft to disconnect in place of reporting that the room was left.
    /// </summary>
    private bool disconnectOnLeft;

    /// <summary>
    /// Leaves the room for good, then disconnects once the relay has taken the leave (or has not
    /// answered within <see cref="RoomOperationTimeout"/>). A plain disconnect keeps the seat for
    /// the room's player time-to-live, as for a player who dropped and may come back. Only the
    /// disconnect is told to the callbacks: the leave on the way is part of it.
    /// </summary>
    public void LeaveRoomAndDisconnect()
    {
        if (!InRoom)
        {
            Disconnect();
            return;
        }
        // The flag and the time are set before the leave goes out, so they are in place when Left
        // arrives or the wait is measured.
        disconnectOnLeft = true;
        roomOperationAt = time.GetTimestamp();
        LeaveRoom(becomeInactive: false);
    }

    public bool SetMasterClient(Player newMaster)
    {
        ArgumentNullException.ThrowIfNull(newMaster);
        if (!InRoom || !IsMasterClient)
        {
            return false;
        }

        // MasterClientId is not changed here; it follows when MasterClientChanged is applied, so
        // until then this client still acts as master.
        Send(RelayCodes.SetMasterClient, newMaster.ActorNumber);
        return true;
    }

    /// <summary>Closes another player's connection; only the master client may.</summary>
    public bool CloseConnection(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!InRoom || !IsMasterClient || player.IsLocal)
        {
            return false;
        }

        Send(RelayCodes.CloseConnection, player.ActorNumber);
        return true;
    }

    /// <summary>
    /// Sends an event; codes from 200 up belong to the relay itself. An event larger than the
    /// relay's bulk size travels to UDP receivers on a channel of its own, so it keeps its order
    /// among large events but smaller messages may overtake it. A refusal (a full event cache,
    /// the sender's rate) comes back through <see cref="IInRoomCallbacks.OnOperationFailed"/>.
    /// </summary>
    public bool RaiseEvent(byte eventCode, object? content, RaiseEventOptions? options, SendOptions sendOptions)
    {
        options ??= RaiseEventOptions.Default;
        // The highest code a game can use is 199. Content is checked before sending, so an
        // unsupported value gives false and no exception.
        if (!InRoom || eventCode >= 200 || !RelaySerializer.IsSupported(content))
        {
            return false;
        }

        // The slot order is part of the protocol: code, content, receivers, targets, caching.
        // Offline mode reads the first four by these positions.
        SendWith(sendOptions.Reliability, RelayCodes.RaiseEvent, eventCode, content, (byte)options.Receivers,
            options.TargetActors, (byte)options.CachingOption);
        return true;
    }

    public bool FindFriends(string[] userIds)
    {
        if (!OnMaster && !InRoom)
        {
            return false;
        }

        // The cast keeps the ids together as one argument; without it the array would be spread,
        // and each id would become an argument of its own.
        Send(RelayCodes.FindFriends, (object)userIds.Cast<object?>().ToArray());
        return true;
    }

    /// <summary>A fresh view id in this client's own range, for a view it creates.</summary>
    public int AllocateViewId()
    {
        if (LocalPlayer == null)
        {
            throw new InvalidOperationException("view ids are allocated in a room");
        }

        // Usable numbers run from 1 to ViewIdsPerActor - 1. One more would give the first id of
        // the next actor's range, so the call throws instead.
        if (nextViewNumber >= RelayCodes.ViewIdsPerActor)
        {
            throw new InvalidOperationException("this player has no view ids left");
        }

        // If the range were 1000 ids, actor 2 with next number 5 would get 2 * 1000 + 5 = 2005,
        // and the counter would move to 6.
        return LocalPlayer.ActorNumber * RelayCodes.ViewIdsPerActor + nextViewNumber++;
    }

    /// <summary>
    /// Creates a template for everyone: the local instantiator runs at once, the others' when
    /// the relay passes it on, and players who join later get it too.
    /// </summary>
    public InstantiationInfo? Instantiate(string templateName, Vector3 position, Quaternion rotation, int viewCount = 1, object?[]? data = null)
    {
        if (!InRoom || viewCount < 1 || !RelaySerializer.IsSupported(data))
        {
            return null;
        }

        var ids = new int[viewCount];
        for (int i = 0; i < viewCount; i++)
        {
            ids[i] = AllocateViewId();
            // The owner is recorded before the instantiator runs, because RegisterView looks it up
            // here when the new object registers its views.
            knownOwners[ids[i]] = LocalPlayer!.ActorNumber;
        }
        // Sent as X, Y, Z, W; the Instantiated case rebuilds the rotation in that order and
        // rejects any other length.
        var rot = new[] { rotation.X, rotation.Y, rotation.Z, rotation.W };
        Send(RelayCodes.Instantiate, templateName, position, rot, ids, data);
        var info = new InstantiationInfo(templateName, position, rotation, ids, data, new MessageInfo(LocalPlayer, ServerTimestamp, null));
        // A missing or throwing instantiator is logged and not passed on, so the caller gets the
        // info back even when no object was made.
        RunInstantiator(info);
        return info;
    }

    public NetworkView? GetView(int viewId) => views.GetValueOrDefault(viewId);

    /// <summary>Owners this client keeps for views it may not have, for tests of its bounds.</summary>
    internal int KnownOwnerCount => knownOwners.Count;

    /// <summary>
    /// Id 0 means the view has no id yet and is skipped. Otherwise the view takes its owner from
    /// knownOwners, or 0 when none is recorded, which puts it under the master's control.
    /// </summary>
    internal void RegisterView(NetworkView view)
    {
        if (view.ViewId == 0)
        {
            return;
        }

        if (views.TryGetValue(view.ViewId, out var other) && other != view)
        {
            log($"relay: view id {view.ViewId} is taken; the newer view replaces the older one");
        }
        views[view.ViewId] = view;
        view.OwnerActorNr = knownOwners.GetValueOrDefault(view.ViewId);
    }

    internal void UnregisterView(NetworkView view)
    {
        // The identity check matters after a replacement: when the older of two views with the
        // same id goes away, the newer one must stay registered.
        if (view.ViewId != 0 && views.TryGetValue(view.ViewId, out var current) && current == view)
        {
            views.Remove(view.ViewId);
        }
    }

    /// <summary>The local side controls what it owns, and the master controls what nobody owns.</summary>
    internal bool IsControlling(int ownerActor)
    {
        // Without a local player there is no actor number to compare, so offline mode alone
        // decides.
        if (LocalPlayer == null)
        {
            return offlineMode;
        }

        // For actor 3, a view owned by 3 is controlled and one owned by 5 is not; one with owner 0
        // is controlled just while actor 3 is master.
        return ownerActor == 0 ? IsMasterClient : ownerActor == LocalPlayer.ActorNumber;
    }

    internal bool SetRoomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected)
    {
        if (!InRoom || !PropertiesSendable(properties) || !PropertiesSendable(expected))
        {
            return false;
        }

        // The room's local table is left alone and changes when RoomPropertiesChanged comes back.
        // A null expectation stays null, which means no condition.
        Send(RelayCodes.SetRoomProperties, ToTable(properties), expected == null ? null : ToTable(expected));
        return true;
    }

    internal bool SetPlayerProperties(Player player, IDictionary<string, object?> properties, IDictionary<string, object?>? expected)
    {
        if (!InRoom || !PropertiesSendable(properties) || !PropertiesSendable(expected))
        {
            return false;
        }

        // As with room properties, the player's table changes when the relay reports the write,
        // not here.
        Send(RelayCodes.SetPlayerProperties, player.ActorNumber, ToTable(properties), expected == null ? null : ToTable(expected));
        return true;
    }

    /// <summary>
    /// The local player's own properties, in a room or not: outside one they are held and
    /// written on the next room joined (and every one after), the way the relay knows the
    /// player before the player is anywhere. A null value stops holding a key.
    /// </summary>
    public bool SetLocalPlayerProperties(IDictionary<string, object?> properties)
    {
        if (!PropertiesSendable(properties))
        {
            return false;
        }

        // The limit applies to new keys: with a full table a key already held can still change its
        // value, while a new one makes the call return false before anything is sent.
        foreach (var (key, value) in properties)
        {
            if (value is null)
            {
                heldPlayerProperties.Remove(key);
            }
            else if (heldPlayerProperties.ContainsKey(key) || heldPlayerProperties.Count < MaxHeldPlayerProperties)
            {
                heldPlayerProperties[key] = value;
            }
            else
            {
                return false;
            }
        }
        // Outside a room holding the values is enough and the result is true; ApplyJoined sends
        // them later.
        return !InRoom || SetPlayerProperties(LocalPlayer!, properties, null);
    }

    /// <summary>
    /// Back from a match played on the offline stand-in: its room is left and the real relay can be
    /// connected again. Does nothing while offline mode is off.
    /// </summary>
    public void LeaveOfflineMode()
    {
        if (!OfflineMode)
        {
            return;
        }
        // The leave is sent while offline mode is still on, so it goes out before the switch that
        // ends that mode.
        if (InRoom)
        {
            LeaveRoom(becomeInactive: false);
        }
        OfflineMode = false;
    }

    /// <summary>Properties held for the rooms to come.</summary>
    public IReadOnlyDictionary<string, object?> HeldPlayerProperties => heldPlayerProperties;

    internal bool SetRoomOption(string key, object value)
    {
        if (!InRoom)
        {
            return false;
        }

        // The table names one key, and ApplyOptions touches just the keys it is given, so the
        // other options keep their values when the relay echoes this.
        Send(RelayCodes.SetRoomOptions, new Dictionary<string, object?> { [key] = value });
        return true;
    }

    internal void SendRpc(NetworkView view, string methodName, RpcTarget? target, Player? targetPlayer, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        // A lone null passed for a params array arrives as a null array, so it is turned back into
        // one null argument.
        args ??= [null];
        // Arguments and view id are checked before the room, so a wrong call throws even outside
        // one, while a correct call there is merely logged.
        if (!RelaySerializer.IsSupported(args))
        {
            throw new ArgumentException($"an argument of {methodName} cannot be sent");
        }

        if (view.ViewId == 0)
        {
            throw new InvalidOperationException($"{methodName} sent on a view without id");
        }

        if (!InRoom)
        {
            log($"relay: {methodName} not sent: not in a room");
            return;
        }
        var info = new MessageInfo(LocalPlayer, ServerTimestamp, view);
        // A target player takes precedence over the target group. A call to oneself runs directly
        // and sends nothing.
        if (targetPlayer != null)
        {
            if (targetPlayer.IsLocal)
            {
                InvokeRpc(view, methodName, args, info);
            }
            else
            {
                // The 255 fills the slot where a group would stand, and the actor number follows
                // it; group calls put 0 in the actor slot.
                Send(RelayCodes.Rpc, view.ViewId, methodName, (byte)255, targetPlayer.ActorNumber, args);
            }

            return;
        }
        // All and AllBuffered run here and are then sent on for the others. MasterClient on the
        // master itself runs here and returns, so nothing is sent. Other groups are just sent;
        // AllViaServer, for example, runs on this client when RpcCall comes back.
        switch (target)
        {
            case RpcTarget.All or RpcTarget.AllBuffered:
                InvokeRpc(view, methodName, args, info);
                break;
            case RpcTarget.MasterClient when IsMasterClient:
                InvokeRpc(view, methodName, args, info);
                return;
        }
        // One of target and targetPlayer must be given; with both null, reading Value throws.
        Send(RelayCodes.Rpc, view.ViewId, methodName, (byte)target!.Value, 0, args);
    }

    internal void SendOwnership(NetworkView view, int actorNumber) => TransferOwnership(view.ViewId, actorNumber);

    /// <summary>
    /// Hands the view with this id to an actor, or to nobody with 0, whether or not this client
    /// holds an object for it: the master hands out the views its players' objects will take.
    /// </summary>
    public void TransferOwnership(int viewId, int actorNumber)
    {
        if (InRoom && viewId != 0)
        {
            Send(RelayCodes.TransferOwnership, viewId, actorNumber);
        }
    }

    internal void SendOwnershipRequest(NetworkView view)
    {
        if (InRoom && view.ViewId != 0)
        {
            // Ownership does not change here. The request shows up as OwnershipRequested on a
            // receiving client, which may answer by a transfer.
            Send(RelayCodes.RequestOwnership, view.ViewId);
        }
    }

    private bool SendJoin(string roomName, bool rejoin, IDictionary<string, object?>? expected = null)
    {
        if (!OnMaster || string.IsNullOrEmpty(roomName))
        {
            return false;
        }

        BeginRoomOperation(RelayCodes.JoinRoom);
        // Null means no condition, and is kept apart from an empty table.
        Send(RelayCodes.JoinRoom, roomName, rejoin, expected == null ? null : ToTable(expected));
        return true;
    }

    private void BeginRoomOperation(byte operation)
    {
        pendingRoomOperation = operation;
        roomOperationAt = time.GetTimestamp();
        State = ClientState.Joining;
    }

    private void SendViewStates()
    {
        // Works on a copy, because Serialize can reach game code that registers a view, and adding
        // to the dictionary during enumeration would throw.
        foreach (var view in views.Values.ToArray())
        {
            // A view is sent when it is enabled, synchronized, has something to observe and
            // belongs to this side; a remote view is written by its own controller.
            if (!view.IsEnabled || view.Synchronization == ViewSynchronization.Off || view.ObservedComponents.Count == 0 || !view.IsMine)
            {
                continue;
            }
            var stream = new RelayStream(true);
            view.Serialize(stream, new MessageInfo(LocalPlayer, ServerTimestamp, view));
            // A view that wrote nothing costs no message.
            if (stream.Count == 0)
            {
                continue;
            }

            SendWith(view.Synchronization == ViewSynchronization.Reliable, RelayCodes.ViewState, view.ViewId, stream.ToArray());
        }
    }

    private void InvokeRpc(NetworkView view, string methodName, object?[] args, MessageInfo info)
    {
        try
        {
            if (!view.Invoke(methodName, args, info))
            {
                log($"relay: no receiver for {methodName} with {args.Length} arguments on view {view.ViewId}");
            }
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            // Reflection wraps what the called method threw, so the inner message is the useful
            // one. A failing receiver is logged and does not stop the caller; other exception
            // types pass through.
            log($"relay: {methodName} on view {view.ViewId} failed: {e.InnerException?.Message}");
        }
    }

    private void RunInstantiator(InstantiationInfo info)
    {
        // The owners stay in knownOwners even then, so views registered later under these ids
        // still find their creator.
        if (Instantiator == null)
        {
            log($"relay: no instantiator for '{info.TemplateName}'");
            return;
        }
        try
        {
            Instantiator.Instantiate(info);
        }
        catch (Exception e)
        {
            log($"relay: creating '{info.TemplateName}' failed: {e.Message}");
        }
        // Runs after a failure too, so views that were registered before the exception also get
        // their data and owner. Ids without a registered view are skipped.
        foreach (int id in info.ViewIds)
        {
            if (views.TryGetValue(id, out var view))
            {
                view.InstantiationData = info.Data;
                view.OwnerActorNr = knownOwners.GetValueOrDefault(id);
            }
        }
    }

    private bool PropertiesSendable(IDictionary<string, object?>? properties)
    {
        // Null stands for an optional table left out, which is fine to send.
        if (properties == null)
        {
            return true;
        }

        foreach (var pair in properties)
        {
            if (!RelaySerializer.IsSupported(pair.Value))
            {
                log($"relay: property \"{pair.Key}\" of type {pair.Value?.GetType().Name} cannot be sent");
                return false;
            }
        }
        return true;
    }

    private static Dictionary<string, object?> ToTable(IDictionary<string, object?>? source) =>
        source == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(source);

    /// <summary>
    /// Entry point for decoded messages. The listed codes are handled with or without a room; any
    /// other code needs one.
    /// </summary>
    private void Apply(WireMessage m)
    {
        switch (m.Code)
        {
            case RelayCodes.Welcome:
                ApplyWelcome(m);
                break;
            case RelayCodes.Disconnect:
                // Just notes the cause; the state is not changed at this point.
                pendingCause = (DisconnectCause)m.Get<int>(0);
                break;
            case RelayCodes.OperationFailed:
                ApplyFailure(m.Get<byte>(0), (short)m.Get<int>(1), m.Get<string>(2));
                break;
            case RelayCodes.LobbyJoined:
                State = ClientState.JoinedLobby;
                Notify<ILobbyCallbacks>(c => c.OnJoinedLobby());
                break;
            case RelayCodes.LobbyLeft:
                State = ClientState.ConnectedToMasterServer;
                Notify<ILobbyCallbacks>(c => c.OnLeftLobby());
                break;
            case RelayCodes.RoomList:
                ApplyRoomList(m);
                break;
            case RelayCodes.AppStats:
                CountOfPlayers = m.Get<int>(0);
                CountOfRooms = m.Get<int>(1);
                break;
            case RelayCodes.Joined:
                ApplyJoined(m.Get<bool>(0), m.Table(1));
                break;
            case RelayCodes.Left:
                ApplyLeft();
                break;
            case RelayCodes.Pong:
                ApplyPong(m);
                break;
            case RelayCodes.FriendList:
                ApplyFriends(m);
                break;
            default:
                // Room messages can still arrive after the room is gone, so they are logged and
                // dropped here; ApplyInRoom relies on a room being present.
                if (CurrentRoom == null)
                {
                    log($"relay: room message {m.Code} outside a room dropped");
                    return;
                }
                ApplyInRoom(m, CurrentRoom);
                break;
        }
    }

    private void ApplyWelcome(WireMessage m)
    {
        UserId = m.Get<string>(0);
        authenticated = true;
        // The offset is relay time minus local time: with 50000 from the relay and 20000 here it
        // is 30000, and adding it to local time gives relay time.
        clockOffsetMs = m.Get<long>(1) - LocalMs();
        clockKnown = true;
        State = ClientState.ConnectedToMasterServer;
        SendPing();
        // A waiting rejoin replaces the OnConnectedToMaster callback. The name is cleared first so
        // the next Welcome does not repeat the join, and the state set above is what lets SendJoin
        // pass its check.
        if (pendingRejoin != null)
        {
            string room = pendingRejoin;
            pendingRejoin = null;
            SendJoin(room, true);
            return;
        }
        Notify<IConnectionCallbacks>(c => c.OnConnectedToMaster());
    }

    private void ApplyFailure(byte operation, short code, string message)
    {
        switch (operation)
        {
            case RelayCodes.CreateRoom or RelayCodes.JoinRoom or RelayCodes.JoinRandomRoom:
                // A refusal that comes when the state has already moved on must not pull it back,
                // though the callback is still told.
                if (State == ClientState.Joining)
                {
                    State = ClientState.ConnectedToMasterServer;
                }

                if (operation == RelayCodes.CreateRoom)
                {
                    Notify<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(code, message));
                }
                else if (operation == RelayCodes.JoinRoom)
                {
                    Notify<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(code, message));
                }
                else
                {
                    Notify<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed(code, message));
                }

                break;
            default:
                log($"relay: operation {operation} refused: {message} ({code})");
                string name = OperationName(operation);
                Notify<IInRoomCallbacks>(c => c.OnOperationFailed(name, code, message));
                break;
        }
    }

    private static string OperationName(byte operation) => operation switch
    {
        RelayCodes.SetRoomProperties => "SetRoomProperties",
        RelayCodes.SetPlayerProperties => "SetPlayerProperties",
        RelayCodes.SetRoomOptions => "SetRoomOptions",
        RelayCodes.SetMasterClient => "SetMasterClient",
        RelayCodes.CloseConnection => "CloseConnection",
        RelayCodes.TransferOwnership => "TransferOwnership",
        RelayCodes.LeaveRoom => "LeaveRoom",
        RelayCodes.JoinLobby => "JoinLobby",
        RelayCodes.RaiseEvent => "RaiseEvent",
        RelayCodes.Rpc => "Rpc",
        RelayCodes.Instantiate => "Instantiate",
        _ => $"operation {operation}",
    };

    private void ApplyRoomList(WireMessage m)
    {
        var entries = m.Get<object?[]>(1);
        CountOfPlayers = m.Get<int>(2);
        CountOfRooms = m.Get<int>(3);
        var list = new List<RoomInfo>(entries.Length);
        foreach (var entry in entries)
        {
            // Wrapping the entry as a message lets its fields be read with the same typed getters
            // as a packet; an entry that is not a list is a payload error.
            var e = new WireMessage(RelayCodes.RoomList, entry as object?[] ?? throw new RelayPayloadException("room entry is not a list"));
            list.Add(new RoomInfo(e.Get<string>(0), e.Get<int>(1), e.Get<int>(2), e.Get<bool>(3), e.Get<bool>(4), e.Table(5)));
        }
        Notify<ILobbyCallbacks>(c => c.OnRoomListUpdate(list));
    }

    private void ApplyJoined(bool created, Dictionary<string, object?> snapshot)
    {
        // Turns the named snapshot into positions: name 0, actor 1, master 2, players 3, owners 4,
        // options 5. The order of this list and the indexes below must change together; a missing
        // key leaves null in its place.
        var s = new WireMessage(RelayCodes.Joined, new[] { "name", "actor", "master", "players", "owners", "options" }.Select(key => snapshot.GetValueOrDefault(key)).ToArray());
        var room = new Room(this, s.Get<string>(0));
        int localActor = s.Get<int>(1);
        room.MasterClientId = s.Get<int>(2);
        ApplyOptions(room, s.Table(5));
        foreach (var item in s.Get<object?[]>(3))
        {
            var player = ReadPlayer(item, localActor);
            room.PutPlayer(player);
        }
        // Checked before any field of the client is changed, so a snapshot without the local
        // player leaves the current state as it was.
        if (!room.PlayersByActor.TryGetValue(localActor, out var local))
        {
            throw new RelayPayloadException("joined room lacks the local player");
        }

        knownOwners.Clear();
        int[] owners = s.Get<int[]>(4);
        // Owners come as a flat list of pairs: 2001, 2, 3004, 3 gives view 2001 to actor 2 and
        // 3004 to actor 3. A single value left at the end is ignored.
        for (int i = 0; i + 1 < owners.Length; i += 2)
        {
            knownOwners[owners[i]] = owners[i + 1];
        }

        CurrentRoom = room;
        LocalPlayer = local;
        lastRoomName = room.Name;
        // A returning player keeps its creations, so its new ids start past them.
        int low = localActor * RelayCodes.ViewIdsPerActor;
        // If the range were 1000 ids and actor 2 already had 2001 and 2004, the highest offset
        // would be 4 and the next number 5. With none known the default 0 gives 1.
        nextViewNumber = 1 + knownOwners.Keys.Where(id => id > low && id < low + RelayCodes.ViewIdsPerActor).Select(id => id - low).DefaultIfEmpty(0).Max();
        // Views that registered before the join finished had no owner to find, so they get it now.
        foreach (var view in views.Values)
        {
            view.OwnerActorNr = knownOwners.GetValueOrDefault(view.ViewId);
        }

        // Has to come before the held properties are written, because SetPlayerProperties refuses
        // outside a room.
        State = ClientState.Joined;
        // Held values win over those in the snapshot. They are published locally at once, so
        // OnJoinedRoom already sees them, and are then sent to the relay for the other players.
        if (heldPlayerProperties.Count > 0)
        {
            var held = new Dictionary<string, object?>(local.CustomProperties);
            foreach (var (key, value) in heldPlayerProperties)
            {
                held[key] = value;
            }

            local.PublishProperties(held);
            SetPlayerProperties(local, new Dictionary<string, object?>(heldPlayerProperties), null);
        }
        // OnCreatedRoom comes before OnJoinedRoom, and both come after room, player, owners and
        // state are in place. The scene is followed last.
        if (created)
        {
            Notify<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
        }

        Notify<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
        FollowScene(room.CustomProperties);
    }

    /// <summary>
    /// Reads the player entry used by both the join snapshot and PlayerJoined: actor, nickname,
    /// optional user id, inactive flag, properties.
    /// </summary>
    private Player ReadPlayer(object? item, int localActor)
    {
        var p = new WireMessage(RelayCodes.PlayerJoined, item as object?[] ?? throw new RelayPayloadException("player entry is not a list"));
        int actor = p.Get<int>(0);
        var player = new Player(this, actor, p.Get<string>(1), p.Optional<string>(2), actor == localActor)
        {
            IsInactive = p.Get<bool>(3),
        };
        player.PublishProperties(new Dictionary<string, object?>(p.Table(4)));
        return player;
    }

    private static void ApplyOptions(Room room, Dictionary<string, object?> options)
    {
        // Works for a full set of options as well as a single changed one: keys not named keep
        // their value, and an unknown key or a value of another type is skipped.
        foreach (var (key, value) in options)
        {
            switch (key)
            {
                case RelayCodes.OptMaxPlayers when value is int max: room.maxPlayers = max; break;
                case RelayCodes.OptIsOpen when value is bool open: room.isOpen = open; break;
                case RelayCodes.OptIsVisible when value is bool visible: room.isVisible = visible; break;
                case RelayCodes.OptPlayerTtl when value is int ttl: room.playerTtl = ttl; break;
                case RelayCodes.OptEmptyRoomTtl when value is int ttl: room.emptyRoomTtl = ttl; break;
                case RelayCodes.OptPublishUserId when value is bool publish: room.PublishUserId = publish; break;
                case RelayCodes.OptListedKeys when value is object?[] keys: room.listedKeys = keys.OfType<string>().ToArray(); break;
                case RelayCodes.OptProperties when value is Dictionary<string, object?> props:
                    // Replaces the whole property table, unlike RoomPropertiesChanged, which
                    // merges the changed keys.
                    room.PublishProperties(new Dictionary<string, object?>(props));
                    break;
            }
        }
    }

    private void ApplyLeft()
    {
        // Returns before the room is cleared or a callback is told here, leaving both to
        // Disconnect.
        if (disconnectOnLeft)
        {
            Disconnect();
            return;
        }
        CurrentRoom = null;
        LocalPlayer = null;
        knownOwners.Clear();
        // The views outlive the room, but an old actor number could match somebody else in the
        // next one, so the owner goes back to 0.
        foreach (var view in views.Values)
        {
            view.OwnerActorNr = 0;
        }

        State = ClientState.ConnectedToMasterServer;
        // Two callbacks in this order: the room is left, then the client is ready for the next
        // request.
        Notify<IMatchmakingCallbacks>(c => c.OnLeftRoom());
        Notify<IConnectionCallbacks>(c => c.OnConnectedToMaster());
    }

    private void ApplyFriends(WireMessage m)
    {
        var ids = m.Strings(0, 1024, 256);
        var online = m.Get<object?[]>(1);
        var rooms = m.Strings(2, 1024, 256);
        // The three lists belong together by index, so unequal lengths are rejected before any is
        // paired up.
        if (online.Length != ids.Length || rooms.Length != ids.Length)
        {
            throw new RelayPayloadException("friend lists differ in length");
        }

        var list = ids.Select((id, i) => new FriendInfo(id, online[i] is true, rooms[i])).ToList();
        Notify<IMatchmakingCallbacks>(c => c.OnFriendListUpdate(list));
    }

    private void ApplyInRoom(WireMessage m, Room room)
    {
        switch (m.Code)
        {
            case RelayCodes.PlayerJoined:
            {
                var player = ReadPlayer(m.Raw(0), LocalPlayer!.ActorNumber);
                // An actor already in the room is one whose seat was kept. Its existing Player
                // object is updated and not replaced, so references the game holds stay valid.
                if (room.PlayersByActor.TryGetValue(player.ActorNumber, out var known))
                {
                    known.IsInactive = false;
                    known.NickName = player.NickName;
                    known.PublishProperties(player.CustomProperties);
                    player = known;
                }
                else
                {
                    room.PutPlayer(player);
                }
                Notify<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(player));
                break;
            }
            case RelayCodes.PlayerLeft:
            {
                if (!room.PlayersByActor.TryGetValue(m.Get<int>(0), out var player))
                    {
                        return;
                    }

                    // True keeps the seat as inactive with its views and owners; false removes the
                    // player and frees what it owned. The callback is told either way.
                    if (m.Get<bool>(1))
                    {
                        player.IsInactive = true;
                    }
                    else
                    {
                        RemovePlayer(room, player);
                    }

                    Notify<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(player));
                break;
            }
            case RelayCodes.PlayerRemoved:
                // Ends a seat without OnPlayerLeftRoom, in contrast to PlayerLeft.
                if (room.PlayersByActor.TryGetValue(m.Get<int>(0), out var expired))
                {
                    RemovePlayer(room, expired);
                }

                break;
            case RelayCodes.RoomPropertiesChanged:
            {
                var changed = m.Table(0);
                // The change is applied to a copy that is then published, so a reader of the old
                // table does not see it half changed. The callback gets just the changed keys,
                // where null marks a removed one.
                var roomProperties = new Dictionary<string, object?>(room.CustomProperties);
                PropertyMatch.Apply(roomProperties, changed);
                room.PublishProperties(roomProperties);
                ReportWriter(room, m.Get<int>(1), () => Notify<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(changed)));
                FollowScene(changed);
                break;
            }
            case RelayCodes.PlayerPropertiesChanged:
            {
                if (!room.PlayersByActor.TryGetValue(m.Get<int>(0), out var target))
                    {
                        return;
                    }

                    var changed = m.Table(1);
                var playerProperties = new Dictionary<string, object?>(target.CustomProperties);
                PropertyMatch.Apply(playerProperties, changed);
                target.PublishProperties(playerProperties);
                ReportWriter(room, m.Get<int>(2), () => Notify<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(target, changed)));
                break;
            }
            case RelayCodes.RoomOptionsChanged:
                ApplyOptions(room, m.Table(0));
                break;
            case RelayCodes.NickNameChanged:
                if (room.PlayersByActor.TryGetValue(m.Get<int>(0), out var renamed))
                {
                    renamed.NickName = m.Get<string>(1);
                }

                break;
            case RelayCodes.MasterClientChanged:
            {
                room.MasterClientId = m.Get<int>(0);
                var master = room.GetPlayer(room.MasterClientId);
                // The new id is stored even if the player is not known here; the callback needs a
                // player and is then left out.
                if (master != null)
                    {
                        Notify<IInRoomCallbacks>(c => c.OnMasterClientSwitched(master));
                    }

                    break;
            }
            case RelayCodes.RpcCall:
            {
                int viewId = m.Get<int>(2);
                string name = m.Get<string>(3);
                if (!views.TryGetValue(viewId, out var view))
                {
                    log($"relay: {name} for unknown view {viewId} dropped");
                    return;
                }
                // The sender is looked up by actor number and can be null when that player is no
                // longer in the room.
                InvokeRpc(view, name, m.Get<object?[]>(4), new MessageInfo(room.GetPlayer(m.Get<int>(0)), m.Get<int>(1), view));
                break;
            }
            case RelayCodes.Event:
            {
                var data = new EventData(m.Get<byte>(2), m.Raw(3), m.Get<int>(0));
                Notify<IOnEventCallback>(c => c.OnEvent(data));
                break;
            }
            case RelayCodes.ViewStateUpdate:
            {
                // Updates for a view that is unknown or disabled are dropped without a log line.
                if (!views.TryGetValue(m.Get<int>(2), out var view) || !view.IsEnabled)
                    {
                        return;
                    }

                    view.Serialize(new RelayStream(false, m.Get<object?[]>(3)), new MessageInfo(room.GetPlayer(m.Get<int>(0)), m.Get<int>(1), view));
                break;
            }
            case RelayCodes.OwnerChanged:
            {
                int viewId = m.Get<int>(0), owner = m.Get<int>(1), previous = m.Get<int>(2);
                // "Nobody" is what an unknown view has anyway; keeping it would let the master
                // grow this table with view ids it hands back at once.
                if (owner == 0)
                    {
                        knownOwners.Remove(viewId);
                    }
                    else
                    {
                        knownOwners[viewId] = owner;
                    }

                    // The owner is already recorded above, so a view that registers later picks it
                    // up; the callback is for views that exist now.
                    if (!views.TryGetValue(viewId, out var view))
                    {
                        return;
                    }

                    view.OwnerActorNr = owner;
                var previousPlayer = room.GetPlayer(previous);
                Notify<IOwnershipCallbacks>(c => c.OnOwnershipTransfered(view, previousPlayer));
                break;
            }
            case RelayCodes.OwnershipRequested:
            {
                // Both the view and the requester must be known, otherwise there is nothing to
                // report.
                if (!views.TryGetValue(m.Get<int>(0), out var view) || room.GetPlayer(m.Get<int>(1)) is not { } requester)
                    {
                        return;
                    }

                    Notify<IOwnershipCallbacks>(c => c.OnOwnershipRequest(view, requester));
                break;
            }
            case RelayCodes.Instantiated:
            {
                var rot = m.Get<float[]>(4);
                // Checked before the owners are recorded, so a malformed rotation leaves no trace
                // in the table.
                if (rot.Length != 4)
                    {
                        throw new RelayPayloadException("rotation is not four numbers");
                    }

                    var ids = m.Get<int[]>(5);
                int creator = m.Get<int>(0);
                // As in Instantiate, owners go in first so that views registered by the
                // instantiator find their creator.
                foreach (int id in ids)
                    {
                        knownOwners[id] = creator;
                    }

                    RunInstantiator(new InstantiationInfo(m.Get<string>(3), m.Get<Vector3>(2), new Quaternion(rot[0], rot[1], rot[2], rot[3]),
                    ids, m.Optional<object?[]>(6), new MessageInfo(room.GetPlayer(creator), m.Get<int>(1), null)));
                break;
            }
            default:
                log($"relay: unknown message {m.Code} dropped");
                break;
        }
    }

    /// <summary>
    /// Clears the player's ownership in both places, the table and the live views. Owner 0 hands
    /// those views to the master, as IsControlling decides.
    /// </summary>
    private void RemovePlayer(Room room, Player player)
    {
        room.DropPlayer(player.ActorNumber);
        // The ids are collected into a list first, so the table is not changed while it is being
        // searched.
        foreach (var id in knownOwners.Where(p => p.Value == player.ActorNumber).Select(p => p.Key).ToList())
        {
            knownOwners.Remove(id);
        }

        foreach (var view in views.Values)
        {
            if (view.OwnerActorNr == player.ActorNumber)
            {
                view.OwnerActorNr = 0;
            }
        }
    }

    /// <summary>
    /// PropertiesWriter is valid just while the report runs, and is null if the writer is not in
    /// the room. The finally block clears it even when a callback throws, so a later reader does
    /// not see an old writer.
    /// </summary>
    private void ReportWriter(Room room, int writer, Action report)
    {
        PropertiesWriter = room.GetPlayer(writer);
        try
        {
            report();
        }
        finally
        {
            PropertiesWriter = null;
        }
    }
}
