namespace Fivefold.Game.Tests.Match.Core;

/// <summary>An army whose rolls are certain: a critical rate of 100 always strikes, 0 never does.</summary>
public sealed class FixedArmy : ArmyUnit
{
    public float fixedCritical;
    public float fixedEvasion;
    public float fixedDefense = 4f;

    public override float CriticalRate => fixedCritical;

    public override float Evasion => fixedEvasion;

    public override float Defense => fixedDefense;
}
