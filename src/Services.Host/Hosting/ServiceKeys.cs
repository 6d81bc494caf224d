using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Hosting;

/// <summary>
/// The installation's secrets: the backend's server and admin keys, the key that signs relay
/// tokens, the identity providers' key and the sheets password. Made at random on first start
/// into keys.json in the data folder, readable by its owner only, and never written to a log;
/// <see cref="ToString"/> shows none of them.
/// </summary>
public sealed class ServiceKeys
{
    public const string FileName = "keys.json";

    private static readonly string[] Fields = ["serverSecretKey", "adminKey", "relayTokenKey", "identityProviderKey", "sheetsPassword"];

    private readonly Dictionary<string, string> values;

    private ServiceKeys(Dictionary<string, string> values) => this.values = values;

    public string ServerSecretKey => values["serverSecretKey"];

    public string AdminKey => values["adminKey"];

    public string RelayTokenKey => values["relayTokenKey"];

    public string IdentityProviderKey => values["identityProviderKey"];

    public string SheetsPassword => values["sheetsPassword"];

    /// <summary>A key of its own for one purpose, made from the server key: it tells nothing of the server key itself.</summary>
    public string Derive(string purpose) => Convert.ToBase64String(
        HMACSHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ServerSecretKey), System.Text.Encoding.UTF8.GetBytes(purpose)));

    /// <summary>Fresh keys that live only as long as this process (tests, a profile-less run).</summary>
    public static ServiceKeys CreateEphemeral() => new(Fields.ToDictionary(f => f, _ => NewKey()));

    /// <summary>Reads the folder's keys file, or makes one. A file others may read is tightened to the owner.</summary>
    public static ServiceKeys LoadOrCreate(string folder)
    {
        string path = Path.Combine(folder, FileName);
        CreatePrivateFolder(folder);
        if (File.Exists(path))
        {
            Restrict(path);
            return Read(path);
        }
        var keys = CreateEphemeral();
        string temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            var root = new JsonObject();
            foreach (string field in Fields)
            {
                root[field] = keys.values[field];
            }

            writer.Write(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        Restrict(temporary);
        File.Move(temporary, path, overwrite: false);
        return keys;
    }

    public override string ToString() => "service keys (hidden)";

    /// <summary>
    /// The keys and the stores beside them (password hashes, players' data, mails) are the owner's
    /// alone: a new data folder is made so, and an existing one others may enter is tightened, as
    /// the files the stores make in it take the process's umask.
    /// </summary>
    public static void CreatePrivateFolder(string folder)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (Directory.Exists(folder))
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(folder) & ~ownerOnly) != 0)
            {
                File.SetUnixFileMode(folder, File.GetUnixFileMode(folder) & ownerOnly);
            }

            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static ServiceKeys Read(string path)
    {
        JsonObject? root;
        string text = File.ReadAllText(path);
        try
        {
            root = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            // The parser's message quotes no input, so no key can leak through it.
            throw new InvalidDataException($"{FileName}: not valid JSON at line {e.LineNumber + 1}");
        }
        if (root is null)
        {
            throw new InvalidDataException($"{FileName}: the keys must be one JSON object");
        }

        if (JsonFields.Repeated(text) is { } repeated)
        {
            throw new InvalidDataException($"{FileName}: field \"{repeated}\" is given more than once");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string field in Fields)
        {
            if (root[field] is not JsonValue value || !value.TryGetValue(out string? key) || key.Length < 16)
            {
                throw new InvalidDataException($"{FileName}: field \"{field}\" must be a key of at least 16 characters");
            }

            values[field] = key;
        }
        return new ServiceKeys(values);
    }

    private static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0)
        {
            File.SetUnixFileMode(path, ownerOnly);
        }
    }

    private static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
}
