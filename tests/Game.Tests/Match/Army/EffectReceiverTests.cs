/*
 * Checks how a unit takes on, keeps and loses the effects of buffs. The usual path is Buff and
 * Effect to describe it, Cast to make an Effector from the caster's skill, AddEffector to hand it
 * to the unit, and Seconds to let time pass before the stats are read. Some cases skip the
 * effector and call ApplyGeneralEffect directly. Two records matter throughout: effectorDict holds
 * the effectors on the unit, and reconnectData.rawGEData the timed effects in force or waiting.
 * The recurring rule is that whatever an effect added is taken back exactly once, whether it runs
 * out, is dispelled or its buff is removed.
 */
namespace Fivefold.Game.Tests.Match.Army;

public sealed class EffectReceiverTests : ArmyTest
{
    private readonly ArmyBase caster;
    private readonly ArmyBase unit;

    /// <summary>
    /// xUnit builds a new instance for each case, so both units start fresh. They belong to slots 0
    /// and 5, and the caster needs a skill because effectors are cast from one.
    /// </summary>
    public EffectReceiverTests()
    {
        caster = MakeArmy("caster", 0, x: -20f, skills: Skill(1, null));
        unit = MakeArmy("unit", 5, x: 20f);
    }

    /// <summary>
    /// Flattens the unit's effect-related state into one string, so a before and after comparison
    /// catches a leftover in any listed value, including a list entry or record that was not
    /// cleaned up. A new affected stat should be added here, or its leftovers go unnoticed.
    /// </summary>
    private static string Snapshot(ArmyBase a) => string.Join(";",
        a.HPRegenAffected, a.ManaRegenAffected, a.maxHPAffected, a.maxManaAffected, a.defenseAffected,
        a.moveSpeedAffected, a.attackSpeedAffected, a.attackRangeAffected, string.Join(",", a.magicResistanceAffected),
        a.visionRangeAffected, a.damageAffected, a.lifeStealAffected, a.criticalStrikeAffected, a.criticalRateAffected,
        a.evasionAffected, a.attackMissAffected, a.agiAffected, a.strAffected, a.vitAffected, a.lukAffected,
        a.MaxHp, a.Defense, a.STR, a.VIT, a.AGI, a.LUK, a.Evasion, a.CriticalRate, a.VisionRange, a.AttackRange,
        a.MoveSpeed(), a.GetTotalMagicResist(), a.CurHp, a.IsStuned(), a.IsSilenced(), a.IsTaunted(),
        a.defAffectedList.Count, a.dmgAffectedList.Count, a.atkSPDAffectedList.Count, a.moveSPDAffectedList.Count,
        a.hpRegenAffectedList.Count, a.reconnectData.rawGEData.Count);

    /// <summary>
    /// The flag says whether the effect is cast as harmful, which mixes lowering and raising cases
    /// over the kinds.
    /// </summary>
    public static TheoryData<EffectedTo, bool> StatKinds() => new()
    {
        { EffectedTo.HPRegen, false }, { EffectedTo.ManaRegen, false }, { EffectedTo.MaxHP, false },
        { EffectedTo.MaxMana, false }, { EffectedTo.Defense, true }, { EffectedTo.MoveSpeed, true },
        { EffectedTo.AttackSpeed, true }, { EffectedTo.AttackRange, false }, { EffectedTo.MagicResistance, false },
        { EffectedTo.VisionRange, true }, { EffectedTo.Damage, true }, { EffectedTo.LifeSteal, false },
        { EffectedTo.CriticalStrike, false }, { EffectedTo.CriticalRate, false }, { EffectedTo.Evasion, true },
        { EffectedTo.AttackMiss, false }, { EffectedTo.Agi, true }, { EffectedTo.Str, false },
        { EffectedTo.Vit, true }, { EffectedTo.Luk, false },
        // Kinds with no stat behaviour must leave everything as it was, too.
        { EffectedTo.Mana, false }, { EffectedTo.StatusResistance, false }, { EffectedTo.CooldownReduction, false },
        { EffectedTo.TurnRate, false }, { EffectedTo.Cleave, false }, { EffectedTo.ManaBreak, false },
        { EffectedTo.HitChance, false }, { EffectedTo.TotalDefensePerc, false }, { EffectedTo.TotalDmgPerc, false },
        { EffectedTo.TotalAtkSpeedPerc, false }, { EffectedTo.TotalMoveSpeedPerc, false },
        { EffectedTo.SpawnAmount, false }, { EffectedTo.OwnerDamage, false },
    };

