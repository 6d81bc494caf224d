using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

/// <summary>What every service host knows of a connection before its own state: identity and liveness.</summary>
internal abstract class ServicePeer
{
    protected ServicePeer(IPacketListener listener, int id)
    {
        Listener = listener;
        Id = id;
    }

    public int Id { get; }

    public IPacketListener Listener { get; }

    /// <summary>Set only from a verified token.</summary>
    public string? UserId { get; set; }

    public bool AuthPending { get; set; }

    public bool Closed { get; set; }

    public string Describe() => UserId == null ? $"peer {Id}" : $"peer {Id} ({UserId})";

    public void Deliver(byte[] data, bool reliable = true)
    {
        if (!Closed) Listener.OnPacket(data, reliable);
    }
}
