using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// The game's way to its online services for the running loop: the endpoints it was started
/// with (embedded, or a Server named by --connect) and the factory every screen builds its
/// clients from, with callbacks on the main thread. Null while the game plays offline.
/// </summary>
public static class GameServices
{
    static GameServices() => ClassWide.Forgets(typeof(GameServices), ResetClassWide);

    /// <summary>Where the sheets password comes from when the services run elsewhere.</summary>
    public const string SheetsPasswordVariable = Fivefold.Services.Client.Sheets.SheetsSettings.PasswordVariable;

    private static ServiceClients? clients;
    private static EngineLoop? owner;

    /// <summary>The client factory of the loop on this thread; null offline or before <see cref="Start"/>.</summary>
    public static ServiceClients? Clients => owner is not null && ReferenceEquals(owner, EngineLoop.Current) ? clients : null;

    public static ServiceEndpoints? Endpoints => Clients?.Endpoints;

    public static bool IsOnline => Clients is not null;

    /// <summary>
    /// Set when the game plays against a Server named at start (--connect): until that Server first
    /// answers there are no clients yet, which is a wait, not a failure.
    /// </summary>
    public static bool ServerNamed { get; set; }

    /// <summary>Whether the game plays against a Server that has not answered yet.</summary>
    public static bool AwaitsFirstAnswer => ServerNamed && Clients is null;

    /// <summary>The sheets password of this installation: the embedded host's own, or the setting.</summary>
    public static string SheetsPassword { get; set; } = Environment.GetEnvironmentVariable(SheetsPasswordVariable) ?? "";

    /// <summary>The access key of the account web service the web account kit talks to: the embedded host's own, or the setting.</summary>
    public static string AccountKitKey { get; set; } = Environment.GetEnvironmentVariable("FIVEFOLD_ACCOUNT_KIT_KEY") ?? "";

    /// <summary>
    /// The server key the developer tools use: the setting, or the embedded services' own (they
    /// run in this process anyway). Never shown or logged.
    /// </summary>
    public static string DeveloperServerKey { get; set; } = Environment.GetEnvironmentVariable("FIVEFOLD_SERVER_KEY") ?? "";

    /// <summary>
    /// Runs on the main thread when the services can be used: at start, and again after they were
    /// unreachable and answer once more (clients made before then have lost their connections).
    /// </summary>
    public static event Action<ServiceClients>? Connected;

    /// <summary>
    /// Builds the factory for <paramref name="endpoints"/> inside the running loop. Called again
    /// with the same endpoints it keeps the factory, and tells <see cref="Connected"/> again only
    /// when <paramref name="reconnected"/> says the services were lost in between.
    /// </summary>
    public static ServiceClients Start(ServiceEndpoints endpoints, bool reconnected = false)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("The services start inside a running engine loop.");
        if (owner is not null && ReferenceEquals(owner, loop) && clients is not null)
        {
            if (clients.Endpoints == endpoints)
            {
                if (reconnected)
                {
                    Connected?.Invoke(clients);
                }
                return clients;
            }
            clients.Dispose();
        }
        clients = new ServiceClients(endpoints, new MainThreadDispatcher(loop.MainThread));
        owner = loop;
        Connected?.Invoke(clients);
        return clients;
    }

    public static void Stop()
    {
        clients?.Dispose();
        clients = null;
        owner = null;
        ServerNamed = false;
    }

    /// <summary>The end of a loop forgets its client factory; the settings are read again from the environment.</summary>
    internal static void ResetClassWide()
    {
        clients = null;
        owner = null;
        ServerNamed = false;
        SheetsPassword = Environment.GetEnvironmentVariable(SheetsPasswordVariable) ?? "";
        AccountKitKey = Environment.GetEnvironmentVariable("FIVEFOLD_ACCOUNT_KIT_KEY") ?? "";
        DeveloperServerKey = Environment.GetEnvironmentVariable("FIVEFOLD_SERVER_KEY") ?? "";
        Connected = null;
    }
}
