using System.Text.Json.Nodes;

namespace Fivefold;

public sealed partial class PlayFabBackend
{
    /// <summary>The signed-in player's unlocked achievement ids; nothing when the key is absent.</summary>
    public void GetAchievement(Action<List<string>> onFinish) => ReadAchievements(null, onFinish);

    /// <summary>Another player's unlocked ids (public data).</summary>
    public void GetAchievement(string playfabId, Action<List<string>> onFinish) => ReadAchievements(playfabId, onFinish);

    public void GetAchievement(string playfabId, int indeks, Action<List<string>, int> onFinish) =>
        ReadAchievements(playfabId, ids => onFinish(ids, indeks));

    private void ReadAchievements(string? playfabId, Action<List<string>> onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.GetUserData([PlayerProfileKey.achievement], playfabId, data =>
        {
            if (!data.TryGetValue(PlayerProfileKey.achievement, out var record))
            {
                return;
            }
            onFinish(ParseIdList(record.Value));
        }, error => Log.Error(error.GenerateErrorReport()));
    }

    /// <summary>The texts of an array-wrapper list ({"Items":[...]}); empty for anything else.</summary>
    public static List<string> ParseIdList(string? text)
    {
        try
        {
            if (!string.IsNullOrEmpty(text) && JsonNode.Parse(text) is JsonObject root && root.FirstOrDefault().Value is JsonArray items)
            {
                return items.Select(i => i?.ToString() ?? "").ToList();
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error("An achievement list is unreadable: " + e.Message);
        }
        return [];
    }
}
