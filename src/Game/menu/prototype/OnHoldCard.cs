namespace Fivefold;

/// <summary>One catalogue item held by the catalogue screen: id, name, class, tags and its two prices (0 when none).</summary>
public sealed class OnHoldCard
{
    public string oHCardId = "";
    public string oHCardDisName = "";
    public string oHCardClass = "";
    public List<string> oHCardTag = new();
    public int oHCardGoldPr;
    public int oHCardDiaPr;
}
