/*
 * Measures how a chat fan-out and small reads slow each other on one in-process host, once per
 * tree size. Run seeds the tree, attaches bare Ear connections as chat listeners, and uses real
 * clients for the writer and the readers. The ears and the Chat loop share the heard counter, the
 * current line number and the sentAt and deliveries arrays, with a semaphore holding the loop
 * until a line has reached the ears. After a warm-up come three phases in fixed order, readers
 * alone, chat alone, then both, and the counter goes back to zero before each chat phase.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Database;

/// <summary>
/// One chat line heard by many listeners while other players read their own nodes, on a tree
/// of many leaves: the line's delivery time and the readers' answer time, each with and
/// without the other load, so the figures read as ratios on a busy machine.
/// </summary>
internal static class FanOut
{
    public static async Task RunAll()
    {
        int listeners = int.Parse(Environment.GetEnvironmentVariable("BENCH_LISTENERS") ?? "1000");
        int lines = int.Parse(Environment.GetEnvironmentVariable("BENCH_LINES") ?? "300");
        // The split is parsed lazily, as the loop reaches each size, so a malformed later entry
        // throws only after the earlier sizes have run.
        var leafCounts = (Environment.GetEnvironmentVariable("BENCH_LEAVES") ?? "10000,100000,1000000").Split(',').Select(int.Parse);
        foreach (int leaves in leafCounts)
        {
            var folder = Directory.CreateTempSubdirectory("fivefold-db-fanout-").FullName;
            try
            {
                await Run(Path.Combine(folder, "bench.sqlite"), leaves, listeners, lines);
            }
            finally
            {
                // Run has been awaited by now, so its host is disposed before the folder holding
                // its database file goes.
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task Run(string file, int leaves, int listenerCount, int lines)
    {
        var verifier = new DevelopmentTokenVerifier();
        using var host = new DatabaseHost(new DatabaseHostOptions { DatabaseFile = file }, verifier);
        var load = Stopwatch.StartNew();
        var players = new JsonObject();
        // Ten fields make a player, so 10000 leaves become 1000 players; a remainder below ten is
        // dropped.
        for (int p = 0; p < leaves / 10; p++)
        {
            var node = new JsonObject();
            for (int f = 0; f < 10; f++)
            {
                node[$"field{f}"] = $"value {p}.{f}";
            }

            players[$"p{p}"] = node;
        }
        host.UpdateAsServer(["PlayerInfo"], _ => players);
        load.Stop();

        async Task<DatabaseClient> Connect(string user)
        {
            var client = new DatabaseClient(host.ConnectInProcess(), InlineDispatcher.Instance);
            var signedIn = new TaskCompletionSource();
            client.Auth.SignInWithToken(verifier.Issue(user), _ => signedIn.SetResult(), e => signedIn.SetException(new Exception(e.ToString())));
            await signedIn.Task;
            return client;
        }

        // The listeners stand for players on machines of their own: what the host hands their
        // connections is timed as it is handed over, and no client work here shares the processor with it.
        var clients = new List<DatabaseClient>();
        // One slot for each listener and line: 1000 listeners and 300 lines need 300000. The
        // percentile is therefore taken over single deliveries, not over lines.
        long[] deliveries = new long[listenerCount * lines];
        // Indexed by line number in the warm-up too, so lines must be at least 20.
        long[] sentAt = new long[lines];
        int heard = 0, current = 0;
        // Lines go one at a time, each once every listener has had the one before.
        var lineHeard = new SemaphoreSlim(0);
        var ears = new List<Ear>();
        for (int i = 0; i < listenerCount; i++)
        {
            var ear = new Ear(() =>
            {
                // Read before the counter is raised: the line cannot complete until this ear has
                // counted itself, so Chat cannot have moved on to the next one yet.
                int line = current;
                long now = Stopwatch.GetTimestamp();
                // The atomic increment gives each delivery its own slot, even when ears are called
                // from several threads.
                int slot = Interlocked.Increment(ref heard) - 1;
                if (slot < deliveries.Length)
                {
                    deliveries[slot] = now - sentAt[line];
                }

                // With 1000 listeners, slot 999 ends the first line and slot 1999 the second. This
                // holds only while heard starts a phase at zero.
                if ((slot + 1) % listenerCount == 0)
                {
                    lineHeard.Release();
                }
            });
            // Attaching comes first because Deliver needs the callback that Start stores.
            host.Attach(ear);
            ear.Deliver(new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Id = 1, Token = verifier.Issue($"p{i}") });
            ear.Deliver(new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 2, Path = "GlobalChat", Kind = "ChildAdded" });
            ears.Add(ear);
        }
        var writer = await Connect("writer");
        clients.Add(writer);

        // Readers each read their own node one request at a time, as a profile screen does.
        const int Readers = 16;
        var readerClients = new List<DatabaseClient>();
        for (int r = 0; r < Readers; r++)
        {
            // With 1000 listeners these are users p1000 to p1015, none shared with an ear.
            readerClients.Add(await Connect($"p{listenerCount + r}"));
        }

        clients.AddRange(readerClients);

        async Task<List<long>> Read(CancellationToken stop)
        {
            var times = new List<long>();
            // ToList starts the sixteen loops at once; left lazy, the foreach below would start
            // each reader only after the one before had finished.
            var tasks = readerClients.Select(async (client, r) =>
            {
                var mine = new List<long>();
                while (!stop.IsCancellationRequested)
                {
                    var done = new TaskCompletionSource();
                    long start = Stopwatch.GetTimestamp();
                    client.Reference($"PlayerInfo/p{listenerCount + r}").GetValue(_ => done.TrySetResult(), e => done.TrySetException(new Exception(e.ToString())));
                    await done.Task;
                    mine.Add(Stopwatch.GetTimestamp() - start);
                    // The token is not passed here, so a stop ends the loop at its next check
                    // instead of throwing and losing the times gathered.
                    await Task.Delay(2);
                }
                return mine;
            }).ToList();
            foreach (var t in tasks)
            {
                times.AddRange(await t);
            }

            return times;
        }

        async Task Chat(int count)
        {
            var chat = writer.Reference("GlobalChat");
            for (int i = 0; i < count; i++)
            {
                var line = new Dictionary<string, object?>
                {
                    ["senderID"] = "writer", ["message"] = $"line {i}", ["partyId"] = "", ["date"] = 0,
                };
                // Both are set before the write, since an ear may read them before SetValue has
                // even returned.
                current = i;
                sentAt[i] = Stopwatch.GetTimestamp();
                chat.Push().SetValue(line, null, e => Console.WriteLine($"  write failed: {e}"));
                // A line that is not heard by enough ears, such as a failed write, holds the loop
                // for at most a minute, then the next one goes.
                await lineHeard.WaitAsync(TimeSpan.FromMinutes(1));
                await Task.Delay(5);
            }
        }

        // A few lines first, so neither side is timed while it is first compiled.
        await Chat(20);
        // The warm-up's deliveries would otherwise keep the first 20 lines' worth of slots and end
        // up in the figures.
        heard = 0;
        Array.Clear(deliveries);
        // Readers alone, then the chat alone, then both at once.
        using (var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            var alone = await Read(quiet.Token);
            heard = 0;
            await Chat(lines / 2);
            // Only the first half of the slots was filled; the zeros after them would pull the
            // percentile down.
            double chatAloneP99 = P99(deliveries.AsSpan(0, listenerCount * (lines / 2)).ToArray());
            heard = 0;
            Array.Clear(deliveries);
            Array.Clear(sentAt);
            using var busy = new CancellationTokenSource();
            // Not awaited yet, so the readers run while the chat does; cancelling after the last
            // line ends them.
            var reading = Read(busy.Token);
            await Chat(lines);
            busy.Cancel();
            var beside = await reading;
            double chatP99 = P99(deliveries);
            double aloneP99 = P99(alone.ToArray()), besideP99 = P99(beside.ToArray());
            Console.WriteLine($"{leaves} leaves (loaded in {load.Elapsed.TotalSeconds:F1} s), {listenerCount} listeners, {Readers} readers:");
            Console.WriteLine($"  chat line to every listener: p99 {chatP99:F2} ms beside the readers, {chatAloneP99:F2} ms alone ({chatP99 / chatAloneP99:F2}x)");
            Console.WriteLine($"  reader of its own node: p99 {besideP99:F2} ms beside the chat, {aloneP99:F2} ms alone ({besideP99 / aloneP99:F2}x); {beside.Count} reads");
        }
        foreach (var client in clients)
        {
            client.Dispose();
        }
    }

    /// <summary>A listener's connection that only notes when each event reaches it.</summary>
    private sealed class Ear(Action heard) : IDatabaseConnection
    {
        private Action<string>? deliver;

        public void Start(Action<string> onMessage, Action onClosed) => deliver = onMessage;

        public void Deliver(DatabaseWireMessage message) => deliver!(message.ToJson());

        public bool Send(string message)
        {
            // Answers to the sign-in and listen requests also arrive here, and counting them would
            // shift the slots.
            if (message.StartsWith("{\"op\":\"event\"", StringComparison.Ordinal))
            {
                heard();
            }

            return true;
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Turns Stopwatch ticks into milliseconds and sorts the caller's array in place. The index is
    /// cut down to a whole number: 150 entries give 148.5, so entry 148, which always stays below
    /// the length. An empty array gives NaN.
    /// </summary>
    private static double P99(long[] ticks)
    {
        if (ticks.Length == 0)
        {
            return double.NaN;
        }

        Array.Sort(ticks);
        return ticks[(int)(ticks.Length * 0.99)] * 1000.0 / Stopwatch.Frequency;
    }
}
