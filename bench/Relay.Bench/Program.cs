// Relay latency and throughput under match load: honest clients in one room over UDP on
// loopback, each raising events at a fixed rate to everyone (itself included). Every receiver's
// latency counts, not only the sender's echo. The same load runs against a bare LiteNetLib
// server that sends the payloads to every peer, then against the relay with one misbehaving
// peer beside the honest ones: a flooder (events as fast as the socket takes them, connecting
// again whenever it is cut off), a steady flooder (just under the rate that gets it cut off, so
// it stays in the room pushing all the relay lets through), a junk sender (malformed packets,
// connecting again whenever it is cut off), and a member
// sending 250 KB events four times a second. Prints p50 and p99 of every run, the honest
// throughput and losses, and the ratios to the relay's quiet run. Last, the quiet run and the
// bulk member again with every datagram sealed (a Server beyond loopback), against the plain ones:
// latency and the process's CPU time (clients and relay together) per honest delivery.
using System.Diagnostics;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;
using LiteNetLib;

int clients = 10, rate = 30, seconds = 20;
if (args.Length >= 1)
{
    seconds = int.Parse(args[0]);
}

if (args.Length >= 2)
{
    clients = int.Parse(args[1]);
}

if (args.Length >= 3)
{
    rate = int.Parse(args[2]);
}

Console.WriteLine($"{clients} honest clients x {rate} events/s x {seconds} s, UDP loopback, every receiver measured");
// One unmeasured second of each first, so start-up compilation lands in no figure.
RunBare(clients, rate, 1);
RunRelay(clients, rate, 1, Misbehaviour.None);
var bare = RunBare(clients, rate, seconds);
var quiet = RunRelay(clients, rate, seconds, Misbehaviour.None);
var runs = new[] { Misbehaviour.Flood, Misbehaviour.Steady, Misbehaviour.Junk, Misbehaviour.Bulk }.Select(m => RunRelay(clients, rate, seconds, m)).ToList();
using var datagramKey = DatagramKey.CreateEphemeral();
RunRelay(clients, rate, 1, Misbehaviour.None, datagramKey);
var sealedQuiet = RunRelay(clients, rate, seconds, Misbehaviour.None, datagramKey);
var sealedBulk = RunRelay(clients, rate, seconds, Misbehaviour.Bulk, datagramKey);
Console.WriteLine();
foreach (var run in new[] { bare, quiet }.Concat(runs).Append(sealedQuiet).Append(sealedBulk))
{
    Console.WriteLine(run.Describe(seconds));
}

Console.WriteLine();
Console.WriteLine($"relay quiet / bare LiteNetLib: p50 {quiet.P(50) / bare.P(50):F2}, p99 {quiet.P(99) / bare.P(99):F2}");
foreach (var run in runs)
{
    Console.WriteLine($"{run.Name} / relay quiet: p50 {run.P(50) / quiet.P(50):F2}, p99 {run.P(99) / quiet.P(99):F2}; " +
        $"p99 against the 5 ms goal {run.P(99) / 5.0:F2}; honest deliveries {run.Delivered / (double)run.Expected:P2}");
}

foreach (var (sealedRun, plain) in new[] { (sealedQuiet, quiet), (sealedBulk, runs[3]) })
{
    Console.WriteLine($"{sealedRun.Name} / {plain.Name}: p50 {sealedRun.P(50) / plain.P(50):F2}, p99 {sealedRun.P(99) / plain.P(99):F2}, " +
        $"CPU per honest delivery {sealedRun.CpuPerDelivery / plain.CpuPerDelivery:F2}; honest deliveries {sealedRun.Delivered / (double)sealedRun.Expected:P2}");
}

static object?[] Payload(int client, int sequence) =>
    // A match command is eleven small fields; the timestamp rides in as a long.
    [client, sequence, Stopwatch.GetTimestamp(), 1, 2, 3, 4f, 5f, 6f, 7, true];

