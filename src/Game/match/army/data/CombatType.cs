/*
 * Splits combat definitions into melee and ranged; an unset field reads as Melee.
 */
namespace Fivefold;

public enum CombatType
{
    Melee = 0,
    Ranged = 1,
}
