namespace Fivefold;

/// <summary>The backend's virtual-currency codes, by name: gold, gems, skill points.</summary>
public enum CurrencyType
{
    GO = 0,
    GM = 1,
    PO = 2,
}
