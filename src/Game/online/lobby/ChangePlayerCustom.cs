using System.Text.Json;

namespace Fivefold;

/// <summary>A custom-room slot move (player key "chtAf"): the slot the player moves to and its place in the room's player list.</summary>
[Serializable]
public sealed class ChangePlayerCustom
{
    public int playerSlot;
    public int playerList;

    public string ToJson() => EngineJson.ToJson(this);

    /// <summary>The record, or none when the text is not one or names no slot (a key any peer may write).</summary>
    public static ChangePlayerCustom? Parse(object? value)
    {
        if (value is not string { Length: > 0 } json)
        {
            return null;
        }
        try
        {
            var record = EngineJson.FromJson<ChangePlayerCustom>(json);
            return record is { playerSlot: >= 0 and <= 9, playerList: >= 0 } ? record : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
