/*
 * Measures the backend's throughput, or hands over to Boards when asked for the leaderboard
 * figures. One host and one database serve the whole run: Measure goes first in-process and then
 * over HTTP, and MeasurePasswords follows once the HTTP server is closed. Rate and RateOf keep a
 * set of workers looping for a time span and divide completed operations by elapsed time, while
 * Call makes each callback-style client call awaitable. The host is disposed last, before its
 * files are deleted.
 */
using System.Diagnostics;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

// Custom-id sign-ins (new and returning accounts) and purchases per second, in-process and
// over HTTP on loopback, with a few callers at once. Reported beside the published 900 logins
// a second on one virtual CPU of a well-known open-source game server.
if (args.Length > 0 && args[0] == "--boards")
{
    // Boards creates its own hosts and files, so this path returns before the shared ones below
    // exist.
    await Boards.RunAll();
    return;
}
const int Workers = 8;
// The length in seconds of each measured span, unless the caller of Rate or RateOf passes its own;
// 3 when the first argument is missing or not a number.
var duration = TimeSpan.FromSeconds(args.Length > 0 && double.TryParse(args[0], out var s) ? s : 3);
string dbFile = Path.Combine(Path.GetTempPath(), $"fivefold-bench-{Environment.ProcessId}.db");
File.Delete(dbFile);

var settings = new BackendSettings { TitleId = "F5F5", DatabasePath = dbFile, RelayApplicationId = "relay-app" };
var host = new BackendHost(settings);
// Measure buys this item by its id, currency and price, so the three must match its PurchaseItem
// call.
host.SetCatalog(settings.CatalogVersion, [new CatalogItem("potion", "Consumable", "Potion", null, [], true, new() { ["GO"] = 1 }, UsageCount: 1)]);

await Measure("in-process", new InProcessBackendTransport(host));
await using (var http = new BackendHttpServer(host))
{
    // The server has to be started before its base address is read for the transport.
    await http.StartAsync();
    await Measure("HTTP loopback", new HttpBackendTransport(http.BaseAddress));
}
await MeasurePasswords();
host.Dispose();
foreach (string suffix in new[] { "", "-wal", "-shm" })
{
    File.Delete(dbFile + suffix);
}

