namespace Fivefold;

/// <summary>A unit's roles; the first one decides its unit type number.</summary>
public enum CharacterRole
{
    Tank = 0,
    Mage = 1,
    Marksman = 2,
    Fighter = 3,
    Assassin = 4,
    Support = 5,
}
