using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The upload of one finished match as a chain of host functions, each step started in the
/// success callback of the one before it: the scoring, the store and currency steps, the rank
/// steps, and the achievement and rank-rise notices. The same chain runs for the device that
/// uploads an offline match (with the player's session) and for the server client that uploads
/// an online one (with the server's key); only who runs the functions and who delivers the
/// notices differ. A failed step ends the chain with one log line.
/// </summary>
public sealed class MatchUploadChain
{
    /// <summary>Runs one host function: its name, its argument, and exactly one of the two callbacks.</summary>
    public delegate void FunctionRunner(string name, JsonNode? argument, Action<JsonNode?> onSuccess, Action<BackendError> onError);

    public const string MatchProfileFunction = "MatchProfileResult";

    private readonly FunctionRunner run;
    private readonly Action<IReadOnlyList<(string Player, MessageFriend Notice)>> notify;

    /// <param name="notify">Delivers one batch of system notices, each to its player's inbox.</param>
    public MatchUploadChain(FunctionRunner run, Action<IReadOnlyList<(string Player, MessageFriend Notice)>> notify)
    {
        this.run = run ?? throw new ArgumentNullException(nameof(run));
        this.notify = notify ?? throw new ArgumentNullException(nameof(notify));
    }

    /// <summary>The scoring function's argument from the four aligned arrays and the match type.</summary>
    public static JsonObject Argument(string[] idPlayer, DataManager.MatchProfile[] matchPlayer, PlayFabBackend.MatchBonus[] matchBonus,
        int[] pointPlayer, MatchType matchType) => new()
    {
        ["id"] = Texts(idPlayer),
        ["match"] = Texts(matchPlayer.Select(p => EngineJson.ToJson(p))),
        ["bonus"] = Texts(matchBonus.Select(b => EngineJson.ToJson(b))),
        ["point"] = Numbers(pointPlayer),
        ["type"] = matchType.ToString(),
    };

    /// <summary>Scores the match, then runs every later step; <paramref name="onComplete"/> runs after the last.</summary>
    public void Run(JsonObject argument, MatchType matchType, Action? onComplete)
    {
        run(MatchProfileFunction, argument.DeepClone(), result =>
        {
            if (result is null)
            {
                Log.Error("result.FunctionResult is NULL!");
                return;
            }
            Log.Info(result.ToJsonString());
            var rows = ReadItems<ResultMatchProfile>(result);
            SendAchievementNotices(rows);
            if (matchType == MatchType.RankedEndless)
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

    /// <summary>Runs one host step; a missing result is logged and the chain goes on.</summary>
    private void Step(string function, JsonObject argument, string errorPrefix, Action<JsonNode?> next) =>
        run(function, argument, result =>
        {
            Log.Info(result is null ? "result.FunctionResult is NULL!" : result.ToJsonString());
            next(result);
        }, error => Log.Error(errorPrefix + error.ErrorMessage));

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
            var before = PlayFabBackend.ParseIdList(row.achivementListBefore);
            return PlayFabBackend.ParseIdList(row.achivementList).Distinct().Where(id => !before.Contains(id)).Select(id => (row.id, id));
        }).ToList();

    private void SendAchievementNotices(List<ResultMatchProfile> rows)
    {
        var notices = new List<(string, MessageFriend)>();
        foreach (var (player, id) in NewAchievements(rows))
        {
            // The run's definitions: the battle scene that uploads has no menu to ask.
            if (AchievementManager.Find(id) is { } definition)
            {
                notices.Add((player, Notice("Achievement Progress", "You got " + definition.achievementName, id)));
            }
        }
        Deliver(notices);
    }

    private void SendRankNotices(List<ResultRank> risen)
    {
        Log.Info(JsonHelper.ToJson(risen.ToArray()));
        Deliver(risen.Select(entry => (entry.idPlayer, Notice("Rise Rank",
            "Now you are " + PlayFabBackend.RankName(entry.rankPlayerNew) + " keep up the great Play!",
            entry.rankPlayerNew.ToString(System.Globalization.CultureInfo.InvariantCulture)))).ToList());
    }

    private void Deliver(List<(string, MessageFriend)> notices)
    {
        if (notices.Count > 0)
        {
            notify(notices);
        }
    }

    private static MessageFriend Notice(string title, string message, string idMessage) => new()
    {
        read = false,
        type = 1,
        date = TimeText.Now(),
        title = title,
        message = message,
        idMessage = idMessage,
    };
}
