/*
 * Flies a projectile from its launch point to an aim point or a moving target and hands out the
 * hit. Both Enable overloads record who fired and what a hit does, then share one setup that
 * registers the object for updates. BatchUpdate waits out any delay, lays out the path on the
 * first moving tick and advances it from there. A hit comes either from reaching the aim point or
 * from a trigger contact, and both end in ApplyDamage, which may stop the projectile. Pooled
 * instances keep their fields between flights, so each launch must reset the state it relies on.
 */
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Varrow;

/// <summary>
/// A projectile on a pooled effect object. Not networked: each peer flies its own copy from the
/// launch the master relayed, and evaluates its hit locally.
/// </summary>
public class AttackObject : Behaviour, IBatchUpdate
{
    /// <summary>
    /// Compared with a squared length, so arrival means within about 0.32 units of the aim point.
    /// </summary>
    private const float ArrivalSquaredDistance = 0.1f;
    private const float DeadTargetDistance = 0.5f;
    private const float KeepForwardReach = 100f;

    public enum MvtTypes
    {
        linear = 0,
        parabolic = 1,
    }

    public int sourceFactionID;
    public int sourceFactionTeamID;
    public bool isActive;
    public MvtTypes mvtType = MvtTypes.linear;
    public bool mvtAttributesSet;
    public Vector3 nextPos;
    /// <summary>
    /// Point on the straight line from launch to aim, without the arc's height; nextPos is this
    /// point plus the height.
    /// </summary>
    public Vector3 middlePosition;
    public EffectHelper? effectHelper;
    public Transform? target;
    public FactionEntity? factionEntityTarget;
    public Vector3 m_targetPosition;
    public float maxRange;
    public float targetRadius;
    public Vector3 startPos;
    public bool isLifeTimeByRange;
    public float totalDistance;
    public float maxHeight = 1f;
    public float startTime;
    /// <summary>
    /// A parabolic projectile that starts closer than this to its aim point flies straight instead.
    /// </summary>
    public float minDistance = 2f;
    public bool parabolicMvtEnabled;
    // The aim point as the arc was laid out: the arc ends there.
    private Vector3 arcEnd;
    public Vector3 mvtDirection;
    public float speed = 10f;
    public bool damageOnce = true;
    public bool didDamage;
    public bool destroyOnDamage = true;
    public bool damageInDelay;
    public bool childOnDamage;
    public bool damageFriendly;
    public float delayTimer;
    public EffectObj? triggerEffect;
    public EffectObj? hitEffect;
    public Fivefold.Engine.Audio.AudioClip? startAudio;
    public Fivefold.Engine.Audio.AudioClip? hitAudio;
    public AttackDamage? damage;
    private GameManager? gameMgr;
    private EffectObj? effectObjComp;
    public bool keepForward;
    public bool rotNormalHit;
    public IArmyEffect? effector;
    public IReadOnlyList<IArmyEffect>? attackModifierSkills;
    public float curDist;
    public float theMaxDist;

    /// <summary>
    /// Follows the target's transform while it exists; once that is gone, flight continues to the
    /// point stored at launch, which is not updated along the way.
    /// </summary>
    public Vector3 targetPosition => target is not null && !target.IsDestroyed ? target.position : m_targetPosition;

    public EffectHelper? EffectHelper => effectHelper;

    public void Init(GameManager? gameMgr)
    {
        this.gameMgr = gameMgr;
        effectObjComp = GetComponent<EffectObj>();
        // Scales the speed in place, so a repeated call on the same object would scale it again.
        // Without a manager the factor is 1.
        speed *= gameMgr?.GetSpeedModifier() ?? 1f;
    }

    private bool Running => effectObjComp is null || effectObjComp.CurrentState == EffectObj.State.running;

    /// <summary>Launch of an attack's projectile.</summary>
    public void Enable(AttackEntity attack, Vector3 aimPoint, float delay, bool damageInDelay, Transform? parent, bool damageFriendly)
    {
        didDamage = false;
        var owner = attack.FactionEntity;
        sourceFactionID = owner?.FactionID ?? -1;
        sourceFactionTeamID = owner?.FactionTeamId ?? -1;
        attackModifierSkills = owner?.Army?.atkModSkillsApplied;
        damage = attack.damage;
        // With no effector, hits take the modifier or damage branch of ApplyDamage. An earlier
        // skill launch may have left the effector and range values set, so they are cleared here.
        effector = null;
        maxRange = 0f;
        isLifeTimeByRange = false;
        EnableCommon(aimPoint, delay, damageInDelay, parent, damageFriendly, attack.Target);
    }

