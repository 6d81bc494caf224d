namespace Fivefold;

/// <summary>The clan web service's clan list.</summary>
[Serializable]
public sealed class ListofClan
{
    public List<ClanList> list = new();
}