static void Drive(int clients, int rate, int seconds, Action<int, int> send, Action? beside = null)
{
    var clock = Stopwatch.StartNew();
    long interval = Stopwatch.Frequency / rate;
    var next = new long[clients];
    for (int i = 0; i < clients; i++)
    {
        next[i] = interval * i / clients;
    }

    var sequence = new int[clients];
    long end = Stopwatch.Frequency * seconds;
    while (clock.ElapsedTicks < end)
    {
        for (int i = 0; i < clients; i++)
        {
            if (clock.ElapsedTicks < next[i])
            {
                continue;
            }

            next[i] += interval;
            send(i, sequence[i]++);
        }
        beside?.Invoke();
        Thread.Sleep(1);
    }
    Thread.Sleep(500);
}

static Run RunRelay(int clients, int rate, int seconds, Misbehaviour misbehaviour, DatagramKey? key = null)
{
    var issuer = new DevelopmentTokenIssuer();
    using var host = new RelayHost(new RelayHostOptions { TokenVerifier = issuer, Log = _ => { } });
    using var server = new UdpPacketServer(host, log: _ => { }, key: key);
    server.Start();
    byte[]? serverKey = key?.PublicKey;
    var run = new Run((misbehaviour == Misbehaviour.None ? "relay quiet" : $"relay + {misbehaviour.ToString().ToLowerInvariant()}") + (key is null ? "" : " sealed"));
    var peers = new List<RelayClient>();
    for (int i = 0; i < clients; i++)
    {
        // Callbacks run on the network thread at once, so queueing adds nothing to the measurement.
        var client = new RelayClient(InlineDispatcher.Instance, () => new UdpPacketTransport("127.0.0.1", server.Port, serverKey: serverKey));
        client.AddCallbackTarget(new Receiver(clients, run));
        Enter(client, issuer, $"bench-{i}", create: i == 0);
        peers.Add(client);
    }
    Wait(() => peers.All(p => p.PlayerList.Count == clients));
    using var bad = misbehaviour switch
    {
        Misbehaviour.Flood => new Misbehaving(() => Flood(server.Port, issuer, 0)),
        // The player's share (500 a second) and the drops a second that cut it off (2000), less a margin.
        Misbehaviour.Steady => new Misbehaving(() => Flood(server.Port, issuer, 2200)),
        Misbehaviour.Junk => new Misbehaving(() => Junk(server.Port)),
        Misbehaviour.Bulk => new Misbehaving(() => Bulk(server.Port, issuer, serverKey)),
        _ => null,
    };
    var options = new RaiseEventOptions { Receivers = ReceiverGroup.All };
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    Drive(clients, rate, seconds, (i, seq) =>
    {
        if (peers[i].RaiseEvent(4, Payload(i, seq), options, SendOptions.SendReliable))
        {
            Interlocked.Add(ref run.Expected, clients);
        }
    });
    run.Cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
    bad?.Stop(run);
    foreach (var peer in peers)
    {
        peer.Disconnect();
    }

    return run;
}

static void Enter(RelayClient client, DevelopmentTokenIssuer issuer, string user, bool create, Action? pump = null)
{
    var auth = new AuthenticationValues(user);
    auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue(user));
    client.ConnectUsingSettings(new RelayAppSettings(), auth);
    Wait(() => client.State == ClientState.ConnectedToMasterServer, pump);
    if (create)
    {
        client.CreateRoom("bench", new RoomOptions { MaxPlayers = 64 });
    }
    else
    {
        client.JoinRoom("bench");
    }

    Wait(() => client.InRoom, pump);
}

