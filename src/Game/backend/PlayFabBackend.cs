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

    /// <summary>
    /// Uploads a finished match: the host scores every player at once and stores the outcome;
    /// the chain then runs the host's store, currency and rank steps one after another and
    /// sends the achievement and rank-rise notices. A failed step ends the chain with a log line.
    /// </summary>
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
        Log.Info("SaveMatchProfiles " + EngineJson.ToJson(new DebugMatchProfiles
        {
            id = idPlayer, matchPlayer = matchPlayer, matchBonus = matchBonus, pointPlayer = pointPlayer, matchType = (MatchType)matchType,
        }));
        client.ExecuteFunction(MatchProfileFunction, args.DeepClone(), result =>
        {
            if (result is null)
            {
                Log.Error("result.FunctionResult is NULL!");
                return;
            }
            Log.Info(result.ToJsonString());
            var rows = ReadItems<ResultMatchProfile>(result);
            SendAchievementNotices(rows);
            if ((MatchType)matchType == MatchType.RankedEndless)
            {
                UpdatePlayerDataEndless(rows, () => UpdatePlayerCurrency(rows, () => onComplete?.Invoke()));
                return;
            }
            UpdatePlayerData(rows, () =>
                UpdatePlayerCurrency(rows, () =>
                    CheckGrandMaster(rows, grand =>
                        CheckMaster(grand, master =>
                            UpdatePlayerRank("BaseOnLevel", master, byLevel =>
                                UpdatePlayerRank("ChangeRange", master, byRange =>
                                {
                                    SendRankNotices(RisenPlayers(rows, byLevel, byRange));
                                    onComplete?.Invoke();
                                }))))));
        }, error => Log.Error("Error:" + error.ErrorMessage));
    }

    /// <summary>The upload's store step: the scored rows sent back to the host.</summary>
    public void UpdatePlayerData(IReadOnlyList<ResultMatchProfile> data, Action onFinish) =>
        Step("UpdatePlayerData", PlayerDataArgument(data, endless: false), "Error Player Data:", _ => onFinish());

    /// <summary>The endless match's store step (no experience or level).</summary>
    public void UpdatePlayerDataEndless(IReadOnlyList<ResultMatchProfile> data, Action onFinish) =>
        Step("UpdatePlayerDataEndless", PlayerDataArgument(data, endless: true), "Error Player Data:", _ => onFinish());

    /// <summary>The upload's currency step.</summary>
    public void UpdatePlayerCurrency(IReadOnlyList<ResultMatchProfile> data, Action onFinish) =>
        Step("UpdateCurrency", CurrencyArgument(data), "Error Update Rank:", _ => onFinish());

    /// <summary>Runs one host step; a missing result is logged and the chain goes on.</summary>
    private void Step(string function, JsonObject argument, string errorPrefix, Action<JsonNode?> next) =>
        Require()?.ExecuteFunction(function, argument, result =>
        {
            Log.Info(result is null ? "result.FunctionResult is NULL!" : result.ToJsonString());
            next(result);
        }, error => Log.Error(errorPrefix + error.ErrorMessage));

    public void CheckGrandMaster(IEnumerable<ResultMatchProfile> data, Action<JsonNode> onFinish) =>
        Step("CheckGrandMaster", new JsonObject { ["id"] = Texts(data.Select(r => r.id)) }, "Error Update Rank:", result =>
        {
            // The next step is made from this result: without one the chain ends here.
            if (result is not null)
            {
                onFinish(result);
            }
        });

    public void CheckMaster(JsonNode rankChanged, Action<JsonNode> onFinish) =>
        Step("CheckMaster", new JsonObject { ["rankChanged"] = rankChanged.ToJsonString() }, "Error Update Rank:", result =>
        {
            if (result is not null)
            {
                onFinish(result);
            }
        });

    public void UpdatePlayerRank(string functionName, JsonNode rankChanged, Action<List<ResultRank>> onFinish) =>
        Step(functionName, new JsonObject { ["rankChanged"] = rankChanged.ToJsonString() }, "Error Update Rank:",
            result => onFinish(result is null ? [] : ReadItems<ResultRank>(result)));

    private static JsonObject PlayerDataArgument(IReadOnlyList<ResultMatchProfile> rows, bool endless)
    {
        var argument = new JsonObject
        {
            ["id"] = Texts(rows.Select(r => r.id)),
            ["pointPlayer"] = Numbers(rows.Select(r => r.point)),
            ["achievement"] = Texts(rows.Select(r => r.achivementList)),
            ["match"] = Texts(rows.Select(r => r.dataMatch)),
        };
        if (!endless)
        {
            argument["expPlayer"] = Numbers(rows.Select(r => r.exp));
            argument["levelPlayer"] = Numbers(rows.Select(r => r.level));
        }
        return argument;
    }

    private static JsonObject CurrencyArgument(IReadOnlyList<ResultMatchProfile> rows) => new()
    {
        ["id"] = Texts(rows.Select(r => r.id)),
        ["skillPoint"] = Numbers(rows.Select(r => r.skillPoint)),
        ["gold"] = Numbers(rows.Select(r => r.gold)),
    };

    private static JsonArray Texts(IEnumerable<string> values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());

    private static JsonArray Numbers(IEnumerable<int> values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());

    private static List<T> ReadItems<T>(JsonNode result)
    {
        try
        {
            return result["Items"] is JsonArray items
                ? items.Select(i => EngineJson.FromJson<T>(i!.ToJsonString())).Where(r => r is not null).ToList()
                : [];
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException or InvalidOperationException)
        {
            Log.Error("A function result is unreadable: " + e.Message);
            return [];
        }
    }

    /// <summary>The players whose rank rose, first by level then by range; each player once, the first entry winning.</summary>
    public static List<ResultRank> RisenPlayers(List<ResultMatchProfile> rows, params List<ResultRank>[] rankLists)
    {
        var risen = new List<ResultRank>();
        foreach (var entry in rankLists.SelectMany(list => list))
        {
            var row = rows.FirstOrDefault(r => r.id == entry.idPlayer);
            if (row is null || row.rankBefore >= entry.rankPlayerNew || risen.Any(r => r.idPlayer == entry.idPlayer))
            {
                continue;
            }
            risen.Add(entry);
        }
        return risen;
    }

    /// <summary>The achievements each player gained, as (player, achievement id), each once, in the order of the new list.</summary>
    public static List<(string Player, string Achievement)> NewAchievements(IEnumerable<ResultMatchProfile> rows) =>
        rows.SelectMany(row =>
        {
            var before = ParseIdList(row.achivementListBefore);
            return ParseIdList(row.achivementList).Distinct().Where(id => !before.Contains(id)).Select(id => (row.id, id));
        }).ToList();

    private static void SendAchievementNotices(List<ResultMatchProfile> rows)
    {
        foreach (var (player, id) in NewAchievements(rows))
        {
            // The run's definitions: the battle scene that uploads has no menu to ask.
            if (AchievementManager.Find(id) is { } definition)
            {
                SendNotice(player, "Achievement Progress", "You got " + definition.achievementName, id);
            }
        }
    }

    private static void SendRankNotices(List<ResultRank> risen)
    {
        Log.Info(JsonHelper.ToJson(risen.ToArray()));
        foreach (var entry in risen)
        {
            SendNotice(entry.idPlayer, "Rise Rank", "Now you are " + RankName(entry.rankPlayerNew) + " keep up the great Play!",
                entry.rankPlayerNew.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static void SendNotice(string player, string title, string message, string idMessage) =>
        FirebaseBackend.Ins?.CreateMessageSystem(player, new MessageFriend
        {
            read = false,
            type = 1,
            date = TimeText.Now(),
            title = title,
            message = message,
            idMessage = idMessage,
        });

    /// <summary>The tier names, bronze to grandmaster, for the whole run.</summary>
    public static readonly string[] RankTierNames = ["Bronze", "Silver", "Gold", "Platinum", "Diamond", "Master", "Grandmaster"];

    /// <summary>A rank's display text: the tier name and, below master, its step ("Silver 2").</summary>
    public static string RankName(int rank) => RankTierNames[ConvertRank(rank)] + IndexRank(rank);
}
