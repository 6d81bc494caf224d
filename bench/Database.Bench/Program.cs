using System.Diagnostics;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Database;

// Fan-out over WebSocket on loopback: one writer pushes chat lines, every listener client
// receives each of them. Run twice: with many writes in flight (throughput) and with one at a
// time (delivery time of a lone write). Delivery time runs from the write call to the
// listener's callback, both in this process, so one clock measures it.
if (Environment.GetEnvironmentVariable("BENCH_SCENARIO") == "fanout")
{
    await FanOut.RunAll();
    return;
}

if (Environment.GetEnvironmentVariable("BENCH_SCENARIO") == "biglisten")
{
    BigListen.Run();
    return;
}

if (Environment.GetEnvironmentVariable("BENCH_SCENARIO") == "bigread")
{
    BigRead.Run();
    return;
}

int writes = int.Parse(Environment.GetEnvironmentVariable("BENCH_WRITES") ?? "10000");
int listeners = int.Parse(Environment.GetEnvironmentVariable("BENCH_LISTENERS") ?? "10");
bool inProcess = Environment.GetEnvironmentVariable("BENCH_IN_PROCESS") == "1";

if (args.Length == 2 && args[0] == "--flood")
{
    // One peer opening WebSocket connections as fast as it can and never signing in, until its
    // input closes; it lets go of a connection once the host has closed it, as any peer's system would.
    var uri = new Uri(args[1]);
    using var stop = new CancellationTokenSource();
    int opened = 0;
    var loop = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            var socket = new System.Net.WebSockets.ClientWebSocket();
            try
            {
                await socket.ConnectAsync(uri, stop.Token);
                Interlocked.Increment(ref opened);
                _ = socket.ReceiveAsync(new byte[64], CancellationToken.None).ContinueWith(_ => socket.Dispose(), TaskScheduler.Default);
            }
            catch (Exception)
            {
                socket.Dispose();
            }
        }
    });
    Console.WriteLine("flooding");
    await Console.In.ReadToEndAsync();
    stop.Cancel();
    await loop;
    Console.WriteLine(opened);
    return;
}

bool floodOnly = Environment.GetEnvironmentVariable("BENCH_SCENARIO") == "flood";
if (!floodOnly)
{
    foreach (int inFlight in new[] { 200, 1 })
    {
        await InFolder(file => Run(file, inFlight, filler: 0, idleReader: false));
    }

    // Beside the honest listeners, a client that signs in, listens to the chat and never reads:
    // the host must drop it once its queue passes the bound, keep its own memory bounded, and
    // keep delivering to the others on time. Lines carry 2,000 characters, so the idle client's
    // backlog outgrows the loopback's socket buffers and reaches the host's own queue.
    var quiet = await InFolder(file => Run(file, 1, filler: 2000, idleReader: false));
    var beside = await InFolder(file => Run(file, 1, filler: 2000, idleReader: true));
    Console.WriteLine($"never-reading client beside the honest ones: honest p99 {beside.P99:F2} ms vs {quiet.P99:F2} ms without it " +
        $"({beside.P99 / quiet.P99:F2}x, goal <= 2x); peak managed memory {beside.PeakMegabytes:F0} MB vs {quiet.PeakMegabytes:F0} MB " +
        $"({beside.PeakMegabytes / quiet.PeakMegabytes:F2}x), retained after the run {beside.RetainedMegabytes:F0} MB vs {quiet.RetainedMegabytes:F0} MB " +
        $"({beside.RetainedMegabytes / quiet.RetainedMegabytes:F2}x); idle client disconnected: {beside.IdleDropped}; per-client bound " +
        $"{new DatabaseHostOptions().MaxQueuedBytesPerClient / 1048576} MiB or {new DatabaseHostOptions().MaxQueuedMessagesPerClient} messages");
}

// Beside the honest clients, one peer opens WebSocket connections as fast as it can and never
// signs in. The host closes the oldest past its bounds, so its memory and descriptors stay
// flat and the honest clients' delivery time stays close to the run without the flood.
var calm = await InFolder(file => Run(file, 1, filler: 0, idleReader: false));
var flooded = await InFolder(file => Run(file, 1, filler: 0, idleReader: false, flood: true));
Console.WriteLine($"unsigned flood beside the honest clients: {flooded.FloodOpened} connections opened, honest p99 {flooded.P99:F2} ms vs " +
    $"{calm.P99:F2} ms without it ({flooded.P99 / calm.P99:F2}x, goal <= 2x); peak descriptors {flooded.PeakDescriptors} vs " +
    $"{calm.PeakDescriptors} ({(double)flooded.PeakDescriptors / calm.PeakDescriptors:F2}x); peak resident memory {flooded.PeakResidentMegabytes:F0} MB vs " +
    $"{calm.PeakResidentMegabytes:F0} MB ({flooded.PeakResidentMegabytes / calm.PeakResidentMegabytes:F2}x); unsigned bounds " +
    $"{new DatabaseHostOptions().MaxUnsignedSessionsPerSource} an address, {new DatabaseHostOptions().MaxUnsignedSessions} in all");

