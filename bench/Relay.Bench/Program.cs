// Relay round trips under match load: clients in one room over UDP on loopback, each raising
// events at a fixed rate to everyone (itself included), against a bare LiteNetLib server that
// sends the same payloads to every peer. Prints median and 99th percentile of both, and their ratio.
using System.Diagnostics;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;
using LiteNetLib;

int clients = 10, rate = 30, seconds = 30;
if (args.Length >= 1) seconds = int.Parse(args[0]);
if (args.Length >= 2) clients = int.Parse(args[1]);
if (args.Length >= 3) rate = int.Parse(args[2]);

Console.WriteLine($"{clients} clients x {rate} events/s x {seconds} s, UDP loopback");
// One unmeasured second of each first, so start-up compilation lands in neither figure.
RunRelay(clients, rate, 1);
RunBare(clients, rate, 1);
var relay = RunRelay(clients, rate, seconds);
var bare = RunBare(clients, rate, seconds);
Report("relay", relay);
Report("bare LiteNetLib", bare);
Console.WriteLine($"ratio median {Percentile(relay, 50) / Percentile(bare, 50):F2}, p99 {Percentile(relay, 99) / Percentile(bare, 99):F2}");

static object?[] Payload(int client, int sequence) =>
    // A match command is eleven small fields; the timestamp rides in as a long.
    [client, sequence, Stopwatch.GetTimestamp(), 1, 2, 3, 4f, 5f, 6f, 7, true];

static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

static void Drive(int clients, int rate, int seconds, Action<int, int> send)
{
    var clock = Stopwatch.StartNew();
    long interval = Stopwatch.Frequency / rate;
    var next = new long[clients];
    for (int i = 0; i < clients; i++) next[i] = interval * i / clients;
    var sequence = new int[clients];
    long end = Stopwatch.Frequency * seconds;
    while (clock.ElapsedTicks < end)
    {
        for (int i = 0; i < clients; i++)
        {
            if (clock.ElapsedTicks < next[i]) continue;
            next[i] += interval;
            send(i, sequence[i]++);
        }
        Thread.Sleep(1);
    }
    Thread.Sleep(500);
}

static List<double> RunRelay(int clients, int rate, int seconds)
{
    var issuer = new DevelopmentTokenIssuer();
    using var host = new RelayHost(new RelayHostOptions { TokenVerifier = issuer, Log = _ => { } });
    using var server = new UdpPacketServer(host, log: _ => { });
    server.Start();
    var samples = new List<double>();
    var peers = new List<RelayClient>();
    for (int i = 0; i < clients; i++)
    {
        int index = i;
        // Callbacks run on the network thread at once, so queueing adds nothing to the measurement.
        var client = new RelayClient(InlineDispatcher.Instance, () => new UdpPacketTransport("127.0.0.1", server.Port));
        client.AddCallbackTarget(new EchoTimer(index, samples));
        var auth = new AuthenticationValues($"bench-{i}");
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue($"bench-{i}"));
        client.ConnectUsingSettings(new RelayAppSettings(), auth);
        Wait(() => client.State == ClientState.ConnectedToMasterServer);
        if (i == 0) client.CreateRoom("bench", new RoomOptions { MaxPlayers = clients });
        else client.JoinRoom("bench");
        Wait(() => client.InRoom);
        peers.Add(client);
    }
    Wait(() => peers.All(p => p.PlayerList.Count == clients));
    var options = new RaiseEventOptions { Receivers = ReceiverGroup.All };
    Drive(clients, rate, seconds, (i, seq) => peers[i].RaiseEvent(4, Payload(i, seq), options, SendOptions.SendReliable));
    foreach (var peer in peers) peer.Disconnect();
    lock (samples) return samples.ToList();
}

static List<double> RunBare(int clients, int rate, int seconds)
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
    var samples = new List<double>();
    var managers = new List<(NetManager Manager, NetPeer Peer)>();
    for (int i = 0; i < clients; i++)
    {
        int index = i;
        var events = new EventBasedNetListener();
        var manager = new NetManager(events) { UnsyncedEvents = true, AutoRecycle = true };
        events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            var content = (object?[])RelaySerializer.Deserialize(reader.GetRemainingBytesSpan())!;
            if ((int)content[0]! != index) return;
            lock (samples) samples.Add(Ms(Stopwatch.GetTimestamp() - (long)content[2]!));
        };
        manager.Start();
        var peer = manager.Connect("127.0.0.1", server.LocalPort, "")!;
        Wait(() => peer.ConnectionState == ConnectionState.Connected);
        managers.Add((manager, peer));
    }
    Drive(clients, rate, seconds, (i, seq) =>
    {
        managers[i].Peer.Send(RelaySerializer.Serialize(Payload(i, seq)), DeliveryMethod.ReliableOrdered);
        managers[i].Manager.TriggerUpdate();
    });
    foreach (var (manager, _) in managers) manager.Stop();
    server.Stop();
    lock (samples) return samples.ToList();
}

static void Wait(Func<bool> condition)
{
    var deadline = Stopwatch.StartNew();
    while (!condition())
    {
        if (deadline.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("bench set-up timed out");
        Thread.Sleep(1);
    }
}

static double Percentile(List<double> samples, double p)
{
    var sorted = samples.Order().ToList();
    return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p / 100 * (sorted.Count - 1)))];
}

static void Report(string name, List<double> samples) =>
    Console.WriteLine($"{name}: {samples.Count} round trips, median {Percentile(samples, 50):F3} ms, p99 {Percentile(samples, 99):F3} ms, max {samples.Max():F3} ms");

sealed class EchoTimer(int index, List<double> samples) : IOnEventCallback
{
    public void OnEvent(EventData eventData)
    {
        if (eventData.CustomData is not object?[] content || (int)content[0]! != index) return;
        double ms = (Stopwatch.GetTimestamp() - (long)content[2]!) * 1000.0 / Stopwatch.Frequency;
        lock (samples) samples.Add(ms);
    }
}
