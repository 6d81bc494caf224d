namespace Fivefold;

/// <summary>A bolt against flying units; the cast plays at the caster's attack pace.</summary>
public class EsterSkill : DefaultProjectileSkill
{
    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel)
    {
        if (factionEntity.ArmyBase is not { isFlyingUnit: true })
        {
            return false;
        }

        if (skillOwner.armyBase is { } caster && caster.setupHeroHelper?.Anim is { } anim)
        {
            anim.SetFloat(InGameDataCenter.ANIM_UNIT_SKILLSPEED, 1f / InGameDataCenter.GetAttackTime(caster.GetTotalAtkSpeed()));
        }

        return true;
    }
}
