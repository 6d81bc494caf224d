/*
 * Ask sends the ids in FriendList to the relay, and the answer comes back later through
 * OnFriendListUpdate, which logs a line per friend. The component is registered as a callback
 * target from OnEnable to OnDisable. The remaining callbacks are empty because the interface
 * demands them.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>Developer test: asks the relay which of a list of friends are online and in which room, and logs it.</summary>
public sealed class TestOnlineStatus : Behaviour, IMatchmakingCallbacks
{
    public List<string> FriendList = new();

    protected override void OnEnable() => AccountServices.Current?.Relay.AddCallbackTarget(this);

    protected override void OnDisable() => AccountServices.Current?.Relay.RemoveCallbackTarget(this);

    /// <summary>
    /// False when there are no services or when FindFriends returns false; the comparison turns a
    /// null result into false.
    /// </summary>
    public bool Ask() => AccountServices.Current?.Relay.FindFriends(FriendList.ToArray()) == true;

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    public void OnJoinedRoom()
    {
    }

    public void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom()
    {
    }

    public void OnFriendListUpdate(List<Services.Client.Relay.FriendInfo> friendList)
    {
        foreach (var friend in friendList)
        {
            // A friend "ann" online in room "R1" gives: Friend with UserId=ann is online joined to
            // room="R1". An empty room name drops the part after the status.
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Friend with UserId={0} is {1}{2}", friend.UserId,
                friend.IsOnline ? "online" : "offline", friend.Room.Length > 0 ? " joined to room=\"" + friend.Room + "\"" : ""));
        }
    }
}
