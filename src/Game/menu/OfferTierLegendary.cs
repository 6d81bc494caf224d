namespace Fivefold;

/// <summary>The last Legendary bundle drawn: catalogue item ids.</summary>
public sealed class SpecialOfferLegendary
{
    public string spell = "";
    public string hero = "";
    public string guild = "";
    public string avatar = "";
    public string platform = "";
}
