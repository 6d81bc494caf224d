using System.Net.Sockets;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Chat;
using Fivefold.Services.Host.Content;
using Fivefold.Services.Host.Database;
using Fivefold.Services.Host.Relay;
using Fivefold.Services.Host.Sheets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Services.Host.Hosting;

/// <summary>
/// Every service of one installation, started together on loopback (or, with a TLS certificate,
/// on the address the settings give; relay and chat then seal their datagrams): relay and chat over UDP, the backend over HTTP, the
/// realtime database over WebSocket, the sheets and content stand-ins, and a small HTTP port
/// answering /health and /endpoints. The Server process and
/// the game's embedded default both run this. Stores live in the data folder (in memory
/// without one); stopping closes the listeners first, so no new work arrives, then the stores.
/// </summary>
public sealed class ServiceHosts : IAsyncDisposable
{
    public const string BackendStoreFile = "backend.db";
    public const string DatabaseStoreFile = "database.db";
    public const string MailOutboxFolder = "mail-outbox";

    private readonly Dictionary<string, string> states = ServicePorts.Names.ToDictionary(n => n, _ => "starting");
    private readonly Dictionary<string, int> ports = new();
    private readonly List<Func<ValueTask>> stops = [];
    private readonly List<Func<ValueTask>> listenerStops = [];
    private readonly object gate = new();
    private bool stopped;

    private ServiceHosts(ServiceKeys keys) => Keys = keys;

    public ServiceKeys Keys { get; }

    public ServiceEndpoints Endpoints { get; private set; } = null!;

    public BackendHost Backend { get; private set; } = null!;

    public RelayHost Relay { get; private set; } = null!;

    public ChatHost Chat { get; private set; } = null!;

    public DatabaseHost Database { get; private set; } = null!;

    /// <summary>Where the services listen, and the certificate of their TCP services when they speak TLS.</summary>
    public ServiceListen Listening { get; private set; } = ServiceListen.Loopback;

