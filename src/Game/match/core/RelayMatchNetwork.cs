using System.Runtime.CompilerServices;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Varrow;

/// <summary>
/// The match's view of a relay client: the room, its master, its clock, and raised events.
/// Every room event reaches the battle's command relay with the relay's authenticated sender.
/// The room properties that drive the match are read as the room held them when this client
/// joined (or when this view was made), then as the master client changed them: another
/// member's write of one of them is ignored.
/// </summary>
public sealed class RelayMatchNetwork : IMatchNetwork, IOnEventCallback, IInRoomCallbacks, IMatchmakingCallbacks, IDisposable
{
    private readonly Fivefold.Engine.Hosting.EngineLoop? loop;
    // Player properties another member wrote into a player's set (the relay allows it for hand-overs).
    // The match reads a player's flags ("gld", "pId", boosts, spells) only as the player or the master wrote them.
    private readonly HashSet<(int actor, string key)> foreignWrites = new();
    private readonly Dictionary<string, object?> trustedRoomProperties = new();
    private readonly HashSet<(int actor, string key)> warnedRoomWrites = new();

    // In a server room a player's loadout (bonuses, spells, skins) is what the server client
    // published from the player's inventory; a player's own write of those keys is only a request.
    private readonly Dictionary<(int actor, string key), object?> publishedLoadouts = new();

    public RelayMatchNetwork(RelayClient client)
    {
        Client = client;
        client.AddCallbackTarget(this);
        TrustRoomAsFound();
        TrustLoadoutsAsFound();
        // View states and pings go out once a frame, after the frame's changes.
        loop = Fivefold.Engine.Hosting.EngineLoop.Current;
        if (loop is not null)
        {
            loop.EndFrameRendering += client.Service;
        }
    }

    /// <summary>
    /// Makes this relay client's room the match's network, in place of the one before (the game composes
    /// its relay rooms here and nowhere else).
    /// </summary>
    public static RelayMatchNetwork Use(RelayClient client)
    {
        (MatchNetwork.Client as IDisposable)?.Dispose();
        var network = new RelayMatchNetwork(client);
        MatchNetwork.Client = network;
        return network;
    }

    /// <summary>The match's network for this relay client: the current one when it already speaks through it, else a new one.</summary>
    public static RelayMatchNetwork For(RelayClient client, out bool made)
    {
        if (MatchNetwork.Client is RelayMatchNetwork current && ReferenceEquals(current.Client, client))
        {
            made = false;
            return current;
        }
        made = true;
        return Use(client);
    }

    public RelayClient Client { get; }

    public bool InRoom => Client.InRoom;

    public bool IsOfflineStandIn => Client.OfflineMode;

    public void LeaveRoom(bool becomeInactive) => Client.LeaveRoom(becomeInactive);

    public RelayClient? DisconnectForOffline()
    {
        // Nobody comes back to a room the match has left for its offline stand-in: its seat goes at once.
        Client.LeaveRoomAndDisconnect();
        return Client;
    }

    public NetworkView? CreateView(int viewId) => new(Client, viewId);

    public void WatchOwnership(NetworkView view, IOwnershipCallbacks target) => OwnershipRoutes.Add(Client, view, target);

    public void UnwatchOwnership(NetworkView view) => OwnershipRoutes.Remove(Client, view);

    /// <summary>
    /// Hands the relay's ownership callbacks to the object whose view they concern. One listener per
    /// relay client (a rejoin's new network speaks through the same one), so an ownership change costs a
    /// look-up, not a call on every army of the match.
    /// </summary>
    private sealed class OwnershipRoutes : IOwnershipCallbacks
    {
        private static readonly ConditionalWeakTable<RelayClient, OwnershipRoutes> listeners = new();

        private readonly Dictionary<NetworkView, IOwnershipCallbacks> targets = new();

        public static void Add(RelayClient client, NetworkView view, IOwnershipCallbacks target) =>
            listeners.GetValue(client, c =>
            {
                var listener = new OwnershipRoutes();
                c.AddCallbackTarget(listener);
                return listener;
            }).targets[view] = target;

        public static void Remove(RelayClient client, NetworkView view)
        {
            if (listeners.TryGetValue(client, out var listener))
            {
                listener.targets.Remove(view);
            }
        }

