namespace Fivefold;

/// <summary>How a cast is aimed.</summary>
public enum CastType
{
    AOE = 0,
    Target = 1,
    Free = 2,
    Self = 3,
    AllUnitDirect = 4,
}
