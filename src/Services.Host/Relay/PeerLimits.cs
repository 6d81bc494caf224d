namespace Fivefold.Services.Host.Relay;

/// <summary>
/// What one connection may cost a service host. Past the message or byte rate (a token bucket
/// with a burst) unreliable packets are dropped unread and the sender hears of it once a
/// second, while reliable ones wait their turn up to a bound (the relay); a peer
/// that keeps going past the hard limit, or that sends nothing but malformed packets, is
/// disconnected; and a connection must authenticate within the time-out. Once authenticated a
/// connection draws on its user's buckets, so connecting again does not refill them.
/// </summary>
public sealed record PeerLimits
{
    /// <summary>A player's messages: its own commands and the few views it owns.</summary>
    public int MessagesPerSecond { get; init; } = 500;

    public int MessageBurst { get; init; } = 1000;

    /// <summary>
    /// The master client's and a server client's messages: they run the match's views (every
    /// unit's state, ten times a second), so they get a far larger share.
    /// </summary>
    public int MasterMessagesPerSecond { get; init; } = 5000;

    public int MasterMessageBurst { get; init; } = 5000;

    public int BytesPerSecond { get; init; } = 2 * 1024 * 1024;

    /// <summary>At least the host's largest message, or that message never passes.</summary>
    public int ByteBurst { get; init; } = 4 * 1024 * 1024;

    /// <summary>
    /// Reliable messages past the rate that wait, in order, for the bucket to fill again: the
    /// sender's transport has already acknowledged them, so dropping one would part its room's
    /// peers for good. Past this many (or <see cref="HeldBytes"/>) the peer is disconnected.
    /// </summary>
    public int HeldMessages { get; init; } = 5000;

    public int HeldBytes { get; init; } = 1024 * 1024;

    /// <summary>Packets dropped for the rate within one second before the peer is disconnected.</summary>
    public int DroppedPerSecondBeforeDisconnect { get; init; } = 2000;

    /// <summary>Malformed packets in a row (no good one between) before the peer is disconnected.</summary>
    public int MalformedInARowBeforeDisconnect { get; init; } = 5;

    public TimeSpan AuthenticationTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a user cut off for its rate is refused when it connects again.</summary>
    public TimeSpan CutOffTime { get; init; } = TimeSpan.FromSeconds(10);
}
