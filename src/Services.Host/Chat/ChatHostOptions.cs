using Fivefold.Services.Client.Chat;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Host.Chat;

/// <summary>Everything the chat host needs and every bound it keeps, each with a working default.</summary>
public sealed record ChatHostOptions
{
    /// <summary>The same tokens as the relay's: a chat user is whoever the token names.</summary>
    public required IRelayTokenVerifier TokenVerifier { get; init; }

    public string? AppId { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Never holds a token or a message's text.</summary>
    public Action<string> Log { get; init; } = line => Console.Error.WriteLine(line);

    /// <summary>Lines per second the log takes; the rest are counted in one line. 0: no limit.</summary>
    public int LogLinesPerSecond { get; init; } = 50;

    /// <summary>How often the authentication deadline is checked on its own; null leaves it to <see cref="ChatHost.Tick"/>.</summary>
    public TimeSpan? TickInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Rates and deadlines of each connection.</summary>
    public PeerLimits Limits { get; init; } = new();

    /// <summary>Messages each channel keeps for subscribers who ask for history.</summary>
    public int HistoryLength { get; init; } = 100;

    /// <summary>Bytes of history a channel keeps; the oldest messages go first.</summary>
    public int MaxHistoryBytes { get; init; } = 256 * 1024;

    public int MaxMessageBytes { get; init; } = 16 * 1024;

    public int MaxChannelsPerUser { get; init; } = 64;

    /// <summary>Channels with subscribers on the whole host; an empty channel is freed with its history.</summary>
    public int MaxChannels { get; init; } = 10000;

    /// <summary>Friends a connection may watch.</summary>
    public int MaxFriends { get; init; } = 500;

    /// <summary>Channels named with this prefix and a relay room's name belong to that room.</summary>
    public string RoomChannelPrefix { get; init; } = ChatClient.RoomChannelPrefix;

    /// <summary>
    /// Whether a user is in a relay room (user id, room name): only members read or write the
    /// room's channel. Null: room channels are refused.
    /// </summary>
    public Func<string, string, bool>? IsRoomMember { get; init; }
}
