using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Hosting;

namespace Fivefold.Services.Host.Hosting;

/// <summary>
/// What a Server reads from server.json in its data folder: a port per service, the public
/// names clients present, where the tables and packs are, and the connection bound. Reading
/// is strict: a wrong or unknown field is named in the error, so a typo never silently falls
/// back to a default. Secrets are not here; they live in the keys file beside it.
/// </summary>
public sealed record ServerSettings
{
    public const string FileName = "server.json";

    public ServicePorts Ports { get; init; } = ServicePorts.Defaults;

    public string TitleId { get; init; } = ServiceEndpoints.DefaultTitleId;

    public string RelayAppId { get; init; } = ServiceEndpoints.DefaultRelayAppId;

    /// <summary>The spreadsheet tables; null means the data/sheets folder shipped beside the program.</summary>
    public string? SheetsFolder { get; init; }

    /// <summary>The content catalogue and packs; null means the data/content folder shipped beside the program.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Connections each UDP service (relay, chat) holds at most.</summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>Dedicated server-client processes the Server runs at most: one more starts when every running one holds its most battles.</summary>
    public int MaxServerClients { get; init; } = 4;

    /// <summary>The address every service listens on: loopback unless set; any other needs TLS (see <see cref="ServiceCertificate"/>).</summary>
    public IPAddress ListenAddress { get; init; } = IPAddress.Loopback;

    /// <summary>A PKCS#12 certificate for the TCP services; none makes (beyond loopback) or needs (on loopback) none.</summary>
    public string? Certificate { get; init; }

    /// <summary>Reads <paramref name="path"/>; a missing file gives the defaults. Throws <see cref="InvalidDataException"/> naming the bad field.</summary>
    public static ServerSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            return new ServerSettings();
        }

        return Parse(File.ReadAllText(path), Path.GetFileName(path));
    }

    public static ServerSettings Parse(string json, string source = FileName)
    {
        JsonObject root;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        try
        {
            root = JsonNode.Parse(json, documentOptions: options) as JsonObject
                ?? throw new InvalidDataException($"{source}: the settings must be one JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}");
        }
        if (JsonFields.Repeated(json, options) is { } repeated)
        {
            throw new InvalidDataException($"{source}: field \"{Printable(repeated)}\" is given more than once");
        }

        var settings = new ServerSettings();
        foreach (var (key, value) in root)
        {
            settings = key switch
            {
                "ports" => settings with { Ports = ReadPorts(value, source) },
                "titleId" => settings with { TitleId = Name(value, key, source) },
                "relayAppId" => settings with { RelayAppId = Name(value, key, source) },
                "sheetsFolder" => settings with { SheetsFolder = Text(value, key, source) },
                "contentFolder" => settings with { ContentFolder = Text(value, key, source) },
                "maxConnections" => settings with { MaxConnections = Number(value, key, source, 1, 100_000) },
                "serverClients" => settings with { MaxServerClients = Number(value, key, source, 1, 64) },
                "address" => settings with { ListenAddress = Address(value, key, source) },
                "certificate" => settings with { Certificate = Text(value, key, source) },
                _ => throw new InvalidDataException($"{source}: unknown field \"{Printable(key)}\""),
            };
        }
        return settings;
    }

    /// <summary>The settings as a file, for a first start to leave an editable copy.</summary>
    public string ToJson()
    {
        var ports = new JsonObject();
        foreach (string name in ServicePorts.Names)
        {
            ports[name] = Ports[name];
        }

        var root = new JsonObject
        {
            ["ports"] = ports,
            ["titleId"] = TitleId,
            ["relayAppId"] = RelayAppId,
            ["maxConnections"] = MaxConnections,
            ["serverClients"] = MaxServerClients,
        };
        if (!ListenAddress.Equals(IPAddress.Loopback))
        {
            root["address"] = ListenAddress.ToString();
        }

        if (Certificate is not null)
        {
            root["certificate"] = Certificate;
        }

        if (SheetsFolder is not null)
        {
            root["sheetsFolder"] = SheetsFolder;
        }

        if (ContentFolder is not null)
        {
            root["contentFolder"] = ContentFolder;
        }

        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static ServicePorts ReadPorts(JsonNode? value, string source)
    {
        if (value is not JsonObject ports)
        {
            throw new InvalidDataException($"{source}: field \"ports\" must be an object of service ports");
        }

        var result = ServicePorts.Defaults;
        foreach (var (name, port) in ports)
        {
            if (!ServicePorts.Names.Contains(name))
            {
                throw new InvalidDataException($"{source}: unknown field \"ports.{Printable(name)}\"");
            }

            result = result.With(name, Number(port, "ports." + name, source, 0, 65535));
        }
        return result;
    }

    private static int Number(JsonNode? value, string field, string source, int min, int max) =>
        value is JsonValue number && number.TryGetValue(out int result) && result >= min && result <= max
            ? result
            : throw new InvalidDataException($"{source}: field \"{field}\" must be a whole number from {min} to {max}");

    private static string Text(JsonNode? value, string field, string source) =>
        value is JsonValue text && text.TryGetValue(out string? result) && !string.IsNullOrWhiteSpace(result)
            ? result
            : throw new InvalidDataException($"{source}: field \"{field}\" must be a non-empty text");

    private static IPAddress Address(JsonNode? value, string field, string source) =>
        value is JsonValue text && text.TryGetValue(out string? result) && IPAddress.TryParse(result, out var address)
            ? address
            : throw new InvalidDataException($"{source}: field \"{field}\" must be an IP address (127.0.0.1, 0.0.0.0, ...)");

    private static string Name(JsonNode? value, string field, string source)
    {
        string name = Text(value, field, source);
        if (name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
        {
            throw new InvalidDataException($"{source}: field \"{field}\" may hold only letters, digits, '-', '_' and '.' (64 at most)");
        }

        return name;
    }

    // A field name comes from the file; keep the error line to one printable line.
    private static string Printable(string text) =>
        new(text.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
