using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>A burst without projectiles: each shot lands on its target at once, with a flash there.</summary>
public class LyraeSkill : DefaultBurstProjectileSkill
{
    public EffectObj? vfx;

    public override void HitTarget(FactionEntity theTarget, Vector3 projSpawnPos, float projectileSpeed, float castMaxRange, bool hitFriendly)
    {
        if (!IsAlive(theTarget) || theTarget.ArmyBase is not { } army || !IsAlive(army))
        {
            return;
        }

        OnTargetReached(army);
        if (SpawnEffect(vfx, theTarget.transform.position, Quaternion.Identity) is { } effect && effect.effectHelper is { } helper)
        {
            effect.transform.position = InGameUtility.GetEffectHelperPos(helper, army);
        }
    }
}