// Password sign-ins at the cost the host uses, against what the machine's cores can hash at
// all; then honest players' throughput while four callers send wrong passwords without pause
// (fresh names each time and no address, so no throttle spares the host the hashing).
async Task MeasurePasswords()
{
    const int Callers = 64;
    int iterations = settings.PasswordIterations;
    var salt = new byte[16];
    long hashes = 0;
    var watch = Stopwatch.StartNew();
    // The time is checked only between hashes, so the last one may run past two seconds; dividing
    // by the real elapsed time accounts for that.
    while (watch.Elapsed < TimeSpan.FromSeconds(2))
    {
        System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("password-1"u8, salt, iterations,
            System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        hashes++;
    }
    double oneCore = hashes / watch.Elapsed.TotalSeconds;
    double machine = oneCore * Environment.ProcessorCount;
    // The same hashing on every core at once, measured beside the sign-ins: on a shared machine
    // this is what the cores actually give, so it is the fairer bar.
    long parallelHashes = 0;
    var parallelWatch = Stopwatch.StartNew();
    // Dedicated threads, one for each logical processor, keep this load off the thread pool. They
    // share one counter, hence the interlocked increment.
    var threads = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
    {
        var mySalt = new byte[16];
        while (parallelWatch.Elapsed < TimeSpan.FromSeconds(3))
        {
            System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("password-1"u8, mySalt, iterations,
                System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
            Interlocked.Increment(ref parallelHashes);
        }
    })).ToList();
    threads.ForEach(t => t.Start());
    // All threads must have ended before the count and the clock are read.
    threads.ForEach(t => t.Join());
    double allCores = parallelHashes / parallelWatch.Elapsed.TotalSeconds;

    var transport = new InProcessBackendTransport(host);
    // Sign-ins each get a new client, so none of them starts with a session left by an earlier
    // one.
    BackendClient NewClient(IBackendTransport? through = null) =>
        new(through ?? transport, InlineDispatcher.Instance, new BackendClientSettings(settings.TitleId, "relay-app"));
    string run = Guid.NewGuid().ToString("N")[..6];
    var names = new string[Callers];
    await Task.WhenAll(Enumerable.Range(0, Callers).Select(async i =>
    {
        // Each task writes only its own slot. SignIn later uses the same names and password, so
        // both must match what is registered here.
        names[i] = $"pw{run}{i}";
        await Call<LoginResult>((ok, err) => NewClient().RegisterUser(names[i], $"{names[i]}@bench.io", "right-pass", null, ok, err));
    }));

    // Works like Rate but with a chosen number of callers. Operations under way at the limit still
    // finish and count, and the divisor is the real time: a one-second span whose last sign-in
    // ends at 1.2 s is divided by 1.2. A failed operation ends its loop, and the exception
    // surfaces once the other loops are done.
    async Task<double> RateOf(int callers, Func<int, Task> operation, TimeSpan? span = null)
    {
        long count = 0;
        var limit = span ?? duration;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, callers).Select(worker => Task.Run(async () =>
        {
            while (clock.Elapsed < limit)
            {
                await operation(worker);
                Interlocked.Increment(ref count);
            }
        })));
        return count / clock.Elapsed.TotalSeconds;
    }

    // The worker number picks a registered name, so it must stay below Callers; the later spans
    // with only 8 workers use the first 8 names.
    Task SignIn(int worker) => Call<LoginResult>((ok, err) => NewClient().LoginWithUsername(names[worker], "right-pass", ok, err));
    await RateOf(Callers, SignIn); // warm-up
    // Read after the warm-up, so the difference covers only hashes completed during the measured
    // sign-ins.
    long hashedBefore = host.Passwords.Completed;
    var signInWatch = Stopwatch.StartNew();
    double signIns = await RateOf(Callers, SignIn);
    double hashedRate = (host.Passwords.Completed - hashedBefore) / signInWatch.Elapsed.TotalSeconds;
    Console.WriteLine($"password sign-ins {signIns,8:F0}/s with {Callers} callers at {iterations} rounds ({hashedRate:F0} hashes/s on the host's hashing threads); raw hashing {oneCore:F1}/s on one core x {Environment.ProcessorCount} cores = {machine:F0}/s");
    Console.WriteLine($"  password sign-ins / (one core x cores): {signIns / machine:F2}   / raw hashing on all cores at once ({allCores:F0}/s): {signIns / allCores:F2}   / 500 goal: {signIns / 500:F2}");

    var honest = new BackendClient[Workers];
    for (int i = 0; i < Workers; i++)
    {
        // These clients sign in once and are kept, so Play measures data calls without the cost of
        // signing in.
        honest[i] = NewClient();
        await Call<LoginResult>((ok, err) => honest[i].LoginWithCustomId($"honest-{run}-{i}", true, ok, err));
    }
    int step = 0;
    // The counter is shared by all workers, so calls alternate over the whole load: the first
    // increment gives 1, a write, and the next gives 2, a read. The update's success callback
    // carries no value, so true is passed on to complete the task.
    Task Play(int worker) => Interlocked.Increment(ref step) % 2 == 0
        ? Call<Dictionary<string, UserDataRecord>>((ok, err) => honest[worker].GetUserData(null, null, ok, err))
        : Call<bool>((ok, err) => honest[worker].UpdateUserData(new Dictionary<string, string> { ["setting"] = "{\"v\":" + worker + "}" },
            UserDataPermission.Private, null, () => ok(true), err));
    Task HonestSignIn(int worker) => SignIn(worker);

    // Quiet and attacked spans alternate, so the machine's other load falls on both alike.
    long wrong = 0;
    double playQuiet = 0, playAttacked = 0, signInQuiet = 0, signInAttacked = 0;
    const int Rounds = 4;
    for (int round = 0; round < Rounds; round++)
    {
        // Adding a quarter of each round's rate leaves the mean after four rounds: 100, 120, 80
        // and 100 add up as 25 + 30 + 20 + 25 = 100.
        playQuiet += await RateOf(Workers, Play, TimeSpan.FromSeconds(1)) / Rounds;
        signInQuiet += await RateOf(Workers, HonestSignIn, TimeSpan.FromSeconds(1)) / Rounds;
        using var stop = new CancellationTokenSource();
        var attackers = Enumerable.Range(0, 4).Select(a => Task.Run(async () =>
        {
            for (long n = 0; !stop.IsCancellationRequested; n++)
            {
                var done = new TaskCompletionSource();
                // Either callback completes the wait, since a refused sign-in is the expected
                // outcome here and must not end the loop.
                NewClient().LoginWithUsername($"{names[a]}r{round}x{n}", "wrong-pass", _ => done.TrySetResult(), _ => done.TrySetResult());
                await done.Task;
                Interlocked.Increment(ref wrong);
            }
        })).ToArray();
        // Gives the wrong-password loops time to get going before the loaded spans are measured.
        await Task.Delay(200);
        playAttacked += await RateOf(Workers, Play, TimeSpan.FromSeconds(1)) / Rounds;
        signInAttacked += await RateOf(Workers, HonestSignIn, TimeSpan.FromSeconds(1)) / Rounds;
        stop.Cancel();
        // Cancelling only stops new attempts, so waiting here lets those under way finish.
        // Otherwise they would spill into the next round's quiet spans, and the token source could
        // be disposed while still in use.
        await Task.WhenAll(attackers);
    }
    Console.WriteLine($"honest data calls {playQuiet,8:F0}/s quiet, {playAttacked,8:F0}/s under attack: {playAttacked / playQuiet:F2} of quiet (goal >= 0.5)");
    Console.WriteLine($"honest password sign-ins {signInQuiet,8:F0}/s quiet, {signInAttacked,8:F0}/s under attack: {signInAttacked / signInQuiet:F2} of quiet; {wrong} wrong passwords sent");
}

