using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// Takes skill and spell effects for one unit or building: decides whether a buff applies,
/// times each effect on the network clock, applies and undoes it, and keeps the status
/// timers. Every peer runs its own receivers; nothing here is exchanged between peers.
/// </summary>
public class EffectReceiver : Behaviour, IBatchUpdate
{
    public const string EffectorTag = "EffectorObj";
    /// <summary>A duration of -1 on a status effect means "until removed".</summary>
    public const float UntilRemoved = 1000000f;
    /// <summary>A magic-resistance entry this high makes the unit immune to magic.</summary>
    public const float ImmuneToMagicEntry = 99.99f;

    public ReconnectData reconnectData = new();
    public Dictionary<Effector, float> effectorDict = new();
    public List<Effector> atkModSkillsApplied = new();
    public List<Effector> dmgReceivedSkillModApplied = new();
    public Effector? atkTargetOverriderEffector;
    public bool isBuilding;
    public ArmyBase? thisArmyBase;

    public float HPRegenAffected { get; set; }
    public float ManaRegenAffected { get; set; }
    public float maxHPAffected { get; set; }
    public float maxManaAffected { get; set; }
    public float defenseAffected { get; set; }
    public float moveSpeedAffected { get; set; }
    public float attackSpeedAffected { get; set; }
    public float attackRangeAffected { get; set; }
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
    public float stunDurationLeft { get; set; }
    public float silenceDurationLeft { get; set; }
    public float tauntDurationLeft { get; set; }
    public float invinsibleDurationLeft { get; set; }
    public float revealedDurationLeft { get; set; }
    public bool isInvinsible { get; set; }
    public bool isRevealed { get; set; }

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
    private readonly HashSet<int> codesSeen = new(100);


    public bool IsStuned() => stunDurationLeft > 0f;

    public bool IsSilenced() => silenceDurationLeft > 0f;

    public bool IsTaunted() => tauntDurationLeft > 0f;

    /// <summary>The army component owning this receiver, once set up.</summary>
    // The receiver is the army component's own base, so the army is there before its set-up
    // (passive skills apply during the army's set-up).
    protected ArmyBase? Army => (thisArmyBase ?? this as ArmyBase) is { } army && IsAlive(army) ? army : null;

    protected override void Awake()
    {
        UpdateManagerLite.Create().RegisterSlicedUpdate(this, UpdateManagerLite.UpdateMode.BucketA);
    }

    protected override void OnDestroy()
    {
        ArmyReconnectRecords.receiverReconnectData.Remove(reconnectData);
        UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
    }

    public void Setup(bool isBuilding, ArmyBase armyBase)
    {
        this.isBuilding = isBuilding;
        thisArmyBase = armyBase;
        reconnectData.createdTime = MatchNetwork.Time;
        reconnectData.multiplayerKey = armyBase.EntityKey;
        if (!ArmyReconnectRecords.receiverReconnectData.Contains(reconnectData))
            ArmyReconnectRecords.receiverReconnectData.Add(reconnectData);
    }

    public virtual void BatchUpdate(float deltaTime) => RealUpdate(deltaTime);

    public virtual void UpdateX()
    {
    }

    protected void RealUpdate(float deltaTime)
    {
        if (Army is { } army && army.IsDead)
            return;
        DecreaseEffectDuration(deltaTime);
        CheckGeneralEffect();
    }

    // ---- applying a buff -------------------------------------------------------------

