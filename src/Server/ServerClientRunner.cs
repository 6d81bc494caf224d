using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Server;

/// <summary>
/// Runs the dedicated server client beside the services, on a thread of its own: it signs in
/// with the installation's server key, as any other client would, and keeps the free rooms the
/// players' matchmakers claim.
/// </summary>
public sealed class ServerClientRunner : IDisposable
{
    /// <summary>The server identity's name; the backend makes its account on first use.</summary>
    public const string IdentityName = "room-host";

    /// <summary>The backend statistic that holds a player's rank index.</summary>
    public const string RankStatistic = "Rank";

    private static readonly TimeSpan Turn = TimeSpan.FromMilliseconds(10);

    private readonly ServiceClients clients;
    private readonly Thread thread;
    private readonly CancellationTokenSource stop = new();
    private readonly Action<string> log;

    private ServerClientRunner(ServiceHosts hosts, Action<string> log, string? dataDirectory)
    {
        this.log = log;
        var dispatcher = new QueuedDispatcher();
        clients = new ServiceClients(hosts.Endpoints, dispatcher);
        var credentials = new BackendServerCredentials(clients.CreateBackend(), hosts.Keys.ServerSecretKey, IdentityName);
        var store = clients.CreateBackendServer(hosts.Keys.ServerSecretKey);
        // The battles load the content packs' models as the players' games do, into a cache of the server's own.
        string contentCache = Path.Combine(dataDirectory ?? Path.GetTempPath(), dataDirectory is null ? "fivefold-server-content-" + Environment.ProcessId : "server-content-cache");
        var options = new ServerClientOptions
        {
            StartBattle = relay => IsolatedServerBattle.Start(relay, clients.CreateContentSource(), contentCache, store, log),
            ReadInventory = (playerId, done, failed) => store.GetUserInventory(playerId, inventory => done(inventory.Inventory), error => failed(error.CodeName)),
            ReadRank = (playerId, done, failed) => store.GetPlayerStatistics(playerId, [RankStatistic],
                statistics => done(statistics.FirstOrDefault(s => s.StatisticName == RankStatistic)?.Value ?? 0), error => failed(error.CodeName)),
            RemoveRoomChat = room => hosts.Database.UpdateAsServer([FirebaseBackend.PARTY_CHAT_DB, room], _ => null),
        };
        Client = new ServerClient(() => clients.CreateRelay(log: null), clients.RelaySettings(), credentials, options, log: log);
        thread = new Thread(() => Run(dispatcher)) { IsBackground = true, Name = "server client" };
    }

    public ServerClient Client { get; }

    public static ServerClientRunner Start(ServiceHosts hosts, Action<string> log, string? dataDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        var runner = new ServerClientRunner(hosts, log ?? (_ => { }), dataDirectory);
        runner.thread.Start();
        return runner;
    }

    private void Run(QueuedDispatcher dispatcher)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                dispatcher.Drain();
                Client.Update();
            }
            catch (Exception e)
            {
                // One bad turn must not end the rooms every player is in.
                log("[Server Client] " + e.GetType().Name + ": " + e.Message);
            }
            stop.Token.WaitHandle.WaitOne(Turn);
        }
        Client.Dispose();
        dispatcher.Drain();
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
        clients.Dispose();
        stop.Dispose();
    }
}
