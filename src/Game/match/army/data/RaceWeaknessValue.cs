namespace Fivefold;

/// <summary>The damage factor of one race against another.</summary>
public sealed class RaceWeaknessValue
{
    public Race otherRace;
    public float dmgFromMult = 1f;
}
