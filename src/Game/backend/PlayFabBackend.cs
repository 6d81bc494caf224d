using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The game's one client of the hosted game backend. Every operation starts its request and
/// returns at once; its completion runs later on the main thread, and on an error the
/// completion is not called. Absent when the battle scene runs on its own.
/// </summary>
public sealed partial class PlayFabBackend
{
    public const string MatchProfileFunction = "MatchProfileResult";

    public static PlayFabBackend? Ins { get; set; }

    private readonly BackendClient? client;

    public PlayFabBackend(BackendClient? client, string playFabID, string displayName)
    {
        this.client = client;
        this.playFabID = playFabID;
        this.displayName = displayName;
    }

    /// <summary>The signed-in player's backend id and name.</summary>
    public string playFabID;
    public string displayName;

    /// <summary>The arguments of the last profile upload, kept for the result screen and checks.</summary>
    public JsonObject? lastMatchProfileArgs;

    /// <summary>The award ids one player received in a match.</summary>
    [Serializable]
    public sealed class MatchBonus
    {
        public List<int> matchBonusId = new();
    }

    public void SaveMatchProfiles(string[] idPlayer, DataManager.MatchProfile[] matchPlayer, MatchBonus[] matchBonus, int[] pointPlayer, int matchType, Action? onComplete)
    {
        var args = new JsonObject
        {
            ["id"] = new JsonArray(idPlayer.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray()),
            ["match"] = new JsonArray(matchPlayer.Select(p => (JsonNode?)JsonValue.Create(EngineJson.ToJson(p))).ToArray()),
            ["bonus"] = new JsonArray(matchBonus.Select(b => (JsonNode?)JsonValue.Create(EngineJson.ToJson(b))).ToArray()),
            ["point"] = new JsonArray(pointPlayer.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
            ["type"] = ((MatchType)matchType).ToString(),
        };
        lastMatchProfileArgs = args;
        if (client is null)
        {
            onComplete?.Invoke();
            return;
        }
        client.ExecuteFunction(MatchProfileFunction, args.DeepClone(), _ => onComplete?.Invoke(),
            error => Log.Error("[PlayFabBackend] " + MatchProfileFunction + " failed: " + error));
    }
}