// Raises events unreliably (a reliable channel would hold it to its window) as fast as the
// socket takes them, or at a given rate; when the relay cuts it off it connects and joins again.
static Action<Misbehaving> Flood(int port, DevelopmentTokenIssuer issuer, int perSecond) => bad =>
{
    var clock = Stopwatch.StartNew();
    var payload = new object?[] { -1, 0, 0L, new string('f', 64) };
    var options = new RaiseEventOptions { Receivers = ReceiverGroup.Others };
    while (!bad.Stopping)
    {
        var dispatcher = new QueuedDispatcher();
        var client = new RelayClient(dispatcher, () => new UdpPacketTransport("127.0.0.1", port));
        try
        {
            Enter(client, issuer, "flooder", create: false, () => dispatcher.Drain());
        }
        catch (TimeoutException)
        {
            client.Disconnect();
            continue;
        }
        while (!bad.Stopping && client.InRoom)
        {
            if (perSecond > 0 && bad.Sent >= clock.Elapsed.TotalSeconds * perSecond)
            {
                Thread.Sleep(1);
            }
            else
            {
                int burst = perSecond > 0 ? 8 : 64;
                for (int i = 0; i < burst; i++)
                {
                    client.RaiseEvent(7, payload, options, SendOptions.SendUnreliable);
                }

                Interlocked.Add(ref bad.Sent, burst);
            }
            dispatcher.Drain();
        }
        if (!bad.Stopping)
        {
            Interlocked.Increment(ref bad.CutOffs);
        }

        client.Disconnect();
    }
};

// Sends bytes that are no relay message at all, connecting again whenever it is cut off.
static Action<Misbehaving> Junk(int port) => bad =>
{
    var random = new Random(7);
    while (!bad.Stopping)
    {
        var events = new EventBasedNetListener();
        var manager = new NetManager(events) { UnsyncedEvents = true };
        manager.Start();
        var peer = manager.Connect("127.0.0.1", port, "fivefold-services");
        var connected = Stopwatch.StartNew();
        while (peer != null && peer.ConnectionState != ConnectionState.Connected && connected.Elapsed < TimeSpan.FromSeconds(2))
        {
            Thread.Sleep(1);
        }

        while (!bad.Stopping && peer?.ConnectionState == ConnectionState.Connected)
        {
            var junk = new byte[random.Next(2, 200)];
            random.NextBytes(junk);
            peer.Send(junk, DeliveryMethod.Unreliable);
            manager.TriggerUpdate();
            Interlocked.Increment(ref bad.Sent);
        }
        if (!bad.Stopping)
        {
            Interlocked.Increment(ref bad.CutOffs);
        }

        manager.Stop();
    }
};

// A member of the room sending 250 KB events reliably, four a second (within its byte rate).
static Action<Misbehaving> Bulk(int port, DevelopmentTokenIssuer issuer, byte[]? serverKey) => bad =>
{
    var dispatcher = new QueuedDispatcher();
    var client = new RelayClient(dispatcher, () => new UdpPacketTransport("127.0.0.1", port, serverKey: serverKey));
    Enter(client, issuer, "bulk", create: false, () => dispatcher.Drain());
    var big = new object?[] { -1, 0, 0L, new string('b', 250 * 1000) };
    var options = new RaiseEventOptions { Receivers = ReceiverGroup.Others };
    var clock = Stopwatch.StartNew();
    long next = 0;
    while (!bad.Stopping)
    {
        if (clock.ElapsedMilliseconds >= next)
        {
            next += 250;
            if (client.RaiseEvent(7, big, options, SendOptions.SendReliable))
            {
                Interlocked.Increment(ref bad.Sent);
            }
        }
        dispatcher.Drain();
        Thread.Sleep(1);
    }
    client.Disconnect();
};

