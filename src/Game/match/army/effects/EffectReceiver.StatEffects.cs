/*
 * Applies the effects of an effector's buff to this receiver and undoes them later. AddEffector
 * either records a lasting buff's effects with their deadlines or applies an instant buff at once
 * through ApplyGeneralEffect. Remove goes back over the level that was applied and passes its
 * effects through RemoveRecorded to RemoveGeneralEffect, which subtracts what was added. The
 * affected sums, the per-stat lists, effectorDict, appliedLevel and reconnectData.rawGEData are
 * shared by these paths and must change together, or a stat fails to return to its starting point.
 * Dispels are removals filtered by good or bad effects.
 */
using Fivefold.Engine.Diagnostics;

namespace Fivefold;

// Applying a buff's effects to the stats, undoing them, and dispels.
public partial class EffectReceiver
{
    // ---- applying a buff -------------------------------------------------------------

    public void AddEffector(Effector effector)
    {
        // Without an army there are no stats to change, and without a buff there is nothing to
        // apply, so both cases leave the receiver as it was.
        var army = Army;
        if (army is null || effector.usedBuff is not { } buff)
        {
            return;
        }

        if (army.isChampion && !effector.AllowAffectChampion())
        {
            return;
        }

        // Steps down to the nearest level that has effects. With skillLevel 4, three buff levels
        // and effects at index 2, levels 4 and 3 fail the test and 2 is used. Level 0 is accepted
        // untested, so it may have no effects.
        int level = effector.skillLevel;
        while (level > 0 && !HasEffects(buff, level))
        {
            level--;
        }

        // HasEffects has already bounded any level above 0, so this catches a buff with no levels
        // at all, where indexing level 0 would throw.
        if (level >= buff.buffData.Length)
        {
            Log.Error($"[EffectReceiver] {effector.name}: buff {buff} has no level {level}");
            return;
        }
        float duration = buff.buffData[level].duration;

        // Units that aren't buildings are the default: any effectUnit other than All or Building
        // lands there.
        bool unitAccepted = buff.effectUnit switch
        {
            EffectUnit.All => true,
            EffectUnit.Building => isBuilding,
            _ => !isBuilding,
        };
        if (!unitAccepted)
        {
            return;
        }

        // The field is set before the army is told. This happens ahead of the split into lasting
        // and instant buffs, so an effector can be the overrider without being in effectorDict.
        if (effector.IsAttackTargetOverrider)
        {
            atkTargetOverriderEffector = effector;
            army.OnAtkTargetOverriderUpdated();
        }
        // The Contains test keeps an effector in the collection once, so the single Remove call
        // made when it leaves is enough.
        if (effector.IsDmgReceivedModSkill() && !dmgReceivedSkillModApplied.Contains(effector))
        {
            dmgReceivedSkillModApplied.Add(effector);
        }

        var effects = buff.buffData[level].effect;
        // Lasting buffs are those with a positive duration, with -1 (until removed) or tied to an
        // area. This branch only records their effects and deadlines; no stat changes here. Other
        // buffs fall through and are applied immediately.
        if (duration > 0f || duration == -1f || buff.aoeOnly)
        {
            // Adding the same effector again extends its time: two additions of 3 seconds give 6.
            effectorDict[effector] = effectorDict.TryGetValue(effector, out float sum) ? sum + duration : duration;
            // Remove needs the level that was really used, which can be lower than skillLevel
            // after the step down above.
            appliedLevel[effector] = level;
            if (effects is null)
            {
                return;
            }

            float share = GetTotalMagicResist();
            double now = MatchNetwork.Time;
            for (int j = 0; j < effects.Length; j++)
            {
                var ge = effects[j];
                // With no share of magic damage getting through, damaging effects aren't recorded
                // at all, while the buff's other effects still are. RemoveRecorded relies on the
                // missing record to know there is nothing to undo.
                if (share <= 0f && ge.damageData.isDamaging)
                {
                    continue;
                }

                // The effector is attached before the lookup, so that the effect being compared,
                // and stored if new, already carries it.
                ge.SetEffector(effector, buff.buffVfx);
                var entry = FindRaw(ge);
                // An effect already on record keeps its entry and only has its deadlines moved, so
                // adding it again doesn't create a second entry to undo.
                if (entry is null)
                {
                    // For the effect at index 2 of buff 7 the code is 20 + 7 + 10000 = 10027.
                    entry = new RawGEData { ge = ge, code = j * 10 + buff.buffID + 10000, buffCurTimeData = new BuffCurTimeData() };
                    reconnectData.rawGEData.Add(entry);
                }
                // An effect that doesn't wait is due at once. At time 100 with a cooldown of 2, a
                // waiting effect is due at 102 and any other at 100; the duration counts from 100
                // in both cases.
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
        // Instant effects get no entry in effectorDict or in the records, so a later Remove finds
        // nothing of theirs to undo.
        foreach (var effect in effects ?? [])
        {
            var ge = effect;
            ge.SetEffector(effector, buff.buffVfx);
            ApplyGeneralEffect(ge);
        }
    }

    /// <summary>
    /// False for a level past the end, a null effect array or an empty one. The caller must not
    /// pass a negative level.
    /// </summary>
    private static bool HasEffects(BuffInfo buff, int level) =>
        level < buff.buffData.Length && buff.buffData[level].effect is { Length: > 0 };

    /// <summary>
    /// Carries out one effect now. It turns a percentage into a flat amount, then adds it to the
    /// matching sum or triggers the status, damage or dispel. Kinds without a case, such as Mana,
    /// change nothing. A dead receiver takes no effects.
    /// </summary>
    public void ApplyGeneralEffect(GeneralEffect ge)
    {
        var army = Army;
        if (army is null || army.IsDead)
        {
            return;
        }

        var effector = ge.Effector as Effector;
        // The percentage part is folded into the flat amount before GetAmount reads it. With an
        // amount of 10, 15 percent and a basis of 200, the amount becomes 10 + 30 = 40. A zero or
        // negative percentage adds nothing.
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
                    // If the effector is gone or has no owner, the receiver's own army is passed
                    // as the damager, so OnDamaged still gets one.
                    var damager = IsAlive(effector) && effector!.skillOwner?.armyBase is { } ownerArmy ? ownerArmy : army;
                    OnDamaged(ge.OnHitVfx, ge.damageData, damager);
                }
                break;
            case EffectedTo.HPRegen:
                HPRegenAffected += a;
                // The effect is listed with its percentage already resolved, so TakeListed can
                // later subtract the same amount even if the basis stat has changed since.
                // Defense, MoveSpeed, AttackSpeed and Damage do the same.
                hpRegenAffectedList.Add(ge);
                break;
            case EffectedTo.ManaRegen: ManaRegenAffected += a; break;
            case EffectedTo.MaxHP:
                // The sum changes before the hook runs, so the hook works from the new total. The
                // other stats with a hook keep this order, here and on removal.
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
                // Resistances are kept as separate fractions, 25 becoming 0.25, rather than as one
                // sum. The second collection ties each fraction to its effector so that the right
                // one can be taken out.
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
                // A duration of -1 means no time limit and is replaced by UntilRemoved, since the
                // timer needs a positive length. Silence and Taunt do the same.
                OnStuned(ge.duration == -1f ? UntilRemoved : ge.duration);
                break;
            case EffectedTo.Silence:
                if (IsGetHit(ge.percentage))
                {
                    OnSilenced(ge.duration == -1f ? UntilRemoved : ge.duration);
                }

                break;
            case EffectedTo.Taunt:
                if (IsGetHit(ge.percentage))
                {
                    OnTaunted(ge.duration == -1f ? UntilRemoved : ge.duration, IsAlive(effector) ? effector!.skillOwner?.armyBase : null);
                }

                break;
            case EffectedTo.LifeSteal: lifeStealAffected += a; break;
            case EffectedTo.CriticalStrike: criticalStrikeAffected += a; break;
            case EffectedTo.CriticalRate: criticalRateAffected += a; break;
            // The damaging flag picks the side: a damaging dispel strips good effects and any
            // other strips bad ones.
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
            // Player resources are changed once and have no case in RemoveGeneralEffect, so ending
            // the buff doesn't take them back.
            case EffectedTo.PlayerGold: OnPlayerGoldAffected(a); break;
            case EffectedTo.PlayerGems: OnPlayerGemsAffected(a); break;
            case EffectedTo.PlayerUranium: OnPlayerUraniumAffected(a); break;
        }
        if (army.showHPDebug)
        {
            Log.Info($"[EffectReceiver] {name} applied {ge.effectedTo} {a}");
        }
    }