    [Theory]
    [MemberData(nameof(StatKinds))]
    public void A_timed_stat_effect_changes_the_stat_and_leaves_it_as_it_was_when_it_ends(EffectedTo kind, bool damaging)
    {
        string before = Snapshot(unit);
        var effector = Cast<Effector>(caster, unit, Buff(7, 2f, Effect(kind, 3, damaging, duration: 2f)));
        unit.AddEffector(effector);
        Seconds(0.5f);
        // The last pattern relies on enum order: a kind declared from TotalDefensePerc onwards is
        // exempt from the check that its stat changes.
        bool changesStat = kind is not (EffectedTo.Mana or EffectedTo.StatusResistance or EffectedTo.CooldownReduction
            or EffectedTo.TurnRate or EffectedTo.Cleave or EffectedTo.ManaBreak or EffectedTo.HitChance
            or >= EffectedTo.TotalDefensePerc);
        string during = Snapshot(unit);
        if (changesStat)
        {
            Assert.NotEqual(before, during);
        }

        // Three seconds have now passed for a two-second effect, so all of it must be gone.
        Seconds(2.5f);
        Assert.Equal(before, Snapshot(unit));
    }

    [Theory]
    [InlineData(EffectedTo.Stun)]
    [InlineData(EffectedTo.Silence)]
    [InlineData(EffectedTo.Taunt)]
    public void A_status_starts_with_its_effect_and_ends_on_time(EffectedTo kind)
    {
        Func<bool> on = kind switch
        {
            EffectedTo.Stun => () => unit.IsStuned(),
            EffectedTo.Silence => () => unit.IsSilenced(),
            _ => () => unit.IsTaunted(),
        };
        var effector = Cast<Effector>(caster, unit, Buff(8, 5f, Effect(kind, 0, true, duration: 1.5f)));
        unit.AddEffector(effector);
        // The checks fall at 0.2, 1.2 and 1.7 s around an end at 1.5 s. The buff itself lasts 5 s,
        // so it is the effect's own duration that ends the status.
        Seconds(0.2f);
        Assert.True(on());
        Seconds(1.0f);
        Assert.True(on());
        Seconds(0.5f);
        Assert.False(on());
    }

    [Fact]
    public void A_stun_of_minus_one_lasts_until_its_buff_is_removed()
    {
        var effector = Cast<Effector>(caster, unit, Buff(9, -1f, Effect(EffectedTo.Stun, 0, true, duration: -1f)));
        unit.AddEffector(effector);
        Seconds(0.2f);
        // A duration of -1 is turned into the UntilRemoved time; the tolerance allows for the
        // moments already passed.
        Assert.Equal(EffectReceiver.UntilRemoved, unit.stunDurationLeft, 0.5f);
        Seconds(10f);
        Assert.True(unit.IsStuned());
        unit.OnEffectorDestroyed(effector);
        Assert.False(unit.IsStuned());
    }

    [Fact]
    public void Invisibility_and_reveal_timers_run_out_on_time()
    {
        unit.SetInvinsible(1f);
        unit.SetRevealed(0.5f);
        Assert.True(unit.isInvinsible);
        // At 0.6 s only the reveal of 0.5 s has ended, and at 1.2 s the invisibility of 1 s has
        // too: the timers run independently.
        Seconds(0.6f);
        Assert.True(unit.revealedDurationLeft <= 0f);
        Assert.True(unit.invinsibleDurationLeft > 0f);
        Seconds(0.6f);
        Assert.True(unit.invinsibleDurationLeft <= 0f);
    }

