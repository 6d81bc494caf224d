/*
 * Fires volley skills at ground units, flyers and friends, and checks who is marked, when the
 * bullets arrive and how long the skill object lives. Targets are either passed to CastAt or left
 * null, in which case the skill has to pick them itself. Passive turrets work without a cast, so
 * those tests only place units and let time run. The last test covers a helicopter's entry flight,
 * which holds back the first skill's cooldown and the unit's own fighting until it is over.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class BurstTests : SkillFamilyTest
{
    private ArmyBase Flyer(string name, int faction, Vector3 at)
    {
        // Both the unit's flag and its army data are changed, so a target rule that reads either
        // one sees a flyer.
        var army = Unit(name, faction, at);
        army.isFlyingUnit = true;
        army.armyData!.armyPlace = ArmyPlace.Air;
        return army;
    }

    // Ground units at 4 and 7, a flyer at 5 and a ground unit out of reach at 40; range 10.
    [Theory]
    [InlineData("DefaultBurstProjectileSkill", "ground4,ground7,flyer")]
    [InlineData("ApacheSkill", "ground4,ground7")]
    [InlineData("MI17Skill", "ground4,ground7,flyer")]
    [InlineData("DefaultBurstProjectileSkillWCastVFX", "ground4,ground7,flyer")]
    [InlineData("LyraeSkill", "ground4,ground7,flyer")]
    [InlineData("PanzerSkill", "ground4")]
    public void A_volley_reaches_the_targets_its_rule_picks_within_reach(string family, string expected)
    {
        // Four targets are allowed and only three enemies stand within the range of 10, so the cap
        // shuts nobody out. What differs between the rows is the family's own rule.
        var caster = Caster(0, Vector3.Zero, Family(family, maxTarget: 4, range: 10f, speed: 30f, cast: CastType.Free));
        var units = new Dictionary<string, ArmyBase>
        {
            ["ground4"] = Unit("ground4", Enemy, new Vector3(3.5f, 0, 0)),
            ["ground7"] = Unit("ground7", Enemy, new Vector3(0, 0, 7)),
            ["flyer"] = Flyer("flyer", Enemy, new Vector3(-5, 0, 0)),
            ["far"] = Unit("far", Enemy, new Vector3(40, 0, 0)),
            ["friend"] = Unit("friend", 1, new Vector3(2, 0, 2)),
        };
        CastAt(caster, null, new Vector3(1, 0, 1));
        // The farthest expected target is 7 away, about 0.23 s of flight at speed 30, so there is
        // ample time for bullets that leave later.
        Seconds(1.5f);
        // Both sides are sorted, so the order of the hits does not matter. An extra mark on the
        // far unit or the friend fails the test as well as a missing one.
        Assert.Equal(expected.Split(',').Order(), units.Where(u => Marked(u.Value)).Select(u => u.Key).Order());
        // However many bullets fly, the volley counts as one cast.
        Assert.Equal(1, casts);
    }

    [Fact]
    public void A_start_effect_the_skill_leaves_to_its_caster_stands_at_the_caster_turned_like_it()
    {
        var caster = Caster(0, new Vector3(5f, 0f, -3f), Family("PanzerSkill", maxTarget: 1, range: 10f, speed: 30f, cast: CastType.Free));
        caster.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var skills = caster.skillUnit!;
        // No cast takes place here, so the slot whose start effect is wanted is set by hand before
        // the call.
        skills.lastCastedSkill = 0;

        skills.PlayPrecastVFX();

        var effect = Assert.IsType<EffectObj>(skills.preCastVFX);
        Assert.Equal((5f, -3f), (effect.transform.position.X, effect.transform.position.Z));
        // The caster is turned a quarter circle. An effect left unturned would give a dot product
        // of about 0.707, well under the bound.
        Assert.True(Quaternion.Dot(caster.transform.rotation, effect.transform.rotation) > 0.999f);
    }

    [Fact]
    public void One_target_takes_every_bullet_and_the_bullets_are_spaced_by_the_duration()
    {
        // Duration 1 s, 4 bullets, one firing point: a bullet every quarter second.
        var caster = Caster(0, Vector3.Zero, Family("LyraeSkill", Buff(70, 5f, Effect(EffectedTo.HP, 10, damaging: true, duration: 0.01f)), maxTarget: 4, range: 10f, speed: 30f, duration: 1f));
        var target = Unit("target", Enemy, new Vector3(3, 0, 0));
        int full = Health(target);
        CastAt(caster, target);
        // This run ends before the second bullet is due at 0.25 s, so the health lost must be
        // above 0 but below the full 40.
        Seconds(0.1f);
        int afterFirst = full - Health(target);
        Seconds(1f);
        Assert.True(afterFirst > 0 && afterFirst < 40, afterFirst.ToString());
        // The last bullet leaves at 0.75 s, and by now 1.1 s have passed. Four bullets of 10
        // damage make 40, all taken by the one target.
        Assert.Equal(40, full - Health(target));
    }

    [Fact]
    public void Remembered_targets_are_tested_again_and_the_memory_is_per_caster()
    {
        var skill = Family("LyraeSkill", maxTarget: 1, range: 10f, speed: 30f);
        var first = Caster(0, Vector3.Zero, skill);
        var a = Unit("a", Enemy, new Vector3(3, 0, 0));
        CastAt(first, null, Vector3.UnitX);
        Seconds(0.2f);
        Assert.True(Marked(a));

        // The remembered unit has turned invisible: the next volley picks another.
        var b = Unit("b", Enemy, new Vector3(0, 0, 4));
        // Two fields together hide the unit: it is made invisible and also not revealed.
        a.isInvinsible = true;
        a.isRevealed = false;
        // Clearing the cooldown lets the same caster fire again at once, while its remembered
        // target is still the hidden unit.
        first.skillUnit!.skillCooldown[0] = 0f;
        CastAt(first, null, Vector3.UnitX);
        Seconds(0.2f);
        Assert.True(Marked(b));

        // A caster of the other team with the same skill does not inherit the first caster's targets (its friends).
        var other = MakeArmyAt("other", Enemy + 1, new Vector3(1, 0, 1), Family("LyraeSkill", maxTarget: 1, range: 10f, speed: 30f));
        var mine = Unit("mine", 1, new Vector3(2, 0, -2));
        CastAt(other, null, Vector3.UnitX);
        Seconds(0.2f);
        Assert.True(Marked(mine));
        // The -3 is what the first caster's mark left on this unit, so the second caster's volley
        // must not have changed it.
        Assert.Equal(-3f, b.defenseAffected);
    }

    [Fact]
    public void A_projectile_volley_flies_its_shots_and_its_object_goes_once_they_have_landed()
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultBurstProjectileSkill", maxTarget: 2, range: 10f, speed: 30f));
        var target = Unit("target", Enemy, new Vector3(6, 0, 0));
        CastAt(caster, target);
        // The target is 6 away, 0.2 s of flight at speed 30. After 0.05 s the bullet is still in
        // the air, so there is a live attack object and no mark.
        Seconds(0.05f);
        Assert.False(Marked(target));
        Assert.Contains(Live<AttackObject>(), o => o.effector is DefaultBurstProjectileSkill);
        Seconds(1f);
        Assert.True(Marked(target));
        // The skill object outlives the landing: it is still there at 1.05 s and must be gone by
        // 1.55 s.
        Assert.Single(Live<DefaultBurstProjectileSkill>());
        Seconds(0.5f);
        Assert.Empty(Live<DefaultBurstProjectileSkill>());
    }

    [Fact]
    public void The_anti_air_guns_fire_only_at_flyers_from_the_right_then_the_left_set()
    {
        var caster = Caster(0, Vector3.Zero, Family("ChampionAntiAirTurret", maxTarget: 1, range: 12f, speed: 30f, cooldown: 0.5f, duration: 0f, status: SkillStatus.Passive, cast: CastType.Self));
        var ground = Unit("ground", Enemy, new Vector3(3, 0, 0));
        var flyer = Flyer("flyer", Enemy, new Vector3(-4, 0, 0));
        Seconds(3f);
        var guns = Live<ChampionAntiAirTurret>().Single();
        // The guns are passive and nobody casts them, so a second volley shows that they fire
        // again by themselves. With a cooldown of 0.5 s, 3 s leave room for several.
        Assert.True(guns.volleysFired >= 2, guns.volleysFired.ToString());
        Assert.True(Marked(flyer));
        Assert.False(Marked(ground));
    }

    [Fact]
    public void The_ground_turrets_are_four_that_share_their_targets_and_leave_flyers_alone()
    {
        var caster = Caster(0, Vector3.Zero, Family("ChampionGroundTurret", maxTarget: 1, range: 12f, speed: 30f, cooldown: 60f, status: SkillStatus.Passive, cast: CastType.Self));
        var turrets = Live<ChampionGroundTurret>();
        Assert.Equal(4, turrets.Length);
        Seconds(0.5f);
        // The count is taken again later to show that the four turrets neither multiply nor vanish
        // while they run.
        Assert.Equal(4, Live<ChampionGroundTurret>().Length);
        // The leader is the turret whose leader field points to itself. Single demands exactly one
        // such turret, and the others must refer to that same object.
        Assert.All(turrets, t => Assert.Same(turrets.Single(x => ReferenceEquals(x.leader, x)), t.leader));
        var lead = turrets.Single(x => ReferenceEquals(x.leader, x));
        Assert.False(lead.AllowCastTo(Flyer("flyer", Enemy, new Vector3(2, 0, 0)).FactionEntity!, caster.skillUnit!, caster.skillUnit!.skills[0], 0));
        var taken = Unit("taken", Enemy, new Vector3(3, 0, 0));
        // Putting the unit into the leader's list by hand makes it an already claimed target. It
        // must then be refused, while an unclaimed unit just as reachable is accepted.
        lead.ourTarget.Add(taken.FactionEntity!);
        Assert.False(lead.AllowCastTo(taken.FactionEntity!, caster.skillUnit, caster.skillUnit.skills[0], 0));
        var free = Unit("free", Enemy, new Vector3(4, 0, 0));
        Assert.True(lead.AllowCastTo(free.FactionEntity!, caster.skillUnit, caster.skillUnit.skills[0], 0));

        // The guns go with what carries them.
        caster.FactionEntity!.EntityHealthComp.AddHealth(-9999999, free.FactionEntity, true);
        Seconds(0.5f);
        Assert.Empty(Live<ChampionGroundTurret>());
    }

    [Fact]
    public void A_Blackbird_fires_whenever_its_attack_holds_a_flyer_in_range_and_leaves_ground_units_alone()
    {
        // The mark lasts only 0.3 s, so it wears off between volleys and a second mark proves a
        // second volley.
        var caster = Caster(0, Vector3.Zero, Family("BlackbirdSkill", Mark(seconds: 0.3f), maxTarget: 1, range: 10f, speed: 30f, cooldown: 0.5f, cast: CastType.Free));
        var ground = Unit("ground", Enemy, new Vector3(2, 0, 0));
        var flyer = Flyer("flyer", Enemy, new Vector3(0, 0, 5));
        // Its first volley leaves at set-up; then it waits for a flyer in its attack's sights.
        CastAt(caster, null, new Vector3(0, 0, 5));
        Seconds(0.2f);
        Assert.True(Marked(flyer));
        // This spans three cooldowns with the flyer still in range at 5. It must be unmarked,
        // because the attack has not been given it as a target.
        Seconds(1.5f);
        Assert.False(Marked(flyer));
        ((Unit)caster.FactionEntity!).AttackComp!.SetTargetLocal(flyer.FactionEntity, flyer.transform.position);
        Seconds(0.2f);
        Assert.True(Marked(flyer));
        Assert.False(Marked(ground));
        // The same single object has fired both volleys and goes on living.
        Assert.Single(Live<BlackbirdSkill>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_helicopters_entry_flight_blocks_its_first_skill_until_it_has_flown_in_and_then_lets_it_fight(bool hasSkill)
    {
        var caster = hasSkill
            ? MakeArmy<ArmyUnit>("heli", 0, Vector3.Zero, skills: Family("MI17Skill", cooldown: 7f))
            : MakeArmy<ArmyUnit>("heli", 0, Vector3.Zero);
        // The unit's own fighting is switched off before the flight starts, so finding its attack
        // enabled at the end shows that it was switched on again.
        caster.EnableDefaultAIMode(false);
        var flight = new GameObject("entry").AddComponent<MI17Behavior>();
        flight.Setup(caster);
        if (hasSkill)
        {
            Assert.Equal(MI17Behavior.BlockedCooldown, caster.skillUnit!.skillCooldown[0]);
        }

        Seconds(30f);
        Assert.False(EngineObject.IsAlive(flight));
        if (hasSkill)
        {
            // The blocking value must be gone, leaving a cooldown between 0 and the skill's own 7.
            Assert.InRange(caster.skillUnit!.skillCooldown[0], 0f, 7f);
        }
        // Flown in, it takes up its own fighting, with or without a skill to cast.
        Assert.True(caster.FactionEntity!.GetComponent<UnitAttack>()!.enabled);
    }
}