    public void AddEffector(Effector effector)
    {
        var army = Army;
        if (army is null || effector.usedBuff is not { } buff)
            return;
        if (army.isChampion && !effector.AllowAffectChampion())
            return;

        int level = effector.skillLevel;
        while (level > 0 && !HasEffects(buff, level))
            level--;
        if (level >= buff.buffData.Length)
        {
            Log.Error($"[EffectReceiver] {effector.name}: buff {buff} has no level {level}");
            return;
        }
        float duration = buff.buffData[level].duration;

        bool unitAccepted = buff.effectUnit switch
        {
            EffectUnit.All => true,
            EffectUnit.Building => isBuilding,
            _ => !isBuilding,
        };
        if (!unitAccepted)
            return;

        if (effector.IsAttackTargetOverrider)
        {
            atkTargetOverriderEffector = effector;
            army.OnAtkTargetOverriderUpdated();
        }
        if (effector.IsDmgReceivedModSkill() && !dmgReceivedSkillModApplied.Contains(effector))
            dmgReceivedSkillModApplied.Add(effector);

        var effects = buff.buffData[level].effect;
        if (duration > 0f || duration == -1f || buff.aoeOnly)
        {
            effectorDict[effector] = effectorDict.TryGetValue(effector, out float sum) ? sum + duration : duration;
            appliedLevel[effector] = level;
            if (effects is null)
                return;
            float share = GetTotalMagicResist();
            double now = MatchNetwork.Time;
            for (int j = 0; j < effects.Length; j++)
            {
                var ge = effects[j];
                if (share <= 0f && ge.damageData.isDamaging)
                    continue;
                ge.SetEffector(effector, buff.buffVfx);
                var entry = FindRaw(ge);
                if (entry is null)
                {
                    entry = new RawGEData { ge = ge, code = j * 10 + buff.buffID + 10000, buffCurTimeData = new BuffCurTimeData() };
                    reconnectData.rawGEData.Add(entry);
                }
                entry.buffCurTimeData.cooldownTimeOut = now + (ge.waitCooldown ? ge.cooldown : 0f);
                entry.buffCurTimeData.durationTimeOut = now + ge.duration;
            }
            return;
        }

        if (buff.buffData.Length == 0 || buff.buffData[0].effect is null)
        {
            Log.Error($"[EffectReceiver] {effector.name}: level {effector.skillLevel} fell back to {level} and has no effects");
            return;
        }
        appliedLevel[effector] = level;
        foreach (var effect in effects ?? [])
        {
            var ge = effect;
            ge.SetEffector(effector, buff.buffVfx);
            ApplyGeneralEffect(ge);
        }
    }

    private static bool HasEffects(BuffInfo buff, int level) =>
        level < buff.buffData.Length && buff.buffData[level].effect is { Length: > 0 };

    private RawGEData? FindRaw(GeneralEffect ge)
    {
        foreach (var entry in reconnectData.rawGEData)
        {
            if (entry.ge.Equals(ge))
                return entry;
        }
        return null;
    }

    public void CheckGeneralEffect()
    {
        codesSeen.Clear();
        double now = MatchNetwork.Time;
        var raw = reconnectData.rawGEData;
        for (int i = 0; i < raw.Count; i++)
        {
            var entry = raw[i];
            if (!codesSeen.Add(entry.code))
                continue;
            var ge = entry.ge;
            int m = ge.maxTrigger;
            var timing = entry.buffCurTimeData;
            if (!timing.dontExecute && now >= timing.cooldownTimeOut)
            {
                ApplyGeneralEffect(ge);
                if (ge.cooldown > 0f && m >= 2)
                {
                    timing.cooldownTimeOut = now + ge.cooldown;
                    entry.ge.maxTrigger -= 1;
                }
                else
                    timing.dontExecute = true;
                timing.durationTimeOut = now + ge.duration;
            }

            var effector = ge.Effector as Effector;
            if (now >= timing.durationTimeOut && entry.ge.maxTrigger <= 1 && (ge.duration != -1f || !IsAlive(effector)))
            {
                OnDurationTimeUp();
                var original = entry.ge;
                original.maxTrigger = m;
                RemoveGeneralEffect(original, effector, entry);
                if (i < raw.Count && !ReferenceEquals(raw[i], entry))
                    i--;
            }
        }
    }

