namespace Fivefold;

/// <summary>A skill with only the base skill object's behaviour.</summary>
public class MeleeToRanged : Effector
{
    // The volume rides on its hero: an ally brushing past it must not take the hero's own passive.
    public override bool IsCanEffect(ArmyBase armyBase) => ReferenceEquals(armyBase, target) && base.IsCanEffect(armyBase);
}
