using System.Diagnostics;
using Fivefold.Services.Client.Relay;
using LiteNetLib;

namespace Fivefold.Server.Bench;

/// <summary>
/// Bot connections in LiteNetLib's manual mode, updated by a few shared pump threads, so a
/// thousand bots do not bring two thousand network threads of their own: on one machine those
/// threads, not the server, would set the latency tail the run is meant to measure.
/// </summary>
public sealed class Pumps : IDisposable
{
    // Copied on change: a pump never holds a lock while its connections' events run, since those
    // call into clients that may be adding a connection at the same moment.
    private readonly NetManager[][] shards;
    private readonly object gate = new();
    private readonly Thread[] threads;
    private volatile bool stopping;
    private int next;

    public Pumps(int count)
    {
        shards = Enumerable.Range(0, count).Select(_ => Array.Empty<NetManager>()).ToArray();
        threads = Enumerable.Range(0, count).Select(index => new Thread(() => Run(index)) { IsBackground = true, Name = "bench pump" }).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
    }

    public void Add(NetManager manager)
    {
        lock (gate)
        {
            int index = next++ % shards.Length;
            Volatile.Write(ref shards[index], [.. shards[index], manager]);
        }
    }

    public void Remove(NetManager manager)
    {
        lock (gate)
        {
            for (int i = 0; i < shards.Length; i++)
            {
                Volatile.Write(ref shards[i], shards[i].Where(m => m != manager).ToArray());
            }
        }
    }

    private void Run(int index)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!stopping)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            float elapsed = (float)(now - last);
            last = now;
            foreach (var manager in Volatile.Read(ref shards[index]))
            {
                // In manual mode PollEvents reads the socket; ManualUpdate sends and keeps time.
                manager.PollEvents();
                manager.ManualUpdate(elapsed);
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        stopping = true;
        foreach (var thread in threads)
        {
            thread.Join();
        }
    }
}

/// <summary>A relay or chat connection whose network work runs on the shared pumps.</summary>
public sealed class PumpedTransport : IPacketTransport
{
    // The services' LiteNetLib connection key (the client library keeps it internal).
    public const string ServiceKey = "fivefold-services";

    private readonly string address;
    private readonly int port;
    private readonly Pumps pumps;
    private readonly NetManager manager;
    private IPacketListener? listener;
    private volatile NetPeer? server;
    private int closed;

    public PumpedTransport(string address, int port, Pumps pumps, string key = ServiceKey)
    {
        this.address = address;
        this.port = port;
        this.pumps = pumps;
        Key = key;
        var events = new EventBasedNetListener();
        events.PeerConnectedEvent += peer =>
        {
            server = peer;
            listener?.OnConnected();
        };
        events.NetworkReceiveEvent += (peer, reader, channel, method) => listener?.OnPacket(reader.GetRemainingBytes(), method != DeliveryMethod.Unreliable);
        events.PeerDisconnectedEvent += (peer, info) => Closed(info.Reason.ToString());
        manager = new NetManager(events) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
    }

    public string Key { get; }

    public NetManager Manager => manager;

    public int RoundTripMs => server?.RoundTripTime ?? -1;

    public void Start(IPacketListener listener)
    {
        this.listener = listener;
        if (!manager.StartInManualMode(0))
        {
            Closed("no local UDP socket");
            return;
        }
        manager.Connect(address, port, Key);
        pumps.Add(manager);
    }

    public void Send(byte[] data, bool reliable)
    {
        var peer = server;
        if (peer == null || Volatile.Read(ref closed) != 0)
        {
            return;
        }

        peer.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    public void Poll()
    {
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref closed, 1);
        pumps.Remove(manager);
        manager.Stop(true);
    }

    private void Closed(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            listener?.OnClosed(reason);
        }
    }
}
