using System.Diagnostics;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Database;

// Fan-out over WebSocket on loopback: one writer pushes chat lines, every listener client
// receives each of them. Run twice: with many writes in flight (throughput) and with one at a
// time (delivery time of a lone write). Delivery time runs from the write call to the
// listener's callback, both in this process, so one clock measures it.
int writes = int.Parse(Environment.GetEnvironmentVariable("BENCH_WRITES") ?? "10000");
int listeners = int.Parse(Environment.GetEnvironmentVariable("BENCH_LISTENERS") ?? "10");
bool inProcess = Environment.GetEnvironmentVariable("BENCH_IN_PROCESS") == "1";

foreach (int inFlight in new[] { 200, 1 })
{
    var folder = Directory.CreateTempSubdirectory("fivefold-db-bench-").FullName;
    try
    {
        await Run(Path.Combine(folder, "bench.sqlite"), inFlight);
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

async Task Run(string file, int inFlight)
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
            if (slot == latencies.Length - 1) allReceived.SetResult();
        });
    }

    var writer = await Connect("writer");
    clients.Add(writer);
    var chat = writer.Reference("GlobalChat");
    using var window = new SemaphoreSlim(inFlight);
    int failures = 0;
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < writes; i++)
    {
        await window.WaitAsync();
        var line = new Dictionary<string, object?>
        {
            ["senderID"] = "writer", ["message"] = $"line {i}", ["partyId"] = "", ["date"] = Stopwatch.GetTimestamp(),
        };
        chat.Push().SetValue(line, () => window.Release(), _ => { Interlocked.Increment(ref failures); window.Release(); });
    }
    await allReceived.Task.WaitAsync(TimeSpan.FromMinutes(2));
    clock.Stop();

    Array.Sort(latencies);
    double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    double p50 = Milliseconds(latencies[latencies.Length / 2]);
    double p99 = Milliseconds(latencies[(int)(latencies.Length * 0.99)]);
    Console.WriteLine($"{(inProcess ? "in-process" : "websocket")}, {inFlight} write(s) in flight: {writes} writes x {listeners} listeners = {latencies.Length} events, {failures} failed writes");
    Console.WriteLine($"  events per second {latencies.Length / clock.Elapsed.TotalSeconds:F0}; delivery p50 {p50:F2} ms, p99 {p99:F2} ms (p99/p50 {p99 / p50:F1})");
    foreach (var client in clients) client.Dispose();
}