    /// <summary>Launch of a skill's projectile; it flies at its template speed whatever speed is asked.</summary>
    public void Enable(IArmyEffect skill, FactionEntity? targetEntity, Vector3 aimPoint, float requestedSpeed, float maxRange,
        bool damageFriendly, float delay, bool damageInDelay, Transform? parent)
    {
        didDamage = false;
        this.maxRange = maxRange;
        startPos = transform.position;
        // A range of 0 or less means no range limit.
        isLifeTimeByRange = maxRange > 0f;
        targetRadius = targetEntity?.GetRadius() ?? 0f;
        effector = skill;
        gameMgr = InGameUtility.Ins?.gameManager ?? gameMgr;
        effectObjComp ??= GetComponent<EffectObj>();
        if (ReferenceEquals(skill.gameObject, gameObject) && effectObjComp is not null)
        {
            effectObjComp.Enable();
            if (isLifeTimeByRange)
            {
                // The distance flown is meant to bound this flight, so the effect's own lifetime
                // is switched off.
                effectObjComp.enableLifeTime = false;
            }
        }
        sourceFactionID = skill.ownerFactionId;
        sourceFactionTeamID = skill.ownerFactionTeamId;
        attackModifierSkills = null;
        damage = new AttackDamage();
        EnableCommon(aimPoint, delay, damageInDelay, parent, damageFriendly, targetEntity);
    }

    private void EnableCommon(Vector3 aimPoint, float delay, bool damageInDelay, Transform? parent, bool damageFriendly, FactionEntity? targetEntity)
    {
        delayTimer = delay;
        this.damageInDelay = damageInDelay;
        this.damageFriendly = damageFriendly;
        // The projectile is attached only for the length of its delay; BatchUpdate detaches it
        // when the timer runs out.
        if (delay > 0f && parent is not null)
        {
            transform.SetParent(parent, true);
        }
        FaceTo(aimPoint);
        // The path is worked out on the first tick after the delay, because the parent may have
        // carried the projectile elsewhere by then.
        mvtAttributesSet = false;
        m_targetPosition = aimPoint;
        factionEntityTarget = targetEntity;
        target = targetEntity?.GetSelection()?.transform;
        // Aims 100 units past the target so the projectile flies through it: from the origin with
        // a target at x = 10, the end point is x = 110. Clearing the transform stops
        // targetPosition from following the target, which leaves contact on the way to the
        // trigger.
        if (keepForward)
        {
            if (target is not null)
            {
                var toTarget = target.position - transform.position;
                if (toTarget.LengthSquared() > 0f)
                {
                    m_targetPosition = target.position + KeepForwardReach * Vector3.Normalize(toTarget);
                }
            }
            target = null;
        }
        gameMgr?.EffectPool?.SpawnEffectObj(triggerEffect, transform.position, triggerEffect?.transform.rotation ?? Quaternion.Identity);
        isActive = true;
        InGameUtility.PlayWithPoolableAudio(startAudio, transform.position, 1f);
        UpdateManagerLite.Instance?.RegisterSlicedUpdateSAFE(this, UpdateManagerLite.UpdateMode.Always);
    }