    [Fact]
    public void The_same_effector_again_refreshes_its_timing_instead_of_stacking()
    {
        var effector = Cast<Effector>(caster, unit, Buff(10, 2f, Effect(EffectedTo.Defense, 3, duration: 2f)));
        unit.AddEffector(effector);
        Seconds(1.5f);
        // Adding the same effector object at 1.5 s moves the end from 2 s to about 3.5 s. Defence
        // is therefore still 3 at 2.7 s and back to 0 at 4.2 s; stacking would have shown 6.
        unit.AddEffector(effector);
        Seconds(0.2f);
        Assert.Single(unit.reconnectData.rawGEData);
        Assert.Equal(3f, unit.defenseAffected);
        Seconds(1.0f);
        Assert.Equal(3f, unit.defenseAffected);
        Seconds(1.5f);
        Assert.Equal(0f, unit.defenseAffected);
    }

    [Fact]
    public void A_second_cast_of_one_buff_waits_until_the_first_has_ended()
    {
        var buff = Buff(11, 2f, Effect(EffectedTo.Defense, 3, duration: 2f));
        // Two casts make two effectors of one buff. Both are recorded under the same code, but
        // only one counts at a time, so defence reads 3 and not 6. The second starts when the
        // first ends at 2 s and is over by the last check at 5 s.
        unit.AddEffector(Cast<Effector>(caster, unit, buff));
        unit.AddEffector(Cast<Effector>(caster, unit, buff));
        Seconds(0.5f);
        Assert.Equal(2, unit.reconnectData.rawGEData.Count);
        Assert.Equal(unit.reconnectData.rawGEData[0].code, unit.reconnectData.rawGEData[1].code);
        Assert.Equal(3f, unit.defenseAffected);
        Seconds(2.0f);
        Assert.Equal(3f, unit.defenseAffected);
        Assert.Single(unit.reconnectData.rawGEData);
        Seconds(2.5f);
        Assert.Equal(0f, unit.defenseAffected);
        Assert.Empty(unit.reconnectData.rawGEData);
    }

    [Theory]
    [InlineData(DispelType.Soft, 9f, 3)]
    [InlineData(DispelType.Hard, 7f, 2)]
    public void A_harmful_dispel_strips_good_buffs_up_to_its_level_and_never_area_or_undispelable_ones(DispelType level, float defenseLeft, int buffsLeft)
    {
        // The amount is taken from the id (21 gives 1, 24 gives 4), so the remaining defence tells
        // exactly which buffs were stripped.
        BuffInfo Good(int id, DispelType type, bool aoe = false)
        {
            var b = Buff(id, 10f, Effect(EffectedTo.Defense, id - 20, duration: 10f));
            b.dispelType = type;
            b.aoeOnly = aoe;
            return b;
        }
        // Amounts 1 (soft), 2 (hard), 3 (undispelable) and 4 (soft, area only) sum to 10.
        foreach (var buff in new[] { Good(21, DispelType.Soft), Good(22, DispelType.Hard), Good(23, DispelType.UnDispelable), Good(24, DispelType.Soft, aoe: true) })
        {
            unit.AddEffector(Cast<Effector>(caster, unit, buff));
        }

        Seconds(0.2f);
        Assert.Equal(10f, unit.defenseAffected);
        unit.ApplyGeneralEffect(Effect(level == DispelType.Soft ? EffectedTo.SoftDebuff : EffectedTo.HardDebuff, 0, damaging: true));
        // The soft dispel removes only amount 1, leaving 9 and three buffs. The hard one removes 1
        // and 2, leaving 7 and two buffs.
        Assert.Equal(defenseLeft, unit.defenseAffected);
        Assert.Equal(buffsLeft, unit.effectorDict.Count);
    }