    /// <summary>
    /// Starts every service. <paramref name="dataFolder"/> holds the stores and keys; null keeps
    /// them in memory. A service that cannot start stops the ones already running and throws
    /// <see cref="ServiceStartException"/> naming it.
    /// </summary>
    /// <param name="relayRules">The game's rules for the relay's rooms (master-only keys, the password key), laid over its options.</param>
    /// <param name="databaseOptions">Changes to the database's options (its limits and deadlines), made before it starts.</param>
    public static async Task<ServiceHosts> StartAsync(ServerSettings settings, string? dataFolder, Action<string>? log = null,
        Func<RelayHostOptions, RelayHostOptions>? relayRules = null, Action<DatabaseHostOptions>? databaseOptions = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        log ??= line => Console.Error.WriteLine(line);
        var keys = dataFolder is null ? ServiceKeys.CreateEphemeral() : ServiceKeys.LoadOrCreate(dataFolder);
        var hosts = new ServiceHosts(keys);
        try
        {
            await hosts.StartAllAsync(settings, dataFolder, log, relayRules, databaseOptions).ConfigureAwait(false);
        }
        catch
        {
            await hosts.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return hosts;
    }

    /// <summary>Each service's state ("starting", "up", "stopping", "stopped") and port.</summary>
    public IReadOnlyDictionary<string, (string State, int Port)> Health()
    {
        lock (gate)
        {
            return ServicePorts.Names.ToDictionary(n => n, n => (states[n], ports.GetValueOrDefault(n)));
        }
    }

    public string HealthJson()
    {
        var services = new JsonObject();
        bool allUp = true;
        foreach (var (name, (state, port)) in Health())
        {
            services[name] = new JsonObject { ["state"] = state, ["port"] = port };
            allUp &= state == "up";
        }
        return new JsonObject { ["status"] = allUp ? "up" : "degraded", ["services"] = services }.ToJsonString();
    }

    private async Task StartAllAsync(ServerSettings settings, string? dataFolder, Action<string> log, Func<RelayHostOptions, RelayHostOptions>? relayRules,
        Action<DatabaseHostOptions>? databaseOptions)
    {
        string Store(string file) => dataFolder is null ? ":memory:" : Path.Combine(dataFolder, file);
        string shipped = Path.Combine(AppContext.BaseDirectory, "data");
        var listen = Listening = ServiceCertificate.ListenFor(settings, dataFolder);
        if (listen.Certificate is { } held)
        {
            stops.Add(() => { held.Dispose(); return ValueTask.CompletedTask; });
        }

        Backend = new BackendHost(new BackendSettings
        {
            TitleId = settings.TitleId,
            RelayApplicationId = settings.RelayAppId,
            DatabasePath = Store(BackendStoreFile),
            OutboxFolder = dataFolder is null ? Path.Combine(Path.GetTempPath(), "fivefold-outbox") : Path.Combine(dataFolder, MailOutboxFolder),
            ServerSecretKey = Keys.ServerSecretKey,
            AdminKey = Keys.AdminKey,
            RelayTokenKey = Keys.RelayTokenKey,
            IdentityProviderKey = Keys.IdentityProviderKey,
            AccountKitKey = Keys.Derive("account-kit"),
        }, log: log);
        stops.Add(() => { Backend.Dispose(); return ValueTask.CompletedTask; });
        Backend.SeedCatalog(Path.Combine(shipped, "backend", "ShopCatalog.json"));
        Backend.StartingBalances = BackendHost.GameStartingBalances;
        var options = new DatabaseHostOptions
        {
            DatabaseFile = dataFolder is null ? null : Store(DatabaseStoreFile),
            Log = log,
        };
        databaseOptions?.Invoke(options);
        Database = new DatabaseHost(options, Backend.DatabaseTokens);
        stops.Add(() => { Database.Dispose(); return ValueTask.CompletedTask; });
        // The clan functions take roles from the guild records the database holds.
        Backend.Guilds = new DatabaseGuildDirectory(Database);
        Backend.PlayerNodes = new DatabasePlayerNodes(Database);
        Backend.OfferBoard = new DatabaseOfferBoard(Database);
        var tokens = new BackendRelayTokenVerifier(Backend.RelayTokens, settings.RelayAppId);
        var relayOptions = new RelayHostOptions { TokenVerifier = tokens, AppId = settings.RelayAppId, Log = log, IsServerUser = Backend.IsServerIdentity };
        Relay = new RelayHost(relayRules?.Invoke(relayOptions) ?? relayOptions);
        Database.Rules.IsRoomMember = Relay.IsActiveMember;
        stops.Add(() => { Relay.Dispose(); return ValueTask.CompletedTask; });
        // A room's chat channel is its relay room's members' alone.
        Chat = new ChatHost(new ChatHostOptions { TokenVerifier = tokens, AppId = settings.RelayAppId, Log = log, IsRoomMember = Relay.IsActiveMember });
        stops.Add(() => { Chat.Dispose(); return ValueTask.CompletedTask; });

        // Listeners last, and stopped first (all of them before any store), so nothing reaches a closed store.
        // Beyond loopback the UDP services seal every datagram as the TCP ones speak TLS.
        var datagramKey = listen.Secure ? DatagramKey.FromSecret(Keys.Derive("datagram-key")) : null;
        if (datagramKey is not null)
        {
            stops.Add(() => { datagramKey.Dispose(); return ValueTask.CompletedTask; });
        }

        var relayServer = new UdpPacketServer(Relay, log: log, maxConnections: settings.MaxConnections, key: datagramKey);
        Listen("relay", settings.Ports.Relay, () => { relayServer.Start(listen.Address, settings.Ports.Relay); return relayServer.Port; }, relayServer.Dispose);
        var chatServer = new UdpPacketServer(Chat, log: log, maxConnections: settings.MaxConnections, key: datagramKey);
        Listen("chat", settings.Ports.Chat, () => { chatServer.Start(listen.Address, settings.Ports.Chat); return chatServer.Port; }, chatServer.Dispose);

        var backendServer = new BackendHttpServer(Backend, settings.Ports.Backend, listen);
        await ListenAsync("backend", settings.Ports.Backend, async () => { await backendServer.StartAsync().ConfigureAwait(false); return backendServer.BaseAddress.Port; },
            backendServer.DisposeAsync).ConfigureAwait(false);

        DatabaseWebSocketServer? databaseServer = null;
        await ListenAsync("database", settings.Ports.Database, async () =>
        {
            databaseServer = await DatabaseWebSocketServer.StartAsync(Database, settings.Ports.Database, listen: listen).ConfigureAwait(false);
            return databaseServer.Uri.Port;
        }, () => databaseServer?.DisposeAsync() ?? ValueTask.CompletedTask).ConfigureAwait(false);

        var sheets = SheetsService.FromDirectory(settings.SheetsFolder ?? Path.Combine(shipped, "sheets"), Keys.SheetsPassword);
        SheetsLoopbackServer? sheetsServer = null;
        Listen("sheets", settings.Ports.Sheets, () => (sheetsServer = new SheetsLoopbackServer(sheets, settings.Ports.Sheets, listen)).Port,
            () => sheetsServer?.DisposeAsync().AsTask().GetAwaiter().GetResult());

        var contentServer = new ContentHttpServer(new ContentHost(settings.ContentFolder ?? Path.Combine(shipped, "content")), settings.Ports.Content, listen);
        await ListenAsync("content", settings.Ports.Content, async () => { await contentServer.StartAsync().ConfigureAwait(false); return contentServer.Port; },
            contentServer.DisposeAsync).ConfigureAwait(false);

        var front = LoopbackWebApp.Build(settings.Ports.Server, listen: listen);
        front.MapGet(ServiceEndpoints.HealthPath, () => Results.Text(HealthJson(), "application/json; charset=utf-8"));
        front.MapGet(ServiceEndpoints.EndpointsPath, () => Results.Text(Endpoints.ToJson(), "application/json; charset=utf-8"));
        await ListenAsync("server", settings.Ports.Server, async () => { await front.StartAsync().ConfigureAwait(false); return LoopbackWebApp.BoundPort(front); },
            () => LoopbackWebApp.StopAsync(front)).ConfigureAwait(false);

        Endpoints = new ServiceEndpoints(listen.DialHost, ports["relay"], ports["chat"], ports["backend"], ports["database"], ports["sheets"], ports["content"])
        {
            Server = ports["server"],
            TitleId = settings.TitleId,
            RelayAppId = settings.RelayAppId,
            Pin = listen.Certificate is { } certificate ? CertificatePin.Of(certificate) : null,
            DatagramKey = datagramKey is null ? null : Convert.ToBase64String(datagramKey.PublicKey),
        };
        lock (gate)
        {
            foreach (string name in ServicePorts.Names)
            {
                states[name] = "up";
            }
        }
    }

    private void Listen(string service, int port, Func<int> start, Action stop) =>
        ListenAsync(service, port, () => Task.FromResult(start()), () => { stop(); return ValueTask.CompletedTask; }).GetAwaiter().GetResult();

    private async Task ListenAsync(string service, int port, Func<Task<int>> start, Func<ValueTask> stop)
    {
        int bound;
        try
        {
            bound = await start().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            // Kestrel starts its listener even when binding fails part-way; release what it holds.
            try
            {
                await stop().ConfigureAwait(false);
            }
            catch (Exception)
            {
            }
            throw new ServiceStartException(service, port, InUse(e) ? "the port is in use" : e.Message, e);
        }
        listenerStops.Add(stop);
        lock (gate)
        {
            ports[service] = bound;
        }
    }

    private static async Task StopAsync(Func<ValueTask> stop)
    {
        try
        {
            await stop().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One service failing to stop must not keep the stores behind it open.
            Console.Error.WriteLine($"services: stopping failed with {e.GetType().Name}");
        }
    }

    private static bool InUse(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || inner.GetType().Name == "AddressInUseException"
                || inner.Message.StartsWith("cannot listen on", StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Stops every listener, then flushes and closes the stores. Safe to call twice.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (gate)
        {
            if (stopped)
            {
                return;
            }

            stopped = true;
            foreach (string name in ServicePorts.Names)
            {
                states[name] = "stopping";
            }
        }
        // The listeners are independent of each other: stopped side by side, a busy machine waits
        // for the slowest of them and not for their sum.
        await Task.WhenAll(listenerStops.Select(stop => Task.Run(() => StopAsync(stop)))).ConfigureAwait(false);
        for (int i = stops.Count - 1; i >= 0; i--)
        {
            await StopAsync(stops[i]).ConfigureAwait(false);
        }
        lock (gate)
        {
            foreach (string name in ServicePorts.Names)
            {
                states[name] = "stopped";
            }
        }
    }
}