async Task<T> InFolder<T>(Func<string, Task<T>> work)
{
    var folder = Directory.CreateTempSubdirectory("fivefold-db-bench-").FullName;
    try
    {
        return await work(Path.Combine(folder, "bench.sqlite"));
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

async Task<(double P99, double PeakMegabytes, double RetainedMegabytes, bool IdleDropped, int PeakDescriptors, double PeakResidentMegabytes, int FloodOpened)>
    Run(string file, int inFlight, int filler, bool idleReader, bool flood = false)
{
    var verifier = new DevelopmentTokenVerifier();
    using var host = new DatabaseHost(new DatabaseHostOptions { DatabaseFile = file }, verifier);
    await using var server = await DatabaseWebSocketServer.StartAsync(host);

    async Task<DatabaseClient> Connect(string user)
    {
        IDatabaseConnection connection = inProcess ? host.ConnectInProcess() : await WebSocketDatabaseConnection.ConnectAsync(server.Uri);
        var client = new DatabaseClient(connection, InlineDispatcher.Instance);
        var signedIn = new TaskCompletionSource();
        client.Auth.SignInWithToken(verifier.Issue(user), _ => signedIn.SetResult(), e => signedIn.SetException(new Exception(e.ToString())));
        await signedIn.Task;
        return client;
    }

    System.Net.WebSockets.ClientWebSocket? idle = null;
    if (idleReader)
    {
        idle = new System.Net.WebSockets.ClientWebSocket();
        await idle.ConnectAsync(server.Uri, CancellationToken.None);
        foreach (var request in new[]
        {
            new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Id = 1, Token = verifier.Issue("idle") },
            new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 2, Path = "GlobalChat", Kind = "ChildAdded" },
        })
        {
            await idle.SendAsync(System.Text.Encoding.UTF8.GetBytes(request.ToJson()), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        }
    }
    long peakBytes = 0, peakResident = 0;
    int peakDescriptors = 0;
    var self = Process.GetCurrentProcess();
    using var sampling = new Timer(_ =>
    {
        long now = GC.GetTotalMemory(false);
        long seen;
        while (now > (seen = Interlocked.Read(ref peakBytes)) && Interlocked.CompareExchange(ref peakBytes, now, seen) != seen) { }
        lock (self)
        {
            self.Refresh();
            peakResident = Math.Max(peakResident, self.WorkingSet64);
            if (Directory.Exists("/proc/self/fd"))
            {
                peakDescriptors = Math.Max(peakDescriptors, Directory.GetFileSystemEntries("/proc/self/fd").Length);
            }
        }
    }, null, 0, 20);
    // The flooding peer is a process of its own, as it would be on another machine: what its
    // own sockets cost is not charged to the host's process.
    using var flooder = !flood ? null : Process.Start(new ProcessStartInfo(Environment.ProcessPath!)
    {
        ArgumentList = { typeof(Program).Assembly.Location, "--flood", server.Uri.ToString() },
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
    });
    if (flooder != null)
    {
        await flooder.StandardOutput.ReadLineAsync(); // "flooding"
    }

    string padding = new('x', filler);

    var latencies = new long[listeners * writes];
    int received = 0;
    var allReceived = new TaskCompletionSource();
    var clients = new List<DatabaseClient>();
    for (int i = 0; i < listeners; i++)
    {
        var client = await Connect($"listener{i}");
        clients.Add(client);
        client.Reference("GlobalChat").ListenChildAdded(snapshot =>
        {
            long now = Stopwatch.GetTimestamp();
            int slot = Interlocked.Increment(ref received) - 1;
            latencies[slot] = now - (long)snapshot.Child("date").Value!;
            if (slot == latencies.Length - 1)
            {
                allReceived.SetResult();
            }
        });
    }

    var writer = await Connect("writer");
    clients.Add(writer);
    var chat = writer.Reference("GlobalChat");
    using var window = new SemaphoreSlim(inFlight);
    int failures = 0;
    var clock = Stopwatch.StartNew();
    int collectionsBefore = GC.CollectionCount(0);
    var pausedBefore = GC.GetTotalPauseDuration();
    for (int i = 0; i < writes; i++)
    {
        await window.WaitAsync();
        var line = new Dictionary<string, object?>
        {
            ["senderID"] = "writer", ["message"] = $"line {i}{padding}", ["partyId"] = "", ["date"] = Stopwatch.GetTimestamp(),
        };
        chat.Push().SetValue(line, () => window.Release(), _ => { Interlocked.Increment(ref failures); window.Release(); });
    }
    await allReceived.Task.WaitAsync(TimeSpan.FromMinutes(2));
    clock.Stop();
    int collections = GC.CollectionCount(0) - collectionsBefore;
    var paused = GC.GetTotalPauseDuration() - pausedBefore;
    int floodOpened = 0;
    if (flooder != null)
    {
        flooder.StandardInput.Close();
        floodOpened = int.Parse(await flooder.StandardOutput.ReadLineAsync() ?? "0");
        await flooder.WaitForExitAsync();
    }

    Array.Sort(latencies);
    double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    double p50 = Milliseconds(latencies[latencies.Length / 2]);
    double p99 = Milliseconds(latencies[(int)(latencies.Length * 0.99)]);
    bool idleDropped = idleReader && host.SessionCount == clients.Count;
    // What the host still holds once everything is delivered: a dropped client's queue must be gone.
    double retained = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
    Console.WriteLine($"{(inProcess ? "in-process" : "websocket")}, {inFlight} write(s) in flight{(filler > 0 ? $", {filler}-character lines" : "")}" +
        $"{(idleReader ? ", a never-reading client beside" : "")}{(flood ? $", an unsigned flood beside ({floodOpened} connections)" : "")}: {writes} writes x {listeners} listeners = {latencies.Length} events, {failures} failed writes");
    Console.WriteLine($"  events per second {latencies.Length / clock.Elapsed.TotalSeconds:F0}; delivery p50 {p50:F2} ms, p99 {p99:F2} ms (p99/p50 {p99 / p50:F1}); {collections} collections, paused {paused.TotalMilliseconds:F0} ms");
    foreach (var client in clients)
    {
        client.Dispose();
    }

    idle?.Dispose();
    return (p99, Interlocked.Read(ref peakBytes) / 1048576.0, retained, idleDropped, peakDescriptors, peakResident / 1048576.0, floodOpened);
}