    public void ApplyGeneralEffect(GeneralEffect ge)
    {
        var army = Army;
        if (army is null || army.IsDead)
            return;
        var effector = ge.Effector as Effector;
        if (ge.damageData.percentageAmount > 0f)
        {
            var owner = IsAlive(effector) ? effector!.skillOwner?.armyBase : null;
            float basis = GetStats(ge.damageData.percentRef, owner);
            ge.damageData.amount += (int)MathF.Round(basis * ge.damageData.percentageAmount * 0.01f);
            Log.Info($"[EffectReceiver] {name} {ge.effectedTo}: percentage part of {basis} gives {ge.damageData.amount}");
        }
        float a = ge.damageData.GetAmount();
        switch (ge.effectedTo)
        {
            case EffectedTo.HP:
                if (IsGetHit(ge.percentage))
                {
                    var damager = IsAlive(effector) && effector!.skillOwner?.armyBase is { } ownerArmy ? ownerArmy : army;
                    OnDamaged(ge.OnHitVfx, ge.damageData, damager);
                }
                break;
            case EffectedTo.HPRegen:
                HPRegenAffected += a;
                hpRegenAffectedList.Add(ge);
                break;
            case EffectedTo.ManaRegen: ManaRegenAffected += a; break;
            case EffectedTo.MaxHP:
                maxHPAffected += a;
                OnMaxHPAffected();
                break;
            case EffectedTo.MaxMana: maxManaAffected += a; break;
            case EffectedTo.Defense:
                defenseAffected += a;
                defAffectedList.Add(ge);
                break;
            case EffectedTo.MoveSpeed:
                moveSpeedAffected += a;
                moveSPDAffectedList.Add(ge);
                OnMoveSpeedAffected();
                break;
            case EffectedTo.AttackSpeed:
                attackSpeedAffected += a;
                atkSPDAffectedList.Add(ge);
                OnAttackSpeedAffected();
                break;
            case EffectedTo.AttackRange:
                attackRangeAffected += a;
                OnAttackRangeAffected();
                break;
            case EffectedTo.MagicResistance:
                magicResistanceAffected.Add(a * 0.01f);
                magicResistanceApplied.Add((effector, a * 0.01f));
                break;
            case EffectedTo.VisionRange:
                visionRangeAffected += a;
                OnVisionRangeAffected();
                break;
            case EffectedTo.Damage:
                damageAffected += (int)a;
                dmgAffectedList.Add(ge);
                OnDamageAffected();
                break;
            case EffectedTo.Stun:
                OnStuned(ge.duration == -1f ? UntilRemoved : ge.duration);
                break;
            case EffectedTo.Silence:
                if (IsGetHit(ge.percentage))
                    OnSilenced(ge.duration == -1f ? UntilRemoved : ge.duration);
                break;
            case EffectedTo.Taunt:
                if (IsGetHit(ge.percentage))
                    OnTaunted(ge.duration == -1f ? UntilRemoved : ge.duration, IsAlive(effector) ? effector!.skillOwner?.armyBase : null);
                break;
            case EffectedTo.LifeSteal: lifeStealAffected += a; break;
            case EffectedTo.CriticalStrike: criticalStrikeAffected += a; break;
            case EffectedTo.CriticalRate: criticalRateAffected += a; break;
            case EffectedTo.SoftDebuff: M_OnDispeled(DispelType.Soft, ge.damageData.isDamaging); break;
            case EffectedTo.HardDebuff: M_OnDispeled(DispelType.Hard, ge.damageData.isDamaging); break;
            case EffectedTo.Evasion: evasionAffected += a; break;
            case EffectedTo.AttackMiss: attackMissAffected += a; break;
            case EffectedTo.Agi:
                agiAffected += a;
                OnAgiAffected();
                break;
            case EffectedTo.Str:
                strAffected += a;
                OnStrAffected();
                break;
            case EffectedTo.Vit:
                vitAffected += a;
                OnVitAffected();
                break;
            case EffectedTo.Luk:
                lukAffected += a;
                OnLukAffected();
                break;
            case EffectedTo.PlayerGold: OnPlayerGoldAffected(a); break;
            case EffectedTo.PlayerGems: OnPlayerGemsAffected(a); break;
            case EffectedTo.PlayerUranium: OnPlayerUraniumAffected(a); break;
        }
        if (army.showHPDebug)
            Log.Info($"[EffectReceiver] {name} applied {ge.effectedTo} {a}");
    }

    public void RemoveGeneralEffect(GeneralEffect ge, Effector? effectorCaller) => RemoveGeneralEffect(ge, effectorCaller, null);

