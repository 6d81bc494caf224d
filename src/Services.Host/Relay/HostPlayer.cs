namespace Fivefold.Services.Host.Relay;

/// <summary>A seat in a room: kept with its actor number and properties while its player is inactive.</summary>
internal sealed class HostPlayer
{
    public HostPlayer(int actorNumber, string userId, string nickName)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
    }

    public int ActorNumber { get; }

    public string UserId { get; }

    public string NickName { get; set; }

    public Dictionary<string, object?> Properties { get; } = new();

    /// <summary>Null while the player is inactive.</summary>
    public HostPeer? Peer { get; set; }

    public bool IsActive => Peer != null;

    /// <summary>Host time in ms when an inactive seat is given up.</summary>
    public long InactiveUntil { get; set; }

    public object?[] ToWire(bool publishUserId) =>
        [ActorNumber, NickName, publishUserId ? UserId : null, !IsActive, new Dictionary<string, object?>(Properties)];
}
