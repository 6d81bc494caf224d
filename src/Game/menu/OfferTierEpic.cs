namespace Fivefold;

/// <summary>The last Epic bundle drawn: catalogue item ids.</summary>
public sealed class SpecialOfferEpic
{
    public string spell = "";
    public string hero = "";
    public string guild = "";
    public string avatar = "";
}
