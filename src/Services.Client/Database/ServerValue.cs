using System.Text.Json.Nodes;

namespace Fivefold.Services.Client.Database;

/// <summary>Placeholders the host replaces with its own values when a write arrives.</summary>
public static class ServerValue
{
    public const string PlaceholderKey = ".sv";
    public const string TimestampName = "timestamp";

    /// <summary>Written anywhere, the host stores its clock there (milliseconds since 1970, UTC).</summary>
    public static JsonObject Timestamp => new() { [PlaceholderKey] = TimestampName };

    public static bool IsTimestamp(JsonNode? node) =>
        node is JsonObject obj && obj.Count == 1
        && obj.TryGetPropertyValue(PlaceholderKey, out var value)
        && value is JsonValue text && text.TryGetValue(out string? name) && name == TimestampName;
}
