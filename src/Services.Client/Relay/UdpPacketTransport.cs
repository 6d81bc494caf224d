using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Fivefold.Services.Client.Relay;

/// <summary>A connection to a service host over UDP (LiteNetLib), normally on loopback.</summary>
public sealed class UdpPacketTransport : IPacketTransport
{
    private readonly string address;
    private readonly int port;
    private readonly string connectionKey;
    private readonly NetManager manager;
    private IPacketListener? listener;
    private volatile NetPeer? server;
    private int closed;

    public UdpPacketTransport(string address, int port, string connectionKey = UdpTuning.DefaultConnectionKey)
    {
        this.address = address ?? throw new ArgumentNullException(nameof(address));
        this.port = port;
        this.connectionKey = connectionKey;
        var events = new EventBasedNetListener();
        events.PeerConnectedEvent += peer =>
        {
            server = peer;
            listener?.OnConnected();
        };
        events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            listener?.OnPacket(reader.GetRemainingBytes(), method != DeliveryMethod.Unreliable);
        };
        events.PeerDisconnectedEvent += (peer, info) => Closed(info.Reason.ToString());
        manager = new NetManager(events);
        UdpTuning.Apply(manager);
    }

    public int RoundTripMs => server?.RoundTripTime ?? -1;

    public void Start(IPacketListener listener)
    {
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));
        if (!manager.Start())
        {
            Closed("no local UDP socket");
            return;
        }
        if (manager.Connect(address, port, connectionKey) == null)
        {
            Closed($"cannot connect to {address}:{port}");
        }
        manager.TriggerUpdate();
    }

    public void Send(byte[] data, bool reliable)
    {
        var peer = server;
        if (peer == null || Volatile.Read(ref closed) != 0) return;
        peer.Send(data, UdpTuning.Delivery(peer, data.Length, reliable));
        manager.TriggerUpdate();
    }

    public void Poll()
    {
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref closed, 1);
        manager.Stop(true);
    }

    private void Closed(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) == 0) listener?.OnClosed(reason);
    }
}
