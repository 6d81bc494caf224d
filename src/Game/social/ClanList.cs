namespace Fivefold;

/// <summary>A clan as the clan web service lists it.</summary>
[Serializable]
public sealed class ClanList
{
    public int ID;
    public string ClanName = "";
    public int curPlayer;
    public int maxPlayer;
    public MemberClanCustomData CustomData = new();
}
