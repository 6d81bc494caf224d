namespace Fivefold;

/// <summary>One player's outcome of the scoring function: the new totals and the achievement lists before and after.</summary>
[Serializable]
public sealed class ResultMatchProfile
{
    public string id = "";
    public int point;
    public int exp;
    public int level;
    public int gold;
    public int skillPoint;
    public int rankBefore;
    public string achivementListBefore = "";
    public string achivementList = "";
    public string dataMatch = "";
}
