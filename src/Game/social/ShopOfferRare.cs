namespace Fivefold;

/// <summary>The shop's rare special offer: what it holds of each item class.</summary>
[Serializable]
public sealed class ShopOfferRare
{
    public string spell = "";
    public string hero = "";
    public string guild = "";
}
