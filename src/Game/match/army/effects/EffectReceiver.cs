/*
 * Connects one army to the effectors that touch it and to the effects it carries. Awake registers
 * the receiver with the sliced update manager, whose BatchUpdate calls reach RealUpdate and so the
 * status timers and timed effects. Trigger contacts are filtered here before an effector is added,
 * and each exit is passed on for clean-up. Stat reads combine the army's own figures with the sums
 * kept in the Affected members, while virtual hooks let army kinds react to changes.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// Takes skill and spell effects for one unit or building: decides whether a buff applies,
/// times each effect on the network clock, applies and undoes it, and keeps the status
/// timers. Every peer runs its own receivers; nothing here is exchanged between peers.
/// </summary>
public partial class EffectReceiver : Behaviour, IBatchUpdate
{
    public const string EffectorTag = "EffectorObj";
    /// <summary>A duration of -1 on a status effect means "until removed".</summary>
    public const float UntilRemoved = 1000000f;
    /// <summary>A magic-resistance entry this high makes the unit immune to magic.</summary>
    public const float ImmuneToMagicEntry = 99.99f;

    public Dictionary<Effector, float> effectorDict = new();
    public List<Effector> atkModSkillsApplied = new();
    public List<Effector> dmgReceivedSkillModApplied = new();
    public Effector? atkTargetOverriderEffector;
    public bool isBuilding;
    public ArmyBase? thisArmyBase;

    /// <summary>
    /// These sums sit beside the army's own stats. ReadStat adds the ones for health regeneration,
    /// move speed, attack speed and damage at read time, so the plain figure stays available.
    /// </summary>
    public float HPRegenAffected { get; set; }
    public float ManaRegenAffected { get; set; }
    public float maxHPAffected { get; set; }
    public float maxManaAffected { get; set; }
    public float defenseAffected { get; set; }
    public float moveSpeedAffected { get; set; }
    public float attackSpeedAffected { get; set; }
    public float attackRangeAffected { get; set; }
    /// <summary>
    /// Kept as separate entries because IsUsingBKB looks for a single very high one and
    /// GetTotalMagicResist hands the whole list to the damage formula. A plain sum would lose both.
    /// </summary>
    public List<float> magicResistanceAffected { get; } = new();
    public float statusResistanceAffected { get; set; }
    public float visionRangeAffected { get; set; }
    public float projectileSpeedAffected { get; set; }
    public float turnRateAffected { get; set; }
    public float lifeStealAffected { get; set; }
    public float manaBreakAffected { get; set; }
    public float cleaveAffected { get; set; }
    public float criticalStrikeAffected { get; set; }
    public float criticalRateAffected { get; set; }
    public float evasionAffected { get; set; }
    public float attackMissAffected { get; set; }
    public float strAffected { get; set; }
    public float vitAffected { get; set; }
    public float agiAffected { get; set; }
    public float lukAffected { get; set; }
    public int damageAffected { get; set; }

    public List<GeneralEffect> defAffectedList = new(5);
    public List<GeneralEffect> dmgAffectedList = new(5);
    public List<GeneralEffect> atkSPDAffectedList = new(5);
    public List<GeneralEffect> moveSPDAffectedList = new(5);
    public List<GeneralEffect> hpRegenAffectedList = new(5);

    // Magic-resistance entries as appended, so a removal takes back exactly what its
    // application added, percentage part included.
    private readonly List<(Effector? effector, float fraction)> magicResistanceApplied = new(5);
    // The level whose effects an effector's buff actually applied (it may have fallen back to
    // a lower level), so its removal undoes those and not the effector's own level.
    private readonly Dictionary<Effector, int> appliedLevel = new();

    /// <summary>The army component owning this receiver, once set up.</summary>
    // The receiver is the army component's own base, so the army is there before its set-up
    // (passive skills apply during the army's set-up).
    protected ArmyBase? Army => (thisArmyBase ?? this as ArmyBase) is { } army && IsAlive(army) ? army : null;

    protected override void Awake()
    {
        // Without this registration the manager does not drive the timers, so an override of Awake
        // has to call the base.
        UpdateManagerLite.Create().RegisterSlicedUpdate(this, UpdateManagerLite.UpdateMode.BucketA);
    }

    protected override void OnDestroy()
    {
        // The record list is static and outlives this object, so the record has to be taken out by
        // hand.
        ArmyReconnectRecords.receiverReconnectData.Remove(reconnectData);
        UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
    }

    public void Setup(bool isBuilding, ArmyBase armyBase)
    {
        this.isBuilding = isBuilding;
        thisArmyBase = armyBase;
        reconnectData.createdTime = MatchNetwork.Time;
        reconnectData.multiplayerKey = armyBase.EntityKey;
        // A repeated Setup refreshes the same record in place; the check keeps it from being
        // listed twice.
        if (!ArmyReconnectRecords.receiverReconnectData.Contains(reconnectData))
        {
            ArmyReconnectRecords.receiverReconnectData.Add(reconnectData);
        }
    }

    public virtual void BatchUpdate(float deltaTime) => RealUpdate(deltaTime);

    public virtual void UpdateX()
    {
    }

    protected void RealUpdate(float deltaTime)
    {
        // A dead army's status timers stand still, but the network clock runs on. If IsDead turns
        // false again, a stun with 2 seconds left still has 2, while effects whose deadline passed
        // meanwhile expire on the first tick. A receiver without an army keeps ticking.
        if (Army is { } army && army.IsDead)
        {
            return;
        }

        DecreaseEffectDuration(deltaTime);
        CheckGeneralEffect();
    }

    // ---- reads -----------------------------------------------------------------------

    public bool IsGetHit(float percentage) =>
        InGameDataCenter.IsGetHit(percentage, Army?.stats.statusResistance ?? 0f);

    public float GetStats(EffectedTo statsToGet, ArmyBase? skillOwner) => ReadStat(statsToGet, skillOwner, withEffects: true);

    public float GetStatsForRestoreFromAffect(EffectedTo statsToGet, ArmyBase? skillOwner) => ReadStat(statsToGet, skillOwner, withEffects: false);

    /// <summary>
    /// Answers -1 without an army or for a stat not listed, so callers must tell that apart from a
    /// real value. HP, MaxHP and Defense come from the army as they are and ignore withEffects. A
    /// move speed of 300 with an effect sum of -50 reads 250 with effects and 300 without.
    /// </summary>
    private float ReadStat(EffectedTo stat, ArmyBase? skillOwner, bool withEffects)
    {
        var army = Army;
        if (army is null)
        {
            return -1f;
        }

        var definition = army.DefinitionStats;
        switch (stat)
        {
            case EffectedTo.HP: return army.CurHp;
            case EffectedTo.HPRegen: return army.stats.hpRegen + (withEffects ? HPRegenAffected : 0f);
            case EffectedTo.MaxHP: return army.MaxHp;
            case EffectedTo.Defense: return army.Defense;
            case EffectedTo.MoveSpeed: return definition.moveSpeed + (withEffects ? moveSpeedAffected : 0f);
            case EffectedTo.AttackSpeed:
                float fromAgi = InGameDataCenter.GetAttackSpeed(army.AGI);
                Log.Info($"[EffectReceiver] {name} attack speed from AGI: {fromAgi}");
                Log.Info($"[EffectReceiver] {name} attack speed of the level: {definition.attackSpeed}");
                return fromAgi + definition.attackSpeed + (withEffects ? attackSpeedAffected : 0f);
            case EffectedTo.Damage: return army.stats.atkPower + (withEffects ? damageAffected : 0);
            case EffectedTo.OwnerDamage:
                // Without an owner left there is nothing to take a share of.
                if (skillOwner is null)
                {
                    return 0f;
                }

                // Uses the skill owner's damage sum, not this receiver's. MathF.Round takes halves
                // to the even neighbour, so 12.5 gives 12.
                return MathF.Round(skillOwner.stats.atkPower + (withEffects ? skillOwner.damageAffected : 0));
            default: return -1f;
        }
    }

    public float GetTotalMagicResist()
    {
        // The stat is in percent points and the formula wants a fraction, so 25 becomes 0.25. The
        // formula returns the share of damage let through, hence the subtraction from 1: a share
        // of 0.6 means a resistance of 0.4.
        float stat = (Army?.stats.magicResistance ?? 0f) * 0.01f;
        float value = 1f - InGameDataCenter.GetTotalMagicDamagePerc(stat, magicResistanceAffected);
        Log.Info("GetTotalMagicResist: " + value);
        return value;
    }

    /// <summary>
    /// Tests entries one by one, so many moderate resistances never add up to immunity.
    /// Effector.IsCanEffect relies on this by default to refuse a contact.
    /// </summary>
    public bool IsUsingBKB()
    {
        // Entries are fractions (amount × 0.01): an amount of 9999 is the immunity marker.
        foreach (float entry in magicResistanceAffected)
        {
            if (entry >= ImmuneToMagicEntry)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// No flag exists for this state: a summed defence change of 10000 or more is the marker, and
    /// the army's own defence does not count towards it.
    /// </summary>
    public bool IsAffectedByAngelUltimate() => defenseAffected >= 10000f;

    public void OnPlayerGoldAffected(float amount) => AddPlayerResource(InGameDataCenter.defaultCurrencyName, amount);

    public void OnPlayerGemsAffected(float amount) => AddPlayerResource(InGameDataCenter.gemsCurrencyName, amount);

    public void OnPlayerUraniumAffected(float amount) => AddPlayerResource(InGameDataCenter.uraniumCurrencyName, amount);

    /// <summary>
    /// Credits PlayerFactionID; the army only provides the way to the resource manager, and the
    /// amount is dropped if any link is missing. The cast cuts towards zero, so 2.9 adds 2 and 0.9
    /// adds 0.
    /// </summary>
    private void AddPlayerResource(string resource, float amount) =>
        Army?.FactionEntity?.GameMgr?.ResourceMgr?.UpdateResource(GameManager.PlayerFactionID, resource, (int)amount);

    public virtual float GetTotalDamage(float x) => x;

    public virtual float GetTotalDefense(float x) => x;

    public virtual float GetTotalAtkSpeed(float x) => x;

    public virtual float GetTotalMoveSpeedSpeed(float x) => x;

    public virtual float GetTotalAtkSpeed() => 1f;

    // ---- hooks the army kinds override -----------------------------------------------

    public virtual void OnDurationTimeUp()
    {
    }

    /// <summary>
    /// The new duration replaces the old, so a stun of 1 cuts short one with 3 left. The countdown
    /// reports the end by calling this with 0, so an override must handle 0 as "stun over" and keep
    /// the timer written, since IsStuned reads nothing else.
    /// </summary>
    public virtual void OnStuned(float duration) => stunDurationLeft = duration;

    public virtual void OnSilenced(float duration) => silenceDurationLeft = duration;

    /// <summary>
    /// The base stores only the time; an override that needs the taunter has to keep it itself.
    /// </summary>
    public virtual void OnTaunted(float duration, ArmyBase? taunter) => tauntDurationLeft = duration;

    /// <summary>
    /// The countdown calls this after the timer has reached 0, so IsSilenced already answers false
    /// here. OnNotTaunted works the same way with its own timer.
    /// </summary>
    public virtual void OnNotSilenced()
    {
    }

    public virtual void OnNotTaunted()
    {
    }

    public virtual void OnDamaged(object? hitEffect, DamageData damage, ArmyBase damager)
    {
    }

    public virtual void OnManaBurned(float amount)
    {
    }

    public virtual void OnDispeled(DispelType dispelType)
    {
    }

    public virtual void OnMaxHPAffected()
    {
    }

    public virtual void OnDamageAffected()
    {
    }

    public virtual void OnAttackSpeedAffected()
    {
    }

    public virtual void OnAttackRangeAffected()
    {
    }

    public virtual void OnMoveSpeedAffected()
    {
    }

    public virtual void OnTurnRateAffected()
    {
    }

    public virtual void OnStrAffected()
    {
    }

    public virtual void OnVitAffected()
    {
    }

    public virtual void OnAgiAffected()
    {
    }

    public virtual void OnLukAffected()
    {
    }

    public virtual void OnVisionRangeAffected()
    {
    }

    /// <summary>
    /// The flag and timer are already updated when this runs. SetRevealed calls it every time, so
    /// an override can get the same value twice in a row; OnInvisibleChanged behaves alike.
    /// </summary>
    public virtual void OnRevealedChanged(bool on)
    {
    }

    public virtual void OnInvisibleChanged(bool on)
    {
    }

    // ---- trigger contacts ------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(EffectorTag))
        {
            return;
        }

        // The tagged collider may sit on a child of the effector's object, so the parents are
        // searched as well.
        var effector = other.GetComponent<Effector>() ?? other.GetComponentInParent<Effector>();
        var army = Army;
        // An effector without skill, owner or owner faction is ignored, because the side check
        // below and the buff depend on them.
        if (effector is null || army is null || effector.skillInfo is not { } skill || effector.skillOwner is not { } owner || owner.armyBase?.FactionEntity is null)
        {
            return;
        }

        if (army.FactionEntity is not { } entity || !SkillUnit.Castable(skill.targetType, entity, effector.ownerFactionId, effector.ownerFactionTeamId))
        {
            return;
        }

        // Runs before the check, so the effector hears of every army that passed the side test,
        // even one it then refuses, such as a magic-immune one.
        effector.OnEnterTrigger(army);
        bool affected = effector.IsCanEffect(army);
        if (affected)
        {
            AddEffector(effector);
        }

        if (army.showHPDebug)
        {
            Log.Info($"[EffectReceiver] contact of faction {effector.ownerFactionId} on faction {entity.FactionID}: {(affected ? "affected" : "refused")}");
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(EffectorTag))
        {
            return;
        }

        // Unlike on entry, skill, owner and side are not checked: the owner may be gone by now,
        // and the exit must still be handled. An effector refused on entry also gets here, so the
        // handler cannot assume it was added.
        var effector = other.GetComponent<Effector>() ?? other.GetComponentInParent<Effector>();
        if (effector is null)
        {
            Log.Info($"[EffectReceiver] {name}: a tagged volume without an effector left");
            return;
        }
        OnTriggerExitFromEffector(effector);
    }
}

