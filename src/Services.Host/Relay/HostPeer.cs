using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

/// <summary>One connection to the relay host, as the transport feeds it.</summary>
internal sealed class HostPeer : ServicePeer, IPacketConnection
{
    private readonly RelayHost host;

    public HostPeer(RelayHost host, IPacketListener listener, int id, Outbox outbox, TrafficMeter meter, long openedAtMs)
        : base(listener, id, outbox, meter, openedAtMs)
    {
        this.host = host;
    }

    public string NickName { get; set; } = "";

    public bool InLobby { get; set; }

    public HostRoom? Room { get; set; }

    public HostPlayer? Player { get; set; }

    /// <summary>Reliable messages past the rate, waiting for the bucket; guarded by the host's lock.</summary>
    public Queue<byte[]> Held { get; } = new();

    public long HeldBytes { get; set; }

    /// <summary>Whether messages are held; read without the lock, so a new reliable message queues behind them.</summary>
    public volatile bool Holding;

    public void Send(byte[] data, bool reliable) => host.Receive(this, data, reliable);

    public void Close() => host.PeerClosed(this);
}
