using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

/// <summary>What every service host knows of a connection before its own state: identity and liveness.</summary>
internal abstract class ServicePeer
{
    private readonly Outbox outbox;

    protected ServicePeer(IPacketListener listener, int id, Outbox outbox, TrafficMeter meter, long openedAtMs)
    {
        Listener = listener;
        Id = id;
        this.outbox = outbox;
        Meter = meter;
        OpenedAtMs = openedAtMs;
    }

    public int Id { get; }

    public IPacketListener Listener { get; }

    /// <summary>Set only from a verified token.</summary>
    public string? UserId { get; set; }

    public bool AuthPending { get; set; }

    public bool Closed { get; set; }

    /// <summary>The connection's own until it authenticates, then its user's (see <see cref="UserMeters"/>).</summary>
    public TrafficMeter Meter { get; set; }

    /// <summary>Host time of the connection's start, for the authentication deadline.</summary>
    public long OpenedAtMs { get; }

    public string Describe() => UserId == null ? $"peer {Id}" : $"peer {Id} ({UserId})";

    public void Deliver(byte[] data, bool reliable = true, bool bulk = false)
    {
        if (!Closed)
        {
            outbox.Add(this, data, reliable, bulk);
        }
    }

    /// <summary>Ends the link after what was delivered so far; the caller marks the peer closed.</summary>
    public void CloseLink(string reason) => outbox.AddClose(this, reason);
}
