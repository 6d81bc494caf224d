/*
 * Read-only view over a JSON node and its key. Child and Children hand out new snapshots that
 * point into the same tree, so moving about copies no data. Children, Value and GetRawJsonValue
 * all sort keys with DatabaseKeyOrder, and the last two walk the tree recursively and share IsList
 * to decide between a list and a keyed branch.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Services.Client.Database;

/// <summary>
/// An immutable copy of one node as the host stored it. Children read in key order
/// (<see cref="DatabaseKeyOrder"/>); a node whose keys are exactly 0..n-1 reads back as a list.
/// </summary>
public sealed class DataSnapshot
{
    /// <summary>
    /// Held by reference, not copied here, so whoever passes a node in must leave it unchanged
    /// afterwards.
    /// </summary>
    private readonly JsonNode? node;

    public DataSnapshot(string? key, JsonNode? node)
    {
        Key = key;
        this.node = node;
    }

    /// <summary>The last segment of the node's path; null for the root.</summary>
    public string? Key { get; }

    /// <summary>
    /// A JSON null is a null reference among JsonNodes, so a stored null reads as a missing node.
    /// </summary>
    public bool Exists => node is not null;

    public bool HasChildren => node is JsonObject obj && obj.Count > 0;

    /// <summary>
    /// Only a JsonObject counts as having children; a leaf gives 0.
    /// </summary>
    public int ChildrenCount => node is JsonObject obj ? obj.Count : 0;

    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (node is not JsonObject obj)
            {
                yield break;
            }

            // The sorted key list is made once, when enumeration starts, and each child is wrapped
            // only as it is reached.
            foreach (var childKey in obj.Select(pair => pair.Key).OrderBy(k => k, DatabaseKeyOrder.Instance).ToList())
            {
                yield return new DataSnapshot(childKey, obj[childKey]);
            }
        }
    }

    public bool HasChild(string path) => Child(path).Exists;

    public DataSnapshot Child(string path)
    {
        var segments = DatabasePath.Split(path);
        JsonNode? current = node;
        // A missing segment, or one below a leaf, turns current into null, and it stays null for
        // the rest of the path. The caller gets a snapshot whose Exists is false, not an
        // exception.
        foreach (var segment in segments)
        {
            current = current is JsonObject obj && obj.TryGetPropertyValue(segment, out var next) ? next : null;
        }

        // A path without segments gives this same node under its own key.
        return new DataSnapshot(segments.Length == 0 ? Key : segments[^1], current);
    }

    /// <summary>
    /// The plain value: a string, long, double or bool for a leaf; an ordered dictionary of
    /// children or a list for a branch; null when the node does not exist.
    /// </summary>
    public object? Value => ToPlain(node);

    /// <summary>The node as JSON text, keys in key order; null when the node does not exist.</summary>
    public string? GetRawJsonValue()
    {
        if (node is null)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since that flushes its last
        // bytes.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteOrdered(writer, node);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => $"DataSnapshot {{ key = {Key}, value = {GetRawJsonValue() ?? "null"} }}";

    /// <summary>
    /// With n keys, each index must lie below n and each place must be filled. Keys 0, 1, 2 make a
    /// list; keys 0 and 2 do not, because index 2 is not below the count of 2. An empty object is
    /// no list.
    /// </summary>
    private static bool IsList(JsonObject obj)
    {
        if (obj.Count == 0)
        {
            return false;
        }

        var seen = new bool[obj.Count];
        foreach (var pair in obj)
        {
            if (!DatabaseKeyOrder.TryIndex(pair.Key, out long index) || index >= obj.Count)
            {
                return false;
            }

            seen[index] = true;
        }
        return seen.All(s => s);
    }

    private static void WriteOrdered(Utf8JsonWriter writer, JsonNode node)
    {
        if (node is JsonObject obj)
        {
            var keys = obj.Select(pair => pair.Key).OrderBy(k => k, DatabaseKeyOrder.Instance).ToList();
            // A list is written without its keys, so an element's place comes from the sorted
            // order alone.
            if (IsList(obj))
            {
                writer.WriteStartArray();
                foreach (var key in keys)
                {
                    WriteOrdered(writer, obj[key]!);
                }

                writer.WriteEndArray();
                return;
            }
            writer.WriteStartObject();
            foreach (var key in keys)
            {
                writer.WritePropertyName(key);
                WriteOrdered(writer, obj[key]!);
            }
            writer.WriteEndObject();
            return;
        }
        node.WriteTo(writer);
    }

    /// <summary>
    /// A value parsed from text is backed by a JsonElement, others by a .NET number, so both forms
    /// are tried. Whole numbers that fit become long, others double: 5 gives a long, 2.5 a double.
    /// The casts to object matter, as without them the conditional would turn the long into a
    /// double.
    /// </summary>
    private static object Number(JsonValue value)
    {
        if (value.TryGetValue(out JsonElement element))
        {
            return element.TryGetInt64(out long parsed) ? (object)parsed : element.GetDouble();
        }

        return value.TryGetValue(out long whole) ? (object)whole : value.GetValue<double>();
    }

    private static object? ToPlain(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                var keys = obj.Select(pair => pair.Key).OrderBy(k => k, DatabaseKeyOrder.Instance).ToList();
                if (IsList(obj))
                {
                    return keys.Select(k => ToPlain(obj[k])).ToList();
                }

                // Built with the same comparer, so the dictionary keeps key order when the caller
                // enumerates it.
                var result = new SortedDictionary<string, object?>(DatabaseKeyOrder.Instance);
                foreach (var key in keys)
                {
                    result[key] = ToPlain(obj[key]);
                }

                return result;
            case JsonValue value:
                return value.GetValueKind() switch
                {
                    JsonValueKind.String => value.GetValue<string>(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => Number(value),
                    _ => null,
                };
            // A JsonArray ends up here and reads as null; lists come from objects with index keys.
            default:
                return null;
        }
    }
}
