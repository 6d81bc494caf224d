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
    static AccountServices() => ClassWide.Forgets(typeof(AccountServices), ForgetClassWide);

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
            clients = clients,
        };
        EngineLoop.Current?.AddSystem(new RelayServicing(services.Relay));
        // No real social network runs here: the device's own stands in for it.
        FacebookService.Client ??= new DeviceSocialNetwork(services);
        services.ConnectDatabase(again: false);
        // A restarted Server closed the database connection (or it never opened): it opens once the Server answers.
        GameServices.Connected += answered =>
        {
            if (ReferenceEquals(answered, clients))
            {
                services.ReopenDatabase();
            }
        };
        return services;
    }

    private ServiceClients? clients;
    private bool databaseOpening;
    private DateTime databaseTried = DateTime.MinValue;
    private int databaseFailures;

    /// <summary>The soonest the database is tried again after the last try: a host that keeps closing it, or is away, is not hammered.</summary>
    public static readonly TimeSpan DatabaseReopenInterval = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Opens the realtime database again when its connection has ended, unless an opening is on
    /// its way already. The connection chain's database step asks for it: a connection the host
    /// closed while the player was not signed in (its sign-in deadline) is opened at the sign-in.
    /// </summary>
    public void ReopenDatabase()
    {
        if (clients is not null && !databaseOpening && Database is not { IsConnected: true })
        {
            ConnectDatabase(again: true);
        }
    }

    /// <summary>
    /// Opens the realtime database in the background; it joins when it is up. Opened again after
    /// it was lost, it takes the place of the closed one (with its receivers, watches and presence
    /// stamp, which come back once it has signed in) and signs in with the backend session, so
    /// the player's parties, presence, chat and messages work without a restart.
    /// </summary>
    private void ConnectDatabase(bool again)
    {
        var factory = clients!;
        databaseOpening = true;
        var wait = databaseTried + DatabaseReopenInterval - DateTime.UtcNow;
        var opening = again && wait > TimeSpan.Zero
            ? Task.Delay(wait).ContinueWith(_ => factory.ConnectDatabaseAsync(), TaskScheduler.Default).Unwrap()
            : factory.ConnectDatabaseAsync();
        databaseTried = DateTime.UtcNow + (again && wait > TimeSpan.Zero ? wait : TimeSpan.Zero);
        _ = opening.ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                factory.Dispatcher.Post(() =>
                {
                    databaseOpening = false;
                    string reason = "The realtime database cannot be reached: " + task.Exception?.GetBaseException().Message;
                    // Said once; the tries that follow while it stays away are no news.
                    if (databaseFailures++ == 0)
                    {
                        Log.Warning(reason);
                    }
                    else
                    {
                        Log.Info(reason);
                    }
                    // A signed-in player's connection ended: keep trying, a short outage may pass
                    // without the services' own watch ever noticing it.
                    if (again && Backend.IsLoggedIn && Database is not { IsConnected: true })
                    {
                        ConnectDatabase(again: true);
                    }
                });
                return;
            }
            factory.Dispatcher.Post(() =>
            {
                databaseOpening = false;
                databaseFailures = 0;
                var connection = task.Result;
                var closed = Database;
                Database = connection;
                connection.Closed += () => OnDatabaseClosed(connection);
                if (!again)
                {
                    FirebaseBackend.Ins ??= new FirebaseBackend(connection);
                    return;
                }
                closed?.Dispose();
                var database = new FirebaseBackend(connection);
                database.TakeOver(FirebaseBackend.Ins);
                if (Backend.IsLoggedIn)
                {
                    database.SignInUser(Backend);
                }
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The host ended the connection while the Server may well be up (its sign-in deadline, a
    /// limit): a signed-in player gets a new one at once; before the sign-in the chain's database
    /// step opens it. A replaced connection's end is no news.
    /// </summary>
    private void OnDatabaseClosed(DatabaseClient connection)
    {
        if (!ReferenceEquals(Database, connection) || databaseOpening)
        {
            return;
        }
        if (Backend.IsLoggedIn)
        {
            ConnectDatabase(again: true);
        }
    }

    /// <summary>Pings and view updates of the relay client, once a frame.</summary>
    private sealed class RelayServicing(RelayClient relay) : IEngineSystem
    {
        public void OnInput() => relay.Service();
    }

    private static void ForgetClassWide()
    {
        Current = null;
    }
}