        private IOwnershipCallbacks? Live(NetworkView view) =>
            targets.TryGetValue(view, out var target) && (target is not EngineObject owner || EngineObject.IsAlive(owner)) ? target : null;

        public void OnOwnershipRequest(NetworkView targetView, Player requestingPlayer) => Live(targetView)?.OnOwnershipRequest(targetView, requestingPlayer);

        public void OnOwnershipTransfered(NetworkView targetView, Player? previousOwner) => Live(targetView)?.OnOwnershipTransfered(targetView, previousOwner);
    }

    public bool IsMasterClient => Client.IsMasterClient;

    public int LocalActorNumber => Client.LocalPlayer?.ActorNumber ?? 0;

    public int MasterActorNumber => Client.CurrentRoom?.MasterClientId ?? 0;

    public string? LocalUserId => Client.UserId ?? Client.LocalPlayer?.UserId;

    public double Time => Client.Time;

    public int RoomPlayerCount => Client.CurrentRoom?.PlayerCount ?? 0;

    public bool IsMessageQueueRunning
    {
        get => Client.IsMessageQueueRunning;
        set => Client.IsMessageQueueRunning = value;
    }

    public IReadOnlyDictionary<string, object?> RoomProperties() =>
        Client.CurrentRoom?.CustomProperties.Keys.ToDictionary(key => key, GetRoomProperty) ?? new Dictionary<string, object?>();

    public int MaxPlayers => Client.CurrentRoom?.MaxPlayers ?? 0;

    public bool IsConnected => Client.IsConnected;

    public void Disconnect() => Client.Disconnect();

    public object? GetRoomProperty(string key)
    {
        if (Client.CurrentRoom is not { } room)
        {
            return null;
        }
        return MatchRoomKeys.MatchDriving.Contains(key) ? trustedRoomProperties.GetValueOrDefault(key) : room.CustomProperties.GetValueOrDefault(key);
    }

    private void TrustRoomAsFound()
    {
        trustedRoomProperties.Clear();
        if (Client.CurrentRoom is not { } room)
        {
            return;
        }
        foreach (var key in MatchRoomKeys.MatchDriving)
        {
            if (room.CustomProperties.TryGetValue(key, out var value))
            {
                trustedRoomProperties[key] = value;
            }
        }
    }

    public void RaiseEvent(byte code, object? content, MatchEventReceivers receivers, bool reliable, int targetActor = 0, bool addToRoomCache = false)
    {
        var options = new RaiseEventOptions
        {
            Receivers = receivers switch
            {
                MatchEventReceivers.All => ReceiverGroup.All,
                MatchEventReceivers.MasterClient => ReceiverGroup.MasterClient,
                _ => ReceiverGroup.Others,
            },
            TargetActors = receivers == MatchEventReceivers.OnePlayer ? [targetActor] : null,
            CachingOption = addToRoomCache ? EventCaching.AddToRoomCache : EventCaching.DoNotCache,
        };
        if (!Client.RaiseEvent(code, content, options, reliable ? SendOptions.SendReliable : SendOptions.SendUnreliable))
        {
            Log.Error("[Match Network] relay event " + code + " could not be sent (not in a room, or a payload the relay does not carry).");
        }
    }

    public void OnEvent(EventData eventData) => InputManager.OnRoomEvent(eventData.Code, eventData.CustomData, eventData.Sender);

