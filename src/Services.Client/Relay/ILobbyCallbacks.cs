namespace Fivefold.Services.Client.Relay;

public interface ILobbyCallbacks
{
    void OnJoinedLobby();

    void OnLeftLobby();

    /// <summary>The full list right after joining the lobby, then only changed entries (removed ones flagged).</summary>
    void OnRoomListUpdate(List<RoomInfo> roomList);
}
