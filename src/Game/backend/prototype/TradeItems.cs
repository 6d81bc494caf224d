namespace Fivefold;

/// <summary>A trade list of sold pieces.</summary>
public sealed class TradeItems
{
    public List<SelledItems> s = new();
}
