namespace Fivefold;

/// <summary>A guild as the database stores it; the empty record (no id) stands for no guild.</summary>
[Serializable]
public sealed class ClanData
{
    public string clanID = "";
    public string name = "";
    /// <summary>The member entries in the one list envelope ({"Items":[…]}), held as one text.</summary>
    public string members = "";
    public int flag;
    public int logo;
    public string vision = "";
    public string terms = "";

    public ClanData()
    {
    }

    public ClanData(string clanID, string name)
    {
        this.clanID = clanID;
        this.name = name;
    }

    public bool IsEmpty => string.IsNullOrEmpty(clanID);

    /// <summary>The member entries in list order; empty for an empty or unreadable text.</summary>
    public List<ClanMemberData> Members() => ClanMemberData.ParseList(members);

    public void SetMembers(IEnumerable<ClanMemberData> list) => members = JsonHelper.ToJson(list.ToArray());
}