    [Fact]
    public void A_harmless_dispel_strips_bad_effects_only()
    {
        // One buff carries a harmful and a helpful effect, so the dispel has to pick single
        // effects rather than drop the whole buff.
        var mixed = Buff(30, 10f, Effect(EffectedTo.Defense, 2, damaging: true, duration: 10f), Effect(EffectedTo.Damage, 50, duration: 10f));
        unit.AddEffector(Cast<Effector>(caster, unit, mixed));
        Seconds(0.2f);
        Assert.Equal(-2f, unit.defenseAffected);
        Assert.Equal(50, unit.damageAffected);
        unit.ApplyGeneralEffect(Effect(EffectedTo.SoftDebuff, 0, damaging: false));
        Assert.Equal(0f, unit.defenseAffected);
        Assert.Equal(50, unit.damageAffected);
    }

    [Fact]
    public void A_percentage_move_speed_effect_takes_its_share_of_the_current_speed_and_gives_it_back()
    {
        var slow = Effect(EffectedTo.MoveSpeed, 50, damaging: true, duration: 2f);
        slow.damageData.percentageAmount = 10f;
        slow.damageData.percentRef = EffectedTo.MoveSpeed;
        unit.AddEffector(Cast<Effector>(caster, unit, Buff(31, 2f, slow)));
        Seconds(0.2f);
        // The flat 50 plus 10 percent of a speed of 300 makes 80.
        Assert.Equal(-80f, unit.moveSpeedAffected);
        Seconds(2.5f);
        // The amount applied has to be given back, not computed anew: 10 percent of the slowed
        // speed of 220 would be 22 instead of 30 and leave the unit 8 too slow.
        Assert.Equal(0f, unit.moveSpeedAffected);
    }

    [Fact]
    public void A_magic_resistance_effect_with_a_percentage_part_is_removed_whole()
    {
        var shield = Effect(EffectedTo.MagicResistance, 10, duration: 2f);
        shield.damageData.percentageAmount = 60f;
        shield.damageData.percentRef = EffectedTo.Defense;
        unit.AddEffector(Cast<Effector>(caster, unit, Buff(32, 2f, shield)));
        Seconds(0.2f);
        // The flat 10 plus 60 percent of a defence of 5 makes 13, stored as the fraction 0.13.
        Assert.Equal(0.13f, Assert.Single(unit.magicResistanceAffected), 4);
        Seconds(2.5f);
        Assert.Empty(unit.magicResistanceAffected);
        // With no entries left, the total is a factor of 1, meaning magic damage passes in full.
        Assert.Equal(1f, unit.GetTotalMagicResist(), 4);
    }

    [Fact]
    public void Removing_a_buff_that_fell_back_to_a_lower_level_undoes_the_level_applied()
    {
        var buff = new BuffInfo
        {
            buffID = 33,
            effectUnit = EffectUnit.All,
            buffData =
            [
                new BuffData { duration = -1f, effect = [Effect(EffectedTo.Damage, 40, duration: -1f)] },
                new BuffData { duration = -1f, effect = [] },
            ],
        };
        // The skill level has to be raised before the cast, because the effector takes its level
        // from the skill. Level 1 has no effects, so the buff falls back to level 0 and its 40
        // damage.
        caster.skillUnit!.ChangeLevelSkill(0, 1);
        var effector = Cast<Effector>(caster, unit, buff);
        Assert.Equal(1, effector.skillLevel);
        unit.AddEffector(effector);
        Seconds(0.2f);
        Assert.Equal(40, unit.damageAffected);
        // Removal must look up the same fallback level. Undoing the empty level 1 would leave the
        // 40 damage on the unit for good.
        unit.OnEffectorDestroyed(effector);
        Assert.Equal(0, unit.damageAffected);
        Assert.Empty(unit.reconnectData.rawGEData);
    }

