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

    /// <summary>
    /// Stores the signed-in player's list. The host keeps only what the player has earned, so
    /// a list cannot unlock an achievement the player's matches have not.
    /// </summary>
    public void SaveAchievement(List<string> achievementID, Action? onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.ExecuteFunction("SaveAchievement", new JsonObject { ["ids"] = new JsonArray(achievementID.Select(id => (JsonNode?)id).ToArray()) },
            result => Saved(result, onFinish), error => Log.Error(error.GenerateErrorReport()));
    }

    /// <summary>
    /// Stores another player's list: a server write. After a match the scoring function stores
    /// every player's list itself, so the one caller left is the developer's rule test, with the
    /// developer tools' client of a development build.
    /// </summary>
    public void SaveAchievement(List<string> achievementID, string playfabId, Action? onFinish)
    {
        if (playfabId == client?.PlayerId)
        {
            SaveAchievement(achievementID, onFinish);
            return;
        }
        if (DeveloperToolClient() is not { } server)
        {
            Log.Warning("Another player's achievements are written by the server alone.");
            return;
        }
        var argument = new JsonObject
        {
            ["playFabId"] = playfabId,
            ["ids"] = new JsonArray(achievementID.Select(id => (JsonNode?)id).ToArray()),
        };
        server.ExecuteFunction("ServerSaveAchievement", argument, result => Saved(result, onFinish), error => Log.Error(error.GenerateErrorReport()));
    }

    private static void Saved(JsonNode? result, Action? onFinish)
    {
        Log.Info(result?.ToJsonString() ?? "null");
        onFinish?.Invoke();
    }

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