    public void BatchUpdate(float deltaTime)
    {
        if (IsDestroyed || !isActive || !Running)
        {
            return;
        }
        if (delayTimer > 0f)
        {
            delayTimer -= deltaTime;
            if (delayTimer <= 0f)
            {
                transform.SetParent(null, true);
            }
            // The tick that ends the delay also returns, so movement starts on the following one.
            return;
        }
        var v = targetPosition - transform.position;
        if (!mvtAttributesSet)
        {
            mvtAttributesSet = true;
            float distance = v.Length();
            parabolicMvtEnabled = distance >= minDistance;
            // The zero check avoids a division by zero when the projectile starts exactly on its
            // aim point.
            mvtDirection = distance > 0f ? v / distance : Vector3.Zero;
            if (mvtType == MvtTypes.parabolic && parabolicMvtEnabled)
            {
                nextPos = transform.position;
                middlePosition = transform.position;
                startTime = Time.time;
                totalDistance = distance;
                arcEnd = targetPosition;
            }
            else
            {
                FaceTo(transform.position + mvtDirection);
            }
        }
        if (mvtType == MvtTypes.parabolic && parabolicMvtEnabled)
        {
            // Applies the point computed on the previous tick; on the first tick that is the
            // launch position.
            transform.position = nextPos;
            middlePosition += mvtDirection * speed * deltaTime;
            float x = totalDistance > 0f ? MathF.Min((Time.time - startTime) * speed / totalDistance, 1f) : 1f;
            // A long frame must not carry the arc past its aim point, where the hit is checked.
            if (Vector3.Dot(arcEnd - middlePosition, mvtDirection) <= 0f)
            {
                // With x at 1 the height term is 0, so nextPos lands exactly on arcEnd.
                middlePosition = arcEnd;
                x = 1f;
            }
            // The height is 0 at both ends and maxHeight halfway. With maxHeight 3 and x = 0.25 it
            // is 4 * 3 * 0.25 * 0.75 = 2.25.
            nextPos = middlePosition + new Vector3(0f, 4f * maxHeight * x * (1f - x), 0f);
            if (nextPos != transform.position)
            {
                FaceTo(nextPos);
            }
        }
        else
        {
            float length = v.Length();
            // Straight flight aims anew each tick, so it homes in on a moving target; at zero
            // distance the last direction is kept.
            mvtDirection = length > 0f ? v / length : mvtDirection;
            FaceTo(transform.position + mvtDirection);
            // A target that died or was destroyed before impact ends the flight without
            // ApplyDamage, so there is no damage or hit effect. A skill is still told the position
            // it reached.
            if (factionEntityTarget is { } t && (t.IsDestroyed || t.EntityHealthComp.IsDead()) && length < DeadTargetDistance)
            {
                effectObjComp?.Disable();
                isActive = false;
                UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
                effector?.OnTargetReached(transform.position);
                return;
            }
            float step = speed * deltaTime;
            // Stops at the aim point instead of stepping over it: at speed 10 and a 0.05 s tick
            // the step is 0.5, so with 0.4 left it lands on the point.
            transform.position = step >= length ? targetPosition : transform.position + mvtDirection * step;
        }
        // For example, a range of 10 and a target radius of 0.5 allow 11.5 units, measured flat
        // from startPos.
        theMaxDist = maxRange + targetRadius + 1f;
        curDist = AttackMath.Flat(transform.position - startPos).Length();
        // A projectile that survived its hit skips the arrival test, which would otherwise strike
        // again on each tick spent near the aim point.
        if (didDamage)
        {
            if (isLifeTimeByRange && curDist > theMaxDist)
            {
                ApplyDamage(null, targetPosition);
            }
        }
        else if ((targetPosition - transform.position).LengthSquared() < ArrivalSquaredDistance)
        {
            // A destroyed target becomes null, so the impact still shows its effects but damages
            // no one.
            var hitTarget = factionEntityTarget is { IsDestroyed: false } ft ? ft : null;
            ApplyDamage(hitTarget, targetPosition);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isActive || !Running)
        {
            return;
        }
        if (delayTimer > 0f && !damageInDelay && !(didDamage && damageOnce))
        {
            return;
        }
        if (InGameUtility.Ins is { } director && other.gameObject.layer == director.TERRAIN_LAYER)
        {
            // Ground contact counts as a hit for an attack's projectile only; a skill's projectile
            // carries on.
            if (effector is null)
            {
                ApplyDamage(null, transform.position);
            }
            return;
        }
        var selection = other.GetComponent<SelectionEntity>();
        var entity = selection?.FactionEntity;
        if (entity is null || entity.IsDestroyed)
        {
            return;
        }
        // Units of the firing team are passed through unless friendly damage was allowed at
        // launch.
        if (entity.FactionTeamId == sourceFactionTeamID && !damageFriendly)
        {
            return;
        }
        if (!entity.EntityHealthComp.CanBeAttacked)
        {
            return;
        }
        ApplyDamage(entity, selection!.transform.position);
    }

    /// <summary>
    /// Exactly one consequence applies to an entity: the skill's own effect, else the army's
    /// modifier skills, else plain damage. A null entity means an impact on nothing, which only
    /// marks the hit and plays its effects.
    /// </summary>
    public void ApplyDamage(FactionEntity? hitEntity, Vector3 position)
    {
        if (hitEntity is not null)
        {
            if (effector is not null)
            {
                effector.OnTargetReached(hitEntity.Army);
            }
            else if (attackModifierSkills is { Count: > 0 })
            {
                // Loops over a copy, so a modifier that changes the applied list while it runs
                // cannot break the enumeration.
                foreach (var modifier in attackModifierSkills.ToArray())
                {
                    modifier.OnTargetReached(hitEntity.Army);
                }
            }
            else
            {
                damage?.TriggerAttack(hitEntity, position, sourceFactionID, true);
            }
        }
        didDamage = true;
        SpawnHitEffects();
        if (hitEntity is not null && childOnDamage)
        {
            transform.SetParent(hitEntity.transform, true);
        }
        // Without this flag the projectile stays active and registered, and can hit further
        // entities through OnTriggerEnter.
        if (destroyOnDamage)
        {
            effectObjComp?.Disable();
            isActive = false;
            UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
        }
    }

    public void SpawnHitEffects()
    {
        var rotation = rotNormalHit ? Quaternion.Inverse(transform.rotation) : Quaternion.Identity;
        gameMgr?.EffectPool?.SpawnEffectObj(hitEffect, transform.position, rotation);
        InGameUtility.PlayWithPoolableAudio(hitAudio, transform.position, 1f);
    }

    /// <summary>
    /// The update manager must not keep calling an object that was destroyed in mid-flight.
    /// </summary>
    protected override void OnDestroy() => UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);

    private void FaceTo(Vector3 point)
    {
        var d = point - transform.position;
        // Too short a vector gives no direction to look along, so the current rotation stays.
        if (d.LengthSquared() > 1e-10f)
        {
            transform.rotation = Geometry.LookRotation(d, Geometry.Up);
        }
    }
}
