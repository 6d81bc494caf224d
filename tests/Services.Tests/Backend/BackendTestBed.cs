/*
 * Runs client calls against a backend host inside the test process and turns their callbacks into
 * plain return values. Unless a test passes its own transport, the clients made here share one,
 * and all of them share the dispatcher that Run drains while it waits. Ok and Fails hand a call to
 * Run and assert which of the two callbacks came; the shorter helpers build on them. Balance and
 * Statistic bypass the clients and read through the host's store.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

/// <summary>One in-memory host, a queued dispatcher and helpers that wait for exactly one callback.</summary>
public sealed class BackendTestBed : IDisposable
{
    public const string TitleId = "F5F5";

    /// <summary>
    /// NewClient sends the TitleId constant and "relay-app" whatever settings are passed, so custom
    /// settings should carry the same two values. The catalog goes in under the version those
    /// settings name.
    /// </summary>
    public BackendTestBed(BackendSettings? settings = null, Action<string>? log = null, BackendRules? rules = null, IBackendStore? store = null)
    {
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        Settings = settings ?? new BackendSettings { TitleId = TitleId, PasswordIterations = 1_000, RelayApplicationId = "relay-app" };
        Host = new BackendHost(Settings, rules, Clock, log, store);
        Transport = new InProcessBackendTransport(Host);
        Host.SetCatalog(Settings.CatalogVersion,
        [
            new CatalogItem("sword", "Weapon", "Sword", null, ["shop"], false, new() { ["GO"] = 100, ["GM"] = 5 }),
            new CatalogItem("potion", "Consumable", "Potion", null, [], true, new() { ["GO"] = 10 }, UsageCount: 3),
            new CatalogItem("hero_human_knight", "Character", "Knight", null, [], false, new() { ["GM"] = 50 }),
        ]);
    }

    public ManualClock Clock { get; }

    public BackendSettings Settings { get; }

    public BackendHost Host { get; }

    public IBackendTransport Transport { get; }

    public QueuedDispatcher Dispatcher { get; } = new();

    public BackendClient NewClient(IBackendTransport? transport = null) =>
        new(transport ?? Transport, Dispatcher, new BackendClientSettings(TitleId, "relay-app"));

    public BackendServerClient NewServer(BackendCredential? credential = null, IBackendTransport? transport = null) =>
        new(transport ?? Transport, Dispatcher, credential ?? BackendCredential.ServerKey(Settings.ServerSecretKey));

    /// <summary>A fresh signed-in guest.</summary>
    public (BackendClient Client, string Id) Guest(string? customId = null)
    {
        var client = NewClient();
        // Without a custom id, a new GUID gives a new account; repeating the same id signs in to
        // the same account again.
        var login = Ok<LoginResult>((ok, err) => client.LoginWithCustomId(customId ?? Guid.NewGuid().ToString(), true, ok, err));
        return (client, login.PlayerId);
    }

    public JsonNode? Function(BackendClient client, string name, JsonObject? argument = null) =>
        Ok<JsonNode?>((ok, err) => client.ExecuteFunction(name, argument, ok, err));

    public BackendErrorCode FunctionRefused(BackendClient client, string name, JsonObject? argument = null) =>
        (BackendErrorCode)Fails<JsonNode?>((ok, err) => client.ExecuteFunction(name, argument, ok, err)).Code;

    public int Balance(string playerId, string code) => Host.Store.Read(() => Host.Balance(playerId, code));

    public int Statistic(string playerId, string name) => Host.Store.Read(() => Host.ReadStatistic(playerId, name));

    /// <summary>
    /// Goes through a server client holding the host's own secret key, so the grant takes the same
    /// route as a real server call.
    /// </summary>
    public void Fund(string playerId, string code, int amount) =>
        Ok<CurrencyBalance>((ok, err) => NewServer().AddUserVirtualCurrency(playerId, code, amount, ok, err));

    public T Ok<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var (value, error) = Run(start);
        Assert.True(error == null, "expected success, got " + error);
        return value!;
    }

    /// <summary>
    /// Adapts a callback without a value to the generic form by reporting true, so both forms share
    /// Run's wait and its count.
    /// </summary>
    public void Ok(Action<Action, Action<BackendError>> start) => Ok<bool>((ok, err) => start(() => ok(true), err));

    public BackendError Fails<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var (_, error) = Run(start);
        Assert.True(error != null, "expected an error, got success");
        return error!;
    }

    public BackendError Fails(Action<Action, Action<BackendError>> start) => Fails<bool>((ok, err) => start(() => ok(true), err));

    /// <summary>Waits (bounded) for the answer, then checks no second callback follows.</summary>
    public (T? Value, BackendError? Error) Run<T>(Action<Action<T>, Action<BackendError>> start)
    {
        int answers = 0;
        T? value = default;
        BackendError? error = null;
        start(v => { answers++; value = v; }, e => { answers++; error = e; });
        // A bound for a busy machine (passwords hash on low-priority threads); the wait ends with the answer.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (answers == 0 && DateTime.UtcNow < deadline)
        {
            // Zero means nothing was queued, so the thread sleeps briefly instead of spinning;
            // otherwise it checks the count again at once.
            if (Dispatcher.Drain() == 0)
            {
                Thread.Sleep(1);
            }
        }
        // Runs whatever is still queued, so a second callback raises the count to 2 and fails the
        // assertion. A timeout fails there too, with a count of 0.
        Dispatcher.Drain();
        Assert.Equal(1, answers);
        return (value, error);
    }

    public void Dispose() => Host.Dispose();
}
