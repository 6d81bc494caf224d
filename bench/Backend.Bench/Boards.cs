using System.Diagnostics;
using System.Globalization;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

/// <summary>
/// The leaderboard around a player and a page deep in the board, at 1k, 10k and 100k accounts
/// (half of them tied at 0, as new players are), each against the 10k figure of the same run.
/// </summary>
internal static class Boards
{
    public static async Task RunAll()
    {
        var p99s = new Dictionary<int, (double Around, double Deep)>();
        foreach (int accounts in new[] { 1_000, 10_000, 100_000 })
            p99s[accounts] = await Run(accounts);
        var baseline = p99s[10_000];
        foreach (var (accounts, p99) in p99s)
            Console.WriteLine($"{accounts} accounts against 10k: around the player {p99.Around / baseline.Around:F2}x, deep page {p99.Deep / baseline.Deep:F2}x (goal <= 2x at 100k)");
    }

    private static async Task<(double Around, double Deep)> Run(int accounts)
    {
        string file = Path.Combine(Path.GetTempPath(), $"fivefold-boards-{Environment.ProcessId}-{accounts}.db");
        var settings = new BackendSettings { TitleId = "F5F5", DatabasePath = file, RelayApplicationId = "relay-app" };
        try
        {
            using var host = new BackendHost(settings);
            var random = new Random(accounts);
            var ids = new List<string>(accounts);
            var seed = Stopwatch.StartNew();
            for (int from = 0; from < accounts; from += 5_000)
            {
                host.Store.Write(() =>
                {
                    for (int i = from; i < Math.Min(accounts, from + 5_000); i++)
                    {
                        string id = (0x10_0000_0000_0000UL + (ulong)i).ToString("X16", CultureInfo.InvariantCulture);
                        ids.Add(id);
                        host.Store.Execute("INSERT INTO accounts(id, created) VALUES($p0, $p1)", id, "2026-12-01T00:00:00Z");
                        int point = random.Next(2) == 0 ? 0 : random.Next(1, 5000);
                        host.Store.Execute("INSERT INTO statistics(player_id, name, value) VALUES($p0, 'Point', $p1)", id, point);
                    }
                    return 0;
                });
            }
            seed.Stop();
            var client = new BackendClient(new InProcessBackendTransport(host), InlineDispatcher.Instance, new BackendClientSettings("F5F5"));
            await Call<LoginResult>((ok, err) => client.LoginWithCustomId("board-reader", true, ok, err));

            const int Callers = 8, CallsEach = 100;
            async Task<double> P99(Func<int, Task> call)
            {
                await call(0);
                var times = new List<double>();
                var tasks = Enumerable.Range(0, Callers).Select(c => Task.Run(async () =>
                {
                    var mine = new List<double>();
                    for (int i = 0; i < CallsEach; i++)
                    {
                        long start = Stopwatch.GetTimestamp();
                        await call(c * CallsEach + i);
                        mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                    return mine;
                })).ToList();
                foreach (var task in tasks) times.AddRange(await task);
                times.Sort();
                return times[(int)(times.Count * 0.99)];
            }
            var pick = new Random(7);
            var targets = Enumerable.Range(0, Callers * CallsEach + 1).Select(_ => ids[pick.Next(ids.Count)]).ToArray();
            double around = await P99(i => Call<List<LeaderboardEntry>>((ok, err) => client.GetLeaderboardAroundPlayer("Point", targets[i], 10, ok, err)));
            double deep = await P99(i => Call<List<LeaderboardEntry>>((ok, err) => client.GetLeaderboard("Point", accounts / 2 + i % 100, 10, ok, err)));
            Console.WriteLine($"{accounts} accounts (seeded in {seed.Elapsed.TotalSeconds:F1} s), {Callers} callers: around the player p99 {around:F2} ms, " +
                $"page at position {accounts / 2} p99 {deep:F2} ms");
            return (around, deep);
        }
        finally
        {
            foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Delete(file + suffix);
        }
    }

    private static Task<T> Call<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(done.SetResult, e => done.SetException(new Exception(e.ToString())));
        return done.Task;
    }
}