static Run RunBare(int clients, int rate, int seconds)
{
    var serverEvents = new EventBasedNetListener();
    var server = new NetManager(serverEvents) { UnsyncedEvents = true, AutoRecycle = true };
    serverEvents.ConnectionRequestEvent += r => r.Accept();
    serverEvents.NetworkReceiveEvent += (peer, reader, channel, method) =>
    {
        var data = reader.GetRemainingBytes();
        server.SendToAll(data, DeliveryMethod.ReliableOrdered);
        server.TriggerUpdate();
    };
    server.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0);
    var run = new Run("bare LiteNetLib");
    var managers = new List<(NetManager Manager, NetPeer Peer)>();
    for (int i = 0; i < clients; i++)
    {
        var events = new EventBasedNetListener();
        var manager = new NetManager(events) { UnsyncedEvents = true, AutoRecycle = true };
        events.NetworkReceiveEvent += (peer, reader, channel, method) =>
            run.Record((object?[])RelaySerializer.Deserialize(reader.GetRemainingBytesSpan())!);
        manager.Start();
        var peer = manager.Connect("127.0.0.1", server.LocalPort, "")!;
        Wait(() => peer.ConnectionState == ConnectionState.Connected);
        managers.Add((manager, peer));
    }
    Drive(clients, rate, seconds, (i, seq) =>
    {
        managers[i].Peer.Send(RelaySerializer.Serialize(Payload(i, seq)), DeliveryMethod.ReliableOrdered);
        managers[i].Manager.TriggerUpdate();
        Interlocked.Add(ref run.Expected, clients);
    });
    foreach (var (manager, _) in managers)
    {
        manager.Stop();
    }

    server.Stop();
    return run;
}

static void Wait(Func<bool> condition, Action? pump = null)
{
    var deadline = Stopwatch.StartNew();
    while (!condition())
    {
        if (deadline.Elapsed > TimeSpan.FromSeconds(10))
        {
            throw new TimeoutException("bench set-up timed out");
        }

        pump?.Invoke();
        Thread.Sleep(1);
    }
}

enum Misbehaviour
{
    None,
    Flood,
    Steady,
    Junk,
    Bulk,
}

/// <summary>Latency of every honest event at every receiver, and how many arrived.</summary>
sealed class Run(string name)
{
    private readonly List<double> samples = new();
    public long Expected;
    public string Name => name;
    public string Extra = "";

    /// <summary>The process's CPU time while the honest clients sent (relay, clients and any misbehaving peer).</summary>
    public TimeSpan Cpu;

    public double CpuPerDelivery => Cpu.TotalMilliseconds / Math.Max(1, Delivered);

    public long Delivered
    {
        get
        {
            lock (samples)
            {
                return samples.Count;
            }
        }
    }

    public void Record(object?[] content)
    {
        if (content[0] is not int sender || sender < 0)
        {
            return;
        }

        double ms = (Stopwatch.GetTimestamp() - (long)content[2]!) * 1000.0 / Stopwatch.Frequency;
        lock (samples)
        {
            samples.Add(ms);
        }
    }

    public double P(double p)
    {
        lock (samples)
        {
            var sorted = samples.Order().ToList();
            return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p / 100 * (sorted.Count - 1)))];
        }
    }

    public string Describe(int seconds)
    {
        lock (samples)
        {
            return $"{name}: {samples.Count} deliveries ({samples.Count / (double)seconds:F0}/s, {Expected - samples.Count} lost), " +
                $"p50 {P(50):F3} ms, p99 {P(99):F3} ms, max {samples.Max():F3} ms{Extra}";
        }
    }
}

sealed class Receiver(int clients, Run run) : IOnEventCallback
{
    public void OnEvent(EventData eventData)
    {
        if (eventData.Code == 4 && eventData.CustomData is object?[] { Length: > 2 } content && content[0] is int sender && sender < clients)
        {
            run.Record(content);
        }
    }
}

/// <summary>One misbehaving peer on its own thread, and what it managed.</summary>
sealed class Misbehaving : IDisposable
{
    private readonly Thread thread;
    private volatile bool stopping;
    public long Sent;
    public long CutOffs;

    public Misbehaving(Func<Action<Misbehaving>> body)
    {
        var run = body();
        thread = new Thread(() => run(this)) { IsBackground = true };
        thread.Start();
    }

    public bool Stopping => stopping;

    public void Stop(Run into)
    {
        stopping = true;
        thread.Join();
        into.Extra = $"; the misbehaving peer sent {Sent} and was cut off {CutOffs} times";
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
    }
}
