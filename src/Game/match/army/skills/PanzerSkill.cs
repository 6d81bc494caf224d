using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>A tank's shell barrage: at targets that can move, or at points close to the tank.</summary>
public class PanzerSkill : DefaultBurstProjectileSkill
{
    /// <summary>How near the tank a point must be to be shelled.</summary>
    public const float PointReach = 4f;

    public EffectObj? castVFX;

    public override object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = true;
        return SpawnEffect(castVFX, transform.position, transform.rotation);
    }

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        factionEntity.ArmyBase is { } army && army.CanMove() || AllowCastTo(factionEntity.transform.position, skillOwner, skillInfo, skillLevel);

    public override bool AllowCastTo(Vector3 position, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        Vector3.Distance(position, skillOwner.transform.position) < PointReach;
}
