using System.Collections.Concurrent;
using System.Net;
using Fivefold.Services.Client.Relay;
using LiteNetLib;

namespace Fivefold.Services.Host.Relay;

/// <summary>
/// Serves a service host (relay or chat) over UDP through LiteNetLib. Each LiteNetLib peer
/// becomes one connection of the host; what the host sends goes out at once.
/// </summary>
public sealed class UdpPacketServer : IDisposable
{
    private readonly IPacketServerEndpoint endpoint;
    private readonly NetManager manager;
    private readonly ConcurrentDictionary<int, IPacketConnection> connections = new();
    private readonly Action<string> log;

    public UdpPacketServer(IPacketServerEndpoint endpoint, string connectionKey = UdpTuning.DefaultConnectionKey, Action<string>? log = null, int maxConnections = 1024)
    {
        this.endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        this.log = log ?? (line => Console.Error.WriteLine(line));
        var events = new EventBasedNetListener();
        events.ConnectionRequestEvent += request =>
        {
            if (manager!.ConnectedPeersCount >= maxConnections)
            {
                request.Reject();
                return;
            }
            request.AcceptIfKey(connectionKey);
        };
        events.PeerConnectedEvent += peer =>
        {
            var link = new PeerLink(this, peer);
            connections[peer.Id] = endpoint.Open(link);
        };
        events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (connections.TryGetValue(peer.Id, out var connection))
            {
                connection.Send(reader.GetRemainingBytes(), method != DeliveryMethod.Unreliable);
            }
        };
        events.PeerDisconnectedEvent += (peer, info) =>
        {
            if (connections.TryRemove(peer.Id, out var connection)) connection.Close();
        };
        events.NetworkErrorEvent += (point, error) => this.log($"udp server: network error {error} from {point}");
        manager = new NetManager(events);
        UdpTuning.Apply(manager);
    }

    public int Port => manager.LocalPort;

    /// <summary>Listens on loopback; port 0 lets the system choose (read it from <see cref="Port"/>).</summary>
    public void Start(int port = 0) => Start(IPAddress.Loopback, port);

    public void Start(IPAddress address, int port)
    {
        // Every IPv4 address goes with every IPv6 one; any narrower address keeps IPv6 to loopback.
        var v6 = address.Equals(IPAddress.Any) ? IPAddress.IPv6Any : IPAddress.IPv6Loopback;
        if (!manager.Start(address, v6, port)) throw new InvalidOperationException($"cannot listen on {address}:{port}");
    }

    public void Dispose()
    {
        manager.Stop(true);
        foreach (var connection in connections.Values) connection.Close();
        connections.Clear();
    }

    private sealed class PeerLink : IPacketListener
    {
        private readonly UdpPacketServer server;
        private readonly NetPeer peer;

        public PeerLink(UdpPacketServer server, NetPeer peer)
        {
            this.server = server;
            this.peer = peer;
        }

        public void OnConnected()
        {
        }

        public void OnPacket(byte[] data, bool reliable) => OnPacket(data, reliable, false);

        public void OnPacket(byte[] data, bool reliable, bool bulk)
        {
            peer.Send(data, UdpTuning.Channel(bulk), UdpTuning.Delivery(peer, data.Length, reliable));
            server.manager.TriggerUpdate();
        }

        public void OnClosed(string reason)
        {
            server.connections.TryRemove(peer.Id, out _);
            // The reason was just sent reliably; a disconnect at once could overtake it.
            server.manager.TriggerUpdate();
            _ = Task.Delay(200).ContinueWith(_ => peer.Disconnect(), TaskScheduler.Default);
        }
    }
}
