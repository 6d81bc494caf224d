namespace Fivefold;

/// <summary>The army component of units.</summary>
public class ArmyUnit : ArmyBase
{
    public bool isGridUnit;
    public bool isSpawnedBySkill;
    public bool isActive = true;

    /// <summary>The unit's footprint while it stands on its grid.</summary>
    public PlaceGrid? myPlaceGrid;

    /// <summary>Game time at which the unit's data set-up finished (the undo window starts there).</summary>
    public float lastPurchasedTime;

    /// <summary>Price per level when the unit has no definition.</summary>
    public int[] basePrice = [];

    public void SetGridUnit(bool value) => isGridUnit = value;

    public bool IsGridUnit() => isGridUnit;

    /// <summary>The definition's price at the unit's current level.</summary>
    public int GetCurPrice()
    {
        var prices = itemData?.price is { Length: > 0 } p ? p : basePrice;
        if (prices.Length == 0)
        {
            return 0;
        }
        return prices[Math.Clamp(level - 1, 0, prices.Length - 1)];
    }

    public void Activate(bool active) => isActive = active;

    public virtual void OnHealthUpdated(int curHP, FactionEntity? source)
    {
    }
}
