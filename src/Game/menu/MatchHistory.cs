namespace Fivefold;

/// <summary>A short record of one match of a player, for lists of matches that carry no full record.</summary>
[Serializable]
public sealed class MatchHistory
{
    public bool isWin;
    public bool isLose;
    public bool afk;
    public bool mvp;
    public int kill;
    public int lost;
    public int heroId;
}
