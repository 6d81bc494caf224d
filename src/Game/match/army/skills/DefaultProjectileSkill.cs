/*
 * Set-up places the object at its launch point and fixes direction, speed and distance from there.
 * Each BatchUpdate moves it one step, on a line or an arc, and then CheckImpact decides whether
 * the flight is over. A flight ends through one of the two OnTargetReached overloads: the unit one
 * hands over the buff, the position one only shows the hit effect. Both destroy the object, and
 * OnDestroy then disables the attached flight effect.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// The skill object is the projectile: it flies from the caster to the point fixed at cast time,
/// straight or on an arc, and applies the skill's buff to the target unit it reaches. Every peer
/// flies its own copy; nothing is sent.
/// </summary>
public class DefaultProjectileSkill : Effector
{
    /// <summary>Height limits of an arc's points.</summary>
    public const float ArcHeightLimit = 100f;

    public EffectObj? effectObj;
    public EffectObj? hitEffectObj;
    public AttackObject.MvtTypes mvtType;
    public float maxHeight;
    public EffectObj? spawnedEffectObj;
    public Vector3 mvtDirection;
    public Vector3 startPos;
    /// <summary>
    /// The arc's point without its height: it advances along the straight line, and nextPos is this
    /// point raised by the curve.
    /// </summary>
    public Vector3 middlePosition;
    public Vector3 nextPos;
    public float startTime;
    public float totalDistance;
    public float speed;
    public float maxRange;
    /// <summary>
    /// Set before either OnTargetReached call, so that later updates neither move the object nor
    /// land it again.
    /// </summary>
    public bool didDamage;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        KeepOn(true);
        if (effectObj is not null)
        {
            spawnedEffectObj = SpawnEffect(effectObj, transform.position, transform.rotation, transform);
            if (spawnedEffectObj?.effectHelper is { } helper)
            {
                if (helper.effectPos == EffectPos.SkillSpawnPos && CasterSpawnPoint(0) is { } point)
                {
                    transform.position = point.position;
                    transform.rotation = point.rotation;
                }
                else
                {
                    transform.position = InGameUtility.GetEffectHelperPos(helper, target);
                }
            }
        }
        var to = skillTargetPos - transform.position;
        // With the aim point at the launch point there is no direction to normalise, so a fixed
        // axis stands in and avoids NaN.
        mvtDirection = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : Vector3.UnitZ;
        maxRange = Rule.GetCastMaxRange(skillLevel);
        speed = Rule.GetProjectileSpeed(skillLevel);
        // These start values must be read after the effect block above, which may have moved the
        // object to a spawn point.
        startPos = middlePosition = nextPos = transform.position;
        startTime = Time.time;
        totalDistance = Vector3.Distance(skillTargetPos, transform.position);
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (didDamage)
        {
            return;
        }
        // A skill without a flight speed would never arrive: it lands at once.
        if (speed <= 0f)
        {
            transform.position = skillTargetPos;
        }
        else if (mvtType == AttackObject.MvtTypes.linear)
        {
            var to = skillTargetPos - transform.position;
            if (to.LengthSquared() > 1e-10f)
            {
                mvtDirection = Vector3.Normalize(to);
                transform.LookAt(skillTargetPos);
                float step = speed * deltaTime;
                // The last step snaps to the aim point instead of overshooting: at speed 20 and
                // 0.05 s the step is 1, so from 0.6 away it lands exactly.
                transform.position = to.Length() <= step ? skillTargetPos : transform.position + mvtDirection * step;
            }
        }
        else
        {
            // The arc moves to the point worked out in the previous update, then computes the next
            // one, so the object can be turned towards where it will go.
            transform.position = nextPos;
            middlePosition += mvtDirection * speed * deltaTime;
            float t = totalDistance > 0f ? (Time.time - startTime) * speed / totalDistance : 1f;
            // A parabola that is zero at both ends and peaks halfway: with maxHeight 5, t = 0.25
            // gives 3.75, t = 0.5 gives 5 and t = 1 gives 0.
            float height = (1f - t) * (maxHeight * 4f * t);
            nextPos = middlePosition + new Vector3(0f, height, 0f);
            nextPos.Y = Math.Clamp(nextPos.Y, -ArcHeightLimit, ArcHeightLimit);
            if (nextPos != transform.position)
            {
                transform.LookAt(nextPos);
            }
        }
        CheckImpact();
    }

    private void CheckImpact()
    {
        float d = Vector3.Distance(skillTargetPos, transform.position);
        // Tested before the target, so a flight that has gone too far ends without a buff. With a
        // range of 10 it ends beyond 10.5; a range of zero or less turns the limit off.
        if (maxRange > 0f && Vector3.Distance(transform.position, startPos) > maxRange + 0.5f)
        {
            didDamage = true;
            OnTargetReached(transform.position);
            return;
        }
        // Without a standing target the projectile still flies on to the aim point and bursts
        // there.
        if (!Standing(target))
        {
            if (d < 0.1f)
            {
                didDamage = true;
                OnTargetReached(transform.position);
            }
            return;
        }
        float radius = target!.FactionEntity?.GetRadius() ?? 0f;
        // Parabolic flights land on the ground point; the straight line would stop short of it.
        if (d < MathF.Max(radius, 0.1f))
        {
            didDamage = true;
            OnTargetReached(target);
        }
    }

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        // The hit hands the buff to the receiver, which decides what of it takes hold.
        if (Standing(armyBase))
        {
            armyBase!.AddEffector(this);
            if (!receiver.Contains(armyBase))
            {
                receiver.Add(armyBase);
            }
        }
        SpawnEffect(hitEffectObj, transform.position, Quaternion.Identity);
        Destroy(gameObject);
    }

    public override void OnTargetReached(Vector3 position)
    {
        SpawnEffect(hitEffectObj, transform.position, Quaternion.Identity);
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (spawnedEffectObj is not null && IsAlive(spawnedEffectObj))
        {
            spawnedEffectObj.VxDisable();
        }

        spawnedEffectObj = null;
        base.OnDestroy();
    }
}
