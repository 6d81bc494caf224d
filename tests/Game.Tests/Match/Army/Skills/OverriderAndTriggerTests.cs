/*
 * Covers effectors that work through something else: overriders that sit on their target and rule
 * whom it may attack, and triggers that cast the skill named in Family's real argument. Trigger
 * tests raise an attack event or change health, let time run, then compare the casts counter,
 * which the base class raises on each SkillUnit.SkillCasted event. Passive triggers are reached
 * through spawnedPassiveObj[0], which is filled as soon as the caster is made. The last test
 * checks that a skill without a template is refused with no side effects.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class OverriderAndTriggerTests : SkillFamilyTest
{
    [Theory]
    [InlineData("DefaultAttackTargetOverrider", 100f, true, false, true)]
    [InlineData("ZanshinSkill", 100f, true, true, false)]
    [InlineData("ZanshinSkill", 0f, false, false, false)]
    public void An_overrider_rules_its_targets_attack_while_it_holds_and_lets_go_when_it_ends(string family, float chance, bool holds, bool friendly, bool engagesFoes)
    {
        // The chance goes into the mark's percentage. At 100 the overrider takes hold, and at 0 it
        // must never reach the target.
        var caster = Caster(0, Vector3.Zero, Family(family, Mark(chance: chance), duration: 1f));
        var target = Unit("target", Enemy, new Vector3(3, 0, 0));
        // Sides are seen from the target, faction 5. Faction 6 is on its team, as teams have five
        // players, while faction 0 is the caster's own and so the target's foe.
        var ally = Unit("ally", Enemy + 1, new Vector3(6, 0, 0));
        var foe = Unit("foe", 0, new Vector3(9, 0, 0));
        CastAt(caster, target);
        Seconds(0.1f);
        var overrider = target.atkTargetOverriderEffector;
        Assert.Equal(holds, overrider is not null);
        if (overrider is not null)
        {
            Assert.Equal(friendly, overrider.AllowTargetFriendly());
            // The ally may be engaged under both overriders, even where AllowTargetFriendly
            // answers false.
            Assert.True(overrider.AllowEngage(target.FactionEntity!, ally.FactionEntity!));
            Assert.Equal(engagesFoes, overrider.AllowEngage(target.FactionEntity!, foe.FactionEntity!));
        }
        // Together with the earlier 0.1 s this passes the overrider's duration of 1 s, so the
        // target's slot must be empty again.
        Seconds(1.1f);
        Assert.Null(target.atkTargetOverriderEffector);
        Assert.Empty(Live<DefaultAttackTargetOverrider>());
    }

    /// <summary>A caster whose passive trigger casts a single-target mark on what it attacks.</summary>
    private (ArmyBase caster, SkillCastHelperByAttack trigger) AttackTrigger(bool sameOnly, bool reset)
    {
        var caster = Caster(0, Vector3.Zero, Family("SkillCastHelperByAttack", status: SkillStatus.Passive, real: "SingleTargetSkill", cooldown: 0f));
        var trigger = (SkillCastHelperByAttack)caster.skillUnit!.spawnedPassiveObj[0]!;
        // The counting rules are set on the spawned trigger itself, so they must be in place
        // before the first attack is raised.
        trigger.atkCountOnSameUnitOnly = sameOnly;
        trigger.resetAtkCountIfAttackOther = reset;
        return (caster, trigger);
    }

    /// <summary>
    /// Three counted attacks make a cast, and the count then starts over: AAAAAA gives two. With
    /// reset, AABBB casts on the third B, while AABAB never gets three in a row. Without sameOnly,
    /// AAAA gives none and AABA gives one, so a run on one unit is not enough there.
    /// </summary>
    [Theory]
    [InlineData(true, false, "AAA", 1)]
    [InlineData(true, false, "AAAAAA", 2)]
    [InlineData(true, true, "AABBB", 1)]
    [InlineData(true, true, "AABAB", 0)]
    [InlineData(false, false, "AAAA", 0)]
    [InlineData(false, false, "AABA", 1)]
    public void An_attack_trigger_casts_on_the_count_of_attacks_its_rules_count(bool sameOnly, bool reset, string attacks, int expected)
    {
        var (caster, _) = AttackTrigger(sameOnly, reset);
        var units = new Dictionary<char, ArmyBase> { ['A'] = Unit("A", Enemy, new Vector3(2, 0, 0)), ['B'] = Unit("B", Enemy, new Vector3(-2, 0, 0)) };
        foreach (char c in attacks)
        {
            caster.OnAttackLaunchedEv(caster, units[c]);
            // Gives a cast that this attack set off time to be counted before the next attack
            // arrives.
            Seconds(0.6f);
        }
        Assert.Equal(expected, casts);
    }

    [Fact]
    public void A_stunned_caster_keeps_its_count_and_casts_on_its_next_attack_once_free()
    {
        var (caster, trigger) = AttackTrigger(true, false);
        var a = Unit("A", Enemy, new Vector3(2, 0, 0));
        caster.OnStuned(1f);
        // No time passes in this loop, so all three attacks fall within the one-second stun.
        for (int i = 0; i < 3; i++)
        {
            caster.OnAttackLaunchedEv(caster, a);
        }

        Assert.Equal(0, casts);
        Assert.Equal(3, trigger.atkCount);
        Seconds(1.2f);
        // The three attacks made while stunned are still counted, so this single further attack is
        // enough, and it gives one cast rather than several.
        caster.OnAttackLaunchedEv(caster, a);
        Seconds(0.6f);
        Assert.Equal(1, casts);
        Assert.True(Marked(a));
    }

    /// <summary>
    /// The trigger's share lies between what a loss of 500 and a loss of 800 leave. The other two
    /// rows lose 800 as well, so only the cooldown or the heal can hold the cast back.
    /// </summary>
    [Theory]
    [InlineData(-800, false, 0f, 1)]
    [InlineData(-500, false, 0f, 0)]
    [InlineData(-800, false, 5f, 0)]
    [InlineData(-800, true, 0f, 0)]
    public void A_health_trigger_casts_below_its_share_off_cooldown_and_not_on_a_heal(int change, bool healAfter, float cooldownLeft, int expected)
    {
        var caster = Caster(0, Vector3.Zero, Family("SkillCastHelperByHP", status: SkillStatus.Passive, real: "SingleTargetSkill", target: TargetType.Friendly));
        var health = caster.FactionEntity!.EntityHealthComp;
        caster.skillUnit!.skillCooldown[0] = cooldownLeft;
        if (healAfter)
        {
            // Dropped low without the trigger, then healed a little, still below the share.
            health.iVarrowHealth.Clear();
            health.AddHealth(change, null, false);
            // The trigger listens again only after the loss, which leaves the heal of 10 as the
            // one change it hears.
            health.iVarrowHealth.Add((SkillCastHelperByHP)caster.skillUnit.spawnedPassiveObj[0]!);
            health.AddHealth(10, null, false);
        }
        else
        {
            health.AddHealth(change, null, false);
        }

        Seconds(0.3f);
        Assert.Equal(expected, casts);
    }

    [Fact]
    public void A_cast_to_a_key_nobody_has_only_writes_an_error_line()
    {
        var (caster, trigger) = AttackTrigger(true, false);
        // Calling this directly skips the attack count, so only the lookup of the key is tried.
        trigger.Cast_RPC(987654);
        Seconds(0.1f);
        Assert.Equal(0, casts);
        Assert.True(Logged("no entity has the key 987654"));
    }

    [Fact]
    public void A_projectile_trigger_flies_then_casts_its_real_projectile_where_it_lands()
    {
        var caster = Caster(0, Vector3.Zero, Family("SkillCastHelperProjectile", range: 30f, speed: 20f, duration: 3f, real: "DefaultProjectileSkill"));
        var target = Unit("target", Enemy, new Vector3(8, 0, 0));
        CastAt(caster, target);
        // Eight units at speed 20 take about 0.4 s, so the carrier is still in the air here and
        // the target is unmarked.
        Seconds(0.1f);
        Assert.Single(Live<SkillCastHelperProjectile>());
        Assert.False(Marked(target));
        Seconds(1f);
        Assert.True(Marked(target));
        Assert.Empty(Live<SkillCastHelperProjectile>());
        // Two projectiles flew, yet the whole chain counts as one cast.
        Assert.Equal(1, casts);
    }

    [Fact]
    public void A_skill_whose_template_is_missing_is_refused_without_cooldown_cast_event_or_cost()
    {
        var skill = Family("NoSuchTemplate", cooldown: 5f);
        // The health cost and the 5 s cooldown give the asserts something to catch: a refusal that
        // came too late would show in CurHp or skillCooldown.
        skill.castConsume = [new CastConsume(EffectedTo.HP, 50)];
        var caster = Caster(0, Vector3.Zero, skill);
        var target = Unit("target", Enemy, new Vector3(3, 0, 0));
        float hp = caster.CurHp;
        CastAt(caster, target);
        Seconds(0.1f);
        Assert.Equal(0, casts);
        Assert.Equal(0f, caster.skillUnit!.skillCooldown[0]);
        Assert.Equal(-1, caster.skillUnit.lastCastedSkill);
        Assert.Equal(hp, caster.CurHp);
        Assert.True(Logged("has no effector template \"NoSuchTemplate\""));

        // A passive one is refused as well, and leaves nothing behind.
        var passive = Caster(0, new Vector3(0, 0, 6), Family("NoSuchTemplate", status: SkillStatus.Passive, cast: CastType.Self));
        // CastSkill reports the refusal by returning false, and the passive slot stays null.
        Assert.False(passive.skillUnit!.CastSkill(0, false));
        Assert.Null(passive.skillUnit.spawnedPassiveObj[0]);
        Assert.Equal(-1, passive.skillUnit.lastCastedSkill);
    }
}
