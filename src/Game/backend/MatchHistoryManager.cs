namespace Fivefold;

/// <summary>
/// Stores finished matches in the players' histories (only the relay master client may) and
/// reads the signed-in player's history back for the menus.
/// </summary>
public sealed class MatchHistoryManager : SingletonBehaviour<MatchHistoryManager>
{
    /// <summary>The records the filter works on.</summary>
    public List<MatchHistoryData> recentMatchHistory = new();

    /// <summary>Whether matches against computer players are saved; nothing consults it, they always are.</summary>
    public const bool ALLOW_SAVE_AI_MATCH = true;

    public GameObject? matchHistoryItem;
    public Transform? matchHistoryContainer;

    public static void SaveMatchHistory(int mode, int matchType, MatchHistoryPlayerData[] playerMatchDatas, string playfabId, Action? onFinish)
    {
        if (!MatchNetwork.IsMasterClient)
        {
            Log.Error("[MatchHistory Debug] Hanya server yg boleh upload ini!");
            return;
        }
        var data = new MatchHistoryData
        {
            mode = mode,
            matchType = matchType,
            playerMatchData = playerMatchDatas,
            timestamp = TimeText.Now(),
        };
        Log.Info(EngineJson.ToJson(data));
        if (FirebaseBackend.Ins is { } database)
        {
            database.SaveMatchHistory(data, playfabId, onFinish);
        }
        else
        {
            // Not stored anywhere, so not reported stored.
            Log.Warning("[MatchHistory Debug] no database: the match is not stored");
        }
    }

    /// <summary>One stored match, by its id.</summary>
    public void GetMatchHistoryData(string matchID, Action<MatchHistoryData> onFinish) =>
        FirebaseBackend.Ins?.GetMatchHistoryData(matchID, onFinish);

    public void GetPlayerMatchHistory(string playFabID, Action<List<MatchHistoryData>> onFinish) =>
        FirebaseBackend.Ins?.GetPlayerMatchHistory(playFabID, onFinish);

    /// <summary>The signed-in player's history, oldest first.</summary>
    public void LoadMatchHistory(Action<List<MatchHistoryData>> onFinish) =>
        GetPlayerMatchHistory(DataManager.Ins?.profile.playFabID ?? "", list =>
        {
            Log.Info("hey success load");
            onFinish(list);
        });

    /// <summary>The recent records of one mode; with <paramref name="winOnly"/> only those the signed-in player won.</summary>
    public void FilterHistory(int mode, bool winOnly, Action<List<MatchHistoryData>> onFinish)
    {
        string? own = PlayFabBackend.PlayFabID ?? DataManager.Ins?.profile.playFabID;
        onFinish(recentMatchHistory
            .Where(r => r.mode == mode)
            .Where(r => !winOnly || r.playerMatchData.FirstOrDefault(p => p.playFabID == own)?.isWin == true)
            .ToList());
    }

    /// <summary>Developer check: ten blank players saved into the signed-in player's history.</summary>
    public void SaveDummyMatchHistory()
    {
        var players = Enumerable.Range(0, 10).Select(i => new MatchHistoryPlayerData { playFabID = "dummy_" + i }).ToArray();
        SaveMatchHistory((int)GameMode.OneVsOne, (int)MatchType.Custom, players, DataManager.Ins?.profile.playFabID ?? "",
            () => Log.Info("success saving Match history"));
    }

    public void ClearMatchHistoryObject()
    {
        if (matchHistoryContainer is null)
        {
            return;
        }
        foreach (var child in matchHistoryContainer.Cast<Transform>().ToList())
        {
            Destroy(child.gameObject);
        }
    }
}
