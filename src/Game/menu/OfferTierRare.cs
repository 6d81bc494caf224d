namespace Fivefold;

/// <summary>The last Rare bundle drawn: catalogue item ids.</summary>
public sealed class SpecialOfferRare
{
    public string spell = "";
    public string hero = "";
    public string guild = "";
}
