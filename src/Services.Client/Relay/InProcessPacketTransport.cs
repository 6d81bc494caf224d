namespace Fivefold.Services.Client.Relay;

/// <summary>
/// The embedded transport: the host runs in this process and is called directly. The bytes
/// still go through the wire format, so a client can never share a mutable object with the
/// host or with another client.
/// </summary>
public sealed class InProcessPacketTransport : IPacketTransport
{
    private readonly IPacketServerEndpoint host;
    private readonly object gate = new();
    private IPacketConnection? connection;
    private ClientSide? side;

    public InProcessPacketTransport(IPacketServerEndpoint host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
    }

    public int RoundTripMs => 0;

    public void Start(IPacketListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (gate)
        {
            if (side != null)
            {
                throw new InvalidOperationException("this transport was already started");
            }

            side = new ClientSide(listener);
            connection = host.Open(side);
        }
        side.OnConnected();
    }

    public void Send(byte[] data, bool reliable)
    {
        IPacketConnection? target;
        lock (gate)
        {
            target = side is { IsClosed: false } ? connection : null;
        }
        target?.Send(data, reliable);
    }

    public void Poll()
    {
    }

    public void Dispose()
    {
        IPacketConnection? target;
        lock (gate)
        {
            target = connection;
            connection = null;
            if (side != null)
            {
                side.IsClosed = true;
            }
        }
        target?.Close();
    }

    /// <summary>What the host calls; it stops forwarding once either side closed.</summary>
    private sealed class ClientSide : IPacketListener
    {
        private readonly IPacketListener inner;

        public ClientSide(IPacketListener inner) => this.inner = inner;

        public volatile bool IsClosed;

        public void OnConnected() => inner.OnConnected();

        public void OnPacket(byte[] data, bool reliable)
        {
            if (!IsClosed)
            {
                inner.OnPacket(data, reliable);
            }
        }

        public void OnClosed(string reason)
        {
            if (IsClosed)
            {
                return;
            }

            IsClosed = true;
            inner.OnClosed(reason);
        }
    }
}
