/*
 * Turns a reported hit into a new effector set up with this skill's info and owner, aimed at the
 * hit unit, or at a bare position when allowNullTarget is set.
 */
using System.Numerics;

namespace Fivefold;

/// <summary>An attack modifier whose hits put another skill object into the world instead of the buff.</summary>
public class DefaultAttackModifierSpawnEffector : DefaultAttackModifierSkill
{
    public Effector? hitEffector;
    public bool allowNullTarget;

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        if (Hits(armyBase))
        {
            SpawnEffector(armyBase, armyBase!.transform.position);
        }
    }

    public override void OnTargetReached(Vector3 position)
    {
        if (allowNullTarget)
        {
            SpawnEffector(null, position);
        }
    }

    public void SpawnEffector(ArmyBase? hit, Vector3 position)
    {
        if (hitEffector is null || skillInfo is not { } skill)
        {
            return;
        }

        // Created where this modifier stands; the hit position is handed over in Setup as the
        // skill's target position.
        var spawned = Instantiate(hitEffector, transform.position, Quaternion.Identity);
        spawned.Setup(skill, skillId, skill.buffInfo, skillOwner, hit, position);
    }
}
