using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>A burst with a cast effect at the target point.</summary>
public class DefaultBurstProjectileSkillWCastVFX : DefaultBurstProjectileSkill
{
    public EffectObj? castVFX;

    public override object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = true;
        return SpawnEffect(castVFX, skillTargetPos, transform.rotation);
    }
}
