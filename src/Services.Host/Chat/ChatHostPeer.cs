/*
 * Passes one connection's data and its close on to the ChatHost, and holds the channel and friend
 * names kept for that connection.
 */
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Host.Chat;

internal sealed class ChatHostPeer : ServicePeer, IPacketConnection
{
    private readonly ChatHost host;

    public ChatHostPeer(ChatHost host, IPacketListener listener, int id, Outbox outbox, TrafficMeter meter, long openedAtMs)
        : base(listener, id, outbox, meter, openedAtMs)
    {
        this.host = host;
    }

    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// What is sent into this end is what the host receives; the reliable flag is ignored.
    /// </summary>
    public void Send(byte[] data, bool reliable) => host.Receive(this, data);

    public void Close() => host.PeerClosed(this);
}
