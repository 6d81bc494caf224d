using System.Text.Json;

namespace Fivefold.Services.Client.Content;

/// <summary>One data asset of a pack: its key, its kind ("sprite", "model", "data") and its fields.</summary>
public sealed class ContentAsset(string key, string kind, string label, JsonElement fields)
{
    public string Key { get; } = key;

    public string Kind { get; } = kind;

    public string Label { get; } = label;

    public JsonElement Fields { get; } = fields;

    public string? GetString(string field) =>
        Fields.ValueKind == JsonValueKind.Object && Fields.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public override string ToString() => $"{Kind} {Key}";
}
