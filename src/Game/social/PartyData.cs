namespace Fivefold;

/// <summary>
/// A party as the database stores it, field by field in this order. The empty record (texts
/// empty, numbers 0) stands for no party.
/// </summary>
[Serializable]
public sealed class PartyData
{
    public string roomName = "";
    public string partyId = "";
    /// <summary>The member ids in the one list envelope ({"Items":[…]}); the leader first.</summary>
    public string membersId = "";
    public bool isFindingMatch;
    public int modeBattle;
    public int maxPlayer;
    public int map;
    public int difficultAi;
    public int partyRank;

    public const int FieldCount = 9;

    /// <summary>The member ids, leader first; empty for an empty or unreadable list.</summary>
    public List<string> Members()
    {
        if (string.IsNullOrEmpty(membersId))
        {
            return new List<string>();
        }
        try
        {
            return (JsonHelper.FromJson<string>(membersId) ?? []).Where(id => id is not null).ToList();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            return new List<string>();
        }
    }

    public void SetMembers(IEnumerable<string> ids) => membersId = JsonHelper.ToJson(ids.ToArray());

    /// <summary>The leader: the first member; "" when the party has none.</summary>
    public string Leader() => Members().FirstOrDefault() ?? "";
}
