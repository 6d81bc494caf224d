using System.Numerics;

namespace Fivefold;

/// <summary>A falling missile whose impact puts another skill object into the world to do the work.</summary>
public class DefaultSpellWithProjectile : FallingSpell
{
    public Effector? realEffector;

    public override void OnSetupDone(float spawnTimeDiff)
    {
    }

    protected override void OnImpact()
    {
        if (realEffector is null || skillInfo is not { } skill)
        {
            return;
        }

        var spawned = Instantiate(realEffector, transform.position, realEffector.transform.rotation);
        spawned.Setup(skill, skillId, usedBuff, skillOwner, target, skillTargetPos);
    }
}