    /// <summary>
    /// Callers without the record pass none, and it is then looked up by equality.
    /// </summary>
    public void RemoveGeneralEffect(GeneralEffect ge, Effector? effectorCaller) => RemoveGeneralEffect(ge, effectorCaller, null);

    /// <summary>
    /// Undoes one effect and then drops its record. The record must go last, because EndStun still
    /// reads the list to tell this stun from the others. Kinds without a case here, such as HP,
    /// only lose their record.
    /// </summary>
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
            // ManaRegen and the other kinds without a list have no stored amount, so what to
            // subtract is worked out again from the effect.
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
            case EffectedTo.Stun: EndStun(ge, entry); break;
            // A status removed before its timer ran out still ends: the timer never reaches 0 by itself then.
            case EffectedTo.Silence:
                // Read before the timer is cleared, so that OnNotSilenced runs only if a silence
                // was really in force. Taunt follows the same pattern.
                bool wasSilenced = IsSilenced();
                OnSilenced(0f);
                if (wasSilenced)
                {
                    OnNotSilenced();
                }

                break;
            case EffectedTo.Taunt:
                bool wasTaunted = IsTaunted();
                OnTaunted(0f, null);
                if (wasTaunted)
                {
                    OnNotTaunted();
                }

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
        // The exact record is preferred. Without one, or if it has already left the list, the
        // first equal record goes instead, and one at most.
        if (entry is not null && raw.Remove(entry))
        {
            return;
        }

