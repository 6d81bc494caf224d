/*
 * Runs one client connection over UDP and reports it to a single listener as connected, packets
 * and closed. Start opens the socket and connects; library events then drive Received and Closed
 * on the library's thread, while Send may run on another. With a server key, the first datagram
 * received completes the key agreement, and only then does the listener hear OnConnected; without
 * one, connecting alone is enough. The closed flag makes the end final, whichever failure or call
 * brings it.
 */
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Fivefold.Services.Client.Relay;

/// <summary>
/// A connection to a service host over UDP (LiteNetLib). With the Server's datagram key (a Server
/// beyond loopback) every datagram is sealed (see <see cref="SealHandshake"/> and
/// <see cref="DatagramSeal"/>), so tokens and traffic can be neither read nor replayed on the way;
/// without one (loopback) datagrams go as they are.
/// </summary>
public sealed class UdpPacketTransport : IPacketTransport
{
    /// <summary>How long a sealed connection waits for the host's answer to its handshake.</summary>
    public static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Datagrams that fail their check before the connection is given up: only a forger or a broken path sends them.</summary>
    internal const int ForgedLimit = 16;

    private readonly string address;
    private readonly int port;
    private readonly string connectionKey;
    private readonly byte[]? serverKey;
    private readonly NetManager manager;
    private IPacketListener? listener;
    /// <summary>
    /// Set on the library's thread and read by senders, hence volatile; null until the peer is
    /// connected.
    /// </summary>
    private volatile NetPeer? server;
    private ECDiffieHellman? ephemeral;
    private byte[] clientNonce = [];
    private volatile DatagramSeal? seal;
    private Timer? handshakeTimer;
    /// <summary>
    /// Counts failed checks over the whole connection; a good datagram does not reset it.
    /// </summary>
    private int forged;
    /// <summary>
    /// 0 while open, 1 once closed or disposed; Interlocked.Exchange switches it, so just one
    /// caller sees the change.
    /// </summary>
    private int closed;

    /// <param name="serverKey">The host's datagram key (<see cref="Hosting.ServiceEndpoints.DatagramKey"/>); null for plain datagrams.</param>
    public UdpPacketTransport(string address, int port, string connectionKey = UdpTuning.DefaultConnectionKey, byte[]? serverKey = null)
    {
        this.address = address ?? throw new ArgumentNullException(nameof(address));
        this.port = port;
        this.connectionKey = connectionKey;
        if (serverKey is not null && serverKey.Length != SealHandshake.PublicKeySize)
        {
            throw new ArgumentException($"a datagram key is {SealHandshake.PublicKeySize} bytes", nameof(serverKey));
        }

        this.serverKey = serverKey;
        var events = new EventBasedNetListener();
        events.PeerConnectedEvent += peer =>
        {
            // Stored before OnConnected, so the listener can already send from that callback.
            server = peer;
            if (this.serverKey is null)
            {
                listener?.OnConnected();
                return;
            }
            handshakeTimer = new Timer(_ => Closed("the service did not answer the secure handshake"), null, HandshakeTimeout, Timeout.InfiniteTimeSpan);
        };
        events.NetworkReceiveEvent += (peer, reader, channel, method) => Received(reader.GetRemainingBytes(), method != DeliveryMethod.Unreliable);
        events.PeerDisconnectedEvent += (peer, info) => Closed(info.Reason.ToString());
        manager = new NetManager(events);
        UdpTuning.Apply(manager);
    }

    public int RoundTripMs => server?.RoundTripTime ?? -1;

    public void Start(IPacketListener listener)
    {
        // Events may arrive as soon as the manager runs, so the listener is set first.
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));
        if (!manager.Start())
        {
            Closed("no local UDP socket");
            return;
        }
        var request = new NetDataWriter();
        request.Put(connectionKey);
        if (serverKey is not null)
        {
            // A fresh key pair and nonce for this connection, kept because Received needs both to
            // finish the handshake.
            ephemeral = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
            request.Put(SealHandshake.Request(ephemeral, out clientNonce));
        }
        if (manager.Connect(address, port, request) == null)
        {
            Closed($"cannot connect to {address}:{port}");
        }
        manager.TriggerUpdate();
    }

    public void Send(byte[] data, bool reliable)
    {
        var peer = server;
        if (peer == null || Volatile.Read(ref closed) != 0)
        {
            return;
        }

        if (serverKey is null)
        {
            peer.Send(data, UdpTuning.Delivery(peer, data.Length, reliable));
        }
        else
        {
            // Nothing goes out before the keys are agreed; the listener has not heard OnConnected yet.
            var keys = seal;
            if (keys is null)
            {
                return;
            }

            // The sealed size is what must fit into one packet, so the overhead counts: a message
            // that would fit only unsealed goes reliably, and is sealed for the reliable stream
            // too.
            var delivery = UdpTuning.Delivery(peer, data.Length + DatagramSeal.Overhead, reliable);
            // Sealing and sending share the lock, so datagrams enter the library in the order they
            // were sealed.
            lock (keys)
            {
                peer.Send(keys.Seal(data, DatagramSeal.Stream(0, delivery != DeliveryMethod.Unreliable)), delivery);
            }
        }
        manager.TriggerUpdate();
    }

    /// <summary>
    /// Nothing to pump: UdpTuning sets UnsyncedEvents, so events come without polling.
    /// </summary>
    public void Poll()
    {
    }

    public void Dispose()
    {
        // Set before Stop, so a disconnect raised by stopping does not reach OnClosed: whoever
        // disposes the transport is not called back.
        Interlocked.Exchange(ref closed, 1);
        manager.Stop(true);
        Forget();
    }

    private void Received(byte[] data, bool reliable)
    {
        if (serverKey is null)
        {
            listener?.OnPacket(data, reliable);
            return;
        }
        var keys = seal;
        if (keys is null)
        {
            // The first datagram is taken as the handshake answer and is not passed on as a
            // packet; if it yields no keys, the connection closes.
            keys = ephemeral is { } mine ? SealHandshake.Finish(mine, clientNonce, serverKey, data) : null;
            if (keys is null)
            {
                Closed("the service's datagram key does not match");
                return;
            }
            // Published before OnConnected, or a Send from that callback would be dropped.
            seal = keys;
            handshakeTimer?.Dispose();
            ephemeral?.Dispose();
            ephemeral = null;
            listener?.OnConnected();
            return;
        }
        switch (keys.Open(data, out byte[] plain))
        {
            case SealVerdict.Opened:
                listener?.OnPacket(plain, reliable);
                break;
            // With the limit at 16, the first 15 forged datagrams are dropped silently and the
            // 16th closes the connection.
            case SealVerdict.Forged when Interlocked.Increment(ref forged) >= ForgedLimit:
                Closed("the service's datagrams fail their check");
                break;
        }
    }

    private void Closed(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        if (serverKey is not null)
        {
            // This may raise PeerDisconnectedEvent and so lead back here; the flag is already set,
            // so the listener is not told twice.
            server?.Disconnect();
        }

        listener?.OnClosed(reason);
    }

    private void Forget()
    {
        handshakeTimer?.Dispose();
        ephemeral?.Dispose();
        seal?.Dispose();
    }
}
