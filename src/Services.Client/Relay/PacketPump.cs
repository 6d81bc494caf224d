using System.Collections.Concurrent;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Relay;

internal enum PacketKind
{
    Connected,
    Packet,
    Closed,
}

internal readonly record struct IncomingPacket(int Connection, PacketKind Kind, byte[]? Data, string? Reason);

/// <summary>
/// Carries what the network threads receive over to the dispatcher, in arrival order. While
/// paused it keeps everything, so a scene load can hold the incoming messages and release them
/// afterwards without losing or reordering one.
/// </summary>
internal sealed class PacketPump
{
    private readonly ICallbackDispatcher dispatcher;
    private readonly Action<IncomingPacket> handler;
    private readonly ConcurrentQueue<IncomingPacket> queue = new();
    private int scheduled;
    private volatile bool running = true;

    public PacketPump(ICallbackDispatcher dispatcher, Action<IncomingPacket> handler)
    {
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        this.handler = handler;
    }

    public bool Running
    {
        get => running;
        set
        {
            running = value;
            if (value && !queue.IsEmpty)
            {
                Schedule();
            }
        }
    }

    /// <summary>A listener for one connection attempt; its number tells late packets of an old connection apart.</summary>
    public IPacketListener CreateListener(int connection) => new Listener(this, connection);

    /// <summary>Queues a message made on this side (offline mode) exactly like a received one.</summary>
    public void Enqueue(IncomingPacket packet)
    {
        queue.Enqueue(packet);
        Schedule();
    }

    private void Schedule()
    {
        if (Interlocked.CompareExchange(ref scheduled, 1, 0) == 0)
        {
            dispatcher.Post(Drain);
        }
    }

    private void Drain()
    {
        Volatile.Write(ref scheduled, 0);
        while (running && queue.TryDequeue(out var packet))
        {
            handler(packet);
        }
    }

    private sealed class Listener : IPacketListener
    {
        private readonly PacketPump pump;
        private readonly int connection;

        public Listener(PacketPump pump, int connection)
        {
            this.pump = pump;
            this.connection = connection;
        }

        public void OnConnected() => pump.Enqueue(new IncomingPacket(connection, PacketKind.Connected, null, null));

        public void OnPacket(byte[] data, bool reliable) => pump.Enqueue(new IncomingPacket(connection, PacketKind.Packet, data, null));

        public void OnClosed(string reason) => pump.Enqueue(new IncomingPacket(connection, PacketKind.Closed, null, reason));
    }
}
