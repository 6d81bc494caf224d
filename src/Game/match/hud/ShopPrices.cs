using System.Globalization;

namespace Fivefold;

/// <summary>
/// The shop's prices in one place, so the price a label shows is the price charged or refunded.
/// Price tables are per level (entry 0 for level 1); a missing entry falls back to the task's own price.
/// </summary>
public static class ShopPrices
{
    public const int MaxUnitLevel = 3;

    /// <summary>What the unit costs at a level.</summary>
    public static int UnitPrice(CharacterItemData? definition, int taskPrice, int level)
    {
        int index = level - 1;
        return definition is not null && index >= 0 && index < definition.price.Length ? definition.price[index] : taskPrice;
    }

    /// <summary>What raising a unit from its level to the next costs: the price table's entry at that level, 0 past its end.</summary>
    public static int UpgradePrice(CharacterItemData? definition, int taskPrice, int level)
    {
        if (definition is null || definition.price.Length == 0)
        {
            return taskPrice * level;
        }
        return level >= 0 && level < definition.price.Length ? definition.price[level] : 0;
    }

    /// <summary>
    /// What raising the player's level of a unit type from a level costs: the upgrade table's entry
    /// for that level. The card shows this price and charges it, so the two never differ. A type
    /// without an upgrade table costs its task's price per level, as a placed unit's upgrade does.
    /// </summary>
    public static int TypeUpgradePrice(CharacterItemData? definition, int taskPrice, int level)
    {
        if (definition is null || definition.upgradePrice.Length == 0)
        {
            return taskPrice * level;
        }
        int index = level - 1;
        return index >= 0 && index < definition.upgradePrice.Length ? definition.upgradePrice[index] : 0;
    }

    /// <summary>What selling refunds: half the price at the unit's level, rounded half away from zero.</summary>
    public static int SellRefund(int priceAtLevel) => (int)Math.Round(priceAtLevel / 2.0, MidpointRounding.AwayFromZero);

    /// <summary>Undoing a purchase refunds the full price.</summary>
    public static int UndoRefund(int priceAtLevel) => priceAtLevel;

    /// <summary>The first required amount after the army-cost reduction (a fraction 0..1), to the nearest whole gold.</summary>
    public static int Reduced(int amount, float reduction) => amount - (int)MathF.Round(Math.Clamp(reduction, 0f, 1f) * amount);

    public static string Label(int amount) => amount.ToString(CultureInfo.InvariantCulture);
}