async Task Measure(string label, IBackendTransport transport)
{
    BackendClient NewClient() => new(transport, InlineDispatcher.Instance, new BackendClientSettings(settings.TitleId, "relay-app"));
    // Signs its calls with the server's secret key; it is used below to give the buyers their
    // currency.
    var server = new BackendServerClient(transport, InlineDispatcher.Instance, BackendCredential.ServerKey(settings.ServerSecretKey));

    var returning = new string[Workers];
    // A discarded warm-up round first, so the figures are the steady state rather than the JIT's first passes.
    await Rate(async _ => await Call<LoginResult>((ok, err) => NewClient().LoginWithCustomId(Guid.NewGuid().ToString("N"), true, ok, err)),
        TimeSpan.FromSeconds(1));
    double created = await Rate(async worker =>
    {
        string id = Guid.NewGuid().ToString("N");
        // Overwritten on each pass, so the last id of each worker remains. The returning sign-ins
        // below therefore reuse 8 accounts, and every worker must have made at least one pass
        // here.
        returning[worker] = id;
        await Call<LoginResult>((ok, err) => NewClient().LoginWithCustomId(id, true, ok, err));
    });
    double signedIn = await Rate(async worker =>
        await Call<LoginResult>((ok, err) => NewClient().LoginWithCustomId(returning[worker], true, ok, err)));

    var buyers = new BackendClient[Workers];
    for (int i = 0; i < Workers; i++)
    {
        buyers[i] = NewClient();
        // The label keeps the buyers of the two transports apart, as both runs share one database.
        // The lambda captures the loop variable, which is sound because the call is awaited before
        // i changes.
        var login = await Call<LoginResult>((ok, err) => buyers[i].LoginWithCustomId("buyer-" + label + i, true, ok, err));
        // Potions cost 1 each, so in a 3-second span a worker would have to exceed 333,333
        // purchases a second to run out.
        await Call<CurrencyBalance>((ok, err) => server.AddUserVirtualCurrency(login.PlayerId, "GO", 1_000_000, ok, err));
    }
    double purchases = await Rate(async worker =>
        await Call<List<ItemInstance>>((ok, err) => buyers[worker].PurchaseItem("potion", "GO", 1, ok, err)));

    Console.WriteLine($"{label,-14} new accounts {created,8:F0}/s   returning sign-ins {signedIn,8:F0}/s   purchases {purchases,8:F0}/s");
    Console.WriteLine($"{"",-14} returning sign-ins / 900: {signedIn / 900:F1}x   new accounts / 2,000 goal: {created / 2000:F2}");
}

// Always runs Workers loops, so the worker number fits the arrays that Measure indexes with it.
async Task<double> Rate(Func<int, Task> operation, TimeSpan? span = null)
{
    var limit = span ?? duration;
    long count = 0;
    var watch = Stopwatch.StartNew();
    var tasks = Enumerable.Range(0, Workers).Select(worker => Task.Run(async () =>
    {
        while (watch.Elapsed < limit)
        {
            await operation(worker);
            Interlocked.Increment(ref count);
        }
    })).ToArray();
    await Task.WhenAll(tasks);
    return count / watch.Elapsed.TotalSeconds;
}

// An error from the backend becomes an exception, so a failed call stops the benchmark instead of
// being counted as a completed operation.
static Task<T> Call<T>(Action<Action<T>, Action<BackendError>> start)
{
    var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
    start(value => done.TrySetResult(value), error => done.TrySetException(new InvalidOperationException(error.ToString())));
    return done.Task;
}
