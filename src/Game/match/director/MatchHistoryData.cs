namespace Fivefold;

/// <summary>The match result the match end sends to the other players (relay event 5).</summary>
[Serializable]
public sealed class MatchHistoryData
{
    public string matchID = "";
    public int mode;
    public int matchType;
    public MatchHistoryPlayerData[] playerMatchData = [];
    public int[] points = [];
    public string timestamp = "";
}
