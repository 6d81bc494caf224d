namespace Fivefold.Services.Host.Database;

public sealed class DatabaseHostOptions
{
    /// <summary>The profile picture limit, 1 MiB, applies to every file.</summary>
    public const long DefaultMaxFileBytes = 1_048_576;

    /// <summary>SQLite file holding the tree and the files; null keeps everything in memory.</summary>
    public string? DatabaseFile { get; set; }

    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Largest request text accepted, in characters; larger ones are refused unread.</summary>
    public int MaxMessageCharacters { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Anonymous sign-in gives a random id that owns nothing. Off unless turned on: a signed-in
    /// connection is otherwise always a player, through a token the backend issued.
    /// </summary>
    public bool AllowAnonymousSignIn { get; set; }

    /// <summary>
    /// A connection that has not signed in this long after connecting (or signing out) is
    /// closed. A minute, not the relay's few seconds: a dedicated server client connects and then
    /// signs in from its main thread, which a battle being set up can hold for many seconds on a busy
    /// machine. The game opens its connection again when the player signs in, and the per-address and
    /// overall bounds below are what stop a flood.
    /// </summary>
    public TimeSpan SignInDeadline { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Connections without a sign-in one network address may hold; a newer one closes its oldest.</summary>
    public int MaxUnsignedSessionsPerSource { get; set; } = 16;

    /// <summary>Connections without a sign-in the host holds in all; a newer one closes the oldest.</summary>
    public int MaxUnsignedSessions { get; set; } = 256;

    /// <summary>
    /// Values (branches and leaves) one read, or a listener's first answer, may hold; a larger one
    /// is refused with "TooLarge" before anything is copied, so no reader holds the tree long and
    /// stalls every other player. The game's own largest reads (the guild list) are far below it.
    /// </summary>
    public int MaxReadNodes { get; set; } = 100_000;

    /// <summary>Requests one connection may send a second on average; more are refused with "RateLimited".</summary>
    public double MaxRequestsPerSecond { get; set; } = 5_000;

    /// <summary>Requests one connection may send at once above the average.</summary>
    public double RequestBurst { get; set; } = 10_000;

    /// <summary>Messages the host may hold for one client that does not read them; past this it disconnects the client.</summary>
    public int MaxQueuedMessagesPerClient { get; set; } = Client.Database.WebSocketDatabaseConnection.DefaultMaxQueuedMessages;

    /// <summary>Memory the host may hold for one client's unread messages (two bytes a character); past this it disconnects the client.</summary>
    public long MaxQueuedBytesPerClient { get; set; } = Client.Database.WebSocketDatabaseConnection.DefaultMaxQueuedBytes;

    /// <summary>The host's clock in milliseconds since 1970 UTC, for server timestamps and file times.</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public DatabaseRules Rules { get; set; } = DatabaseRules.CreateDefault();

    /// <summary>Receives one line per dropped message or refused connection input; never secrets.</summary>
    public Action<string>? Log { get; set; }
}
