using System.Collections.Concurrent;
using System.Net;
using Fivefold.Services.Client.Relay;
using LiteNetLib;

namespace Fivefold.Services.Host.Relay;

/// <summary>
/// Serves a service host (relay or chat) over UDP through LiteNetLib. Each LiteNetLib peer
/// becomes one connection of the host; what the host sends goes out at once. With a
/// <see cref="DatagramKey"/> (a Server beyond loopback) only sealed connections are taken: each
/// request must carry a handshake, the answer to it goes first, and every datagram after it is
/// sealed both ways; a datagram that does not open is dropped, a copy of one already taken too.
/// </summary>
public sealed class UdpPacketServer : IDisposable
{
    private readonly IPacketServerEndpoint endpoint;
    private readonly NetManager manager;
    private readonly ConcurrentDictionary<int, IPacketConnection> connections = new();
    private readonly Action<string> log;
    private readonly DatagramKey? key;
    private readonly ConcurrentDictionary<string, (DatagramSeal Seal, byte[] Hello)> handshakes = new();
    private readonly HandshakeBudget handshakeBudget = new();

    /// <param name="key">Seals every connection when given; null serves plain datagrams (loopback).</param>
    public UdpPacketServer(IPacketServerEndpoint endpoint, string connectionKey = UdpTuning.DefaultConnectionKey, Action<string>? log = null, int maxConnections = 1024,
        DatagramKey? key = null)
    {
        this.endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        this.log = log ?? (line => Console.Error.WriteLine(line));
        this.key = key;
        var events = new EventBasedNetListener();
        events.ConnectionRequestEvent += request =>
        {
            if (manager!.ConnectedPeersCount >= maxConnections || handshakes.Count >= maxConnections)
            {
                request.Reject();
                return;
            }
            Request(request, connectionKey);
        };
        events.PeerConnectedEvent += peer =>
        {
            DatagramSeal? seal = null;
            if (key is not null)
            {
                if (!handshakes.TryRemove(EndPointName(peer), out var handshake))
                {
                    peer.Disconnect();
                    return;
                }
                seal = handshake.Seal;
                peer.Tag = new SealedPeer(seal);
                // The answer leads the way on the reliable channel; the client sends nothing before it.
                peer.Send(handshake.Hello, 0, DeliveryMethod.ReliableOrdered);
                manager!.TriggerUpdate();
            }
            var link = new PeerLink(this, peer, seal);
            connections[peer.Id] = endpoint.Open(link);
        };
        events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (!connections.TryGetValue(peer.Id, out var connection))
            {
                return;
            }

            byte[] data = reader.GetRemainingBytes();
            if (peer.Tag is SealedPeer sealedPeer)
            {
                switch (sealedPeer.Seal.Open(data, out data))
                {
                    case SealVerdict.Opened:
                        break;
                    case SealVerdict.Forged:
                        if (Interlocked.Increment(ref sealedPeer.Forged) == UdpPacketTransport.ForgedLimit)
                        {
                            this.log($"udp server: {peer.Id} sent {UdpPacketTransport.ForgedLimit} datagrams that fail their check; disconnected");
                            peer.Disconnect();
                        }
                        return;
                    default:
                        return;
                }
            }
            connection.Send(data, method != DeliveryMethod.Unreliable);
        };
        events.PeerDisconnectedEvent += (peer, info) =>
        {
            if (connections.TryRemove(peer.Id, out var connection))
            {
                connection.Close();
            }

            if (peer.Tag is SealedPeer sealedPeer)
            {
                lock (sealedPeer.Seal)
                {
                    peer.Tag = null;
                    sealedPeer.Seal.Dispose();
                }
            }
        };
        events.NetworkErrorEvent += (point, error) => this.log($"udp server: network error {error} from {point}");
        manager = new NetManager(events);
        UdpTuning.Apply(manager);
    }

    public int Port => manager.LocalPort;

    /// <summary>Takes a request that presents the key and, when sealing, a handshake; the handshake's answer waits for the connection.</summary>
    private void Request(ConnectionRequest request, string connectionKey)
    {
        string? presented = null;
        byte[] rest = [];
        try
        {
            presented = request.Data.GetString();
            rest = request.Data.GetRemainingBytes();
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
        }
        if (presented != connectionKey)
        {
            request.Reject();
            return;
        }
        if (key is not null)
        {
            if (!handshakeBudget.TryTake(request.RemoteEndPoint.Address.ToString()))
            {
                request.Reject();
                return;
            }
            if (SealHandshake.Respond(key.Key, rest) is not { } handshake)
            {
                request.Reject();
                return;
            }
            if (handshakes.TryGetValue(EndPointName(request.RemoteEndPoint), out var earlier))
            {
                earlier.Seal.Dispose();
            }

            handshakes[EndPointName(request.RemoteEndPoint)] = handshake;
        }
        request.Accept();
    }

    private static string EndPointName(System.Net.IPEndPoint point) => $"{point.Address}:{point.Port}";

    /// <summary>Listens on loopback; port 0 lets the system choose (read it from <see cref="Port"/>).</summary>
    public void Start(int port = 0) => Start(IPAddress.Loopback, port);

    public void Start(IPAddress address, int port)
    {
        // Every IPv4 address goes with every IPv6 one; any narrower address keeps IPv6 to loopback.
        var v6 = address.Equals(IPAddress.Any) ? IPAddress.IPv6Any : IPAddress.IPv6Loopback;
        if (!manager.Start(address, v6, port))
        {
            throw new InvalidOperationException($"cannot listen on {address}:{port}");
        }
    }

    public void Dispose()
    {
        manager.Stop(true);
        foreach (var connection in connections.Values)
        {
            connection.Close();
        }

        connections.Clear();
        foreach (var handshake in handshakes.Values)
        {
            handshake.Seal.Dispose();
        }

        handshakes.Clear();
    }

    /// <summary>A sealed connection's keys and its count of datagrams that did not open.</summary>
    private sealed class SealedPeer(DatagramSeal seal)
    {
        public readonly DatagramSeal Seal = seal;
        public int Forged;
    }

    private sealed class PeerLink : IPacketListener
    {
        private readonly UdpPacketServer server;
        private readonly NetPeer peer;
        private readonly DatagramSeal? seal;

        public PeerLink(UdpPacketServer server, NetPeer peer, DatagramSeal? seal)
        {
            this.server = server;
            this.peer = peer;
            this.seal = seal;
        }

        public void OnConnected()
        {
        }

        public void OnPacket(byte[] data, bool reliable) => OnPacket(data, reliable, false);

        public void OnPacket(byte[] data, bool reliable, bool bulk)
        {
            byte channel = UdpTuning.Channel(bulk);
            if (seal is null)
            {
                peer.Send(data, channel, UdpTuning.Delivery(peer, data.Length, reliable));
            }
            else
            {
                var delivery = UdpTuning.Delivery(peer, data.Length + DatagramSeal.Overhead, reliable);
                lock (seal)
                {
                    if (peer.Tag is null)
                    {
                        return;
                    }

                    peer.Send(seal.Seal(data, DatagramSeal.Stream(channel, delivery != DeliveryMethod.Unreliable)), channel, delivery);
                }
            }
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
