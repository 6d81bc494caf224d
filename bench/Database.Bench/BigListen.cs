using System.Diagnostics;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

/// <summary>
/// Listeners of a whole root of nearly the read bound (the guild list of a big server): one
/// client opening and closing a value listener on it again and again (its first answer is the
/// whole root), and one keeping a value listener open while a guild editor changes a field
/// every few milliseconds (each change tells it the whole root). Beside them, 16 players read
/// their own nodes and one writes chat lines heard by 1,000 listeners. The small requests'
/// answer times with and without the big listeners beside them, as ratios.
/// </summary>
internal static class BigListen
{
    public static void Run()
    {
        int values = int.Parse(Environment.GetEnvironmentVariable("BENCH_VALUES") ?? "99000");
        int seconds = int.Parse(Environment.GetEnvironmentVariable("BENCH_SECONDS") ?? "4");
        int chatListeners = int.Parse(Environment.GetEnvironmentVariable("BENCH_LISTENERS") ?? "1000");
        var folder = Directory.CreateTempSubdirectory("fivefold-db-biglisten-").FullName;
        try
        {
            var verifier = new DevelopmentTokenVerifier();
            using var host = new DatabaseHost(new DatabaseHostOptions { DatabaseFile = Path.Combine(folder, "bench.sqlite") }, verifier);
            int clanCount = values / 11;
            const int Readers = 16;
            BigRead.Seed(host, values, Readers);

            BigRead.Peer Connect(string user, bool administrator = false)
            {
                var peer = new BigRead.Peer();
                host.Attach(peer);
                peer.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Token = verifier.Issue(user, administrator) });
                return peer;
            }

            var ears = new List<BigRead.Peer>();
            for (int i = 0; i < chatListeners; i++)
            {
                var ear = Connect($"ear{i}");
                // Each client numbers its own listeners: they differ from client to client.
                ear.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 2 + i % 7, Path = "GlobalChat", Kind = "ChildAdded" });
                ears.Add(ear);
            }
            var readers = Enumerable.Range(0, Readers).Select(r => Connect($"p{r}")).ToList();
            var writer = Connect($"p{Readers}");
            var opener = Connect("guild-browser");
            var watcher = Connect("guild-watcher");
            var editor = Connect("guild-editor", administrator: true);
            var first = opener.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 1, Path = "Clan", Kind = "Value" });
            if (!first.StartsWith("{\"op\":\"event\"", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the big listen was refused: " + first[..Math.Min(200, first.Length)]);
            }
            opener.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.Unlisten, Listener = 1 });

            (List<double> Reads, List<double> Writes, int Opened, int Edits) Measure(bool withBig)
            {
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
                if (withBig)
                {
                    watcher.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 1, Path = "Clan", Kind = "Value" });
                }
                var reads = BigRead.SmallReads(readers, stop.Token);
                // Stored and handed to every chat listener's connection before the writer's answer returns.
                var writes = BigRead.ChatLines(writer, $"p{Readers}", stop.Token);
                var opening = Task.Run(() =>
                {
                    int count = 0;
                    while (withBig && !stop.IsCancellationRequested)
                    {
                        opener.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 1, Path = "Clan", Kind = "Value" });
                        opener.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.Unlisten, Listener = 1 });
                        count++;
                    }
                    return count;
                });
                var editing = Task.Run(() =>
                {
                    int count = 0;
                    while (withBig && !stop.IsCancellationRequested)
                    {
                        editor.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.Set, Path = $"Clan/c{count % clanCount}/field0", Value = JsonValue.Create($"edit {count}") });
                        count++;
                        Thread.Sleep(5);
                    }
                    return count;
                });
                var all = reads.SelectMany(t => t.Result).ToList();
                var result = (all, writes.Result, opening.Result, editing.Result);
                if (withBig)
                {
                    watcher.Ask(new DatabaseWireMessage { Op = DatabaseWireMessage.Unlisten, Listener = 1 });
                }
                return result;
            }

            Measure(withBig: true); // compiled and warm before anything is timed
            var alone = Measure(withBig: false);
            var beside = Measure(withBig: true);
            Console.WriteLine($"listeners of a whole root of {values} values ({first.Length / 1024} KiB a first answer or event), {Readers} readers and a chat writer heard by {chatListeners} listeners beside them:");
            Console.WriteLine($"  big listeners: {beside.Opened} first answers and {beside.Edits} edits told in {seconds} s");
            Console.WriteLine($"  reader of its own node: p99 {BigRead.P99(beside.Reads):F2} ms beside the big listeners, {BigRead.P99(alone.Reads):F2} ms alone ({BigRead.P99(beside.Reads) / BigRead.P99(alone.Reads):F2}x); {beside.Reads.Count} reads");
            Console.WriteLine($"  chat line stored and handed to every listener: p99 {BigRead.P99(beside.Writes):F2} ms beside the big listeners, {BigRead.P99(alone.Writes):F2} ms alone ({BigRead.P99(beside.Writes) / BigRead.P99(alone.Writes):F2}x); {beside.Writes.Count} writes");
            foreach (var peer in ears.Concat(readers).Append(writer).Append(opener).Append(watcher).Append(editor))
            {
                peer.Dispose();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
