using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The service clients the sign-in and the backend client use for the whole run: built once
/// from the game's client factory (<see cref="GameServices"/>), or set by a test. Without them
/// the login scene offers only what works offline.
/// </summary>
public sealed class AccountServices
{
    private static AccountServices? current;

    /// <summary>The run's clients; built from the game's factory on first use once it exists.</summary>
    public static AccountServices? Current
    {
        get
        {
            if (current is null && GameServices.Clients is { } clients)
            {
                current = From(clients, ProtectedCredentialStore.ForProfile(Application.persistentDataPath));
            }
            return current;
        }
        set => current = value;
    }

    public required BackendClient Backend { get; init; }

    public required RelayClient Relay { get; init; }

    /// <summary>The relay application the chain connects to (its id is a setting of the build).</summary>
    public RelayAppSettings RelaySettings { get; init; } = new();

    /// <summary>The realtime database once its connection is open; the chain's database step waits for nothing.</summary>
    public DatabaseClient? Database { get; set; }

    public required ICredentialStore Credentials { get; init; }

    /// <summary>Where the clan web service's scripts live (the backend's host); none without one.</summary>
    public Uri? ClanServiceBase { get; init; }

    /// <summary>What reaches the clan web service: the backend's connections, so a Server's certificate pin holds for it too.</summary>
    public HttpClient? ClanHttp { get; init; }

    /// <summary>Whether the device can reach a network at all.</summary>
    public Func<bool> HasNetwork { get; init; } = () => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>The account-recovery mail template (a setting of the build).</summary>
    public string EmailTemplateId { get; init; } = "";

    /// <summary>
    /// One player's clients from the factory. The relay is serviced every frame for the rest of
    /// the run; the database connection opens in the background and joins when it is up.
    /// </summary>
    public static AccountServices From(ServiceClients clients, ICredentialStore credentials)
    {
        var services = new AccountServices
        {
            Backend = clients.CreateBackend(),
            Relay = clients.CreateRelay(log: line => Log.Info(line)),
            RelaySettings = clients.RelaySettings(),
            Credentials = credentials,
            ClanServiceBase = clients.Endpoints.BackendUri,
            ClanHttp = clients.BackendHttp,
        };
        EngineLoop.Current?.AddSystem(new RelayServicing(services.Relay));
        // No real social network runs here: the device's own stands in for it.
        FacebookService.Client ??= new DeviceSocialNetwork(services);
        ConnectDatabase(services, clients, again: false);
        // A restarted Server closed the database connection; nothing else opens it again.
        GameServices.Connected += answered =>
        {
            if (ReferenceEquals(answered, clients) && services.Database is { IsConnected: false })
            {
                ConnectDatabase(services, clients, again: true);
            }
        };
        return services;
    }

    /// <summary>
    /// Opens the realtime database in the background; it joins when it is up. Opened again after
    /// the services were lost, it takes the place of the closed one and signs in with the
    /// backend session, so the player's parties, presence and messages work without a restart.
    /// </summary>
    private static void ConnectDatabase(AccountServices services, ServiceClients clients, bool again)
    {
        _ = clients.ConnectDatabaseAsync().ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                clients.Dispatcher.Post(() => Log.Warning("The realtime database cannot be reached: " + task.Exception?.GetBaseException().Message));
                return;
            }
            clients.Dispatcher.Post(() =>
            {
                var closed = services.Database;
                services.Database = task.Result;
                if (!again)
                {
                    FirebaseBackend.Ins ??= new FirebaseBackend(task.Result);
                    return;
                }
                closed?.Dispose();
                var database = new FirebaseBackend(task.Result);
                FirebaseBackend.Ins = database;
                if (services.Backend.IsLoggedIn)
                {
                    database.SignInUser(services.Backend);
                }
            });
        }, TaskScheduler.Default);
    }

    /// <summary>Pings and view updates of the relay client, once a frame.</summary>
    private sealed class RelayServicing(RelayClient relay) : IEngineSystem
    {
        public void OnInput() => relay.Service();
    }
}
