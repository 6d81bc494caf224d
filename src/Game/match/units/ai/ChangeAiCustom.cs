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
    public static ChangeAiCustom? Parse(string? json) =>
        // Any peer may write the text: a record with a missing list, lists of unequal length
        // or a seat outside the room's slots counts as not set.
        Read(json) is { position: { } seats, difficult: { } difficult, type: { } type } record
            && seats.Count == difficult.Count && seats.Count == type.Count && seats.All(s => s is >= 0 and < 10)
            ? record : null;

    /// <summary>
    /// The placement as far as a seat's difficulty needs it: the seats must be readable, but a seat
    /// named without a difficulty still counts as placed (it plays at the top), so the lists may differ.
    /// </summary>
    public static ChangeAiCustom? ParseSeats(string? json) =>
        Read(json) is { position: { } seats, difficult: not null } record && seats.All(s => s is >= 0 and < 10) ? record : null;

    private static ChangeAiCustom? Read(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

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
