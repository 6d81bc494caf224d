/*
 * Carries one attack's settings by value: assigning it copies the fields, so changing a copy
 * leaves the source untouched.
 */
namespace Fivefold;

/// <summary>One attack of a multiple-attack skill's sequence.</summary>
public struct AttackData
{
    public float forceAttackReloadDur;
    public bool playVFXOnly;
    public bool isCleave;
    public int maxCleaveTarget;

    public readonly float ForceAttackReloadDur => forceAttackReloadDur;
    public readonly bool IsCleave => isCleave;
    public readonly int MaxCleaveTarget => maxCleaveTarget;
}
