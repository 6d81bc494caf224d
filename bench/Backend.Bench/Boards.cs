/*
 * Measures how leaderboard reads scale with board size, calling a backend host inside this process
 * through its client. RunAll has Seed build one database, host and client per size, makes one
 * unrecorded call of each kind, then passes each board's two delegates to Round. Round runs the
 * callers at once and returns their wall times, while the processor time goes into that board's
 * Cpu totals. The figures pile up in the Seeded objects over the rounds and are printed only at
 * the end. Each Seeded owns its host and database files, which are released in RunAll's finally
 * block.
 */
using System.Diagnostics;
using System.Globalization;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

/// <summary>
/// The leaderboard around a player and a page deep in the board, at 1k, 10k and 100k accounts
/// (half of them tied at 0, as new players are), each against the 10k figure of the same run.
/// The boards are seeded first and then measured in turns, a round of calls on each in each
/// turn, so a change of load on a shared machine falls on every size alike. Processor time per
/// call is given beside the p99, as it depends far less on what else runs on the machine.
/// </summary>
internal static class Boards
{
    /// <summary>
    /// Falls back to 8 when the variable is missing or not an integer. The value also spaces out
    /// the target indexes in Round.
    /// </summary>
    private static readonly int Callers = int.TryParse(Environment.GetEnvironmentVariable("BENCH_CALLERS"), out int c) ? c : 8;
    private const int CallsEach = 25;

