namespace Fivefold;

public sealed record ServerClientOptions
{
    /// <summary>Free rooms kept ready for claims.</summary>
    public int PoolSize { get; init; } = 4;

    /// <summary>Rooms held at most, free and claimed together, so a flood of claims cannot grow them without end.</summary>
    public int MaxRooms { get; init; } = 200;

    /// <summary>Capacity of a free room, the server client's seat counted.</summary>
    public int FreeRoomCapacity { get; init; } = ServerManager.DEFAULT_MAX_PLAYER;
}
