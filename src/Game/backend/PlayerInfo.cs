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
    public Achievement achievement = new();

    /// <summary>The value of a statistic, or <paramref name="missing"/> when the player has none of that name.</summary>
    public int Statistic(string name, int missing = 0) => statistic.FirstOrDefault(s => s.name == name)?.value ?? missing;
}
