// One Server under battle-rate load: bot clients (all in this process, their connections updated
// by a few shared pump threads) sign in to the backend, take a relay token, join rooms of ten and
// raise a command ten times a second each to the others in their room. Against it, in the same run, a bare LiteNetLib server that forwards the
// same bytes to the same room-mates. Both servers run as processes of their own, so their CPU
// and memory are read from /proc. Prints clients held, relay p50/p99, loss, the Server's CPU and
// memory per client, and its CPU per message as a ratio to the bare server's.
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Fivefold.Server.Bench;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using LiteNetLib;

// Child.StartBare launches this same assembly a second time with this flag. The check has to come
// before the numeric arguments are read, because int.Parse would throw on the flag.
if (args.Length > 0 && args[0] == "--bare-server")
{
    BareServer.Run();
    return 0;
}
int clients = Arg(0, 1000), roomSize = Arg(1, 10), rate = Arg(2, 10), seconds = Arg(3, 20);
int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
// Drops the clients that would not fill a room, so 1005 clients in rooms of 10 become 1000.
// Traffic.Expected counts roomSize - 1 receivers for each command, which a part-filled room could
// not supply.
clients -= clients % roomSize;
Console.WriteLine($"{clients} clients in {clients / roomSize} rooms of {roomSize}, {rate} commands/s each, {seconds} s, UDP loopback");

using var pumps = new Pumps(Math.Clamp(Environment.ProcessorCount / 2, 2, 8));
var server = Child.StartServer();
// Must be set before ServerRun.Run, since Measure dereferences it to read the server's CPU time
// and memory.
ServerRun.ServerProcess = server;
var endpoints = await ServiceEndpoints.DiscoverAsync($"127.0.0.1:{server.Port}", TimeSpan.FromSeconds(10));
// Read once the server has answered discovery but before any bot signs in, so subtracting it from
// the loaded figure leaves the memory that came with the clients.
long idleMemory = server.ResidentBytes();
var relay = await ServerRun.Run(endpoints, clients, roomSize, rate, seconds, pumps);
long loadedMemory = relay.ResidentBytes;
// The first server is gone before the bare one starts, so the two never compete for the machine's
// cores.
server.Stop();

var bare = Child.StartBare();
var bareRun = BareRun.Run(bare.Port, clients, roomSize, rate, seconds, bare, pumps);
bare.Stop();

Console.WriteLine($"clients held: {relay.Held} of {clients} (bare {bareRun.Held})");
Report("Server relay", relay.Stats);
Report("bare LiteNetLib", bareRun.Stats);
// CPU is divided by commands sent, not by deliveries. The floor of 1 keeps a run that sent nothing
// from dividing by zero.
double perMessage = relay.CpuSeconds / Math.Max(1, relay.Stats.Sent);
double barePerMessage = bareRun.CpuSeconds / Math.Max(1, bareRun.Stats.Sent);
// With 10 CPU seconds over a 20 s run, 1000 clients and 200,000 commands, this prints 50% of a
// core, 500 µs per client per second and 50 µs per command.
Console.WriteLine(Invariant($"Server CPU: {relay.CpuSeconds / seconds * 100:F1}% of a core, {relay.CpuSeconds / seconds / clients * 1e6:F1} µs per client per second, {perMessage * 1e6:F2} µs per command"));
Console.WriteLine(Invariant($"Server memory: {(loadedMemory - idleMemory) / (double)clients / 1024:F1} KiB per client (resident {loadedMemory / 1048576.0:F0} MiB, idle {idleMemory / 1048576.0:F0} MiB)"));
Console.WriteLine(Invariant($"bare CPU: {bareRun.CpuSeconds / seconds * 100:F1}% of a core, {barePerMessage * 1e6:F2} µs per command"));
Console.WriteLine(Invariant($"ratio Server/bare: CPU per command {perMessage / barePerMessage:F2}, p50 {relay.Stats.Percentile(50) / bareRun.Stats.Percentile(50):F2}, p99 {relay.Stats.Percentile(99) / bareRun.Stats.Percentile(99):F2}"));
// With no receipts Percentile returns NaN, and a comparison with NaN is false, so an empty run
// misses the goal even though its Lost is 0. The result also becomes the exit code.
bool goal = relay.Held == clients && relay.Stats.Lost == 0 && relay.Stats.Percentile(99) < 5
    && relay.Stats.Percentile(99) <= 2 * bareRun.Stats.Percentile(99);
