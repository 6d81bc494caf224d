using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fivefold;

/// <summary>
/// The computer players a custom room placed (room property "chAi"): three parallel lists, one
/// entry per computer player in the order they were added.
/// </summary>
public sealed class ChangeAiCustom
{
    [JsonPropertyName("position")]
    public List<int> position { get; set; } = new();

    [JsonPropertyName("difficult")]
    public List<int> difficult { get; set; } = new();

    [JsonPropertyName("type")]
    public List<int> type { get; set; } = new();

    /// <summary>The record, or none when the text is not one (a room property any member may write).</summary>
    public static ChangeAiCustom? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<ChangeAiCustom>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
