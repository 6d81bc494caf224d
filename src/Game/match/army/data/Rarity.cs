/*
 * Three rarity tiers with fixed numbers; an unset Rarity reads as Normal.
 */
namespace Fivefold;

public enum Rarity
{
    Normal = 0,
    Rare = 1,
    Legendary = 2,
}