Console.WriteLine(goal ? "goal met: every client held, none lost, p99 under 5 ms and at most 2x the bare server's" : "goal NOT met");
return goal ? 0 : 1;

static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

static void Report(string name, Traffic stats) => Console.WriteLine(Invariant(
    $"{name}: {stats.Sent} sent, {stats.Received} of {stats.Expected} delivered ({stats.Lost} lost, {stats.Late} later than a second after the last send), p50 {stats.Percentile(50):F3} ms, p99 {stats.Percentile(99):F3} ms, max {stats.Max:F3} ms"));

/// <summary>Sends and receipts of one run, with the latency of every receipt.</summary>
sealed class Traffic(int roomSize)
{
    /// <summary>
    /// Doubles as the lock object: receipts are added from network callbacks while the main thread
    /// polls the count. The default run expects 1000 × 10 × 20 × 9 = 1,800,000 samples, so the list
    /// still grows beyond its initial 1,048,576.
    /// </summary>
    private readonly List<double> samples = new(1 << 20);
    private long sent;

    public long Sent => Interlocked.Read(ref sent);

    public long Expected => Sent * (roomSize - 1);

    public long Received
    {
        get
        {
            lock (samples)
            {
                return samples.Count;
            }
        }
    }

    /// <summary>
    /// Clamped because a sender calls CountSent only after its send has returned; a fast delivery
    /// can be recorded first and briefly put Received ahead of Expected.
    /// </summary>
    public long Lost => Math.Max(0, Expected - Received);

    /// <summary>Deliveries still missing a second after the last send; those that came later are late, not lost.</summary>
    public long Late { get; private set; }

    public double Max
    {
        get
        {
            lock (samples)
            {
                return samples.Count == 0 ? 0 : samples.Max();
            }
        }
    }

    public void CountSent() => Interlocked.Increment(ref sent);

    public void Receive(long sentAt)
    {
        // The timestamp was taken by the sending bot in this same process, so both readings share
        // one clock and the difference is a true one-way latency.
        double ms = (Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency;
        lock (samples)
        {
            samples.Add(ms);
        }
    }

    public double Percentile(double p)
    {
        lock (samples)
        {
            if (samples.Count == 0)
            {
                return double.NaN;
            }

            // Sorts a copy on each call and picks the nearest rank: with 101 samples, p 99 gives
            // index 99, the second largest. Holding the lock keeps receipts out while the list is
            // read.
            var sorted = samples.Order().ToList();
            return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p / 100 * (sorted.Count - 1)))];
        }
    }

    /// <summary>
    /// Every client sends at the rate, spread evenly over the interval; then the stragglers get a
    /// second, and with <paramref name="settle"/>, as long after it as they keep coming.
    /// </summary>
    public static void Drive(int clients, int rate, int seconds, Action<int> send, Traffic? settle = null)
    {
        var clock = Stopwatch.StartNew();
        long interval = Stopwatch.Frequency / rate;
        var next = new long[clients];
        for (int i = 0; i < clients; i++)
        {
            // Staggers the first sends. At 10 per second the interval is 100 ms, so client 500 of
            // 1000 starts at 50 ms and the load arrives evenly instead of in one burst per
            // interval.
            next[i] = interval * i / clients;
        }

        long end = Stopwatch.Frequency * seconds;
        while (clock.ElapsedTicks < end)
        {
            for (int i = 0; i < clients; i++)
            {
                if (clock.ElapsedTicks < next[i])
                {
                    continue;
                }

                // Steps from the planned time, not from now, so a late pass does not lower the
                // rate. A client that is several intervals behind sends once on each pass until it
                // has caught up or the run ends.
                next[i] += interval;
                send(i);
            }
            Thread.Sleep(1);
        }
        Thread.Sleep(1000);
        settle?.Settle();
    }

    // A delivery counts as lost only once nothing has come for ten seconds.
    private void Settle()
    {
        // Late first holds everything missing after the one-second grace, and what is still
        // missing at the end is subtracted below. If 40 were missing and 37 then arrive, Late ends
        // at 37 and Lost at 3.
        Late = Lost;
        long seen = Received;
        var quiet = Stopwatch.StartNew();
        // Ends at once when nothing is missing. Otherwise each new arrival restarts the ten
        // seconds, so the total wait has no fixed limit while deliveries keep coming.
        while (Lost > 0 && quiet.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
            if (Received != seen)
            {
                seen = Received;
                quiet.Restart();
            }
        }
        Late -= Lost;
    }

    /// <summary>
    /// Polls on the calling thread while other threads make the condition true. The condition is
    /// tested before the clock, so one that already holds returns without sleeping; a timeout
    /// throws and ends the bench.
    /// </summary>
    public static void Wait(Func<bool> condition, string what, int seconds = 60)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(seconds))
            {
                throw new TimeoutException("bench set-up timed out: " + what);
            }

            Thread.Sleep(5);
        }
    }
}

