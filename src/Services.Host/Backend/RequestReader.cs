/*
 * Wraps the JSON object of one request and hands out its members as checked values. Parse turns
 * the raw text into a reader; each typed method then looks its member up in the same body and
 * tests the JSON kind before it converts. An explicit JSON null reads the same as an absent
 * member, because the indexer returns null for both; whether that yields null, a fallback or a
 * fault depends on the method. Reads change nothing, so they may come in any sequence.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Typed reads of one request's JSON members. A missing or malformed member becomes an
/// "InvalidParams" fault that names the member, never an exception from deep inside an operation.
/// </summary>
public sealed class RequestReader
{
    private readonly JsonObject body;

    public RequestReader(JsonObject body) => this.body = body;

    public static RequestReader Parse(string json)
    {
        try
        {
            // Blank text counts as an empty object, so a request without a body still gets a
            // reader. An array, a bare value or the literal null fails the type test and ends,
            // like a syntax error swallowed by the empty catch, at the throw below.
            if (JsonNode.Parse(string.IsNullOrWhiteSpace(json) ? "{}" : json) is JsonObject body)
            {
                return new RequestReader(body);
            }
        }
        catch (JsonException)
        {
        }
        throw BackendFault.Invalid("request", "must be a JSON object");
    }

    /// <summary>
    /// Unchecked access: the node still belongs to the body, so it must be cloned before it is
    /// added to another JSON tree.
    /// </summary>
    public JsonNode? Node(string name) => body[name];

    public string Text(string name, int maxLength = 256)
    {
        string? value = OptionalText(name, maxLength);
        // An empty text is refused like a missing one, but a text of spaces passes.
        if (string.IsNullOrEmpty(value))
        {
            throw BackendFault.Invalid(name, "is required");
        }

        return value;
    }

    public string? OptionalText(string name, int maxLength = 256)
    {
        var node = body[name];
        if (node == null)
        {
            return null;
        }

        if (node.GetValueKind() != JsonValueKind.String)
        {
            throw BackendFault.Invalid(name, "must be a text");
        }

        string value = node.GetValue<string>();
        if (value.Length > maxLength)
        {
            throw BackendFault.Invalid(name, "is longer than " + maxLength + " characters");
        }

        return value;
    }

    public int Int(string name, int? fallback = null)
    {
        var node = body[name];
        if (node == null)
        {
            return fallback ?? throw BackendFault.Invalid(name, "is required");
        }

        // The kind test comes first because AsValue throws on an object or array. 2147483648 and
        // 1.5 are numbers too, but TryGetValue refuses them as int, so they fault rather than
        // being cut.
        if (node.GetValueKind() != JsonValueKind.Number || !node.AsValue().TryGetValue(out int value))
        {
            throw BackendFault.Invalid(name, "must be a 32-bit integer");
        }

        return value;
    }

    public bool Bool(string name, bool fallback)
    {
        var node = body[name];
        if (node == null)
        {
            return fallback;
        }

        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw BackendFault.Invalid(name, "must be true or false"),
        };
    }

    public List<string>? TextList(string name, int maxCount = 1000, int maxLength = 256)
    {
        var node = body[name];
        if (node == null)
        {
            return null;
        }

        if (node is not JsonArray array || array.Count > maxCount)
        {
            throw BackendFault.Invalid(name, "must be a list of at most " + maxCount + " texts");
        }

        var list = new List<string>(array.Count);
        foreach (var item in array)
        {
            if (item == null || item.GetValueKind() != JsonValueKind.String || item.GetValue<string>().Length > maxLength)
            {
                throw BackendFault.Invalid(name, "must hold texts of at most " + maxLength + " characters");
            }

            list.Add(item.GetValue<string>());
        }
        return list;
    }

    public List<int> IntList(string name, int maxCount = 1000)
    {
        // A missing list is a fault here, whereas TextList returns null for it; an empty list
        // passes in both.
        if (body[name] is not JsonArray array || array.Count > maxCount)
        {
            throw BackendFault.Invalid(name, "must be a list of at most " + maxCount + " integers");
        }

        var list = new List<int>(array.Count);
        foreach (var item in array)
        {
            if (item == null || item.GetValueKind() != JsonValueKind.Number || !item.AsValue().TryGetValue(out int value))
            {
                throw BackendFault.Invalid(name, "must hold 32-bit integers");
            }

            list.Add(value);
        }
        return list;
    }

    public Dictionary<string, string>? TextMap(string name, int maxCount, int maxValueLength)
    {
        var node = body[name];
        if (node == null)
        {
            return null;
        }

        if (node is not JsonObject map || map.Count > maxCount)
        {
            throw BackendFault.Invalid(name, "must be a map of at most " + maxCount + " entries");
        }

        var result = new Dictionary<string, string>();
        foreach (var (key, value) in map)
        {
            if (key.Length == 0 || key.Length > 64)
            {
                throw BackendFault.Invalid(name, "keys must have 1 to 64 characters");
            }

            if (value == null || value.GetValueKind() != JsonValueKind.String || value.GetValue<string>().Length > maxValueLength)
            {
                // The fault names the entry, such as "tags.color", while a bad key is reported
                // under the map's own name.
                throw BackendFault.Invalid(name + "." + key, "must be a text of at most " + maxValueLength + " characters");
            }

            result[key] = value.GetValue<string>();
        }
        return result;
    }

    public T Object<T>(string name)
    {
        try
        {
            return BackendJson.Deserialize<T>(body[name]) ?? throw BackendFault.Invalid(name, "is required");
        }
        catch (JsonException)
        {
            throw BackendFault.Invalid(name, "is malformed");
        }
    }

    /// <summary>
    /// Object faults on a missing member, so absence is tested first; the class constraint is what
    /// lets null stand for it.
    /// </summary>
    public T? OptionalObject<T>(string name) where T : class => body[name] == null ? null : Object<T>(name);
}