    public static async Task RunAll()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ROUNDS"), out int r) ? r : 8;
        var sizes = new[] { 1_000, 10_000, 100_000 };
        var seeded = new List<Seeded>();
        try
        {
            foreach (int accounts in sizes)
            {
                // Each board joins the list as soon as it is built, so if a later size fails to
                // seed, the finally block still disposes the earlier ones.
                seeded.Add(await Seed(accounts));
            }

            foreach (var board in seeded)
            {
                // These calls are not recorded, so first-use costs such as JIT compilation stay
                // out of the figures.
                await board.Around(0);
                await board.Deep(0);
            }
            for (int round = 0; round < rounds; round++)
            {
                foreach (var board in seeded)
                {
                    board.AroundTimes.AddRange(await Round(board.Around, round, board.AroundCpu));
                    board.DeepTimes.AddRange(await Round(board.Deep, round, board.DeepCpu));
                }
            }
            // Single throws unless exactly one size is 10,000, so that entry must stay in the
            // sizes array.
            var baseline = seeded.Single(s => s.Accounts == 10_000);
            foreach (var board in seeded)
            {
                Console.WriteLine($"{board.Accounts} accounts (seeded in {board.SeedSeconds:F1} s), {Callers} callers: " +
                    $"around the player p50 {P(board.AroundTimes, 0.5):F2} ms p99 {P(board.AroundTimes, 0.99):F2} ms {board.AroundCpu.PerCall:F3} ms cpu/call, " +
                    $"page at position {board.Accounts / 2} p50 {P(board.DeepTimes, 0.5):F2} ms p99 {P(board.DeepTimes, 0.99):F2} ms {board.DeepCpu.PerCall:F3} ms cpu/call");
            }
            foreach (var board in seeded)
            {
                Console.WriteLine($"{board.Accounts} accounts against 10k: around the player p99 {P(board.AroundTimes, 0.99) / P(baseline.AroundTimes, 0.99):F2}x " +
                    $"(p50 {P(board.AroundTimes, 0.5) / P(baseline.AroundTimes, 0.5):F2}x, " +
                    $"cpu {board.AroundCpu.PerCall / baseline.AroundCpu.PerCall:F2}x), deep page p99 {P(board.DeepTimes, 0.99) / P(baseline.DeepTimes, 0.99):F2}x " +
                    $"(cpu {board.DeepCpu.PerCall / baseline.DeepCpu.PerCall:F2}x) (goal <= 2x at 100k)");
            }
        }
        finally
        {
            foreach (var board in seeded)
            {
                board.Dispose();
            }
        }
    }

    /// <summary>
    /// Takes a sample from the sorted list without interpolating: 8 rounds of 8 callers with 25
    /// calls give 1,600 times, so p99 is index 1584. The list must not be empty and q must stay
    /// below 1, or the index falls outside it.
    /// </summary>
    private static double P(List<double> times, double q)
    {
        var sorted = times.Order().ToList();
        return sorted[(int)(sorted.Count * q)];
    }

    /// <summary>
    /// The processor figure is the growth of the whole process's time, client and host together, so
    /// rounds must run one after another for the cost to belong to a single board.
    /// </summary>
    private static async Task<List<double>> Round(Func<int, Task> call, int round, Cpu cpu)
    {
        var before = Process.GetCurrentProcess().TotalProcessorTime;
        var tasks = Enumerable.Range(0, Callers).Select(c => Task.Run(async () =>
        {
            // Each caller fills its own list and the lists are merged after the awaits, so the
            // timing needs no lock.
            var mine = new List<double>();
            for (int i = 0; i < CallsEach; i++)
            {
                long start = Stopwatch.GetTimestamp();
                // Gives each caller its own block of 25 indexes: with 8 callers, round 1, caller
                // 2, call 3 gives (10 * 25 + 3) = 253. The modulo keeps the index within the 1,000
                // targets that Seed picks.
                await call(((round * Callers + c) * CallsEach + i) % 1000);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return mine;
        })).ToList();
        var times = new List<double>();
        foreach (var task in tasks)
        {
            times.AddRange(await task);
        }

        cpu.Add((Process.GetCurrentProcess().TotalProcessorTime - before).TotalMilliseconds, times.Count);
        return times;
    }

    /// <summary>
    /// Keeps the sum and the count apart, so PerCall weighs each call equally over all rounds.
    /// Round adds to it only after its callers have finished, so it needs no locking.
    /// </summary>
    private sealed class Cpu
    {
        private double milliseconds;
        private int calls;

        public void Add(double ms, int count)
        {
            milliseconds += ms;
            calls += count;
        }

        public double PerCall => milliseconds / calls;
    }

    private sealed class Seeded(int accounts, string file, BackendHost host, double seedSeconds, Func<int, Task> around, Func<int, Task> deep) : IDisposable
    {
        public int Accounts => accounts;
        public double SeedSeconds => seedSeconds;
        public Func<int, Task> Around => around;
        public Func<int, Task> Deep => deep;
        public List<double> AroundTimes { get; } = new();
        public List<double> DeepTimes { get; } = new();
        public Cpu AroundCpu { get; } = new();
        public Cpu DeepCpu { get; } = new();

        public void Dispose()
        {
            // The host goes first so that it no longer holds the database when the files are
            // deleted. The suffixes cover SQLite's write-ahead log and shared-memory files;
            // File.Delete accepts a file that is not there.
            host.Dispose();
            foreach (string suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(file + suffix);
            }
        }
    }

    private static async Task<Seeded> Seed(int accounts)
    {
        string file = Path.Combine(Path.GetTempPath(), $"fivefold-boards-{Environment.ProcessId}-{accounts}.db");
        var settings = new BackendSettings { TitleId = "F5F5", DatabasePath = file, RelayApplicationId = "relay-app" };
        var host = new BackendHost(settings);
        // Seeding the generator with the account count gives a board of one size the same points
        // on each run.
        var random = new Random(accounts);
        var ids = new List<string>(accounts);
        var seed = Stopwatch.StartNew();
        // Inserts go in batches of up to 5,000 per Write call: the 100k board takes 20 batches,
        // and the 1k board takes one, cut short by Math.Min.
        for (int from = 0; from < accounts; from += 5_000)
        {
            host.Store.Write(() =>
            {
                for (int i = from; i < Math.Min(accounts, from + 5_000); i++)
                {
                    // Fixed-width hexadecimal makes text order follow numeric order; i = 255 gives
                    // 00100000000000FF.
                    string id = (0x10_0000_0000_0000UL + (ulong)i).ToString("X16", CultureInfo.InvariantCulture);
                    ids.Add(id);
                    host.Store.Execute("INSERT INTO accounts(id, created) VALUES($p0, $p1)", id, "2026-12-01T00:00:00Z");
                    // The upper bound is exclusive, so nonzero points run from 1 to 4999. On the
                    // 100k board about 50,000 accounts share those values, roughly ten to each, so
                    // ties occur above 0 too.
                    int point = random.Next(2) == 0 ? 0 : random.Next(1, 5000);
                    host.Store.Execute("INSERT INTO statistics(player_id, name, value) VALUES($p0, 'Point', $p1)", id, point);
                }
                return 0;
            });
        }
        seed.Stop();
        // A host that has run a while holds most of its rows in the database file, not in the
        // write-ahead log of the last few thousand writes: the seeded rows are moved there too.
        host.Store.Query("PRAGMA wal_checkpoint(TRUNCATE)", r => 0);
        var client = new BackendClient(new InProcessBackendTransport(host), InlineDispatcher.Instance, new BackendClientSettings("F5F5"));
        await Call<LoginResult>((ok, err) => client.LoginWithCustomId("board-reader", true, ok, err));
        // A fixed seed repeats the same picks on each run; an account may be picked more than
        // once.
        var pick = new Random(7);
        var targets = Enumerable.Range(0, 1000).Select(_ => ids[pick.Next(ids.Count)]).ToArray();
        return new Seeded(accounts, file, host, seed.Elapsed.TotalSeconds,
            i => Call<List<LeaderboardEntry>>((ok, err) => client.GetLeaderboardAroundPlayer("Point", targets[i], 10, ok, err)),
            i => Call<List<LeaderboardEntry>>((ok, err) => client.GetLeaderboard("Point", accounts / 2 + i % 100, 10, ok, err)));
    }

    /// <summary>
    /// Turns the client's pair of callbacks into a task. Continuations run asynchronously so that
    /// the awaiting code does not resume inside the client's own callback.
    /// </summary>
    private static Task<T> Call<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(done.SetResult, e => done.SetException(new Exception(e.ToString())));
        return done.Task;
    }
}
