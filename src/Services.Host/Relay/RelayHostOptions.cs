using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

/// <summary>Everything the relay host needs and every bound it keeps, each with a working default.</summary>
public sealed record RelayHostOptions
{
    public required IRelayTokenVerifier TokenVerifier { get; init; }

    /// <summary>When set, clients naming another application are refused.</summary>
    public string? AppId { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>One line per event worth knowing: refused packets, expired seats. Never holds a token or a room password.</summary>
    public Action<string> Log { get; init; } = line => Console.Error.WriteLine(line);

    /// <summary>Progress lines, such as a peer entering a room: no fault, so a host may keep them apart from <see cref="Log"/> (the default).</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>Lines per second the log takes; the rest are counted in one line. 0: no limit.</summary>
    public int LogLinesPerSecond { get; init; } = 50;

    /// <summary>Larger packets are dropped unread.</summary>
    public int MaxMessageBytes { get; init; } = 256 * 1024;

    /// <summary>
    /// Events and calls larger than this go to their receivers as bulk: on a transport with its
    /// own channel for them, so they do not hold up the room's small events (which may overtake them).
    /// </summary>
    public int BulkMessageBytes { get; init; } = 16 * 1024;

    /// <summary>How often the timers (authentication deadline, seat and empty-room time-to-live) run on their own; null leaves it to <see cref="RelayHost.Tick"/>.</summary>
    public TimeSpan? TickInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Rates and deadlines of each connection.</summary>
    public PeerLimits Limits { get; init; } = new();

    /// <summary>Entries of a room's event cache (buffered calls, cached events, network creations); past it a write is refused.</summary>
    public int MaxCachedEvents { get; init; } = 2000;

    /// <summary>Bytes of a room's event cache.</summary>
    public int MaxCachedEventBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Property keys of a room, its own and all its players' together.</summary>
    public int MaxPropertyKeys { get; init; } = 2048;

    /// <summary>Bytes of a room's properties, its own and all its players' together.</summary>
    public int MaxPropertyBytes { get; init; } = 1024 * 1024;

    /// <summary>Rooms a user's creations may hold open at once (empty rooms waiting out their time-to-live count); server users are not bound.</summary>
    public int MaxRoomsPerUser { get; init; } = 4;

    /// <summary>The longest empty-room time-to-live a room may ask for, in ms.</summary>
    public int MaxEmptyRoomTtlMs { get; init; } = 5 * 60 * 1000;

    /// <summary>The longest time an inactive seat may be kept, in ms; a room asking for "forever" (-1) is refused.</summary>
    public int MaxPlayerTtlMs { get; init; } = 30 * 60 * 1000;

    /// <summary>Views of a room with a recorded owner.</summary>
    public int MaxViewsPerRoom { get; init; } = 16384;

    /// <summary>
    /// Whether an authenticated user id is a dedicated server client: like the master client it
    /// may change room options and master-only keys, and it is not bound by <see cref="MaxRoomsPerUser"/>.
    /// Null: no server clients.
    /// </summary>
    public Func<string, bool>? IsServerUser { get; init; }

    /// <summary>Room property keys that only the master client (or a server client) may write; the game's by default.</summary>
    public IReadOnlySet<string> MasterOnlyRoomKeys { get; init; } = RelayRoomRules.MasterOnlyRoomKeys;

    /// <summary>
    /// Whether a member writes only its own player properties, another player's being the master
    /// client's (or a server client's) alone. Off, any member may write any player's table and
    /// receivers judge the writer each change names. On by default.
    /// </summary>
    public bool OwnPlayerPropertiesOnly { get; init; } = true;

    /// <summary>
    /// The room property that holds a join password, if any. Its value is never listed, never
    /// sent to members or joiners (they see <see cref="RelayHost.HiddenPassword"/>) and never
    /// logged; a room with a non-empty one admits a new player only with the same value among
    /// the join's expected properties. The game's key by default.
    /// </summary>
    public string? RoomPasswordKey { get; init; } = RelayRoomRules.PasswordKey;

    /// <summary>
    /// The room property that lists, as an array of texts, the user ids a room's master has
    /// invited: a listed user joins a password room without its password. Only the master
    /// should write it (list it among <see cref="MasterOnlyRoomKeys"/>). The game's key by default.
    /// </summary>
    public string? RoomInvitedKey { get; init; } = RelayRoomRules.InvitedKey;
}