    [Fact]
    public void An_effect_waiting_for_its_cooldown_is_first_applied_after_it_and_repeats_its_triggers()
    {
        // Each application lasts as long as the cooldown, so all three triggers run.
        var tick = Effect(EffectedTo.HP, 10, damaging: true, duration: 2f);
        tick.waitCooldown = true;
        tick.cooldown = 2f;
        tick.maxTrigger = 3;
        unit.AddEffector(Cast<Effector>(caster, unit, Buff(34, 10f, tick)));
        int full = Health(unit);
        // The first hit must fall between 1.8 s and 2.2 s, after the 2 s cooldown and not on
        // arrival. By 8.7 s all three have landed for 30 in total, and the record is gone although
        // the buff lasts 10 s.
        Seconds(1.8f);
        Assert.Equal(full, Health(unit));
        Seconds(0.4f);
        Assert.Equal(full - 10, Health(unit));
        Seconds(6.5f);
        Assert.Equal(full - 30, Health(unit));
        Assert.Empty(unit.reconnectData.rawGEData);
    }

    [Fact]
    public void A_unit_immune_to_magic_takes_no_damaging_timed_effect_and_effectors_refuse_it()
    {
        unit.ApplyAffected(EffectedTo.MagicResistance, 0f);
        unit.magicResistanceAffected.Add(99.99f);
        // The entry of 99.99 put straight into the resistance list is what makes the unit count as
        // immune.
        Assert.True(unit.IsUsingBKB());
        var effector = Cast<Effector>(caster, unit, Buff(35, 2f, Effect(EffectedTo.Defense, 3, damaging: true), Effect(EffectedTo.Damage, 20)));
        // IsCanEffect refuses the unit as a whole, yet AddEffector still sorts effect by effect:
        // the harmful defence cut is dropped and the helpful 20 damage arrives.
        Assert.False(effector.IsCanEffect(unit));
        unit.AddEffector(effector);
        Seconds(0.2f);
        Assert.Equal(0f, unit.defenseAffected);
        Assert.Equal(20, unit.damageAffected);
    }

    [Fact]
    public void Health_effects_do_nothing_on_a_dead_unit_and_magic_damage_is_cut_by_resistance()
    {
        int full = Health(unit);
        // A resistance of 0.5 halves the 100 magic damage to 50.
        unit.magicResistanceAffected.Add(0.5f);
        unit.ApplyGeneralEffect(Effect(EffectedTo.HP, 100, damaging: true, type: DamageType.Magical));
        Assert.Equal(full - 50, Health(unit));
        unit.ApplyGeneralEffect(Effect(EffectedTo.HP, 2000, damaging: true));
        Assert.True(unit.IsDead);
        // Health is read again after death, since the point is only that the heal changes nothing
        // from here on.
        int left = Health(unit);
        unit.ApplyGeneralEffect(Effect(EffectedTo.HP, 100, damaging: false));
        Assert.Equal(left, Health(unit));
    }

    [Fact]
    public void A_building_only_buff_skips_units_and_a_champion_takes_only_champion_skills()
    {
        // A duration of 0 applies the effect at once, so these checks need no simulated time in
        // between.
        var buildingBuff = Buff(36, 0f, Effect(EffectedTo.Damage, 10));
        buildingBuff.effectUnit = EffectUnit.Building;
        unit.AddEffector(Cast<Effector>(caster, unit, buildingBuff));
        Assert.Equal(0, unit.damageAffected);

        var champion = MakeArmy("champion", 5, x: 25f, champion: true);
        // The caster is an ordinary unit, so its effect is turned away; the same amount from a
        // champion's skill lands below.
        champion.AddEffector(Cast<Effector>(caster, champion, Buff(37, 0f, Effect(EffectedTo.Damage, 10))));
        Assert.Equal(0, champion.damageAffected);
        var championCaster = MakeArmy("champion caster", 0, x: -25f, champion: true, skills: Skill(2, null));
        var own = Cast<Effector>(championCaster, champion, Buff(38, 0f, Effect(EffectedTo.Damage, 10)));
        Assert.True(own.AllowAffectChampion());
        champion.AddEffector(own);
        Assert.Equal(10, champion.damageAffected);
    }

