namespace Fivefold;

/// <summary>Stores a finished match in the player's history; only the relay master client may.</summary>
public static class MatchHistoryManager
{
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
            timestamp = DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
        };
        if (FirebaseBackend.Ins is { } database)
        {
            database.SaveMatchHistory(data, playfabId, onFinish);
        }
        else
        {
            onFinish?.Invoke();
        }
    }
}
