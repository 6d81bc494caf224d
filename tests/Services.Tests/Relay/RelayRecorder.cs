/*
 * Turns each relay callback into something a test can compare: a short text line for most of them,
 * and stored data for room lists, property changes, events and friends. The client raises the
 * callbacks once the recorder is registered as a callback target and its dispatcher runs, so
 * entries stand in the order heard. Tests match the lines by exact text, so changing a format here
 * breaks their assertions.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Tests.Relay;

/// <summary>Writes down every callback a client reports, as short lines and as data.</summary>
public sealed class RelayRecorder : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback, IOwnershipCallbacks
{
    /// <summary>
    /// Kept so that the property callbacks can ask who made the write, which their arguments do not
    /// tell.
    /// </summary>
    private readonly RelayClient client;

    public RelayRecorder(RelayClient client) => this.client = client;

    public List<string> Lines { get; } = new();

    public List<List<RoomInfo>> RoomLists { get; } = new();

    public List<(Dictionary<string, object?> Changed, int Writer)> RoomChanges { get; } = new();

    public List<(int Target, Dictionary<string, object?> Changed, int Writer)> PlayerChanges { get; } = new();

    public List<EventData> Events { get; } = new();

    public List<FriendInfo> Friends { get; } = new();

    /// <summary>
    /// Null until the first disconnect, then the latest cause.
    /// </summary>
    public DisconnectCause? Cause { get; private set; }

    /// <summary>
    /// Leaves Friends and Cause as they are, so both can hold values from before the call.
    /// </summary>
    public void Clear()
    {
        Lines.Clear();
        RoomLists.Clear();
        RoomChanges.Clear();
        PlayerChanges.Clear();
        Events.Clear();
    }

    public void OnConnected() => Lines.Add("connected");

    public void OnConnectedToMaster() => Lines.Add("master");

    public void OnDisconnected(DisconnectCause cause)
    {
        Cause = cause;
        Lines.Add($"disconnected {cause}");
    }

    public void OnJoinedLobby() => Lines.Add("lobby");

    public void OnLeftLobby() => Lines.Add("left lobby");

    public void OnRoomListUpdate(List<RoomInfo> roomList) => RoomLists.Add(roomList);

    public void OnCreatedRoom() => Lines.Add("created");

    public void OnCreateRoomFailed(short returnCode, string message) => Lines.Add($"create failed {returnCode}");

    public void OnJoinedRoom() => Lines.Add("joined");

    public void OnJoinRoomFailed(short returnCode, string message) => Lines.Add($"join failed {returnCode}");

    public void OnJoinRandomFailed(short returnCode, string message) => Lines.Add($"random failed {returnCode}");

    public void OnLeftRoom() => Lines.Add("left");

    public void OnFriendListUpdate(List<FriendInfo> friendList) => Friends.AddRange(friendList);

    public void OnPlayerEnteredRoom(Player newPlayer) => Lines.Add($"entered {newPlayer.ActorNumber}");

    /// <summary>
    /// A player whose seat is held gives "gone 2 inactive", and one who left for good gives "gone
    /// 2", so an exact match tells the two apart.
    /// </summary>
    public void OnPlayerLeftRoom(Player otherPlayer) => Lines.Add($"gone {otherPlayer.ActorNumber}{(otherPlayer.IsInactive ? " inactive" : "")}");

    /// <summary>
    /// PropertiesWriter is read during the callback, so the writer is stored beside the change it
    /// belongs to; -1 means the client named no writer.
    /// </summary>
    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged) =>
        RoomChanges.Add((propertiesThatChanged, client.PropertiesWriter?.ActorNumber ?? -1));

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps) =>
        PlayerChanges.Add((targetPlayer.ActorNumber, changedProps, client.PropertiesWriter?.ActorNumber ?? -1));

    public void OnMasterClientSwitched(Player newMasterClient) => Lines.Add($"master is {newMasterClient.ActorNumber}");

    public void OnOperationFailed(string operation, short returnCode, string message) => Lines.Add($"refused {operation} {returnCode}");

    public void OnEvent(EventData eventData) => Events.Add(eventData);

    public void OnOwnershipRequest(NetworkView targetView, Player requestingPlayer) => Lines.Add($"asked {targetView.ViewId} by {requestingPlayer.ActorNumber}");

    /// <summary>
    /// The new owner is read from the view itself, and the previous owner is not recorded.
    /// </summary>
    public void OnOwnershipTransfered(NetworkView targetView, Player? previousOwner) => Lines.Add($"owner {targetView.ViewId} = {targetView.OwnerActorNr}");
}
