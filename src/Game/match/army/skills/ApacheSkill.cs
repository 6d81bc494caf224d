/*
 * Limits the burst to ground units; a target without army data compares null with Ground and is
 * refused.
 */
namespace Fivefold;

/// <summary>A gunship's rockets: ground targets only.</summary>
public class ApacheSkill : DefaultBurstProjectileSkill
{
    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        factionEntity.ArmyBase?.armyData?.armyPlace == ArmyPlace.Ground;
}
