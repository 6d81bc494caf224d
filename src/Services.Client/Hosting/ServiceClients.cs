using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Sheets;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Hosting;

/// <summary>
/// The one place that turns a <see cref="ServiceEndpoints"/> record into clients. Each call makes
/// a new client (clients are instances, so one process may hold several); all callbacks go
/// through the dispatcher given here.
/// </summary>
public sealed class ServiceClients : IDisposable
{
    /// <summary>Seconds a request may take where the caller names no bound, for a host known to be slow (a test rig on a busy machine).</summary>
    public const string RequestTimeoutVariable = "FIVEFOLD_REQUEST_TIMEOUT";

    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient backendHttp;

    public ServiceClients(ServiceEndpoints endpoints, ICallbackDispatcher dispatcher, TimeSpan? requestTimeout = null)
    {
        Endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
        Dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        RequestTimeout = requestTimeout ?? RequestTimeoutFrom(Environment.GetEnvironmentVariable(RequestTimeoutVariable));
        backendHttp = new HttpClient(endpoints.CreateHttpHandler()) { BaseAddress = endpoints.BackendUri, Timeout = RequestTimeout };
    }

    /// <summary>The request bound a setting of <see cref="RequestTimeoutVariable"/> gives: whole or decimal seconds up to an hour, else the default.</summary>
    public static TimeSpan RequestTimeoutFrom(string? setting) =>
        double.TryParse(setting, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out double seconds)
            && seconds is > 0 and <= 3600
            ? TimeSpan.FromSeconds(seconds)
            : DefaultRequestTimeout;

    public ServiceEndpoints Endpoints { get; }

    /// <summary>The backend's shared connections, for calls to the backend's host beside its operations (the clan web scripts).</summary>
    public HttpClient BackendHttp => backendHttp;

    public ICallbackDispatcher Dispatcher { get; }

    /// <summary>How long one backend, sheets or content request may take before it fails.</summary>
    public TimeSpan RequestTimeout { get; }

    /// <summary>The settings a relay or chat client connects with: the application id the hosts expect.</summary>
    public RelayAppSettings RelaySettings() => new() { AppId = Endpoints.RelayAppId };

    public RelayClient CreateRelay(TimeProvider? time = null, Action<string>? log = null) =>
        new(Dispatcher, () => new UdpPacketTransport(Endpoints.Host, Endpoints.Relay, serverKey: Endpoints.DatagramKeyBytes()), time, log);

    public ChatClient CreateChat(IChatClientListener listener) =>
        new(listener, Dispatcher, () => new UdpPacketTransport(Endpoints.Host, Endpoints.Chat, serverKey: Endpoints.DatagramKeyBytes()));

    /// <summary>A player's backend client; the HTTP connection pool is shared by all of them.</summary>
    public BackendClient CreateBackend() =>
        new(new HttpBackendTransport(Endpoints.BackendUri, backendHttp), Dispatcher,
            new BackendClientSettings(Endpoints.TitleId, Endpoints.RelayAppId));

    /// <summary>A trusted server's backend client (the dedicated server, tools), holding the server key.</summary>
    public BackendServerClient CreateBackendServer(string serverKey) =>
        new(new HttpBackendTransport(Endpoints.BackendUri, backendHttp), Dispatcher, BackendCredential.ServerKey(serverKey));

    /// <summary>A developer tool's backend client, holding the admin key.</summary>
    public BackendServerClient CreateBackendAdmin(string adminKey) =>
        new(new HttpBackendTransport(Endpoints.BackendUri, backendHttp), Dispatcher, BackendCredential.AdminKey(adminKey));

    /// <summary>Wraps each database channel this factory opens (a recorder of the requests); none in the game.</summary>
    public Func<IDatabaseConnection, IDatabaseConnection>? DatabaseChannel { get; init; }

    /// <summary>Opens the database connection; fails (with the socket's reason) when the host cannot be reached.</summary>
    public async Task<DatabaseClient> ConnectDatabaseAsync(CancellationToken cancellation = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(RequestTimeout);
        IDatabaseConnection connection = await WebSocketDatabaseConnection.ConnectAsync(Endpoints.DatabaseUri, timeout.Token, Endpoints.Pin is { } pin ? pin.Validate : null).ConfigureAwait(false);
        return new DatabaseClient(DatabaseChannel is { } wrap ? wrap(connection) : connection, Dispatcher);
    }

    /// <summary>The sheets client; the password is a setting of the installation (see <see cref="SheetsSettings"/>).</summary>
    public SheetsClient CreateSheets(string password) =>
        new(new LoopbackSheetsTransport(Endpoints.Host, Endpoints.Sheets, Endpoints.Pin),
            new SheetsSettings { Address = Endpoints.SheetsAddress, Password = password, Timeout = RequestTimeout }, Dispatcher);

    public HttpContentSource CreateContentSource() => new(Endpoints.ContentUri, RequestTimeout, Endpoints.CreateHttpHandler());

    public void Dispose() => backendHttp.Dispose();
}
