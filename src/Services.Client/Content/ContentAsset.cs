using System.Text.Json;

namespace Fivefold.Services.Client.Content;

/// <summary>
/// One data asset of a pack: its key, its kind ("sprite", "model", "sound", "data") and its fields;
/// a key that stands for another asset of its pack has that asset's fields and names it as its source.
/// </summary>
public sealed class ContentAsset(string key, string kind, string label, JsonElement fields, string? source = null)
{
    public string Key { get; } = key;

    /// <summary>The asset whose fields these are: the key itself, or the one it stands for.</summary>
    public string Source { get; } = source ?? key;

    public string Kind { get; } = kind;

    public string Label { get; } = label;

    public JsonElement Fields { get; } = fields;

    public string? GetString(string field) =>
        Fields.ValueKind == JsonValueKind.Object && Fields.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public override string ToString() => $"{Kind} {Key}";
}
