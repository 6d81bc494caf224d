using System.Diagnostics;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

// Custom-id sign-ins (new and returning accounts) and purchases per second, in-process and
// over HTTP on loopback, with a few callers at once. Reported beside the published 900 logins
// a second on one virtual CPU of a well-known open-source game server.
const int Workers = 8;
var duration = TimeSpan.FromSeconds(args.Length > 0 && double.TryParse(args[0], out var s) ? s : 3);
string dbFile = Path.Combine(Path.GetTempPath(), $"fivefold-bench-{Environment.ProcessId}.db");
File.Delete(dbFile);

var settings = new BackendSettings { TitleId = "F5F5", DatabasePath = dbFile, RelayApplicationId = "relay-app" };
var host = new BackendHost(settings);
host.SetCatalog(settings.CatalogVersion, [new CatalogItem("potion", "Consumable", "Potion", null, [], true, new() { ["GO"] = 1 }, UsageCount: 1)]);

await Measure("in-process", new InProcessBackendTransport(host));
await using (var http = new BackendHttpServer(host))
{
    await http.StartAsync();
    await Measure("HTTP loopback", new HttpBackendTransport(http.BaseAddress));
}
File.Delete(dbFile);

async Task Measure(string label, IBackendTransport transport)
{
    BackendClient NewClient() => new(transport, InlineDispatcher.Instance, new BackendClientSettings(settings.TitleId, "relay-app"));
    var server = new BackendServerClient(transport, InlineDispatcher.Instance, BackendCredential.ServerKey(settings.ServerSecretKey));

    var returning = new string[Workers];
    // A discarded warm-up round first, so the figures are the steady state rather than the JIT's first passes.
    await Rate(async _ => await Call<LoginResult>((ok, err) => NewClient().LoginWithCustomId(Guid.NewGuid().ToString("N"), true, ok, err)),
        TimeSpan.FromSeconds(1));
    double created = await Rate(async worker =>
    {
        string id = Guid.NewGuid().ToString("N");
        returning[worker] = id;
        await Call<LoginResult>((ok, err) => NewClient().LoginWithCustomId(id, true, ok, err));
    });
    double signedIn = await Rate(async worker =>
        await Call<LoginResult>((ok, err) => NewClient().LoginWithCustomId(returning[worker], true, ok, err)));

    var buyers = new BackendClient[Workers];
    for (int i = 0; i < Workers; i++)
    {
        buyers[i] = NewClient();
        var login = await Call<LoginResult>((ok, err) => buyers[i].LoginWithCustomId("buyer-" + label + i, true, ok, err));
        await Call<CurrencyBalance>((ok, err) => server.AddUserVirtualCurrency(login.PlayFabId, "GO", 1_000_000, ok, err));
    }
    double purchases = await Rate(async worker =>
        await Call<List<ItemInstance>>((ok, err) => buyers[worker].PurchaseItem("potion", "GO", 1, ok, err)));

    Console.WriteLine($"{label,-14} new accounts {created,8:F0}/s   returning sign-ins {signedIn,8:F0}/s   purchases {purchases,8:F0}/s");
    Console.WriteLine($"{"",-14} returning sign-ins / 900: {signedIn / 900:F1}x   new accounts / 2,000 goal: {created / 2000:F2}");
}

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

static Task<T> Call<T>(Action<Action<T>, Action<BackendError>> start)
{
    var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
    start(value => done.TrySetResult(value), error => done.TrySetException(new InvalidOperationException(error.ToString())));
    return done.Task;
}
