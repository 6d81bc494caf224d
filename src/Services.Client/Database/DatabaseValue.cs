/*
 * Converts values in two stages. FromObject turns a caller's object into JSON before it is sent,
 * calling itself for list items and dictionary values. Normalize then reduces JSON to the one form
 * that is stored, walking the tree through NormalizeNode and stopping at the first problem. Both
 * build new nodes and leave their input alone, which matters because a JSON node can have only one
 * parent.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Services.Client.Database;

/// <summary>Turns caller values into stored JSON and brings written JSON into its stored form.</summary>
public static class DatabaseValue
{
    /// <summary>
    /// Used for types FromObject has no case for; public fields are written as well as properties.
    /// </summary>
    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true };

    /// <summary>A caller's value as JSON: primitives, dictionaries, lists, JSON nodes or records.</summary>
    public static JsonNode? FromObject(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string text => JsonValue.Create(text),
        bool flag => JsonValue.Create(flag),
        int number => JsonValue.Create((long)number),
        long number => JsonValue.Create(number),
        short number => JsonValue.Create((long)number),
        byte number => JsonValue.Create((long)number),
        float number => JsonValue.Create((double)number),
        double number => JsonValue.Create(number),
        decimal number => JsonValue.Create((double)number),
        IDictionary dictionary => FromDictionary(dictionary),
        IEnumerable list => new JsonArray(list.Cast<object?>().Select(FromObject).ToArray()),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), RecordOptions),
    };

    /// <summary>
    /// Keys become culture-independent text, so the number 5 becomes "5". If two keys give the same
    /// text, the later entry replaces the earlier one.
    /// </summary>
    private static JsonObject FromDictionary(IDictionary dictionary)
    {
        var result = new JsonObject();
        foreach (DictionaryEntry entry in dictionary)
        {
            result[Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? ""] = FromObject(entry.Value);
        }

        return result;
    }

    /// <summary>
    /// The stored form of a written value: lists become children keyed 0..n-1, nulls and empty
    /// branches vanish (an empty value removes the node), numbers become whole or floating,
    /// server placeholders take the host's values. Null with a problem when the value is unusable.
    /// </summary>
    public static JsonNode? Normalize(JsonNode? value, long serverTime, out string? problem)
    {
        // Must start as null, because NormalizeNode takes a problem already set as the signal to
        // stop.
        problem = null;
        return NormalizeNode(value, serverTime, 0, ref problem);
    }

    /// <summary>
    /// Returns null both for a value that vanishes and for a failure, so each recursive call is
    /// followed by a check of the problem before the child is used. For example, {"a": {"b": null}}
    /// gives null: b vanishes, which leaves a empty, which leaves the whole object empty.
    /// </summary>
    private static JsonNode? NormalizeNode(JsonNode? value, long serverTime, int depth, ref string? problem)
    {
        if (problem is not null || value is null)
        {
            return null;
        }

        // The written value itself is at depth 0, so with a limit of 32 a node 32 levels below it
        // passes and one at 33 is refused.
        if (depth > DatabasePath.MaxDepth) { problem = $"the value is nested deeper than {DatabasePath.MaxDepth} levels"; return null; }
        switch (value)
        {
            // Has to come before the general object case, which would otherwise treat the
            // placeholder as ordinary children.
            case JsonObject obj when ServerValue.IsTimestamp(obj):
                return JsonValue.Create(serverTime);
            case JsonObject obj:
            {
                var result = new JsonObject();
                foreach (var pair in obj)
                {
                    // Each key becomes a path segment, so it obeys the same rules: a key "a/b"
                    // makes the whole value unusable.
                    var keyProblem = DatabasePath.ProblemWithSegment(pair.Key);
                    if (keyProblem is not null) { problem = $"{keyProblem} (a key of the value)"; return null; }
                    var child = NormalizeNode(pair.Value, serverTime, depth + 1, ref problem);
                    if (problem is not null)
                        {
                            return null;
                        }

                        if (child is not null)
                        {
                            result[pair.Key] = child;
                        }
                    }
                return result.Count == 0 ? null : result;
            }
            case JsonArray list:
            {
                var result = new JsonObject();
                for (int i = 0; i < list.Count; i++)
                {
                    var child = NormalizeNode(list[i], serverTime, depth + 1, ref problem);
                    if (problem is not null)
                        {
                            return null;
                        }

                        if (child is not null)
                        {
                            // Keyed by the original position, so dropped items leave gaps: ["x",
                            // null, "y"] becomes {"0": "x", "2": "y"}.
                            result[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = child;
                        }
                    }
                return result.Count == 0 ? null : result;
            }
            case JsonValue leaf:
                switch (leaf.GetValueKind())
                {
                    case JsonValueKind.String: return JsonValue.Create(leaf.GetValue<string>());
                    case JsonValueKind.True: return JsonValue.Create(true);
                    case JsonValueKind.False: return JsonValue.Create(false);
                    case JsonValueKind.Number:
                        // Handles numbers parsed from JSON text. "5" is taken here as a whole
                        // number, while "5.0" and "2.5" do not read as Int64 and go on to the
                        // floating-point path.
                        if (leaf.TryGetValue(out JsonElement element) && element.TryGetInt64(out long parsed))
                        {
                            return JsonValue.Create(parsed);
                        }

                        // Host code builds values from any numeric type of its own (an int count, a float).
                        object number = leaf.GetValue<object>();
                        // A ulong above long.MaxValue would overflow the conversion, so it goes on
                        // to become a double.
                        if (number is long or int or short or sbyte or uint or ushort or byte || number is ulong and <= long.MaxValue)
                        {
                            return JsonValue.Create(Convert.ToInt64(number, System.Globalization.CultureInfo.InvariantCulture));
                        }

                        double real = number switch
                        {
                            JsonElement => leaf.GetValue<double>(),
                            IConvertible convertible => convertible.ToDouble(System.Globalization.CultureInfo.InvariantCulture),
                            _ => double.Parse(leaf.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture),
                        };
                        // JSON has no way to write NaN or infinity, so these are refused before a
                        // node is made.
                        if (!double.IsFinite(real)) { problem = "the value holds a number that is not finite"; return null; }
                        // Whole doubles are stored as integers, so 3.0 and 3 end up the same,
                        // while 2.5 stays floating. The bound lies just under 2^53 (about
                        // 9.007e15), up to which a double holds every whole number exactly; 1e16
                        // therefore stays a double.
                        if (real == Math.Floor(real) && Math.Abs(real) < 9e15)
                        {
                            return JsonValue.Create((long)real);
                        }

                        return JsonValue.Create(real);
                    default:
                        return null;
                }
            default:
                problem = "the value is not JSON";
                return null;
        }
    }
}
