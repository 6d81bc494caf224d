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
    static PlayFabBackend() => ClassWide.Forgets(typeof(PlayFabBackend), ForgetClassWide);

    public const string MatchProfileFunction = MatchUploadChain.MatchProfileFunction;

    // Not on SingletonBehaviour: the backend client is no component (no object carries it), so it keeps its own
    // field, forgotten through the class-wide registry.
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
        var args = MatchUploadChain.Argument(idPlayer, matchPlayer, matchBonus, pointPlayer, (MatchType)matchType);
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
        Chain()?.Run(args, (MatchType)matchType, onComplete);
    }

    /// <summary>The upload chain over this client's session; the notices go through the database client.</summary>
    private MatchUploadChain? Chain() => Require() is { } backend ? new MatchUploadChain(backend.ExecuteFunction, SendNotices) : null;

    public void UpdatePlayerData(IReadOnlyList<ResultMatchProfile> data, Action onFinish) => Chain()?.UpdatePlayerData(data, onFinish);

    public void UpdatePlayerDataEndless(IReadOnlyList<ResultMatchProfile> data, Action onFinish) => Chain()?.UpdatePlayerDataEndless(data, onFinish);

    public void UpdatePlayerCurrency(IReadOnlyList<ResultMatchProfile> data, Action onFinish) => Chain()?.UpdatePlayerCurrency(data, onFinish);

    public void CheckGrandMaster(IEnumerable<ResultMatchProfile> data, Action<JsonNode> onFinish) => Chain()?.CheckGrandMaster(data, onFinish);

    public void CheckMaster(JsonNode rankChanged, Action<JsonNode> onFinish) => Chain()?.CheckMaster(rankChanged, onFinish);

    public void UpdatePlayerRank(string functionName, JsonNode rankChanged, Action<List<ResultRank>> onFinish) =>
        Chain()?.UpdatePlayerRank(functionName, rankChanged, onFinish);

    private static void SendNotices(IReadOnlyList<(string Player, MessageFriend Notice)> notices)
    {
        foreach (var (player, notice) in notices)
        {
            FirebaseBackend.Ins?.CreateMessageSystem(player, notice);
        }
    }

    /// <summary>The tier names, bronze to grandmaster, for the whole run.</summary>
    public static readonly string[] RankTierNames = ["Bronze", "Silver", "Gold", "Platinum", "Diamond", "Master", "Grandmaster"];

    /// <summary>A rank's display text: the tier name and, below master, its step ("Silver 2").</summary>
    public static string RankName(int rank) => RankTierNames[ConvertRank(rank)] + IndexRank(rank);

    private static void ForgetClassWide()
    {
        Ins = null;
        myProfile = null;
        UserData = new Dictionary<string, string>();
        DeveloperToolClient = DeveloperAdminClient;
    }
}
