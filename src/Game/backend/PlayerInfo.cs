namespace Fivefold;

/// <summary>Another player as the player search shows him.</summary>
[Serializable]
public sealed class PlayerInfo
{
    public string playFabID = "";
    public string displayName = "";
    public string username = "";
    public int level;
    public int avatar;
    public PlayerOverallMatchData playerOverallMatchData = new();
    public List<StatisticInfo> statistic = new();
}
