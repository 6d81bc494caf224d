using System.Numerics;
using Fivefold;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;

namespace Varrow;

/// <summary>
/// The damage record of one attack (or skill projectile): how much a hit deals to a target,
/// single, area (cleave) or over time, with the attack-modifier and damage-received skills taking
/// part. Damage is not relayed: every peer that runs a hit computes it itself.
/// </summary>
[Serializable]
public sealed class AttackDamage
{
    private const int AreaBufferSize = 180;
    private const float CleaveHalfAngle = 75f;

    [Serializable]
    public struct CustomDamage
    {
        public CodeCategoryField code;
        public int damage;
    }

    [Serializable]
    public sealed class AttackRange
    {
        public float range = 10f;
        public int unitDamage = 10;
        public int buildingDamage = 10;

        public float GetRange() => range;

        public int GetUnitDamage() => unitDamage;

        public int GetBuildingDamage() => buildingDamage;

        public AttackRange Clone() => (AttackRange)MemberwiseClone();
    }

    public AttackEntity? source;
    public bool canDealDamage = true;
    public int currDamage;
    public int unitDamage = 10;
    public int buildingDamage = 10;
    public CustomDamage[] customDamages = [];
    public bool areaAttackEnabled;
    public const int DefaultMaxTarget = 1000;
    public int maxTarget = DefaultMaxTarget;
    public float cleaveRadius;
    public AttackRange[] attackRanges = [];
    public bool dotEnabled;
    public DoTAttributes dotAttributes;
    public EffectObj? effect;
    public float effectLifeTime = 2f;
    private GameManager? gameMgr;
    public UnitAttack? unitSource;

    // One buffer for every area hit of the match: hits run on the main thread one at a time.
    private static readonly Collider[] AreaBuffer = new Collider[AreaBufferSize];

    public void Init(GameManager? gameMgr, AttackEntity? source)
    {
        this.gameMgr = gameMgr;
        this.source = source;
        unitSource = source as UnitAttack;
    }

    public int GetDamage(FactionEntity? target)
    {
        if (target is not null)
        {
            foreach (var custom in customDamages)
            {
                if (custom.code is not null && custom.code.Contains(target.GetCode(), target.GetCategory()))
                {
                    return custom.damage;
                }
            }
        }
        return target is not null && target.Type != EntityTypes.unit ? buildingDamage : unitDamage;
    }

    public void UpdateCurrentDamage(FactionEntity? target) => currDamage = GetDamage(target);

    public void SetDamage(int unitDamage, int buildingDamage, float attackRange)
    {
        this.unitDamage = unitDamage;
        this.buildingDamage = buildingDamage;
        if (attackRanges.Length > 0)
        {
            attackRanges[0].range = attackRange;
            attackRanges[0].unitDamage = unitDamage;
            attackRanges[0].buildingDamage = buildingDamage;
        }
    }

    public void SetDamage(int unitDamage, int buildingDamage)
    {
        this.unitDamage = unitDamage;
        this.buildingDamage = buildingDamage;
        currDamage = unitDamage;
        if (attackRanges.Length > 0)
        {
            attackRanges[0].unitDamage = unitDamage;
            attackRanges[0].buildingDamage = buildingDamage;
        }
    }

    public void SetAttackRange(float range)
    {
        if (attackRanges.Length > 0)
        {
            attackRanges[0].range = range;
        }
    }

    public void SetToCleave(bool isCleave, int maxTarget, float radius)
    {
        areaAttackEnabled = isCleave;
        // The skill tables leave the most targets at 0 where they name none: such a cleave must
        // still hit, not be an area hit that may damage nobody.
        this.maxTarget = maxTarget > 0 ? maxTarget : DefaultMaxTarget;
        cleaveRadius = radius;
    }

    public void TriggerAttack(FactionEntity? target, Vector3 targetPosition, int sourceFactionID, bool updateDamage)
    {
        if (areaAttackEnabled)
        {
            var centre = target is not null ? target.transform.position : targetPosition;
            if (sourceFactionID == -1)
            {
                int n = CombatRules.PlayersPerTeam;
                sourceFactionID = source?.FactionEntity is { } owner
                    ? owner.FactionID
                    : target is not null ? (target.FactionID + n) % (2 * n) : -1;
            }
            LaunchAreaDamage(centre, sourceFactionID);
            return;
        }
        if (target is null)
        {
            return;
        }
        if (updateDamage)
        {
            currDamage = GetDamage(target);
        }
        DealDamage(target);
    }

