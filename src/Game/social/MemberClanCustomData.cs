namespace Fivefold;

/// <summary>The custom data the clan web service keeps with a clan or member: a backend player id.</summary>
[Serializable]
public sealed class MemberClanCustomData
{
    public string PlayfabId = "";
}
