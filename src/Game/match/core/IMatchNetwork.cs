using Fivefold.Services.Client.Relay;

namespace Varrow;

/// <summary>
/// What the match needs of the relay room it plays in. None (<see cref="MatchNetwork.Client"/>
/// null) means offline: the single player is the master client and nothing is sent.
/// </summary>
public interface IMatchNetwork
{
    bool IsMasterClient { get; }

    /// <summary>Actor number of this client in the room.</summary>
    int LocalActorNumber { get; }

    /// <summary>Actor number of the room's master client, 0 when there is none.</summary>
    int MasterActorNumber { get; }

    /// <summary>The authenticated relay user id of this client.</summary>
    string? LocalUserId { get; }

    /// <summary>The relay's shared clock in seconds.</summary>
    double Time { get; }

    /// <summary>Players in the room, this one included.</summary>
    int RoomPlayerCount { get; }

    /// <summary>A custom property of the current room, or none.</summary>
    object? GetRoomProperty(string key);

    /// <summary>Every custom property of the current room.</summary>
    IReadOnlyDictionary<string, object?> RoomProperties() => new Dictionary<string, object?>();

    /// <summary>The room's capacity; 0 when it is not known.</summary>
    int MaxPlayers => 0;

    /// <summary>Whether the relay link is still up.</summary>
    bool IsConnected => true;

    /// <summary>Leaves the relay altogether (a solo match goes on offline).</summary>
    void Disconnect()
    {
    }

    /// <summary>Writes a custom property of the current room (null deletes it); offline rooms keep none.</summary>
    void SetRoomProperty(string key, object? value)
    {
    }

    /// <summary>The room's players, this one included, each with its custom properties as the relay last passed them on.</summary>
    IReadOnlyList<MatchPlayer> Players() => [];

    /// <summary>A custom property of one player of the room, or none.</summary>
    object? GetPlayerProperty(int actorNumber, string key) =>
        Players().FirstOrDefault(p => p.ActorNumber == actorNumber)?.Properties.GetValueOrDefault(key);

    /// <summary>Writes a custom property of this client's player; the others see it once the relay has passed it on.</summary>
    void SetLocalPlayerProperty(string key, object? value)
    {
    }

    /// <summary>While false the relay's messages wait, in order, and none reaches the match; offline there is no queue.</summary>
    bool IsMessageQueueRunning
    {
        get => true;
        set
        {
        }
    }

    /// <summary>The authenticated relay user id of the room's master client, or none.</summary>
    string? MasterUserId => Players().FirstOrDefault(p => p.ActorNumber == MasterActorNumber)?.UserId;

    /// <summary>Whether this client is in a relay room it can leave; a room with no relay under it is not.</summary>
    bool InRoom => false;

    /// <summary>Whether the room is the relay's offline stand-in (a solo match that left the relay): no peer hears it.</summary>
    bool IsOfflineStandIn => false;

    /// <summary>How long the relay room keeps a dropped player's seat, in ms; only the master changes it, and without a relay there is none.</summary>
    void SetPlayerTtl(int milliseconds)
    {
    }

    /// <summary>Leaves the relay room; inactive keeps the seat for a way back. Without a relay there is nothing to leave.</summary>
    void LeaveRoom(bool becomeInactive)
    {
    }

    /// <summary>
    /// Leaves the relay altogether and hands back the relay client the room ran on, for the match to go on on
    /// its offline stand-in; none when no relay is under the room.
    /// </summary>
    RelayClient? DisconnectForOffline()
    {
        Disconnect();
        return null;
    }

    /// <summary>
    /// A view with this id in the room, for an object's remote calls and synced state; none where nothing
    /// reaches another peer (offline), and the object then plays without one.
    /// </summary>
    NetworkView? CreateView(int viewId) => null;

    /// <summary>Tells <paramref name="target"/> when the view's ownership is asked for or moves, until <see cref="UnwatchOwnership"/>.</summary>
    void WatchOwnership(NetworkView view, IOwnershipCallbacks target)
    {
    }

    void UnwatchOwnership(NetworkView view)
    {
    }

    /// <summary>Raises a room event; <paramref name="targetActor"/> is used with <see cref="MatchEventReceivers.OnePlayer"/>.</summary>
    void RaiseEvent(byte code, object? content, MatchEventReceivers receivers, bool reliable, int targetActor = 0, bool addToRoomCache = false);
}
