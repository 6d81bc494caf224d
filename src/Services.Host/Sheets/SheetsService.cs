/*
 * Keeps the game-data tables as live JSON arrays in memory and answers password-checked requests
 * to read or change them. FromDirectory feeds file texts to the constructor, which parses and
 * checks each one, so a single malformed table stops construction. After that, requests enter
 * through Handle, which compares the password, takes the lock and picks the operation by action.
 * The private helpers touch the shared tables without locking, so they must run inside that lock.
 * Bad parameters come back as status replies, not exceptions.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Sheets;

namespace Fivefold.Services.Host.Sheets;

/// <summary>
/// The spreadsheet stand-in: the game-data tables, one JSON file per table (an array of row
/// objects keyed by column name), answered in the connector's status texts. Writes change the
/// served copy only; the authored files stay as they are.
/// </summary>
public sealed class SheetsService
{
    /// <summary>
    /// Guards the table list and the rows inside it: both the in-process transport and the loopback
    /// server can call Handle from several threads at once.
    /// </summary>
    private readonly object gate = new();
    // Table order is the directory's sorted file order, so every answer lists tables alike.
    private readonly List<(string Name, JsonArray Rows)> tables = [];
    private readonly byte[] password;

    public SheetsService(IEnumerable<KeyValuePair<string, string>> tableTexts, string password)
    {
        this.password = Encoding.UTF8.GetBytes(password ?? throw new ArgumentNullException(nameof(password)));
        foreach (var (name, text) in tableTexts)
        {
            JsonNode? node;
            try
            {
                node = JsonNode.Parse(text);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"Sheets table \"{name}\" is not valid JSON: {e.Message}");
            }
            // The text "null" parses to a null node and is refused here, as is a null element
            // among the rows; an empty array passes as a table without rows.
            if (node is not JsonArray rows || rows.Any(row => row is not JsonObject))
            {
                throw new InvalidDataException($"Sheets table \"{name}\" must be an array of row objects.");
            }

            tables.Add((name, rows));
        }
    }

    /// <summary>Every *.json file of the folder is one table, named by the file name.</summary>
    public static SheetsService FromDirectory(string directory, string password)
    {
        if (!Directory.Exists(directory))
        {
            throw new DirectoryNotFoundException($"Sheets folder {directory} does not exist.");
        }

        // Ordinal order compares character by character, so "Table10.json" comes before
        // "Table2.json".
        var files = Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal);
        // The Select is lazy: each file is read only as the constructor's loop reaches it, so read
        // errors surface from there.
        return new SheetsService(files.Select(f => KeyValuePair.Create(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f))), password);
    }

    public IReadOnlyList<string> TableNames
    {
        get
        {
            lock (gate)
            {
                return tables.Select(t => t.Name).ToArray();
            }
        }
    }

    /// <summary>
    /// A null request throws, while a wrong password or an unknown action gets a status reply.
    /// </summary>
    public SheetsReply Handle(SheetsRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A null password is compared as empty text, since GetBytes would throw on null.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(request.Password ?? ""), password))
        {
            return SheetsReply.Of(SheetsReply.PasswordError);
        }

        // Replies are built as JSON text under the lock, so no caller holds a live node that a
        // later write could change.
        lock (gate)
        {
            return request.Action switch
            {
                SheetsAction.GetAllTables => new SheetsReply
                {
                    Status = SheetsReply.TablesData,
                    Names = tables.Select(t => t.Name).ToArray(),
                    Data = tables.Select(t => t.Rows.ToJsonString()).ToArray(),
                },
                SheetsAction.GetTable => GetTable(request.Table),
                SheetsAction.CreateObject => Create(request),
                SheetsAction.UpdateObjects => Update(request),
                SheetsAction.DeleteObjects => Delete(request),
                _ => SheetsReply.Of(SheetsReply.MissingParameter),
            };
        }
    }

    private SheetsReply GetTable(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return SheetsReply.Of(SheetsReply.MissingParameter);
        }

        var rows = Find(name);
        return rows is null
            ? SheetsReply.Of(SheetsReply.MissingParameter)
            : new SheetsReply { Status = SheetsReply.TableData, Names = [name], Data = [rows.ToJsonString()] };
    }

    private SheetsReply Create(SheetsRequest request)
    {
        if (request.Fields is not { Count: > 0 } fields || Find(request.Table) is not { } rows)
        {
            return SheetsReply.Of(SheetsReply.MissingParameter);
        }

        var row = new JsonObject();
        foreach (var (key, value) in fields)
        {
            row[key] = value;
        }

        rows.Add(row);
        return SheetsReply.Of(SheetsReply.ObjectCreated);
    }

    private SheetsReply Update(SheetsRequest request)
    {
        // An empty search value would match every row with an empty id: refuse it.
        if (string.IsNullOrEmpty(request.SearchField) || string.IsNullOrEmpty(request.SearchValue)
            || string.IsNullOrEmpty(request.Field) || request.Value is null || Find(request.Table) is not { } rows)
        {
            return SheetsReply.Of(SheetsReply.MissingParameter);
        }

        // Matching runs lazily during this loop, which works because only cells change, never the
        // array itself. A matching row without the target field gains it, and no match at all
        // still answers ObjectsUpdated.
        foreach (var row in Matching(rows, request.SearchField, request.SearchValue))
        {
            row[request.Field] = request.Value;
        }

        return SheetsReply.Of(SheetsReply.ObjectsUpdated);
    }

    private SheetsReply Delete(SheetsRequest request)
    {
        if (string.IsNullOrEmpty(request.SearchField) || string.IsNullOrEmpty(request.SearchValue)
            || Find(request.Table) is not { } rows)
        {
            return SheetsReply.Of(SheetsReply.MissingParameter);
        }

        // ToList finishes the search first; removing rows during the lazy enumeration would throw.
        foreach (var row in Matching(rows, request.SearchField, request.SearchValue).ToList())
        {
            rows.Remove(row);
        }

        return SheetsReply.Of(SheetsReply.ObjectsDeleted);
    }

    /// <summary>
    /// With no match, FirstOrDefault yields a default tuple whose Rows is null. Names are
    /// case-sensitive, and the first of two equal names wins.
    /// </summary>
    private JsonArray? Find(string? name) => tables.FirstOrDefault(t => t.Name == name).Rows;

    // Cells are compared as the sheet shows them: a number cell 5 matches the search text "5".
    private static IEnumerable<JsonObject> Matching(JsonArray rows, string field, string value) =>
        rows.OfType<JsonObject>().Where(row => row[field] is JsonValue cell && CellText(cell) == value);

    /// <summary>
    /// A string cell gives its text without quotes, other values their JSON form: true becomes
    /// "true".
    /// </summary>
    private static string CellText(JsonValue cell) =>
        cell.TryGetValue(out string? text) ? text : cell.ToJsonString();
}
