namespace Fivefold;

/// <summary>The kinds of amount an achievement target counts.</summary>
public enum AmountTarget
{
    Level = 0,
    Exp = 1,
    Gold = 2,
    Gems = 3,
}
