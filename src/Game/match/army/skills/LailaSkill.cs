namespace Fivefold;

/// <summary>A healing arrow for wounded targets in reach of the caster's attack.</summary>
public class LailaSkill : DefaultProjectileSkill
{
    /// <summary>Targets healthier than this share are not worth the arrow.</summary>
    public const float HealthShare = 0.9f;

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        factionEntity.EntityHealthComp.PercHealth < HealthShare && (AttackOf(skillOwner.armyBase)?.IsInRange(factionEntity) ?? false);

    public override AutoCastPriority GetAutoCastPriority() => AutoCastPriority.HighestVit;
}
