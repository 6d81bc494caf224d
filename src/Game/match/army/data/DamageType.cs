/*
 * Kind of damage an amount deals; DamageData equality compares it, so amounts differing only in
 * kind are unequal.
 */
namespace Fivefold;

public enum DamageType
{
    Physical = 0,
    Magical = 1,
    Pure = 2,
}
