namespace Fivefold;

/// <summary>The record of a whole match: the result broadcast (relay event 5) and the stored history.</summary>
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
