/*
 * Exercises skill objects that change what their carrier's hits do: buffs on hit, explosions,
 * gains for the shooter, kill rewards, counters and spawned objects. Tests obtain a carrier and
 * its live modifier from the Carrier helper, place other units at chosen points, then feed a hit.
 * A projectile hit is a direct call of OnTargetReached, while a melee hit goes through the
 * carrier's AttackComp. Marks, removals and timed changes are read only after the simulation has
 * run for a moment with Seconds or f.Run; effects that happen inside the call are read at once.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class AttackModifierTests : SkillFamilyTest
{
    /// <summary>A carrier with a passive modifier of the family on itself.</summary>
    private (ArmyBase carrier, T modifier) Carrier<T>(string family, TargetType target = TargetType.Enemy, float aoe = 0f, SkillStatus status = SkillStatus.Passive, float duration = 0f)
        where T : Effector
    {
        // The mark lasts 30 s, far longer than the short runs in these tests, so it cannot wear
        // off before it is read.
        var carrier = Caster(0, Vector3.Zero, Family(family, Mark(seconds: 30f), aoe: aoe, status: status, target: target, duration: duration, cast: CastType.Self));
        // A passive skill gets its object without a cast, so only the other statuses are cast, by
        // the carrier on itself.
        if (status != SkillStatus.Passive)
        {
            CastAt(carrier, carrier);
        }

        Seconds(0.05f);
        // A passive object is read from slot 0 of its owner's passives, and a cast one is searched
        // among the live objects, where Single throws unless there is exactly one T. Both need the
        // short run above to have happened first.
        var modifier = (T)(status == SkillStatus.Passive ? carrier.skillUnit!.spawnedPassiveObj[0]! : Live<T>().Single());
        return (carrier, modifier);
    }

    /// <summary>
    /// The three flags say who ends up marked: the foe, the ally and the carrier itself. The
    /// Friendly row expects false, true, true, so the carrier counts as its own friend.
    /// </summary>
    [Theory]
    [InlineData(TargetType.Enemy, true, false, false)]
    [InlineData(TargetType.Friendly, false, true, true)]
    [InlineData(TargetType.All, true, true, true)]
    public void A_projectile_hit_of_the_carrier_gives_the_hit_unit_the_buff_by_the_skills_target_rule(TargetType target, bool foe, bool ally, bool self)
    {
        var (carrier, modifier) = Carrier<DefaultAttackModifierSkill>("DefaultAttackModifierSkill", target);
        var enemy = Unit("enemy", Enemy, new Vector3(3, 0, 0));
        var friend = Unit("friend", 1, new Vector3(-3, 0, 0));
        Assert.Contains(modifier, carrier.atkModSkillsApplied);
        // The same three units are hit in each row, the carrier included, so only the target rule
        // can change who is marked.
        foreach (var hit in new[] { enemy, friend, carrier })
        {
            modifier.OnTargetReached(hit);
        }

        Seconds(0.05f);
        Assert.Equal(foe, Marked(enemy));
        Assert.Equal(ally, Marked(friend));
        Assert.Equal(self, Marked(carrier));
    }

    [Fact]
    public void A_melee_hit_of_a_carrier_deals_no_damage_and_gives_the_buff_instead()
    {
        var (carrier, _) = Carrier<DefaultAttackModifierSkill>("DefaultAttackModifierSkill");
        var enemy = Unit("enemy", Enemy, new Vector3(1, 0, 0));
        var attack = ((Unit)carrier.FactionEntity!).AttackComp!;
        // The attack is made melee and given its target before OnAttackCasted, which is called
        // directly so that the test does not wait for the attack's own timing.
        attack.ForceToMelee(true);
        attack.SetTargetLocal(enemy.FactionEntity!, enemy.transform.position);
        attack.OnAttackCasted();
        Seconds(0.05f);
        // 1000 is the enemy's untouched health, so equality shows that the swing took nothing
        // while the mark still arrived.
        Assert.Equal(1000, Health(enemy));
        Assert.True(Marked(enemy));
    }

    [Fact]
    public void A_modifier_goes_with_its_carrier()
    {
        var (carrier, modifier) = Carrier<DefaultAttackModifierSkill>("DefaultAttackModifierSkill");
        var killer = Unit("killer", Enemy, new Vector3(3, 0, 0));
        // The loss is far larger than the unit's health, so this one change kills the carrier.
        carrier.FactionEntity!.EntityHealthComp.AddHealth(-100000, killer.FactionEntity, false);
        Seconds(0.1f);
        Assert.False(EngineObject.IsAlive(modifier));
    }

    /// <summary>
    /// With limit 3 the modifier must be alive before hits 1, 2 and 3 and gone after the third.
    /// With limit 1 the first hit already ends it.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    public void A_limited_modifier_ends_at_its_last_counted_projectile_hit(int limit, int endsAt)
    {
        var (carrier, modifier) = Carrier<DefaultAtkModifierWithLimit>("DefaultAtkModifierWithLimit");
        // The limit is written on the live object before its first hit, so both rows can share one
        // skill definition.
        modifier.limit = limit;
        var enemy = Unit("enemy", Enemy, new Vector3(3, 0, 0));
        for (int hit = 1; hit <= endsAt; hit++)
        {
            // Checking before each hit catches a modifier that ends too early, which the check
            // after the loop could not tell from a correct end.
            Assert.True(EngineObject.IsAlive(modifier));
            modifier.OnTargetReached(enemy);
            Seconds(0.05f);
        }
        // Ending means two things: the object dies and it leaves the carrier's list of applied
        // modifiers. The buff it has already given stays on the enemy.
        Assert.False(EngineObject.IsAlive(modifier));
        Assert.DoesNotContain(modifier, carrier.atkModSkillsApplied);
        Assert.True(Marked(enemy));
    }

    [Fact]
    public void A_passive_explosive_modifier_explodes_at_every_hit_and_closes_again_a_few_frames_later()
    {
        var (_, modifier) = Carrier<DefaultExplodeableAtkModSkill>("DefaultExplodeableAtkModSkill", aoe: 2f);
        // With an area of 2 around the unit hit at 10, the one at 11 is 1 away and inside, and the
        // one at 15 is 5 away and outside.
        var hit = Unit("hit", Enemy, new Vector3(10, 0, 0));
        var near = Unit("near", Enemy, new Vector3(11, 0, 0));
        var far = Unit("far", Enemy, new Vector3(15, 0, 0));
        Assert.Equal(2f, modifier.col!.radius, 3);
        modifier.OnTargetReached(hit);
        // The collider opens inside the hit call, so it is read before a frame runs. It must be
        // closed again after the 0.35 s that follow, and the last hit shows that it can be
        // reopened.
        Assert.True(modifier.col.enabled);
        Seconds(0.05f);
        Assert.True(Marked(hit));
        Assert.True(Marked(near));
        Assert.False(Marked(far));
        Seconds(0.3f);
        Assert.False(modifier.col.enabled);
        Assert.True(EngineObject.IsAlive(modifier));
        modifier.OnTargetReached(far);
        Assert.True(modifier.col.enabled);
    }

    [Fact]
    public void An_active_explosive_modifier_explodes_once_starts_its_cooldown_and_is_gone()
    {
        var (carrier, modifier) = Carrier<DefaultExplodeableAtkModSkill>("DefaultExplodeableAtkModSkill", aoe: 2f, status: SkillStatus.Active, duration: 7f);
        var hit = Unit("hit", Enemy, new Vector3(10, 0, 0));
        // The cooldown is cleared first, so that the value read after the hit can only come from
        // the hit and not from the cast made during set-up.
        carrier.skillUnit!.skillCooldown[0] = 0f;
        modifier.OnTargetReached(hit);
        // The expected 7 is what the test passes as the duration. It is read before a frame runs,
        // so no countdown has shortened it yet.
        Assert.Equal(7f, carrier.skillUnit.skillCooldown[0], 3);
        Seconds(0.5f);
        Assert.True(Marked(hit));
        Assert.False(EngineObject.IsAlive(modifier));
    }

    /// <summary>
    /// The skill's target is Enemy by default here, yet the shooter gets the mark and the enemy hit
    /// does not, so this family does not hand its buff to the unit it hits.
    /// </summary>
    [Fact]
    public void A_self_gain_modifier_buffs_the_shooter_at_each_hit()
    {
        var (carrier, modifier) = Carrier<DefaultAttackModifierToSelfSkill>("DefaultAttackModifierToSelfSkill");
        var enemy = Unit("enemy", Enemy, new Vector3(3, 0, 0));
        modifier.OnTargetReached(enemy);
        Seconds(0.05f);
        Assert.True(Marked(carrier));
        Assert.False(Marked(enemy));
    }

    /// <summary>
    /// Both conditions are needed: another unit's kill in the same frame earns nothing, and neither
    /// does the owner's own kill ten frames after the hit.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(false, 0, false)]
    [InlineData(true, 10, false)]
    public void A_kill_reward_comes_only_for_the_owners_kill_of_the_hit_unit_soon_after_the_hit(bool ownerKills, int framesLater, bool rewarded)
    {
        var (carrier, modifier) = Carrier<NagSkill>("NagSkill", TargetType.All);
        var enemy = Unit("enemy", Enemy, new Vector3(3, 0, 0));
        var other = Unit("other", Enemy + 1, new Vector3(-3, 0, 0));
        modifier.OnTargetReached(enemy);
        f.Run(framesLater);
        // The blow names its source, and that is the only difference between the owner's kill and
        // the other unit's.
        enemy.FactionEntity!.EntityHealthComp.AddHealth(-100000, (ownerKills ? carrier : other).FactionEntity, false);
        Seconds(0.05f);
        Assert.Equal(rewarded, Marked(carrier));
    }

    /// <summary>A melee or ranged attacker of the given reach standing next to the carrier.</summary>
    private ArmyBase Attacker(bool melee, Vector3 at)
    {
        var attacker = Unit("attacker", Enemy, at);
        ((Unit)attacker.FactionEntity!).AttackComp!.ForceToMelee(melee);
        return attacker;
    }

    /// <summary>
    /// The ranged row fails on the kind of attacker at a good distance, and the row at 40 fails on
    /// distance with a good attacker, so each condition is tested alone.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, true)]
    [InlineData(false, 2f, false)]
    [InlineData(true, 40f, false)]
    public void A_counter_arms_on_a_melee_hit_taken_in_range_only(bool melee, float distance, bool arms)
    {
        var (carrier, counter) = Carrier<CounterAttackSkill>("CounterAttackSkill");
        var attacker = Attacker(melee, new Vector3(distance, 0, 0));
        // The hit is a plain health loss with the attacker as its source. Armed is read straight
        // afterwards, so the counter has to arm within this call.
        carrier.FactionEntity!.EntityHealthComp.AddHealth(-10, attacker.FactionEntity, false);
        Assert.Equal(arms, counter.Armed);
    }

    /// <summary>
    /// Both rows must end disarmed, but the mark is compared with meleeOwner: the attacker is
    /// marked after a melee owner's swing and stays unmarked after a ranged owner's reported hit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_counter_strike_carries_the_buff_and_disarms_the_counter_for_ranged_and_melee_owners(bool meleeOwner)
    {
        var (carrier, counter) = Carrier<CounterAttackSkill>("CounterAttackSkill");
        var attacker = Attacker(true, new Vector3(2, 0, 0));
        var attack = ((Unit)carrier.FactionEntity!).AttackComp!;
        attack.ForceToMelee(meleeOwner);
        carrier.FactionEntity!.EntityHealthComp.AddHealth(-10, attacker.FactionEntity, false);
        Assert.True(counter.Armed);
        if (meleeOwner)
        {
            attack.SetTargetLocal(attacker.FactionEntity!, attacker.transform.position);
            attack.OnAttackCasted();
        }
        else
        {
            counter.OnTargetReached(attacker);
        }

        Seconds(0.05f);
        Assert.False(counter.Armed);
        Assert.Equal(meleeOwner, Marked(attacker));
    }
    [Fact]
    public void A_modifier_with_a_look_shows_its_effect_on_the_unit_its_melee_swing_hits()
    {
        var (carrier, _) = Carrier<AttackModiferWVFX>("AttackModiferWVFX");
        var enemy = Unit("enemy", Enemy, new Vector3(1, 0, 0));
        var attack = ((Unit)carrier.FactionEntity!).AttackComp!;
        attack.ForceToMelee(true);
        attack.SetTargetLocal(enemy.FactionEntity!, enemy.transform.position);
        attack.OnAttackCasted();
        Seconds(0.05f);
        Assert.True(Marked(enemy));
        // Inactive effect objects are filtered out, so exactly one must be showing, and it must
        // stand within 0.01 of the enemy.
        var shown = Live<EffectObj>().Where(e => e.code == "skill_fx_mod_hit" && e.gameObject.activeInHierarchy).ToList();
        Assert.Single(shown);
        Assert.True(Vector3.Distance(enemy.transform.position, shown[0].transform.position) < 0.01f);
    }

    /// <summary>
    /// The number is how many further objects a hit on bare ground adds: none when a missing target
    /// is refused, one when it is allowed.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_spawning_modifier_puts_its_skill_object_at_each_hit_instead_of_the_buff(bool allowNullTarget, int onGround)
    {
        var (_, modifier) = Carrier<DefaultAttackModifierSpawnEffector>("DefaultAttackModifierSpawnEffector");
        modifier.allowNullTarget = allowNullTarget;
        var enemy = Unit("enemy", Enemy, new Vector3(3, 0, 0));
        var friend = Unit("friend", 1, new Vector3(-3, 0, 0));
        modifier.OnTargetReached(enemy);
        modifier.OnTargetReached(friend);
        var spawned = Live<DefaultAOESkill>().ToList();
        // Two hits were reported but one object is expected, because the friend does not match the
        // default Enemy target.
        Assert.Single(spawned);
        Assert.Same(enemy, spawned[0].target);
        Assert.False(enemy.atkModSkillsApplied.Contains(modifier));
        // This overload takes a point instead of a unit. The live count then becomes 1 + 0 or 1 +
        // 1, depending on the row.
        modifier.OnTargetReached(new Vector3(5, 0, 5));
        Assert.Equal(1 + onGround, Live<DefaultAOESkill>().Length);
    }
}
