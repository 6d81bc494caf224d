namespace Fivefold;

public enum ServerRoomState
{
    Idle,
    Connecting,
    Creating,

    /// <summary>In the pool: the server client alone, waiting for a claim.</summary>
    Free,

    /// <summary>A claim was applied; the room belongs to the claimer's match.</summary>
    Claimed,
    Closed,
}
