namespace Fivefold;

/// <summary>One statistic of a player: its name and value.</summary>
[Serializable]
public sealed class StatisticInfo
{
    public string name = "";
    public int value;
}