/// <summary>A server process: its port, and its CPU time and resident memory from /proc.</summary>
sealed class Child(Process process, int port)
{
    public int Port => port;

    public static Child StartServer()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Fivefold.slnx")))
        {
            // BaseDirectory ends in a slash, and GetDirectoryName of "/a/b/" only gives "/a/b".
            // Trimming first makes each turn climb one real level.
            root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        }

        // Picks the server build that matches the bench's own configuration, which must already
        // have been built, so optimised code is not compared with unoptimised code.
        string configuration = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
        string assembly = Path.Combine(root, "src", "Server", "bin", configuration, "net10.0", "Fivefold.Server.dll");
        string data = Directory.CreateTempSubdirectory("fivefold-bench-").FullName;
        File.WriteAllText(Path.Combine(data, "server.json"),
            """{ "ports": { "server": 0, "relay": 0, "chat": 0, "backend": 0, "database": 0, "sheets": 0, "content": 0 }, "maxConnections": 20000 }""");
        return Start(assembly, ["--data-dir", data], "server    http://127.0.0.1:", line => int.Parse(line.Split(':')[2].Split('/')[0], CultureInfo.InvariantCulture));
    }

    public static Child StartBare() =>
        Start(Path.Combine(AppContext.BaseDirectory, "Fivefold.Server.Bench.dll"), ["--bare-server"], "bare ", line => int.Parse(line[5..], CultureInfo.InvariantCulture));

    private static Child Start(string assembly, string[] arguments, string readyPrefix, Func<string, int> port)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        // Both output streams are redirected, so they must be drained for the child's whole life;
        // a full pipe would block it in the middle of the run. Standard output is handed to a
        // background read once the ready line has been found.
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(readyPrefix, StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return new Child(process, port(line));
            }
        }
        // ReadLine returns null only when the child's output has closed, so reaching this point
        // means no ready line will come.
        throw new InvalidOperationException("the server process ended before it was ready");
    }

    /// <summary>User plus system CPU seconds the process has used so far.</summary>
    public double CpuSeconds()
    {
        // The process name sits in parentheses ahead of the counters. Taking the text after the
        // closing one makes the field numbers independent of it.
        string[] fields = File.ReadAllText($"/proc/{process.Id}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // After the name: state is field 0, utime 11, stime 12, in clock ticks of 1/100 s.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    public long ResidentBytes()
    {
        foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // The kernel reports this value in kB, hence the factor of 1024. If the line is
                // absent the method returns 0.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }

    public void Stop()
    {
        process.Kill();
        process.WaitForExit();
    }
}

sealed record RunResult(int Held, Traffic Stats, double CpuSeconds, long ResidentBytes);

/// <summary>Bots through the real services: backend sign-in, relay token, rooms, commands.</summary>
static class ServerRun
{
    private static readonly RaiseEventOptions ToOthers = new() { Receivers = ReceiverGroup.Others };

    public static async Task<RunResult> Run(ServiceEndpoints endpoints, int clients, int roomSize, int rate, int seconds, Pumps pumps)
    {
        using var factory = new ServiceClients(endpoints, InlineDispatcher.Instance, TimeSpan.FromSeconds(60));
        var warmUp = new Traffic(roomSize);
        // The receivers capture this variable, not the object in it, so assigning a new Traffic
        // later redirects every bot's receipts at once.
        var stats = warmUp;
        var tokens = new (string Id, string Token)[clients];
        // Lets at most 32 sign-ins run at a time. Each task writes only its own slot of the token
        // array, so the results need no lock.
        using (var gate = new SemaphoreSlim(32))
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    tokens[i] = await SignIn(factory, $"bench-bot-{i}");
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        Console.WriteLine($"{clients} bots signed in");
        var bots = new RelayClient[clients];
        for (int i = 0; i < clients; i++)
        {
            var bot = new RelayClient(InlineDispatcher.Instance, () => new PumpedTransport(endpoints.Host, endpoints.Relay, pumps));
            bot.AddCallbackTarget(new Receiver(() => stats));
            var auth = new AuthenticationValues(tokens[i].Id);
            auth.AddAuthParameter(AuthenticationValues.UserNameParameter, tokens[i].Id);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, tokens[i].Token);
            bot.ConnectUsingSettings(factory.RelaySettings(), auth);
            bots[i] = bot;
        }
        Traffic.Wait(() => bots.All(b => b.State == ClientState.ConnectedToMasterServer), "relay sign-in");
        for (int room = 0; room < clients / roomSize; room++)
        {
            var first = bots[room * roomSize];
            first.CreateRoom($"room-{room}", new RoomOptions { MaxPlayers = roomSize });
            // The others join by name, so the room has to exist before they try.
            Traffic.Wait(() => first.InRoom, "room creation");
            for (int k = 1; k < roomSize; k++)
            {
                bots[room * roomSize + k].JoinRoom($"room-{room}");
            }
        }
        // Being in a room is not enough: each bot must also see the full player list, because
        // every command is expected to reach all the other members.
        Traffic.Wait(() => bots.All(b => b.InRoom && b.PlayerList.Count == roomSize), "rooms filling");
        Console.WriteLine($"{clients / roomSize} rooms full");
        // Two unmeasured seconds first, so start-up compilation lands in no figure.
        var sequence = new int[clients];
        // Warm-up commands are numbered -1, -2, -3 and so on. Receiver ignores negative numbers,
        // so a warm-up command that arrives after the tally is swapped still cannot count as a
        // measured delivery.
        Traffic.Drive(clients, rate, 2, i => bots[i].RaiseEvent(4, Command(i, -1 - sequence[i]++), ToOthers, SendOptions.SendReliable));
        stats = new Traffic(roomSize);
        return Measure(bots, clients, rate, seconds, stats);
    }

    private static RunResult Measure(RelayClient[] bots, int clients, int rate, int seconds, Traffic stats)
    {
        var server = ServerProcess!;
        double before = server.CpuSeconds();
        var sequence = new int[clients];
        Traffic.Drive(clients, rate, seconds, i =>
        {
            // Counts only the raises the client accepted, so a refused one adds nothing to the
            // expected deliveries and does not show up as loss.
            if (bots[i].RaiseEvent(4, Command(i, sequence[i]++), ToOthers, SendOptions.SendReliable))
            {
                stats.CountSent();
            }
        }, stats);
        double cpu = server.CpuSeconds() - before;
        // Memory and the held count are read while the bots are still connected; after the
        // disconnects below they would no longer describe the loaded server.
        long resident = server.ResidentBytes();
        int held = bots.Count(b => b.InRoom);
        foreach (var bot in bots)
        {
            bot.Disconnect();
        }

        return new RunResult(held, stats, cpu, resident);
    }

    public static Child? ServerProcess { get; set; }

    /// <summary>
    /// Turns the callback API into awaits. The token is requested through the same backend object
    /// only after its login has succeeded, and an error at either step surfaces as an exception
    /// carrying the code name.
    /// </summary>
    private static async Task<(string, string)> SignIn(ServiceClients factory, string customId)
    {
        var backend = factory.CreateBackend();
        var login = new TaskCompletionSource<LoginResult>();
        backend.LoginWithCustomId(customId, true, login.SetResult, e => login.SetException(new InvalidOperationException(e.CodeName)));
        var result = await login.Task;
        var token = new TaskCompletionSource<string>();
        backend.GetRelayToken(token.SetResult, e => token.SetException(new InvalidOperationException(e.CodeName)));
        return (result.PlayerId, await token.Task);
    }

    /// <summary>A battle command: eleven small fields, the send time riding in as a long.</summary>
    public static object?[] Command(int client, int sequence) => [client, sequence, Stopwatch.GetTimestamp(), 1, 2, 3, 4f, 5f, 6f, 7, true];

    private sealed class Receiver(Func<Traffic> stats) : IOnEventCallback
    {
        public void OnEvent(EventData eventData)
        {
            if (eventData.Code == 4 && eventData.CustomData is object?[] content && (int)content[1]! >= 0)
            {
                stats().Receive((long)content[2]!);
            }
        }
    }
}

/// <summary>The same traffic through bare LiteNetLib clients to the bare server.</summary>
static class BareRun
{
    public static RunResult Run(int port, int clients, int roomSize, int rate, int seconds, Child server, Pumps pumps)
    {
        var stats = new Traffic(roomSize);
        var peers = new (NetManager Manager, NetPeer Peer)[clients];
        for (int i = 0; i < clients; i++)
        {
            var events = new EventBasedNetListener();
            var manager = new NetManager(events) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
            events.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                // Skips the four-byte room number that the server forwards along with the body.
                // Messages holding only a room number are not forwarded, so a body is present
                // here.
                var content = (object?[])RelaySerializer.Deserialize(reader.GetRemainingBytesSpan()[4..])!;
                if ((int)content[1]! >= 0)
                {
                    Volatile.Read(ref stats).Receive((long)content[2]!);
                }
            };
            // Manual mode starts no threads for this manager, so nothing is sent or received until
            // it is added to the pumps.
            manager.StartInManualMode(0);
            peers[i] = (manager, manager.Connect("127.0.0.1", port, BareServer.Key)!);
            pumps.Add(manager);
        }
        Traffic.Wait(() => peers.All(p => p.Peer.ConnectionState == ConnectionState.Connected), "bare connections");
        // The first message of each peer names its room; the server files it there.
        for (int i = 0; i < clients; i++)
        {
            // The server learns a room's members only from what they send. Without this round,
            // early commands would miss mates that had not spoken yet. No reply confirms it, hence
            // the pause that follows.
            Send(peers[i], i / roomSize, null);
        }

        Thread.Sleep(500);
        var sequence = new int[clients];
        Traffic.Drive(clients, rate, 2, i => Send(peers[i], i / roomSize, ServerRun.Command(i, -1 - sequence[i]++)));
        // Restarts the numbering at 0, so the measured commands pass the receivers' check for
        // non-negative numbers.
        Array.Clear(sequence);
        Volatile.Write(ref stats, new Traffic(roomSize));
        double before = server.CpuSeconds();
        Traffic.Drive(clients, rate, seconds, i =>
        {
            Send(peers[i], i / roomSize, ServerRun.Command(i, sequence[i]++));
            stats.CountSent();
        }, stats);
        double cpu = server.CpuSeconds() - before;
        int held = peers.Count(p => p.Peer.ConnectionState == ConnectionState.Connected);
        foreach (var (manager, _) in peers)
        {
            // Removed from the pumps before it is stopped, so that later pump passes no longer
            // pick it up.
            pumps.Remove(manager);
            manager.Stop();
        }
        return new RunResult(held, stats, cpu, server.ResidentBytes());
    }

    private static void Send((NetManager Manager, NetPeer Peer) peer, int room, object?[]? command)
    {
        byte[] body = command is null ? [] : RelaySerializer.Serialize(command);
        // Layout is the room number in four bytes, then the serialized command. A null command
        // leaves exactly four bytes, which the server takes as registration only. Both ends use
        // BitConverter on the same machine, so the byte order agrees.
        var data = new byte[4 + body.Length];
        BitConverter.TryWriteBytes(data, room);
        body.CopyTo(data, 4);
        peer.Peer.Send(data, DeliveryMethod.ReliableOrdered);
    }
}

