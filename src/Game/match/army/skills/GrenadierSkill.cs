using System.Collections;
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>A grenade: its impact is a short burst whose area applies the buff to every unit it touches.</summary>
public class GrenadierSkill : DefaultProjectileSkill
{
    public CapsuleCollider? capsuleCol;

    public override void OnTargetReached(ArmyBase? armyBase) => OnTargetReached(armyBase?.transform.position ?? transform.position);

    public override void OnTargetReached(Vector3 position)
    {
        didDamage = true;
        StartCoroutine(Burst());
    }

    private IEnumerator Burst()
    {
        float radius = Rule.GetAoeRadius(skillLevel);
        if (capsuleCol is not null)
        {
            capsuleCol.radius = radius;
            capsuleCol.enabled = true;
        }
        if (SpawnEffect(hitEffectObj, transform.position, Quaternion.Identity) is { } effect)
        {
            if (effect.effectHelper is { } helper)
            {
                helper.Multiply(radius);
            }
            else
            {
                effect.transform.localScale = new Vector3(MathF.Max(radius, 0.1f));
            }
        }
        // The area must stand through one physics step for its contacts to be seen.
        yield return new WaitForFixedUpdate();
        yield return new WaitForEndOfFrame();
        Destroy(gameObject);
    }
}