    [Fact]
    public void Match_gold_effects_reach_the_local_player()
    {
        GameManager.PlayerFactionID = 0;
        int before = f.Resources.GetResourceAmount(0, "Gold");
        // The effect hits a unit of slot 5, but the gold goes to the player named by
        // PlayerFactionID, here slot 0.
        unit.ApplyGeneralEffect(Effect(EffectedTo.PlayerGold, 25));
        Assert.Equal(before + 25, f.Resources.GetResourceAmount(0, "Gold"));
    }

    [Theory]
    // A good defence buff whose effect ran out, then the buff removed.
    [InlineData(EffectedTo.Defense, 3, false, false)]
    // A slow whose effect ran out, then a friendly dispel strips bad effects.
    [InlineData(EffectedTo.MoveSpeed, 50, true, true)]
    public void An_effect_that_ran_out_is_not_undone_again_when_its_buff_goes(EffectedTo kind, int amount, bool damaging, bool byDispel)
    {
        string before = Snapshot(unit);
        var effector = Cast<Effector>(caster, unit, Buff(40, 10f, Effect(kind, amount, damaging, duration: 1f)));
        unit.AddEffector(effector);
        // The effect ends after 1 s while its buff runs for 10 s, so the effector is still in the
        // table with nothing left to undo. Taking the amount back a second time would leave
        // defence at -3, or speed 50 too high.
        Seconds(1.5f);
        Assert.Equal(before, Snapshot(unit));
        Assert.True(unit.effectorDict.ContainsKey(effector));
        if (byDispel)
        {
            unit.ApplyGeneralEffect(Effect(EffectedTo.SoftDebuff, 0, damaging: false));
        }
        else
        {
            unit.OnEffectorDestroyed(effector);
        }

        Assert.False(unit.effectorDict.ContainsKey(effector));
        Assert.Equal(before, Snapshot(unit));
    }

    [Fact]
    public void Removing_one_of_two_overlapping_stuns_leaves_the_other_running()
    {
        var shortStun = Cast<Effector>(caster, unit, Buff(41, 10f, Effect(EffectedTo.Stun, 0, true, duration: 2f)));
        var longStun = Cast<Effector>(caster, unit, Buff(42, 10f, Effect(EffectedTo.Stun, 0, true, duration: 4f)));
        // The longer stun comes first, so the shorter one must not cut it down, neither on arrival
        // nor when it is removed.
        unit.AddEffector(longStun);
        unit.AddEffector(shortStun);
        Seconds(0.5f);
        unit.OnEffectorDestroyed(shortStun);
        Assert.True(unit.IsStuned());
        // The long stun keeps its own end: about 3.5 s were left of it.
        Assert.Equal(3.5f, unit.stunDurationLeft, 0.2f);
        // At 3.7 s the long stun still holds, and at 4.3 s it has passed its 4 s.
        Seconds(3.2f);
        Assert.True(unit.IsStuned());
        Seconds(0.6f);
        Assert.False(unit.IsStuned());
        // Removing a buff whose stun has already run out must not disturb the status again.
        unit.OnEffectorDestroyed(longStun);
        Assert.False(unit.IsStuned());
    }

    [Fact]
    public void A_single_target_cast_leaves_the_effector_table_when_it_ends_and_its_effects_run_out()
    {
        var buff = Buff(43, 3f, Effect(EffectedTo.Defense, 4, duration: 3f));
        // This kind of cast enters the unit's table by itself, without AddEffector. Its object
        // lives for 1 s while the effect lasts 3 s, so the effect has to outlive its effector.
        var effector = Cast<SingleTargetSkill>(caster, unit, buff, skillDuration: 1f);
        Assert.True(unit.effectorDict.ContainsKey(effector));
        Seconds(1.5f);
        Assert.False(EngineObject.IsAlive(effector));
        // Keys are compared by reference, so the result does not depend on how a destroyed object
        // compares or hashes.
        Assert.DoesNotContain(unit.effectorDict.Keys, e => ReferenceEquals(e, effector));
        Assert.Equal(4f, unit.defenseAffected);
        Seconds(2f);
        Assert.Equal(0f, unit.defenseAffected);
        // Nothing is left to strip at this point; a stale table entry would let the dispel take
        // the 4 defence away a second time.
        unit.ApplyGeneralEffect(Effect(EffectedTo.HardDebuff, 0, damaging: true));
        Assert.Equal(0f, unit.defenseAffected);
    }

