namespace Fivefold;

/// <summary>The shop's legendary special offer: what it holds of each item class.</summary>
[Serializable]
public sealed class ShopOfferLegendary
{
    public string spell = "";
    public string hero = "";
    public string guild = "";
    public string avatar = "";
    public string platform = "";
}