    private void RemoveGeneralEffect(GeneralEffect ge, Effector? effectorCaller, RawGEData? entry)
    {
        switch (ge.effectedTo)
        {
            case EffectedTo.HPRegen: HPRegenAffected -= TakeListed(hpRegenAffectedList, ge, effectorCaller, false); break;
            case EffectedTo.Defense: defenseAffected -= TakeListed(defAffectedList, ge, effectorCaller, false); break;
            case EffectedTo.MoveSpeed:
                moveSpeedAffected -= TakeListed(moveSPDAffectedList, ge, effectorCaller, false);
                OnMoveSpeedAffected();
                break;
            case EffectedTo.AttackSpeed:
                float taken = TakeListed(atkSPDAffectedList, ge, effectorCaller, false);
                attackSpeedAffected -= taken;
                Log.Info($"[EffectReceiver] {name} attack speed effect removed: {taken}");
                OnAttackSpeedAffected();
                break;
            case EffectedTo.Damage:
                damageAffected -= (int)TakeListed(dmgAffectedList, ge, effectorCaller, true);
                OnDamageAffected();
                break;
            case EffectedTo.ManaRegen: ManaRegenAffected -= TotalAmountFromPercForRestoration(ge); break;
            case EffectedTo.MaxHP:
                maxHPAffected -= TotalAmountFromPercForRestoration(ge);
                OnMaxHPAffected();
                break;
            case EffectedTo.MaxMana: maxManaAffected -= TotalAmountFromPercForRestoration(ge); break;
            case EffectedTo.AttackRange:
                attackRangeAffected -= TotalAmountFromPercForRestoration(ge);
                OnAttackRangeAffected();
                break;
            case EffectedTo.MagicResistance: RemoveMagicResistance(ge, effectorCaller); break;
            case EffectedTo.VisionRange:
                visionRangeAffected -= TotalAmountFromPercForRestoration(ge);
                OnVisionRangeAffected();
                break;
            case EffectedTo.Stun: OnStuned(0f); break;
            // A status removed before its timer ran out still ends: the timer never reaches 0 by itself then.
            case EffectedTo.Silence:
                bool wasSilenced = IsSilenced();
                OnSilenced(0f);
                if (wasSilenced)
                    OnNotSilenced();
                break;
            case EffectedTo.Taunt:
                bool wasTaunted = IsTaunted();
                OnTaunted(0f, null);
                if (wasTaunted)
                    OnNotTaunted();
                break;
            case EffectedTo.LifeSteal: lifeStealAffected -= TotalAmountFromPercForRestoration(ge); break;
            case EffectedTo.CriticalStrike: criticalStrikeAffected -= TotalAmountFromPercForRestoration(ge); break;
            case EffectedTo.CriticalRate: criticalRateAffected -= TotalAmountFromPercForRestoration(ge); break;
            case EffectedTo.Evasion: evasionAffected -= TotalAmountFromPercForRestoration(ge); break;
            case EffectedTo.AttackMiss: attackMissAffected -= TotalAmountFromPercForRestoration(ge); break;
            case EffectedTo.Agi:
                agiAffected -= TotalAmountFromPercForRestoration(ge);
                OnAgiAffected();
                break;
            case EffectedTo.Str:
                strAffected -= TotalAmountFromPercForRestoration(ge);
                OnStrAffected();
                break;
            case EffectedTo.Vit:
                vitAffected -= TotalAmountFromPercForRestoration(ge);
                OnVitAffected();
                break;
            case EffectedTo.Luk:
                lukAffected -= TotalAmountFromPercForRestoration(ge);
                OnLukAffected();
                break;
        }
        var raw = reconnectData.rawGEData;
        if (entry is not null && raw.Remove(entry))
            return;
        for (int i = 0; i < raw.Count; i++)
        {
            if (raw[i].ge.Equals(ge))
            {
                raw.RemoveAt(i);
                return;
            }
        }
    }

