/*
 * Holds a friend's presence; an offline friend never counts as in a room, whatever Room says.
 */
namespace Fivefold.Services.Client.Relay;

public sealed record FriendInfo(string UserId, bool IsOnline, string Room)
{
    public bool IsInRoom => IsOnline && Room.Length > 0;
}
