using System.Collections.Concurrent;

namespace Fivefold.Services.Host.Relay;

/// <summary>
/// What a host sends, queued while it holds its state lock and handed to the transports after
/// it let go. Queue order is the host's processing order and one sender drains it at a time, so
/// every peer gets messages in relay order; and a client whose callbacks run inline (and call
/// the host again) never re-enters the host in the middle of a change.
/// </summary>
internal sealed class Outbox
{
    private readonly ConcurrentQueue<(ServicePeer Peer, byte[]? Data, bool Reliable, bool Bulk, string? CloseReason)> queue = new();
    private readonly object sendGate = new();

    public void Add(ServicePeer peer, byte[] data, bool reliable, bool bulk = false) => queue.Enqueue((peer, data, reliable, bulk, null));

    /// <summary>Closes the peer's link once everything queued for it before has gone out.</summary>
    public void AddClose(ServicePeer peer, string reason) => queue.Enqueue((peer, null, true, false, reason));

    public void Flush()
    {
        lock (sendGate)
        {
            while (queue.TryDequeue(out var item))
            {
                if (item.CloseReason != null)
                {
                    item.Peer.Listener.OnClosed(item.CloseReason);
                }
                else if (item.Bulk)
                {
                    item.Peer.Listener.OnPacket(item.Data!, item.Reliable, true);
                }
                else
                {
                    item.Peer.Listener.OnPacket(item.Data!, item.Reliable);
                }
            }
        }
    }
}
