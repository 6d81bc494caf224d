using Fivefold;
using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Host.Content;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.GameApp;

/// <summary>
/// Where the game's services come from, by the command line: hosted in this process on
/// loopback (the default, so a second window can join), a Server elsewhere (--connect), or
/// none (--offline). Also picks the content source that goes with it.
/// </summary>
public sealed class GameServiceSetup : IDisposable
{
    /// <summary>The embedded stores live here, under the profile folder.</summary>
    public const string EmbeddedFolderName = "services";

    private ServiceHosts? hosts;
    private Fivefold.Server.ServerClientProcesses? serverClients;

    private GameServiceSetup()
    {
    }

    public IContentSource Content { get; private set; } = null!;

    public ServiceConnectionMonitor? Monitor { get; private set; }

    /// <summary>Sets the services up inside the running loop; null with an error text when the embedded ones cannot start.</summary>
    public static GameServiceSetup? Start(CommandLine options, EngineLoop loop, TextWriter output, TextWriter errors, out string? error)
    {
        error = null;
        var setup = new GameServiceSetup();
        var shipped = new ContentHost(Path.Combine(Application.dataPath, "content"));
        if (options.Offline)
        {
            setup.Content = shipped;
            return setup;
        }
        if (options.ConnectHost is { } address)
        {
            var probe = ServiceConnectionMonitor.ForServer(address, TimeSpan.FromSeconds(3), options.Pin);
            GameServices.ServerNamed = true;
            try
            {
                // Asked once before the first scene, so its screens find the services at hand; a
                // Server that does not answer in time is the monitor's to report (pop-up, Retry).
                GameServices.Start(probe(CancellationToken.None).GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException or IOException or System.Security.Authentication.AuthenticationException)
            {
            }
            setup.Monitor = new ServiceConnectionMonitor(probe, errors);
            loop.AddSystem(setup.Monitor);
            setup.Content = new RemoteContent();
            return setup;
        }
        try
        {
            var settings = new ServerSettings { Ports = ServicePorts.Free };
            string folder = Path.Combine(Application.persistentDataPath, EmbeddedFolderName);
            setup.hosts = ServiceHosts.StartAsync(settings, folder, line => Fivefold.Engine.Diagnostics.Log.Warning(line),
                // A player's console shows what went wrong; the rooms his own services open are no news to him.
                relay => relay with { Progress = line => Fivefold.Engine.Diagnostics.Log.Info(line), MasterOnlyRoomKeys = Varrow.MatchRoomKeys.MasterOnly, RoomPasswordKey = Varrow.MatchRoomKeys.Password, RoomInvitedKey = Varrow.MatchRoomKeys.Invited, OwnPlayerPropertiesOnly = true }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is ServiceStartException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error = "the game's services cannot start: " + e.Message;
            return null;
        }
        GameServices.SheetsPassword = setup.hosts.Keys.SheetsPassword;
        GameServices.AccountKitKey = setup.hosts.Backend.Settings.AccountKitKey;
        if (GameServices.DeveloperServerKey.Length == 0 && Fivefold.CheatManager.IsDevelopmentBuild)
        {
            GameServices.DeveloperServerKey = setup.hosts.Keys.ServerSecretKey;
        }
        GameServices.Start(setup.hosts.Endpoints);
        // The embedded services' own dedicated server client, a process of its own as on a Server,
        // so the online screens find server rooms here too.
        setup.serverClients = new Fivefold.Server.ServerClientProcesses(setup.hosts.Endpoints, setup.hosts.Keys.ServerSecretKey,
            Path.Combine(Application.persistentDataPath, EmbeddedFolderName), line => Fivefold.Engine.Diagnostics.Log.Info(line), maxProcesses: 1);
        setup.serverClients.Start();
        setup.Content = shipped;
        output.WriteLine($"Fivefold: services on 127.0.0.1:{setup.hosts.Endpoints.Server} (another window joins with --connect 127.0.0.1:{setup.hosts.Endpoints.Server})");
        return setup;
    }

    /// <summary>Closes the embedded services and their stores; the game's clients go first.</summary>
    public void Dispose()
    {
        serverClients?.BeginStop();
        GameServices.Stop();
        hosts?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        serverClients?.Dispose(TimeSpan.FromMilliseconds(300));
    }

    /// <summary>Content from the Server the game is connected to, once it answers.</summary>
    private sealed class RemoteContent : IContentSource
    {
        private Fivefold.Services.Client.Hosting.ServiceClients? madeFor;
        private HttpContentSource? source;

        private IContentSource Source
        {
            get
            {
                var clients = GameServices.Clients ?? throw new IOException("the game services cannot be reached");
                if (!ReferenceEquals(clients, madeFor))
                {
                    source?.Dispose();
                    source = clients.CreateContentSource();
                    madeFor = clients;
                }
                return source!;
            }
        }

        public string ReadCatalog() => Source.ReadCatalog();

        public Stream OpenPack(string file) => Source.OpenPack(file);
    }
}
