namespace Fivefold;

public sealed record ServerClientOptions
{
    /// <summary>Free rooms kept ready for claims.</summary>
    public int PoolSize { get; init; } = 4;

    /// <summary>Rooms held at most, free and claimed together, so a flood of claims cannot grow them without end.</summary>
    public int MaxRooms { get; init; } = 200;

    /// <summary>Claimed rooms one player may hold at once, so one player cannot drain the pool.</summary>
    public int MaxClaimsPerUser { get; init; } = 2;

    /// <summary>Battles run at once, at most: each is a whole match simulation, so the rooms' bound alone would be too many.</summary>
    public int MaxBattles { get; init; } = 16;

    /// <summary>Capacity of a free room, the server client's seat counted.</summary>
    public int FreeRoomCapacity { get; init; } = ServerManager.DEFAULT_MAX_PLAYER;

    /// <summary>
    /// Opens the server client's side of a claimed room's battle on the room's relay connection,
    /// once the players start it; none leaves the battle unplayed (the rooms are still kept).
    /// </summary>
    public Func<Services.Client.Relay.RelayClient, IServerBattle?>? StartBattle { get; init; }

    /// <summary>
    /// Reads a player's inventory on the backend by the player's authenticated id, for the
    /// loadout the server client publishes before a battle; none publishes every player as owning nothing.
    /// </summary>
    public Action<string, Action<IReadOnlyList<Services.Client.Backend.ItemInstance>>, Action<string>>? ReadInventory { get; init; }

    /// <summary>
    /// Reads a player's rank (the "Rank" statistic) on the backend by the player's authenticated
    /// id, for the team rank lists; none takes the rank a joiner sends.
    /// </summary>
    public Action<string, Action<int>, Action<string>>? ReadRank { get; init; }

    /// <summary>
    /// Removes a closed custom room's chat channel (named after the room) from the realtime
    /// database, with the server's rights: the channel holds every player's lines, which no
    /// player may remove; none leaves the channel behind.
    /// </summary>
    public Action<string>? RemoveRoomChat { get; init; }

    /// <summary>
    /// Writes a match's team list (room name; each seated player's authenticated id and team)
    /// to the realtime database with the server's rights when the battle opens: the team chat
    /// channels are readable by their team alone; none leaves the team channels closed.
    /// </summary>
    public Action<string, IReadOnlyDictionary<string, int>>? WriteMatchTeams { get; init; }
}
