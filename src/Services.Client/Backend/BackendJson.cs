/*
 * Converts between typed values and JSON through one shared options object, so writing and reading
 * agree on member names and enum form.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Fivefold.Services.Client.Backend;

/// <summary>The one JSON convention both ends share: camelCase members, case-insensitive reads.</summary>
public static class BackendJson
{
    /// <summary>
    /// The added converter writes enums as names, so renaming an enum member changes the JSON.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter() },
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// A null node gives default(T): null for a reference type, but 0 for an int, which looks like
    /// a real answer.
    /// </summary>
    public static T? Deserialize<T>(JsonNode? node) => node == null ? default : node.Deserialize<T>(Options);

    public static JsonNode? ToNode<T>(T value) => JsonSerializer.SerializeToNode(value, Options);
}