    /// <summary>
    /// Halves incoming damage on both routes, basic attacks and skills. Returning true from
    /// IsDmgReceivedModSkill is what enters it in the unit's dmgReceivedSkillModApplied list.
    /// </summary>
    private sealed class HalvingShield : Effector
    {
        public override bool IsDmgReceivedModSkill() => true;

        public override float OverrideAnyDmgReceived(ArmyBase theAttacked, ArmyBase? attacker, float dmg) => dmg / 2f;

        public override float OverrideBasicAtkDmgReceived(ArmyBase theAttacked, ArmyBase? attacker, float curDmg) => curDmg / 2f;
    }

    [Fact]
    public void Each_basic_hit_on_a_halving_shield_starts_from_the_attackers_own_damage()
    {
        unit.AddEffector(Cast<HalvingShield>(caster, unit, Buff(96, 10f, Effect(EffectedTo.Evasion, 1, duration: 10f))));
        var damage = new Varrow.AttackDamage { currDamage = 100 };
        var dealt = new List<int>();
        void OnDealt(AttackEntity? attack, FactionEntity hit, int amount) => dealt.Add(amount);
        // The event is static, so the handler is taken off in the finally block; otherwise it
        // would go on collecting hits from later tests.
        CustomEvents.AttackDamageDealt += OnDealt;
        try
        {
            for (int i = 0; i < 4; i++)
            {
                damage.DealDamage(unit.FactionEntity);
            }
        }
        finally
        {
            CustomEvents.AttackDamageDealt -= OnDealt;
        }
        // The reduction must stay local to each hit. Written back into the attacker's damage, it
        // would shrink the series to 50, 25, 12, 6. It also counts once per hit, although the
        // shield overrides two methods.
        Assert.Equal([50, 50, 50, 50], dealt);
        Assert.Equal(100, damage.currDamage);
    }

    [Theory]
    [InlineData(DamageType.Pure, 100)]
    [InlineData(DamageType.Physical, 20)]
    [InlineData(DamageType.Magical, 50)]
    public void Skill_damage_follows_its_kind_then_passes_the_damage_received_modifiers(DamageType type, int lost)
    {
        // Resistance bears on the magical row only, cutting 100 to 50; pure damage passes in full
        // and physical follows its own reduction to 20.
        unit.magicResistanceAffected.Add(0.5f);
        int before = Health(unit);
        unit.ApplyGeneralEffect(Effect(EffectedTo.HP, 100, damaging: true, type: type));
        Assert.Equal(before - lost, Health(unit));

        var shield = Cast<HalvingShield>(caster, unit, Buff(95, 10f, Effect(EffectedTo.Evasion, 1, duration: 10f)));
        unit.AddEffector(shield);
        Assert.Contains(shield, unit.dmgReceivedSkillModApplied);
        before = Health(unit);
        unit.ApplyGeneralEffect(Effect(EffectedTo.HP, 100, damaging: true, type: type));
        // The shield comes after the reduction by kind, so the losses become 50, 10 and 25.
        Assert.Equal(before - lost / 2, Health(unit));
        unit.OnEffectorDestroyed(shield);
        // Removal must also clear the modifier list, or the shield would go on halving damage
        // after its buff is gone.
        Assert.DoesNotContain(shield, unit.dmgReceivedSkillModApplied);
    }
}
