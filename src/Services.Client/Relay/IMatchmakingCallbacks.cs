/*
 * Reports how room creation, joining and leaving turned out, failures with a code and message.
 */
namespace Fivefold.Services.Client.Relay;

public interface IMatchmakingCallbacks
{
    void OnCreatedRoom();

    void OnCreateRoomFailed(short returnCode, string message);

    void OnJoinedRoom();

    void OnJoinRoomFailed(short returnCode, string message);

    void OnJoinRandomFailed(short returnCode, string message);

    void OnLeftRoom();

    /// <summary>
    /// The empty default body lets implementers without friend lists omit it.
    /// </summary>
    void OnFriendListUpdate(List<FriendInfo> friendList) { }
}