    public void DealDamage(FactionEntity? target)
    {
        if (!canDealDamage || target is null || target.IsDestroyed)
        {
            return;
        }
        var owner = source?.FactionEntity;
        var health = target.EntityHealthComp;
        // The target's damage-received modifiers change this hit only: the next hit starts again
        // from the attacker's own damage.
        int dealt = currDamage;
        if (dotEnabled)
        {
            var dot = health.DotComps.FirstOrDefault(d => d is not null && !d.IsDestroyed && !d.IsActive);
            if (dot is null)
            {
                dot = target.gameObject.AddComponent<DamageOverTime>();
                health.DotComps.Add(dot);
            }
            dot.Init(currDamage, dotAttributes, owner, health);
        }
        else if (owner?.Army is { atkModSkillsApplied.Count: > 0 } attackerArmy)
        {
            // The modifiers deal the hit themselves.
            foreach (var modifier in attackerArmy.atkModSkillsApplied.ToArray())
            {
                target.Army?.AddEffector(modifier);
            }
        }
        else
        {
            if (target.Army is { } targetArmy)
            {
                dealt = targetArmy.OverrideBasicAtkDmgReceived(owner?.Army, dealt);
            }
            health.AddHealth(-dealt, owner, false);
        }
        if (gameMgr?.EffectPool is { } pool)
        {
            var position = target.transform.position;
            pool.SpawnEffectObj(health.GetDamageEffect(), position, Quaternion.Identity, target.transform);
            pool.SpawnEffectObj(effect, position, Quaternion.Identity, target.transform, true, false, effectLifeTime);
        }
        if (source is not null)
        {
            source.AddDamageDealt(dealt);
            source.InvokeAttackDamageDealtEvent();
        }
        CustomEvents.OnAttackDamageDealt(source, target, dealt);
    }

    public void LaunchAreaDamage(Vector3 centre, int sourceFactionID)
    {
        // Only a unit's attack has an attacker position and facing to measure the cleave cone from.
        if (unitSource is null)
        {
            return;
        }
        var attacker = unitSource.transform;
        var forward = AttackMath.Flat(attacker.forward);
        var origin = attacker.position;
        // Our entities carry their selection on a child without a body, and the body stands on the
        // entity layer: the cleave looks there too, or it would never find anything to hit.
        int mask = (1 << (InGameUtility.Ins?.hitAbleLayerID ?? 0)) | (1 << Entity.EntityLayer);
        int count = Physics.OverlapSphereNonAlloc(centre, cleaveRadius, AreaBuffer, mask, QueryTriggerInteraction.Collide);
        int damaged = 0;
        // Each target starts from the same damage: one target's received-damage modifiers must not carry over to the next.
        int baseDamage = currDamage;
        var hit = new HashSet<FactionEntity>();
        for (int i = 0; i < count && damaged < maxTarget; i++)
        {
            var collider = AreaBuffer[i];
            AreaBuffer[i] = null!;
            // The cone is the flat direction from attacker to target against the attacker's facing.
            var toTarget = AttackMath.Flat(collider.transform.position - origin);
            if (toTarget.LengthSquared() > 1e-8f && AttackMath.Angle(forward, toTarget) > CleaveHalfAngle)
            {
                continue;
            }
            var entity = collider.GetComponent<SelectionEntity>()?.FactionEntity ?? collider.GetComponentInParent<FactionEntity>();
            if (entity is null || entity.IsDestroyed || !hit.Add(entity))
            {
                continue;
            }
            if (entity.FactionID == sourceFactionID)
            {
                continue;
            }
            var owner = unitSource.FactionEntity;
            if (owner is not null && entity.FactionID == owner.FactionID && !unitSource.CanEngageFriendly())
            {
                continue;
            }
            if (unitSource.CanEngageTarget(entity) != ErrorMessage.none)
            {
                continue;
            }
            if (Vector3.Distance(entity.transform.position, centre) > cleaveRadius)
            {
                continue;
            }
            currDamage = baseDamage;
            DealDamage(entity);
            damaged++;
        }
        Array.Clear(AreaBuffer, 0, count);
    }
}