/// <summary>Forwards each message to the other peers of its sender's room; nothing else.</summary>
static class BareServer
{
    public const string Key = "bench";

    public static void Run()
    {
        var rooms = new Dictionary<int, List<NetPeer>>();
        var events = new EventBasedNetListener();
        // With UnsyncedEvents the handlers run on the library's own threads instead of waiting for
        // PollEvents, which is why Run can simply sleep once it has started.
        var manager = new NetManager(events) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
        events.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
        events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            var data = reader.GetRemainingBytes();
            int room = BitConverter.ToInt32(data, 0);
            List<NetPeer> mates;
            lock (rooms)
            {
                if (!rooms.TryGetValue(room, out mates!))
                {
                    rooms[room] = mates = new List<NetPeer>();
                }

                if (!mates.Contains(peer))
                {
                    mates.Add(peer);
                }

                // Works on a copy, so the sends happen outside the lock and a peer registering
                // meanwhile cannot change the list during the loop.
                mates = mates.ToList();
            }
            if (data.Length == 4)
            {
                return;
            }

            foreach (var mate in mates)
            {
                if (mate != peer)
                {
                    mate.Send(data, DeliveryMethod.ReliableOrdered);
                }
            }
            // Asks the manager to send the queued messages now; otherwise they would wait for its
            // next update tick and add that delay to the baseline latency.
            manager.TriggerUpdate();
        };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        // Port 0 lets the system choose, so the real port is known only after Start. StartBare
        // waits for this exact prefix and parses the number after it.
        Console.WriteLine($"bare {manager.LocalPort}");
        Thread.Sleep(Timeout.Infinite);
    }
}
