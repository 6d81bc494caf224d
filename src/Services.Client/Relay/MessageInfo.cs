namespace Fivefold.Services.Client.Relay;

/// <summary>
/// What a receiver learns about a call or view update: the sender as the relay authenticated
/// it, never as the payload claims, and the relay's clock when it passed the message on.
/// </summary>
public readonly struct MessageInfo
{
    public MessageInfo(Player? sender, int serverTimestamp, NetworkView? view)
    {
        Sender = sender;
        SentServerTimestamp = serverTimestamp;
        View = view;
    }

    public Player? Sender { get; }

    /// <summary>Relay time in milliseconds.</summary>
    public int SentServerTimestamp { get; }

    /// <summary>Relay time in seconds, on the same clock as <see cref="RelayClient.Time"/>.</summary>
    public double SentServerTime => (uint)SentServerTimestamp / 1000.0;

    public NetworkView? View { get; }
}
