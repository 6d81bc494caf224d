using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>
/// The Orc ultimate: a wall that starts behind the caster team's base and sweeps across the
/// battlefield. Enemies it touches share its damage, are stunned and (on the master) knocked back
/// to the first building; allies it touches are held still while it lives. When it runs out, the
/// match director's routine frees every unit it caught.
/// </summary>
public class UltimateSpellOrc : Effector
{
    /// <summary>How far behind its base point the wall starts, and how far it sweeps.</summary>
    public const float StartBehind = 10f;
    public const float SweepLength = 170f;
    /// <summary>Seconds after a new unit before the damage share is counted again.</summary>
    public const float DamageUpdateDelay = 0.5f;
    public const float HoldStun = 9999f;

    public float knockbackDur;
    public float jauh = SweepLength;
    public EffectObj? vfxPref;
    public EffectObj? spawnedVFX;
    public GeneralEffect moveSpeedGE;
    public GeneralEffect atkSpeedGE;
    public HashSet<ArmyBase> affectedArmy = new();
    public float speed;
    public float knockBackMaxRange = 5f;
    public float originalDamage;
    public float lastUnitCount;
    public bool isSetupDone;
    public float lastDamageUpdate = float.MaxValue;
    public int buildingLayerMask;
    private bool listening;

    public EffectObj? SpawnedVFX => spawnedVFX;

    public GeneralEffect MoveSpeedGE => moveSpeedGE;

    public GeneralEffect AtkSpeedGE => atkSpeedGE;

    protected override void Start() => buildingLayerMask = BuildingMask();

    private static int BuildingMask()
    {
        int layer = LayerMask.NameToLayer("Building");
        return layer >= 0 ? 1 << layer : 0;
    }

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (usedBuff is not null)
        {
            // A clone shares its levels' effects with the definition: the effects this cast changes
            // are copied as well, or the shared definition would take the divided damage.
            var clone = usedBuff.GetClone();
            for (int i = 0; i < clone.buffData.Length; i++)
            {
                clone.buffData[i].effect = (GeneralEffect[])clone.buffData[i].effect?.Clone()!;
            }

            usedBuff = clone;
        }
        originalDamage = FirstEffect() is { } first ? first.damageData.amount : 0f;
        speed = Rule.GetProjectileSpeed(skillLevel);
        knockBackMaxRange = Rule.GetCastMaxRange(skillLevel);
        knockbackDur = Rule.GetAoeRadius(skillLevel);
        // The caster's faction's count: the spell book that casts this spell is no unit of the field
        // and has no faction manager of its own.
        lastUnitCount = Match?.GetFaction(ownerFactionId)?.FactionMgr?.enemyUnits.Count ?? Caster?.FactionEntity?.FactionMgr?.enemyUnits.Count ?? 0;
        SetDamage(ShareOfDamage());
        int team = Math.Clamp(ownerFactionTeamId, 0, 1);
        var basePoint = InGameUtility.Ins?.basePosT[team]?.position ?? transform.position;
        transform.position = basePoint - new Vector3(0f, 0f, StartBehind * GameManager.CamForwardDir);
        if (Caster is { } caster)
        {
            transform.rotation = caster.transform.rotation;
        }

