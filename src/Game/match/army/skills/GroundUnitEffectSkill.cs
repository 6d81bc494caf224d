namespace Fivefold;

/// <summary>A named skill part of the game's heroes with no behaviour of its own.</summary>
public class GroundUnitEffectSkill : Effector
{
    // The volume rides on its hero: an ally brushing past it must not take the hero's own passive.
    public override bool IsCanEffect(ArmyBase armyBase) => ReferenceEquals(armyBase, target) && base.IsCanEffect(armyBase);
}
