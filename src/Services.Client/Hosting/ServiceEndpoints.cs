using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Services.Client.Hosting;

/// <summary>
/// Where every service of one installation listens: one host and a port per service, plus the
/// public names the clients must present (the backend's title id, the relay's application id).
/// Every client is built from this record (see <see cref="ServiceClients"/>), whether the services
/// run inside the game or in a Server process elsewhere.
/// </summary>
public sealed record ServiceEndpoints(string Host, int Relay, int Chat, int Backend, int Database, int Sheets, int Content)
{
    /// <summary>The Server's own port: health and this record, answered over HTTP.</summary>
    public const int DefaultServerPort = 7770;

    public const string EndpointsPath = "/endpoints";

    public const string HealthPath = "/health";

    public const string DefaultTitleId = "Fivefold";

    public const string DefaultRelayAppId = "fivefold";

    /// <summary>The port answering health and this record; 0 when nothing answers them (tests, some embedded set-ups).</summary>
    public int Server { get; init; }

    public string TitleId { get; init; } = DefaultTitleId;

    public string RelayAppId { get; init; } = DefaultRelayAppId;

    /// <summary>
    /// The certificate the Server's TCP services (backend, database, sheets, content, health)
    /// present over TLS; none for services on loopback without TLS.
    /// </summary>
    public CertificatePin? Pin { get; init; }

    public bool Secure => Pin is not null;

    /// <summary>
    /// The public key the relay and chat seal their datagrams with (base64 of 64 bytes): a Server
    /// beyond loopback gives one, and takes no plain datagrams. This record is read over pinned TLS
    /// there, so the key is the Server's own.
    /// </summary>
    public string? DatagramKey { get; init; }

    /// <summary>The datagram key's bytes; null when there is none; a key that is not 64 bytes of base64 throws <see cref="FormatException"/>.</summary>
    public byte[]? DatagramKeyBytes()
    {
        if (string.IsNullOrEmpty(DatagramKey))
        {
            return null;
        }

        byte[] bytes = Convert.FromBase64String(DatagramKey);
        return bytes.Length == 64 ? bytes : throw new FormatException("the datagram key is not 64 bytes");
    }

    public Uri BackendUri => new($"{Http}://{UriHost}:{Backend}/");

    public Uri DatabaseUri => new($"{(Secure ? "wss" : "ws")}://{UriHost}:{Database}/database");

    public Uri ContentUri => new($"{Http}://{UriHost}:{Content}/content/");

    public Uri? HealthUri => Server > 0 ? new Uri($"{Http}://{UriHost}:{Server}{HealthPath}") : null;

    private string Http => Secure ? "https" : "http";

    /// <summary>An HTTP handler for these services: pinned to their certificate when they speak TLS.</summary>
    public HttpMessageHandler CreateHttpHandler() => Pin?.CreateHandler() ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(10) };

    public string SheetsAddress => $"{UriHost}:{Sheets}";

    private string UriHost => Host.Contains(':') && !Host.StartsWith('[') ? $"[{Host}]" : Host;

    /// <summary>The record as the Server answers it; the host is left out, since each caller reaches it by its own name.</summary>
    public string ToJson()
    {
        var root = new JsonObject
        {
        ["relay"] = Relay,
        ["chat"] = Chat,
        ["backend"] = Backend,
        ["database"] = Database,
        ["sheets"] = Sheets,
        ["content"] = Content,
        ["server"] = Server,
        ["titleId"] = TitleId,
        ["relayAppId"] = RelayAppId,
        };
        if (DatagramKey is not null)
        {
            root["datagramKey"] = DatagramKey;
        }

        return root.ToJsonString();
    }

    /// <summary>Reads what <see cref="ToJson"/> wrote, for services reached at <paramref name="host"/>.</summary>
    public static ServiceEndpoints FromJson(string host, string json)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the endpoints answer is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("the endpoints answer is not valid JSON: " + e.Message);
        }
        int Port(string name) =>
            root[name] is JsonValue value && value.TryGetValue(out int port) && port is > 0 and <= 65535
                ? port
                : throw new FormatException($"the endpoints answer has no valid \"{name}\" port");
        string Name(string name, string fallback) =>
            root[name] is JsonValue value && value.TryGetValue(out string? text) && !string.IsNullOrEmpty(text) ? text : fallback;
        var endpoints = new ServiceEndpoints(host, Port("relay"), Port("chat"), Port("backend"), Port("database"), Port("sheets"), Port("content"))
        {
            Server = root["server"] is JsonValue server && server.TryGetValue(out int front) ? front : 0,
            TitleId = Name("titleId", DefaultTitleId),
            RelayAppId = Name("relayAppId", DefaultRelayAppId),
            DatagramKey = root["datagramKey"] switch
            {
                null => null,
                JsonValue key when key.TryGetValue(out string? datagramKey) => datagramKey,
                _ => throw new FormatException("the endpoints answer has no valid \"datagramKey\""),
            },
        };
        // Checked here, where the unreachable pop-up gives the reason, rather than when a relay
        // or chat connection is first made from it.
        try
        {
            endpoints.DatagramKeyBytes();
        }
        catch (FormatException)
        {
            throw new FormatException("the endpoints answer has no valid \"datagramKey\"");
        }
        return endpoints;
    }

    /// <summary>Splits "HOST" or "HOST:PORT" (an IPv6 address in brackets); the port defaults to <see cref="DefaultServerPort"/>.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = "";
        port = DefaultServerPort;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();
        string? portText = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 2)
            {
                return false;
            }

            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    return false;
                }

                portText = rest[1..];
            }
        }
        else
        {
            int colon = text.IndexOf(':');
            if (colon >= 0 && text.LastIndexOf(':') != colon)
            {
                return false;
            }

            host = colon >= 0 ? text[..colon] : text;
            portText = colon >= 0 ? text[(colon + 1)..] : null;
        }
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '?' or '#' or '@'))
        {
            return false;
        }

        if (portText is not null &&
            (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is <= 0 or > 65535))
        {
            return false;
        }

        return true;
    }

    /// <summary>
    /// Asks the Server at HOST[:PORT] where its services are; with <paramref name="pin"/> over TLS,
    /// to the Server holding that certificate only. Fails with the reason when it cannot be reached.
    /// </summary>
    public static async Task<ServiceEndpoints> DiscoverAsync(string address, TimeSpan timeout, CancellationToken cancellation = default, CertificatePin? pin = null)
    {
        if (!TryParseAddress(address, out string host, out int port))
        {
            throw new FormatException($"\"{address}\" is not HOST or HOST:PORT");
        }

        string uriHost = host.Contains(':') ? $"[{host}]" : host;
        using var http = new HttpClient(new ServiceEndpoints(host, 0, 0, 0, 0, 0, 0) { Pin = pin }.CreateHttpHandler()) { Timeout = timeout };
        using var response = await http.GetAsync(new Uri($"{(pin is null ? "http" : "https")}://{uriHost}:{port}{EndpointsPath}"), cancellation).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the server at {host}:{port} answered {(int)response.StatusCode}");
        }

        string body = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
        if (body.Length > 16 * 1024)
        {
            throw new FormatException("the endpoints answer is too long");
        }

        return FromJson(host, body) with { Server = port, Pin = pin };
    }
}
