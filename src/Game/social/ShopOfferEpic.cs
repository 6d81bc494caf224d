namespace Fivefold;

/// <summary>The shop's epic special offer: what it holds of each item class.</summary>
[Serializable]
public sealed class ShopOfferEpic
{
    public string spell = "";
    public string hero = "";
    public string guild = "";
    public string avatar = "";
}
