using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

/// <summary>One connection to the relay host, as the transport feeds it.</summary>
internal sealed class HostPeer : IPacketConnection
{
    private readonly RelayHost host;

    public HostPeer(RelayHost host, IPacketListener listener, int id)
    {
        this.host = host;
        Listener = listener;
        Id = id;
    }

    public int Id { get; }

    public IPacketListener Listener { get; }

    /// <summary>Set only from a verified token.</summary>
    public string? UserId { get; set; }

    public string NickName { get; set; } = "";

    public bool AuthPending { get; set; }

    public bool Closed { get; set; }

    public bool InLobby { get; set; }

    public HostRoom? Room { get; set; }

    public HostPlayer? Player { get; set; }

    public string Describe() => UserId == null ? $"peer {Id}" : $"peer {Id} ({UserId})";

    public void Send(byte[] data, bool reliable) => host.Receive(this, data, reliable);

    public void Close() => host.PeerClosed(this);

    public void Deliver(byte[] data, bool reliable = true)
    {
        if (!Closed) Listener.OnPacket(data, reliable);
    }
}