        spawnedVFX = SpawnEffect(vfxPref, transform.position, transform.rotation, transform);
        EnableAllCollider(true);
        CustomEvents.UnitCreated += OnUnitCreated;
        listening = true;
        isSetupDone = true;
        buildingLayerMask = BuildingMask();
        moveSpeedGE = new GeneralEffect
        {
            duration = -1f, effectedTo = EffectedTo.MoveSpeed, percentage = 100f,
            damageData = new DamageData { isDamaging = true, damageType = DamageType.Pure, percentageAmount = 100f, percentRef = EffectedTo.MoveSpeed },
        };
        moveSpeedGE.SetEffector(this, null);
        atkSpeedGE = new GeneralEffect
        {
            duration = -1f, effectedTo = EffectedTo.AttackSpeed, percentage = 100f,
            damageData = new DamageData { isDamaging = true, damageType = DamageType.Pure, amount = 9999, percentRef = EffectedTo.HP },
        };
        atkSpeedGE.SetEffector(this, null);
    }

    private GeneralEffect? FirstEffect() =>
        usedBuff is { buffData.Length: > 0 } buff && buff.buffData[Math.Min(skillLevel, buff.buffData.Length - 1)].effect is { Length: > 0 } effects
            ? effects[0] : null;

    // An enemy side without units would divide by zero: the whole damage goes to whoever comes.
    private int ShareOfDamage() => (int)MathF.Round(originalDamage / MathF.Max(1f, lastUnitCount), MidpointRounding.ToEven);

    public void SetDamage(int damage)
    {
        if (usedBuff is not { buffData.Length: > 0 } buff)
        {
            return;
        }

        var effects = buff.buffData[Math.Min(skillLevel, buff.buffData.Length - 1)].effect;
        if (effects is { Length: > 0 })
        {
            effects[0].damageData.amount = damage;
        }
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (!isSetupDone || jauh < 0f)
        {
            return;
        }

        if (Time.time >= lastDamageUpdate)
        {
            SetDamage(ShareOfDamage());
            lastDamageUpdate = float.MaxValue;
        }
        float step = speed * deltaTime;
        jauh -= step;
        transform.position += new Vector3(0f, 0f, step * SweepSign());
    }

    private float SweepSign()
    {
        var capital = Match?.GetFaction(ownerFactionId)?.capitalBuilding;
        if (capital is null || !IsAlive(capital))
        {
            return ownerFactionTeamId == 1 ? -1f : 1f;
        }

        return Vector3.Transform(Vector3.UnitZ, capital.transform.rotation).Z;
    }

    public virtual void OnUnitCreated(Unit unit)
    {
        if (unit.ArmyBase is { } army && army.IsGridUnit())
        {
            return;
        }

        lastUnitCount += 1f;
        TriggerDamageUpdate();
    }

    public void TriggerDamageUpdate()
    {
        // A burst of new units makes one recount, half a second after the first of them.
        if (lastDamageUpdate == float.MaxValue)
        {
            lastDamageUpdate = Time.time + DamageUpdateDelay;
        }
    }

    public override bool IsCanEffect(ArmyBase armyBase) => armyBase.FactionTeamId != ownerFactionTeamId;

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        base.OnEnterTrigger(armyBase);
        if (armyBase.FactionEntity is not { } entity || entity.IsBuilding() || armyBase.isFlyingUnit || armyBase.isChampion
            || armyBase.IsGridUnit() || !affectedArmy.Add(armyBase))
        {
            return;
        }

        UseKnockBack(armyBase);
    }

    public void UseKnockBack(ArmyBase unit)
    {
        if (!IsCanEffect(unit))
        {
            unit.ApplyGeneralEffect(moveSpeedGE);
            unit.ApplyGeneralEffect(atkSpeedGE);
        }
        else if (!unit.IsUsingBKB())
        {
            unit.OnStuned(HoldStun);
        }

        if (MatchNetwork.IsMasterClient)
        {
            if (unit.GetComponent<NavMeshAgent>() is { } agent)
            {
                agent.enabled = false;
            }

            KnockBackUnit(unit);
        }
    }

    public void KnockBackUnit(ArmyBase unit)
    {
        var direction = new Vector3(0f, 0f, SweepSign());
        var from = unit.transform.position;
        if (knockBackMaxRange <= 0f)
        {
            return;
        }

        if (FirstBuildingOnTheWay(from, direction) is { } stop)
        {
            unit.transform.TweenMove(stop, knockbackDur * (Vector3.Distance(from, stop) / knockBackMaxRange)).SetEase(EaseType.Linear);
        }
        else
        {
            unit.transform.TweenMove(from + direction * knockBackMaxRange, MathF.Max(knockbackDur, 0f)).SetEase(EaseType.Linear);
        }
    }

    // Buildings stand on the entity layer with the units, not on a layer of their own, and their
    // bodies are trigger volumes: the ray looks at both layers and stops at the first collider on
    // the building layer or making a building's body (not the volumes its children carry).
    private Vector3? FirstBuildingOnTheWay(Vector3 from, Vector3 direction)
    {
        foreach (var hit in Physics.RaycastAll(from, direction, knockBackMaxRange, buildingLayerMask | (1 << Entity.EntityLayer), QueryTriggerInteraction.Collide))
        {
            if (hit.collider is not { } col)
            {
                continue;
            }

            if ((buildingLayerMask & (1 << col.gameObject.layer)) != 0 || col.GetComponent<FactionEntity>() is { } entity && entity.IsBuilding())
            {
                return hit.point;
            }
        }
        return null;
    }

    public void LogAfterTimeOut() => Log.Info($"[UltimateSpellOrc] half a second after its end: {affectedArmy.Count(IsAlive)} caught units still stand");

    public override object? CacheVFX() => SpawnEffect(vfxPref, new Vector3(1000f, 0f, 0f), Quaternion.Identity);

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        enabled = true;
        Log.Info($"[UltimateSpellOrc] caught {affectedArmy.Count} units");
        Invoke(nameof(LogAfterTimeOut), 0.5f);
        if (InGameUtility.Ins is { } director)
        {
            director.UltimateOrcOnTimedOut(this);
        }
        else
        {
            StartCoroutine(InGameUtility.UltimateOrcEnd(this));
        }
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            CustomEvents.UnitCreated -= OnUnitCreated;
        }

        listening = false;
        base.OnDestroy();
    }
}