    public void SetRoomProperty(string key, object? value) =>
        Client.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [key] = value });

    /// <summary>Whether the room's master is the dedicated server client.</summary>
    private bool InServerRoom => Client.CurrentRoom?.GetPlayer(MasterActorNumber) is { } master && Fivefold.ServerManager.IsServer(master.UserId);

    // Made after the server client published (its own view, a rejoin): the room's copy is the published one.
    private void TrustLoadoutsAsFound()
    {
        publishedLoadouts.Clear();
        if (!InServerRoom || Client.CurrentRoom is not { } room)
        {
            return;
        }
        foreach (var player in room.Players)
        {
            foreach (var key in Fivefold.ServerLoadout.Keys)
            {
                if (player.CustomProperties.TryGetValue(key, out var value))
                {
                    publishedLoadouts[(player.ActorNumber, key)] = value;
                }
            }
        }
    }

    public object? GetPlayerProperty(int actorNumber, string key)
    {
        if (Fivefold.ServerLoadout.Keys.Contains(key) && InServerRoom)
        {
            return publishedLoadouts.GetValueOrDefault((actorNumber, key));
        }
        if (foreignWrites.Contains((actorNumber, key)))
        {
            return null;
        }
        return Client.CurrentRoom?.GetPlayer(actorNumber)?.CustomProperties.GetValueOrDefault(key);
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps)
    {
        var writer = Client.PropertiesWriter;
        bool trusted = writer is null || writer.ActorNumber == targetPlayer.ActorNumber || writer.ActorNumber == MasterActorNumber;
        bool serverRoom = InServerRoom;
        foreach (var key in changedProps.Keys)
        {
            if (serverRoom && Fivefold.ServerLoadout.Keys.Contains(key))
            {
                if (writer is not null && writer.ActorNumber == MasterActorNumber)
                {
                    publishedLoadouts[(targetPlayer.ActorNumber, key)] = changedProps[key];
                }
                continue;
            }
            if (trusted)
            {
                foreignWrites.Remove((targetPlayer.ActorNumber, key));
            }
            else if (foreignWrites.Add((targetPlayer.ActorNumber, key)))
            {
                Log.Warning($"[Match Network] player {writer!.ActorNumber} wrote \"{LogText.Escape(key)}\" of player {targetPlayer.ActorNumber}; ignored by the match.");
            }
        }
    }

    /// <summary>The players seen drop out whose seats the room keeps, until they come back or are gone.</summary>
    private readonly HashSet<int> away = new();

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        if (away.Remove(newPlayer.ActorNumber))
        {
            MatchNetwork.OnPlayerAwayChanged(AsMatchPlayer(newPlayer), false);
        }
    }

    private static MatchPlayer AsMatchPlayer(Player player) => new(player.ActorNumber, player.NickName, player.UserId, player.CustomProperties, player.IsInactive);

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (otherPlayer.IsInactive && away.Add(otherPlayer.ActorNumber))
        {
            MatchNetwork.OnPlayerAwayChanged(AsMatchPlayer(otherPlayer), true);
        }
        if (!otherPlayer.IsInactive)
        {
            away.Remove(otherPlayer.ActorNumber);
            // A player gone for good takes its table with it; its actor number is never reused.
            foreignWrites.RemoveWhere(w => w.actor == otherPlayer.ActorNumber);
            warnedRoomWrites.RemoveWhere(w => w.actor == otherPlayer.ActorNumber);
            foreach (var key in publishedLoadouts.Keys.Where(k => k.actor == otherPlayer.ActorNumber).ToList())
            {
                publishedLoadouts.Remove(key);
            }
        }
    }

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged)
    {
        int writer = Client.PropertiesWriter?.ActorNumber ?? 0;
        bool fromMaster = writer != 0 && writer == MasterActorNumber;
        foreach (var (key, value) in propertiesThatChanged)
        {
            if (!MatchRoomKeys.MatchDriving.Contains(key))
            {
                continue;
            }
            if (!fromMaster)
            {
                if (warnedRoomWrites.Add((writer, key)))
                {
                    Log.Warning($"[Match Network] player {writer}, not the master client, wrote the room's \"{key}\"; ignored by the match.");
                }
                continue;
            }
            if (value is null)
            {
                trustedRoomProperties.Remove(key);
            }
            else
            {
                trustedRoomProperties[key] = value;
            }
        }
    }

    public void OnJoinedRoom()
    {
        TrustRoomAsFound();
        TrustLoadoutsAsFound();
    }

    public void OnLeftRoom() => trustedRoomProperties.Clear();

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    public void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnFriendListUpdate(List<FriendInfo> friendList)
    {
    }

    public void OnMasterClientSwitched(Player newMasterClient) => InGameUtility.Ins?.reconnectManager.OnMasterClientSwitched(newMasterClient);

    public void SetLocalPlayerProperty(string key, object? value) =>
        Client.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [key] = value });

    /// <summary>The relay's players of the current room, as the lobby sees them.</summary>
    public IReadOnlyList<MatchPlayer> Players() =>
        Client.PlayerList.Select(AsMatchPlayer).ToList();

    public void Dispose()
    {
        Client.RemoveCallbackTarget(this);
        if (loop is not null)
        {
            loop.EndFrameRendering -= Client.Service;
        }
    }
}
