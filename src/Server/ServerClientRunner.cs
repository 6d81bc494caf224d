using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Server;

/// <summary>
/// Runs the dedicated server client on a thread of its own, in a server-client process (see
/// <see cref="ServerClientProcesses"/>): it signs in with the installation's server key, as any
/// other client would, and keeps the free rooms the players' matchmakers claim.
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

    private readonly Action<bool>? fullChanged;
    private bool wasFull;

    private ServerClientRunner(ServiceEndpoints endpoints, string serverKey, Action<string> log, string? dataDirectory, Action<bool>? fullChanged)
    {
        this.log = log;
        this.fullChanged = fullChanged;
        var dispatcher = new QueuedDispatcher();
        clients = new ServiceClients(endpoints, dispatcher);
        var credentials = new BackendServerCredentials(clients.CreateBackend(), serverKey, IdentityName);
        var store = clients.CreateBackendServer(serverKey);
        // The battles load the content packs' models as the players' games do, into a cache of the server's own.
        string contentCache = Path.Combine(dataDirectory ?? Path.GetTempPath(), dataDirectory is null ? "fivefold-server-content-" + Environment.ProcessId : "server-content-cache");
        var options = new ServerClientOptions
        {
            StartBattle = relay => IsolatedServerBattle.Start(relay, clients.CreateContentSource(), contentCache, store, log,
                new ServerMatchHistoryWriter(clients, store, log).Save, new ServerMatchScoring(clients, store, log).Score),
            ReadInventory = (playerId, done, failed) => store.GetUserInventory(playerId, inventory => done(inventory.Inventory), error => failed(error.CodeName)),
            ReadRank = (playerId, done, failed) => store.GetPlayerStatistics(playerId, [RankStatistic],
                statistics => done(statistics.FirstOrDefault(s => s.StatisticName == RankStatistic)?.Value ?? 0), error => failed(error.CodeName)),
            RemoveRoomChat = new ServerRoomChatRemover(clients, store, log).Remove,
            WriteMatchTeams = new ServerMatchTeams(clients, store, log).Write,
        };
        Client = new ServerClient(() => clients.CreateRelay(log: null), clients.RelaySettings(), credentials, options, log: log);
        thread = new Thread(() => Run(dispatcher)) { IsBackground = true, Name = "server client" };
    }

    public ServerClient Client { get; }

    /// <summary>Starts the server client against the services at <paramref name="endpoints"/>; <paramref name="fullChanged"/> hears when it can take no more battles, and when it can again.</summary>
    public static ServerClientRunner Start(ServiceEndpoints endpoints, string serverKey, Action<string> log, string? dataDirectory = null, Action<bool>? fullChanged = null)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentException.ThrowIfNullOrEmpty(serverKey);
        var runner = new ServerClientRunner(endpoints, serverKey, log ?? (_ => { }), dataDirectory, fullChanged);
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
                if (Client.IsFull != wasFull)
                {
                    wasFull = !wasFull;
                    fullChanged?.Invoke(wasFull);
                }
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
        if (stop.IsCancellationRequested)
        {
            return;
        }

        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
        clients.Dispose();
        stop.Dispose();
    }
}
