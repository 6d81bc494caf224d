/*
 * Scales its colliders to the skill's area at set-up, attaches to the carrier through Carry and
 * waits for a hit. A hit on a unit is forwarded as a position, where the object detaches, shows
 * the effect, moves and switches its colliders on. From there a passive skill relies on
 * BatchUpdate to switch them off again, while an active one writes its cooldown and destroys
 * itself.
 */
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// The carrier's next projectile hit explodes: everything in the area at the hit takes the
/// buff. A passive one explodes at every hit; an active one once, then starts its cooldown.
/// </summary>
public class DefaultExplodeableAtkModSkill : DefaultAttackModifierSkill
{
    public CapsuleCollider? col;
    public BoxCollider? boxCol;
    public EffectObj? explodeEffect;
    public float aoeRadius;

    /// <summary>
    /// Seconds until the colliders are switched off again; negative means no countdown is running.
    /// </summary>
    private float closeIn = -1f;

    public override void OnSetupDone()
    {
        if (target is not { } army || !IsAlive(army))
        {
            Destroy(gameObject);
            return;
        }
        bool passive = Rule.skillType == SkillStatus.Passive;
        KeepOn(passive);
        Carry(army);
        aoeRadius = Rule.GetAoeRadius(skillLevel);
        if (col is not null)
        {
            // The authored size acts as a multiplier: a radius of 1 with an area of 3 becomes 3.
            // Running this twice on one object would compound the scale.
            col.radius *= aoeRadius;
        }

        if (boxCol is not null)
        {
            // Only the ground extents grow; the height stays as authored.
            boxCol.size = new Vector3(boxCol.size.X * aoeRadius, boxCol.size.Y, boxCol.size.Z * aoeRadius);
        }
    }

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        if (Hits(armyBase, allowInvisible: true))
        {
            OnTargetReached(armyBase!.transform.position);
        }
    }

    public override void OnTargetReached(Vector3 position)
    {
        SetParentFake(null);
        if (explodeEffect is not null)
        {
            var at = explodeEffect.effectHelper is { effectPos: EffectPos.Mid } ? position + new Vector3(0f, 1f, 0f) : position;
            if (SpawnEffect(explodeEffect, at, Quaternion.Identity) is { } effect)
            {
                ScaleEffect(effect, aoeRadius);
            }
        }
        // The effect above is shown even when this object is already gone, but the colliders and
        // the cooldown need a live one.
        if (!IsAlive(this))
        {
            return;
        }

        transform.position = position;
        SetExplosion(true);
        float settle = 10f * Time.deltaTime;
        if (Rule.skillType == SkillStatus.Passive)
        {
            // The area stays for a few frames to be touched, then is ready for the next hit.
            closeIn = settle;
            enabled = true;
            return;
        }
        if (skillOwner is { } owner && skillId >= 0 && skillId < owner.skillCooldown.Length && skillInfo is { } skill)
        {
            owner.skillCooldown[skillId] = skill.GetDuration(skillLevel);
        }

        enabled = true;
        // The floor matters at high frame rates: at 0.004 s a frame, ten frames give 0.04 s, so
        // 0.05 s is used.
        Destroy(gameObject, MathF.Max(settle, 0.05f));
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (closeIn < 0f)
        {
            return;
        }

        closeIn -= Time.unscaledDeltaTime;
        if (closeIn <= 0f)
        {
            closeIn = -1f;
            SetExplosion(false);
        }
    }

    private void SetExplosion(bool on)
    {
        if (col is not null)
        {
            col.enabled = on;
        }

        if (boxCol is not null)
        {
            boxCol.enabled = on;
        }
    }

    private static void ScaleEffect(EffectObj effect, float r)
    {
        if (effect.effectHelper is { } helper)
        {
            helper.Multiply(r);
        }
        else
        {
            effect.transform.localScale = new Vector3(r);
        }
    }
}
