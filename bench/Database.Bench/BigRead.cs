using System.Diagnostics;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

/// <summary>
/// One client reading a whole root of nearly the read bound again and again (the guild list of a
/// big server) while other players read their own nodes and one writes chat lines: the small
/// requests' answer times with and without the big reads beside them, as ratios.
/// </summary>
internal static class BigRead
{
    public static void Run()
    {
        int values = int.Parse(Environment.GetEnvironmentVariable("BENCH_VALUES") ?? "99000");
        int seconds = int.Parse(Environment.GetEnvironmentVariable("BENCH_SECONDS") ?? "4");
        var folder = Directory.CreateTempSubdirectory("fivefold-db-bigread-").FullName;
        try
        {
            var verifier = new DevelopmentTokenVerifier();
            using var host = new DatabaseHost(new DatabaseHostOptions { DatabaseFile = Path.Combine(folder, "bench.sqlite") }, verifier);
            const int Readers = 16;
            Seed(host, values, Readers);

            Peer Connect(string user)
            {
                var peer = new Peer();
                host.Attach(peer);
                peer.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Token = verifier.Issue(user) });
                return peer;
            }

            var readers = Enumerable.Range(0, Readers).Select(r => Connect($"p{r}")).ToList();
            var writer = Connect($"p{Readers}");
            var big = Connect("guild-browser");
            var bigReply = big.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Path = "Clan" });
            if (!bigReply.Contains("\"ok\":true", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the big read was refused: " + bigReply[..Math.Min(200, bigReply.Length)]);
            }

            // Each small request goes alone, one after another, as a profile screen or a chat box sends them.
            (List<double> Reads, List<double> Writes, int BigReads, double BigMs) Measure(bool withBig)
            {
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
                var reads = BigRead.SmallReads(readers, stop.Token);
                var writes = BigRead.ChatLines(writer, $"p{Readers}", stop.Token);
                var bigReads = Task.Run(() =>
                {
                    int count = 0;
                    double total = 0;
                    var ask = new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Path = "Clan" };
                    while (withBig && !stop.IsCancellationRequested)
                    {
                        long start = Stopwatch.GetTimestamp();
                        big.Ask(ask);
                        total += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        count++;
                    }
                    return (count, count == 0 ? 0 : total / count);
                });
                var all = reads.SelectMany(t => t.Result).ToList();
                var (bigCount, bigMs) = bigReads.Result;
                return (all, writes.Result, bigCount, bigMs);
            }

            Measure(withBig: true); // compiled and warm before anything is timed
            var alone = Measure(withBig: false);
            var beside = Measure(withBig: true);
            Console.WriteLine($"a whole root of {values} values read again and again ({bigReply.Length / 1024} KiB a reply), {Readers} readers and a chat writer beside it:");
            Console.WriteLine($"  big read: {beside.BigReads} in {seconds} s, {beside.BigMs:F1} ms each");
            Console.WriteLine($"  reader of its own node: p99 {P99(beside.Reads):F2} ms beside the big reads, {P99(alone.Reads):F2} ms alone ({P99(beside.Reads) / P99(alone.Reads):F2}x); {beside.Reads.Count} reads");
            Console.WriteLine($"  chat line stored: p99 {P99(beside.Writes):F2} ms beside the big reads, {P99(alone.Writes):F2} ms alone ({P99(beside.Writes) / P99(alone.Writes):F2}x); {beside.Writes.Count} writes");
            foreach (var peer in readers.Append(writer).Append(big))
            {
                peer.Dispose();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    internal static double P99(List<double> times)
    {
        if (times.Count == 0)
        {
            return double.NaN;
        }

        var sorted = times.OrderBy(t => t).ToList();
        return sorted[(int)(sorted.Count * 0.99)];
    }

    /// <summary>A connection whose requests are handled on the caller's thread: each one returns once its answer is sent.</summary>
    /// <summary>A "Clan" root of about <paramref name="values"/> values (ten fields a guild) and the readers' own player nodes, one more for the chat writer.</summary>
    internal static void Seed(DatabaseHost host, int values, int readers)
    {
        var clans = new JsonObject();
        for (int c = 0; c < values / 11; c++)
        {
            var clan = new JsonObject();
            for (int f = 0; f < 10; f++)
            {
                clan[$"field{f}"] = $"value {c}.{f}";
            }

            clans[$"c{c}"] = clan;
        }
        host.UpdateAsServer(["Clan"], _ => clans);
        var players = new JsonObject();
        for (int p = 0; p < readers + 1; p++)
        {
            players[$"p{p}"] = new JsonObject { ["name"] = $"player {p}", ["level"] = $"{p}" };
        }
        host.UpdateAsServer(["PlayerInfo"], _ => players);
    }

    /// <summary>Each reader asks for its own node alone, one request after another, as a profile screen does.</summary>
    internal static List<Task<List<double>>> SmallReads(IReadOnlyList<Peer> readers, CancellationToken stop) =>
        readers.Select((peer, r) => Task.Run(() =>
        {
            var times = new List<double>();
            var ask = new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Path = $"PlayerInfo/p{r}" };
            while (!stop.IsCancellationRequested)
            {
                long start = Stopwatch.GetTimestamp();
                peer.Ask(ask);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Thread.Sleep(2);
            }
            return times;
        })).ToList();

    /// <summary>One player writes a chat line every 5 ms; each answer time is the line stored and handed to every listener.</summary>
    internal static Task<List<double>> ChatLines(Peer writer, string sender, CancellationToken stop) => Task.Run(() =>
    {
        var times = new List<double>();
        for (int i = 0; !stop.IsCancellationRequested; i++)
        {
            var line = new DatabaseWireMessage
            {
                Op = DatabaseWireMessage.Set, Path = $"GlobalChat/line{i:D6}",
                Value = new JsonObject { ["senderID"] = sender, ["message"] = $"line {i}", ["partyId"] = "", ["date"] = 0 },
            };
            long start = Stopwatch.GetTimestamp();
            writer.Ask(line);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Thread.Sleep(5);
        }
        return times;
    });

    internal sealed class Peer : IDatabaseConnection
    {
        private Action<string>? deliver;
        private string lastSent = "";
        private long nextId;

        public void Start(Action<string> onMessage, Action onClosed) => deliver = onMessage;

        public string Ask(DatabaseWireMessage message)
        {
            message.Id = ++nextId;
            deliver!(message.ToJson());
            return lastSent;
        }

        public bool Send(string message)
        {
            lastSent = message;
            return true;
        }

        public void Dispose()
        {
        }
    }
}