    private float TakeListed(List<GeneralEffect> list, GeneralEffect ge, Effector? effectorCaller, bool round)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Effector, effectorCaller))
            {
                float amount = list[i].damageData.GetAmount();
                list.RemoveAt(i);
                return round ? MathF.Round(amount) : amount;
            }
        }
        float restored = TotalAmountFromPercForRestoration(ge);
        return round ? MathF.Round(restored) : restored;
    }

    private void RemoveMagicResistance(GeneralEffect ge, Effector? effectorCaller)
    {
        for (int i = 0; i < magicResistanceApplied.Count; i++)
        {
            if (ReferenceEquals(magicResistanceApplied[i].effector, effectorCaller))
            {
                magicResistanceAffected.Remove(magicResistanceApplied[i].fraction);
                magicResistanceApplied.RemoveAt(i);
                return;
            }
        }
        float flat = ge.damageData.GetAmount() * 0.01f;
        if (magicResistanceAffected.Remove(flat))
        {
            int index = magicResistanceApplied.FindIndex(e => e.fraction == flat);
            if (index >= 0)
                magicResistanceApplied.RemoveAt(index);
        }
    }

    // ---- removing a buff -------------------------------------------------------------

    public void OnEffectorDestroyed(Effector effector) => Remove(effector, false, DispelTarget.All);

    public virtual void OnTriggerExitFromEffector(Effector effector)
    {
        if (Army is { } army)
            effector.OnExitTrigger(army);
        Remove(effector, true, DispelTarget.All);
    }

    public void Remove(Effector effector, bool removeAOEOnly, DispelTarget dispelTarget)
    {
        if (effectorDict.ContainsKey(effector))
        {
            var buff = effector.usedBuff;
            if (buff is not null && (!removeAOEOnly || buff.aoeOnly))
            {
                int level = appliedLevel.TryGetValue(effector, out int applied) ? applied : effector.skillLevel;
                if (level < buff.buffData.Length)
                {
                    foreach (var effect in buff.buffData[level].effect ?? [])
                    {
                        bool selected = dispelTarget switch
                        {
                            DispelTarget.Bad => effect.damageData.isDamaging,
                            DispelTarget.Good => !effect.damageData.isDamaging,
                            _ => true,
                        };
                        if (!selected)
                            continue;
                        var ge = effect;
                        ge.SetEffector(effector, buff.buffVfx);
                        RemoveRecorded(ge, effector);
                    }
                }
                if (Army is { } army)
                    effector.DestroyEffect(army);
            }
            effectorDict.Remove(effector);
            appliedLevel.Remove(effector);
        }

        if (IsAlive(effector))
        {
            if (ReferenceEquals(atkTargetOverriderEffector, effector))
            {
                atkTargetOverriderEffector = null;
                Army?.OnAtkTargetOverriderUpdated();
            }
            else if (effector.IsDmgReceivedModSkill())
                dmgReceivedSkillModApplied.Remove(effector);
        }
    }

    // An effect recorded for timing is undone only when it was applied at least once, so an
    // entry still waiting for its first cooldown leaves the stats untouched.
    private void RemoveRecorded(GeneralEffect ge, Effector effector)
    {
        var entry = FindRaw(ge);
        if (entry is null)
        {
            RemoveGeneralEffect(ge, effector);
            return;
        }
        if (entry.buffCurTimeData.dontExecute || entry.ge.maxTrigger != ge.maxTrigger || !ChangesState(ge.effectedTo))
        {
            RemoveGeneralEffect(ge, effector, entry);
            return;
        }
        // Not yet applied: nothing to undo, just forget the entry.
        reconnectData.rawGEData.Remove(entry);
    }

    // Kinds whose removal changes a stat or a status: undoing one never applied would break the sums.
    private static bool ChangesState(EffectedTo kind) => kind switch
    {
        EffectedTo.HP or EffectedTo.Mana or EffectedTo.StatusResistance or EffectedTo.CooldownReduction
            or EffectedTo.TurnRate or EffectedTo.Cleave or EffectedTo.SoftDebuff or EffectedTo.HardDebuff
            or EffectedTo.ManaBreak or EffectedTo.HitChance or EffectedTo.PlayerGold or EffectedTo.PlayerGems
            or EffectedTo.PlayerUranium or >= EffectedTo.TotalDefensePerc => false,
        _ => true,
    };

    public void M_OnDispeled(DispelType dispelType, bool isRemoveGoodBuff)
    {
        foreach (var effector in effectorDict.Keys.ToArray())
        {
            if (effector.usedBuff is not { } buff || buff.aoeOnly || buff.dispelType > dispelType)
                continue;
            Remove(effector, false, isRemoveGoodBuff ? DispelTarget.Good : DispelTarget.Bad);
        }
        OnDispeled(dispelType);
    }

    public void DecreaseEffectDuration(float dt)
    {
        if (stunDurationLeft > 0f)
        {
            stunDurationLeft = MathF.Max(stunDurationLeft - dt, 0f);
            if (stunDurationLeft == 0f)
                OnStuned(0f);
        }
        if (silenceDurationLeft > 0f)
        {
            silenceDurationLeft = MathF.Max(silenceDurationLeft - dt, 0f);
            if (silenceDurationLeft == 0f)
                OnNotSilenced();
        }
        if (tauntDurationLeft > 0f)
        {
            tauntDurationLeft = MathF.Max(tauntDurationLeft - dt, 0f);
            if (tauntDurationLeft == 0f)
                OnNotTaunted();
        }
        if (invinsibleDurationLeft > 0f)
        {
            invinsibleDurationLeft -= dt;
            if (invinsibleDurationLeft <= 0f)
                OnInvisibleChanged(false);
        }
        if (revealedDurationLeft > 0f)
        {
            revealedDurationLeft -= dt;
            if (revealedDurationLeft <= 0f)
                OnRevealedChanged(false);
        }
    }

    // ---- reads -----------------------------------------------------------------------

    public bool IsGetHit(float percentage) =>
        InGameDataCenter.IsGetHit(percentage, Army?.stats.statusResistance ?? 0f);

    public float GetStats(EffectedTo statsToGet, ArmyBase? skillOwner) => ReadStat(statsToGet, skillOwner, withEffects: true);

    public float GetStatsForRestoreFromAffect(EffectedTo statsToGet, ArmyBase? skillOwner) => ReadStat(statsToGet, skillOwner, withEffects: false);

    private float ReadStat(EffectedTo stat, ArmyBase? skillOwner, bool withEffects)
    {
        var army = Army;
        if (army is null)
            return -1f;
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
                    return 0f;
                return MathF.Round(skillOwner.stats.atkPower + (withEffects ? skillOwner.damageAffected : 0));
            default: return -1f;
        }
    }

    public float TotalAmountFromPercForRestoration(GeneralEffect ge)
    {
        if (ge.damageData.percentageAmount > 0f)
        {
            var effector = ge.Effector as Effector;
            var owner = IsAlive(effector) ? effector!.skillOwner?.armyBase : null;
            ge.damageData.amount += (int)MathF.Round(GetStatsForRestoreFromAffect(ge.damageData.percentRef, owner) * ge.damageData.percentageAmount * 0.01f);
        }
        return ge.damageData.GetAmount();
    }

    /// <summary>Adds an amount to a stat's sum of effects and runs the stat's hook.</summary>
    public void ApplyAffected(EffectedTo effectedTo, float a)
    {
        switch (effectedTo)
        {
            case EffectedTo.HPRegen: HPRegenAffected += a; break;
            case EffectedTo.ManaRegen: ManaRegenAffected += a; break;
            case EffectedTo.MaxHP: maxHPAffected += a; OnMaxHPAffected(); break;
            case EffectedTo.MaxMana: maxManaAffected += a; break;
            case EffectedTo.Defense: defenseAffected += a; break;
            case EffectedTo.MoveSpeed: moveSpeedAffected += a; OnMoveSpeedAffected(); break;
            case EffectedTo.AttackSpeed: attackSpeedAffected += a; OnAttackSpeedAffected(); break;
            case EffectedTo.AttackRange: attackRangeAffected += a; OnAttackRangeAffected(); break;
            case EffectedTo.VisionRange: visionRangeAffected += a; OnVisionRangeAffected(); break;
            case EffectedTo.Damage: damageAffected += (int)a; OnDamageAffected(); break;
            case EffectedTo.LifeSteal: lifeStealAffected += a; break;
            case EffectedTo.CriticalStrike: criticalStrikeAffected += a; break;
            case EffectedTo.CriticalRate: criticalRateAffected += a; break;
            case EffectedTo.Evasion: evasionAffected += a; break;
            case EffectedTo.AttackMiss: attackMissAffected += a; break;
            case EffectedTo.Agi: agiAffected += a; OnAgiAffected(); break;
            case EffectedTo.Str: strAffected += a; OnStrAffected(); break;
            case EffectedTo.Vit: vitAffected += a; OnVitAffected(); break;
            case EffectedTo.Luk: lukAffected += a; OnLukAffected(); break;
        }
    }

    /// <summary>The share of magical damage that gets through.</summary>
    public float GetTotalMagicResist()
    {
        float stat = (Army?.stats.magicResistance ?? 0f) * 0.01f;
        float value = 1f - InGameDataCenter.GetTotalMagicDamagePerc(stat, magicResistanceAffected);
        Log.Info("GetTotalMagicResist: " + value);
        return value;
    }

    public bool IsUsingBKB()
    {
        // Entries are fractions (amount × 0.01): an amount of 9999 is the immunity marker.
        foreach (float entry in magicResistanceAffected)
        {
            if (entry >= ImmuneToMagicEntry)
                return true;
        }
        return false;
    }

    public bool IsAffectedByAngelUltimate() => defenseAffected >= 10000f;

    public void SetInvinsible(float duration)
    {
        invinsibleDurationLeft = duration;
        isInvinsible = duration > 0f;
        OnInvisibleChanged(duration > 0f);
    }

    public void SetRevealed(float duration)
    {
        revealedDurationLeft = duration;
        isRevealed = duration > 0f;
        OnRevealedChanged(duration > 0f);
    }

    public void OnPlayerGoldAffected(float amount) => AddPlayerResource(InGameDataCenter.defaultCurrencyName, amount);

    public void OnPlayerGemsAffected(float amount) => AddPlayerResource(InGameDataCenter.gemsCurrencyName, amount);

    public void OnPlayerUraniumAffected(float amount) => AddPlayerResource(InGameDataCenter.uraniumCurrencyName, amount);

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

    public virtual void OnStuned(float duration) => stunDurationLeft = duration;

    public virtual void OnSilenced(float duration) => silenceDurationLeft = duration;

    public virtual void OnTaunted(float duration, ArmyBase? taunter) => tauntDurationLeft = duration;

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
            return;
        var effector = other.GetComponent<Effector>() ?? other.GetComponentInParent<Effector>();
        var army = Army;
        if (effector is null || army is null || effector.skillInfo is not { } skill || effector.skillOwner is not { } owner || owner.armyBase?.FactionEntity is null)
            return;
        if (army.FactionEntity is not { } entity || !SkillUnit.Castable(skill.targetType, entity, effector.ownerFactionId, effector.ownerFactionTeamId))
            return;
        effector.OnEnterTrigger(army);
        bool affected = effector.IsCanEffect(army);
        if (affected)
            AddEffector(effector);
        if (army.showHPDebug)
            Log.Info($"[EffectReceiver] contact of faction {effector.ownerFactionId} on faction {entity.FactionID}: {(affected ? "affected" : "refused")}");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(EffectorTag))
            return;
        var effector = other.GetComponent<Effector>() ?? other.GetComponentInParent<Effector>();
        if (effector is null)
        {
            Log.Info($"[EffectReceiver] {name}: a tagged volume without an effector left");
            return;
        }
        OnTriggerExitFromEffector(effector);
    }

    /// <summary>The active effects of a receiver; also its record in the reconnect snapshot.</summary>
    public sealed class ReconnectData
    {
        public double createdTime;
        public List<RawGEData> rawGEData = new();
        public int multiplayerKey;
    }

    /// <summary>One active timed effect.</summary>
    public sealed class RawGEData
    {
        public GeneralEffect ge;
        public BuffCurTimeData buffCurTimeData = new();
        /// <summary>Effect index × 10 + buff id + 10000: entries with one code never run together.</summary>
        public int code;
    }
}