        for (int i = 0; i < raw.Count; i++)
        {
            if (raw[i].ge.Equals(ge))
            {
                raw.RemoveAt(i);
                return;
            }
        }
    }

    // One stun's end does not cut another stun still running: the timer keeps the longest time
    // left of the others, and stops only when none is left.
    private void EndStun(GeneralEffect ge, RawGEData? entry)
    {
        float left = 0f;
        double now = MatchNetwork.Time;
        // With a record in hand, this stun is recognised by reference. Otherwise the first equal
        // entry is taken to be this stun and skipped once, and a second equal entry counts as
        // another stun.
        bool skippedSelf = entry is not null;
        foreach (var other in reconnectData.rawGEData)
        {
            if (ReferenceEquals(other, entry) || other.ge.effectedTo != EffectedTo.Stun)
            {
                continue;
            }

            if (!skippedSelf && other.ge.Equals(ge))
            {
                skippedSelf = true;
                continue;
            }
            var timing = other.buffCurTimeData;
            // A stun still waiting for its first cooldown hasn't started, so it must not prolong
            // the current one.
            bool running = timing.dontExecute || !other.ge.waitCooldown || now >= timing.cooldownTimeOut;
            if (!running)
            {
                continue;
            }

            // At time 50, with other stuns ending at 52 and 55, 5 seconds remain. One that has
            // already expired gives a negative value, which the starting 0 outweighs.
            left = MathF.Max(left, other.ge.duration == -1f ? UntilRemoved : (float)(timing.durationTimeOut - now));
        }
        // The timer is set directly while the receiver stays stunned; OnStuned(0f) is called only
        // when no other stun has time left or the receiver isn't stunned.
        if (left > 0f && IsStuned())
        {
            stunDurationLeft = left;
        }
        else
        {
            OnStuned(0f);
        }
    }

    /// <summary>
    /// Finds what to subtract for a listed stat: the amount stored by this effector's first entry,
    /// which is taken off the list. If it has none, the amount is worked out again from the effect.
    /// Rounding is requested for Damage, whose sum is an integer.
    /// </summary>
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

    /// <summary>
    /// Takes one fraction out by its effector, or by value if the effector has none listed. Both
    /// collections must lose the same fraction, or a later removal would look for one that is gone.
    /// </summary>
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
        // Computed with the same multiplication as on application, so that the exact float
        // comparisons below can match.
        float flat = ge.damageData.GetAmount() * 0.01f;
        if (magicResistanceAffected.Remove(flat))
        {
            int index = magicResistanceApplied.FindIndex(e => e.fraction == flat);
            if (index >= 0)
            {
                magicResistanceApplied.RemoveAt(index);
            }
        }
    }

    // ---- removing a buff -------------------------------------------------------------

    public void OnEffectorDestroyed(Effector effector) => Remove(effector, false, DispelTarget.All);

    /// <summary>
    /// Leaving the area undoes only buffs tied to it. Other buffs keep their recorded effects,
    /// although Remove still takes the effector out of the tables.
    /// </summary>
    public virtual void OnTriggerExitFromEffector(Effector effector)
    {
        if (Army is { } army)
        {
            effector.OnExitTrigger(army);
        }

        Remove(effector, true, DispelTarget.All);
    }

    /// <summary>
    /// Undoes the effects selected by dispelTarget and then forgets the effector altogether.
    /// Effects that weren't selected keep their records, but the effector can't be found in
    /// effectorDict any more, so a later dispel won't reach them.
    /// </summary>
    public void Remove(Effector effector, bool removeAOEOnly, DispelTarget dispelTarget)
    {
        if (effectorDict.ContainsKey(effector))
        {
            var buff = effector.usedBuff;
            if (buff is not null && (!removeAOEOnly || buff.aoeOnly))
            {
                // The level stored by AddEffector is used; skillLevel might point at an empty
                // level and leave the applied effects in place.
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
                        {
                            continue;
                        }

                        var ge = effect;
                        // Attached as in AddEffector, so the effect looks the same as the one that
                        // was recorded.
                        ge.SetEffector(effector, buff.buffVfx);
                        RemoveRecorded(ge, effector);
                    }
                }
                if (Army is { } army)
                {
                    effector.DestroyEffect(army);
                }
            }
            effectorDict.Remove(effector);
            appliedLevel.Remove(effector);
        }

        // Outside the table check because AddEffector registers overriders and damage modifiers
        // for instant buffs too, which never enter effectorDict.
        if (IsAlive(effector))
        {
            if (ReferenceEquals(atkTargetOverriderEffector, effector))
            {
                atkTargetOverriderEffector = null;
                Army?.OnAtkTargetOverriderUpdated();
            }
            else if (effector.IsDmgReceivedModSkill())
            {
                dmgReceivedSkillModApplied.Remove(effector);
            }
        }
    }

    /// <summary>Drops an effector that ended from the table without undoing its effects, which run out on their own timing.</summary>
    public void ForgetEffector(Effector effector)
    {
        effectorDict.Remove(effector);
        appliedLevel.Remove(effector);
    }

    // An effect recorded for timing is undone only when it was applied at least once, so an
    // entry still waiting for its first cooldown leaves the stats untouched.
    private void RemoveRecorded(GeneralEffect ge, Effector effector)
    {
        var entry = FindRaw(ge);
        // Nothing recorded: the effect already ended on its own timer (and was undone then), or it
        // was never taken (a damaging effect on a unit immune to magic). Undoing it again would
        // push the stat past where it started.
        if (entry is null)
        {
            return;
        }

        // Three signs let the removal go ahead: the record is marked dontExecute, its maxTrigger
        // differs from the buff's own (3 in the buff against 2 in the record), or the kind has no
        // state to undo.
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

    /// <summary>
    /// Lifts one side, good or bad, from the buffs this dispel can reach. The keys are copied first
    /// because Remove takes effectors out of the table during the loop.
    /// </summary>
    public void M_OnDispeled(DispelType dispelType, bool isRemoveGoodBuff)
    {
        foreach (var effector in effectorDict.Keys.ToArray())
        {
            // Area buffs can't be dispelled. The enum values are compared by size, so a dispel
            // reaches buffs of its own type or a lower one, and the order of DispelType's members
            // matters.
            if (effector.usedBuff is not { } buff || buff.aoeOnly || buff.dispelType > dispelType)
            {
                continue;
            }

            Remove(effector, false, isRemoveGoodBuff ? DispelTarget.Good : DispelTarget.Bad);
        }
        // Runs once for each dispel, even if no buff was lifted.
        OnDispeled(dispelType);
    }

    /// <summary>
    /// Repeats the percentage step of ApplyGeneralEffect with the same rounding, but takes the
    /// basis from GetStatsForRestoreFromAffect. With an amount of 5, 25 percent and a basis of 80,
    /// it starts from 5 + 20 = 25.
    /// </summary>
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
        // Only the sums change: nothing is listed or recorded, so the caller must undo it with the
        // opposite amount. Kinds without a case are ignored.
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
            // The cast drops the fraction toward zero, so 2.7 adds 2 and -2.7 takes away 2.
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
}
