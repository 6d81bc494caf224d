/*
 * Exercises the skills that lay an area on the field: fixed, passive, moving and carried areas,
 * and those with special rules such as a damage floor, a single live instance, a race or hero
 * filter, or a beam. The tests place units at measured distances, cast, advance time with Seconds
 * and check who carries the buff, how the area moves and when it disappears. Marks usually last 30
 * seconds, far longer than a test runs. Two static collections in InGameDataCenter outlive a test,
 * so the constructor empties them first.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class AreaTests : SkillFamilyTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. A leftover
    /// count would block a once-per-match cast, and a leftover swapped skill would break the Single
    /// checks on secSkillInfo.
    /// </summary>
    public AreaTests()
    {
        InGameDataCenter.uniqueSpellCurrentlyActive.Clear();
        InGameDataCenter.secSkillInfo.Clear();
    }

    [Fact]
    public void An_area_of_the_level_radius_marks_the_units_inside_it_and_releases_them_when_it_times_out()
    {
        var mark = Mark(seconds: 30f);
        // Ties the mark to the area: after 1.3 seconds it must be gone, although its own 30
        // seconds are far from over.
        mark.aoeOnly = true;
        var caster = Caster(0, Vector3.Zero, Family("DefaultAOESkill", mark, aoe: 3f, duration: 1f, cast: CastType.AOE));
        // Measured from the area's centre at X 10, this unit is 1 away, the outside one 6, and the
        // friend 1, against a radius of 3. The friend is therefore excluded by side, not by
        // distance.
        var inside = Unit("inside", Enemy, new Vector3(11, 0, 0));
        var outside = Unit("outside", Enemy, new Vector3(16, 0, 0));
        var friend = Unit("friend", 1, new Vector3(10, 0, 1));
        CastAt(caster, null, new Vector3(10, 0, 0));
        var area = Live<DefaultAOESkill>().Single();
        Assert.Equal(3f, area.col!.radius, 3);
        Seconds(0.3f);
        Assert.True(Marked(inside));
        Assert.False(Marked(outside));
        Assert.False(Marked(friend));
        Assert.Contains(inside, area.armyBases);
        Seconds(1f);
        Assert.False(Marked(inside));
        Assert.Empty(Live<DefaultAOESkill>());
    }

    [Fact]
    public void A_passive_area_never_times_out_and_goes_with_its_target()
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultAOESkill", Mark(seconds: 30f), aoe: 2f, duration: 1f, status: SkillStatus.Passive, target: TargetType.Enemy));
        var near = Unit("near", Enemy, new Vector3(1, 0, 0));
        // Nothing is cast: the passive area comes from setting up the caster. Three seconds is
        // three times the skill's duration, so an area that timed out would be gone by now.
        Seconds(3f);
        var area = Live<DefaultAOESkill>().Single();
        Assert.True(area.isPassive);
        Assert.True(Marked(near));
        // Kills the caster, which carries the area, with far more damage than its health.
        caster.FactionEntity!.EntityHealthComp.AddHealth(-100000, near.FactionEntity, true);
        Seconds(0.2f);
        Assert.Empty(Live<DefaultAOESkill>());
    }

    [Fact]
    public void An_area_with_a_target_limit_remembers_only_its_first_units_but_marks_them_all()
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultAOESkillWMaxTarget", Mark(seconds: 30f), maxTarget: 2, aoe: 4f, duration: 1f, cast: CastType.AOE));
        // The units stand at 10, 10.5, 11 and 11.5, all within the radius of 4, so distance cannot
        // explain why only two are remembered.
        var units = Enumerable.Range(0, 4).Select(i => Unit("u" + i, Enemy, new Vector3(10 + i * 0.5f, 0, 0))).ToList();
        CastAt(caster, null, new Vector3(10, 0, 0));
        Seconds(0.3f);
        var area = Live<DefaultAOESkillWMaxTarget>().Single();
        // The limit caps the remembered list, not the marking, so armyBases cannot be read as the
        // full set of affected units.
        Assert.Equal(2, area.armyBases.Count);
        Assert.All(units, u => Assert.True(Marked(u)));
    }

    [Theory]
    // A hit that would leave less than a fifth is cut to leave exactly a fifth.
    [InlineData(-200f, 300f, 1000f, -100f)]
    // Already below a fifth: the hit is taken away, never turned into a heal.
    [InlineData(-50f, 150f, 1000f, 0f)]
    // A killing blow and an ordinary hit pass as they are.
    [InlineData(-400f, 300f, 1000f, -400f)]
    [InlineData(-100f, 900f, 1000f, -100f)]
    // A heal passes.
    [InlineData(50f, 100f, 1000f, 50f)]
    public void The_guard_area_keeps_a_covered_unit_at_a_fifth_of_its_health_and_never_heals_it(float dmg, float cur, float max, float expected)
    {
        // Damage is negative here and the answer comes back through the one-element array. In the
        // first row 300 - 200 leaves 100, under the floor of 200, so only 300 - 200 = 100 may be
        // lost. In the second, reaching the floor from 150 would need +50, a heal, so the result
        // is held at 0.
        var job = new HagukSkill.GetDmg { dmg = dmg, curHP = cur, maxHP = max, result = new float[1] };
        job.Execute();
        Assert.Equal(expected, job.result[0], 3);
    }

    [Fact]
    public void A_unit_under_the_guard_area_takes_a_spell_hit_down_to_a_fifth_and_no_further()
    {
        var caster = Caster(0, Vector3.Zero, Family("HagukSkill", Mark(seconds: 30f), aoe: 3f, duration: 5f, cast: CastType.AOE, target: TargetType.Friendly));
        var ally = Unit("ally", 1, new Vector3(1, 0, 0));
        CastAt(caster, null);
        Seconds(0.3f);
        // The guard works through this list on the covered unit, so the area must have registered
        // there before any hit is dealt.
        Assert.Contains(Live<HagukSkill>().Single(), ally.dmgReceivedSkillModApplied);
        ally.FactionEntity!.EntityHealthComp.CurrHealth = 300;
        // Amounts are positive here, unlike in the job. 300 - 250 would leave 50, under a fifth of
        // the health, so the hit is cut to 100 and health stops at 200.
        ally.OnDamaged(null, new DamageData { amount = 250, isDamaging = true, damageType = DamageType.Pure }, caster);
        Assert.Equal(200, Health(ally));
        // Already at the floor, the unit loses nothing more.
        ally.OnDamaged(null, new DamageData { amount = 50, isDamaging = true, damageType = DamageType.Pure }, caster);
        Assert.Equal(200, Health(ally));
    }

    [Fact]
    public void A_once_per_match_area_refuses_a_second_cast_while_the_first_lives()
    {
        var skill = Family("SilithaSkill", Mark(), aoe: 2f, duration: 1f, cast: CastType.AOE);
        var first = Caster(0, Vector3.Zero, skill);
        var second = Caster(1, new Vector3(5, 0, 0), skill);
        var template = Effector.TemplateOf(skill)!;
        Assert.True(template.AllowCastTo(Vector3.Zero, first.skillUnit!, skill, 0));
        CastAt(first, null);
        Seconds(0.1f);
        // Both overloads, by position and by entity, must refuse, and for a different caster too:
        // the limit belongs to the skill, not to the unit casting it.
        Assert.False(template.AllowCastTo(Vector3.Zero, second.skillUnit!, skill, 0));
        Assert.False(template.AllowCastTo(first.FactionEntity!, second.skillUnit!, skill, 0));
        // Set up anyway (another peer's cast crossing ours), the second one goes without counting.
        var late = (SilithaSkill)GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Calling Setup directly bypasses AllowCastTo, so Setup has to handle the duplicate
        // itself.
        late.Setup(skill, 0, skill.buffInfo, second.skillUnit, null, Vector3.Zero);
        Seconds(0.1f);
        Assert.Single(Live<SilithaSkill>());
        // The duplicate must neither raise the count nor lower it on leaving. A drop to 0 would
        // permit another cast while the first area still lives.
        Assert.Equal(1, InGameDataCenter.uniqueSpellCurrentlyActive[skill.skillID]);
        // Takes the first area past its 1 second duration; its end returns the count to 0 and
        // opens the skill again.
        Seconds(1.2f);
        Assert.Equal(0, InGameDataCenter.uniqueSpellCurrentlyActive[skill.skillID]);
        Assert.True(template.AllowCastTo(Vector3.Zero, second.skillUnit!, skill, 0));
    }

    [Fact]
    public void A_double_area_gives_friends_its_buff_and_enemies_the_other_and_builds_the_swapped_skill_once()
    {
        var skill = Family("DefaultAOESkillWDoubleBuff", Buff(80, 30f, Effect(EffectedTo.Defense, 4, duration: 30f)), aoe: 3f, duration: 1f, cast: CastType.AOE, target: TargetType.Friendly);
        skill.buffInfoForEnemy = Mark(seconds: 30f);
        var caster = Caster(0, Vector3.Zero, skill);
        var ally = Unit("ally", 1, new Vector3(1, 0, 0));
        var foe = Unit("foe", Enemy, new Vector3(-1, 0, 0));
        CastAt(caster, null);
        Seconds(0.3f);
        Assert.True(ally.defenseAffected > 0f);
        Assert.True(Marked(foe));
        // The enemy half of the area works from a second skill description with the target side
        // swapped, kept in secSkillInfo.
        var swapped = InGameDataCenter.secSkillInfo.Values.Single();
        Assert.Equal(TargetType.Enemy, swapped.targetType);
        // Lets the first area run out, 1.5 seconds against a duration of 1, before casting again.
        Seconds(1.2f);
        CastAt(caster, null);
        Seconds(0.1f);
        // Same instance, not merely an equal one: the second cast must reuse the stored
        // description instead of building another.
        Assert.Same(swapped, InGameDataCenter.secSkillInfo.Values.Single());
    }

    [Theory]
    [InlineData(Race.Robot, true)]
    [InlineData(Race.Human, false)]
    public void The_repair_area_rides_its_target_and_affects_robots_only(Race race, bool affected)
    {
        var caster = Caster(0, Vector3.Zero, Family("TinkerSkill", Buff(81, 30f, Effect(EffectedTo.Defense, 4, duration: 30f)), aoe: 3f, duration: 5f, target: TargetType.Friendly));
        var ally = Unit("ally", 1, new Vector3(2, 0, 0));
        // The race is set before the cast, so it is in place when the area first judges the unit.
        ally.armyData = new ArmyInfoData { race = race };
        CastAt(caster, ally);
        Seconds(0.3f);
        Assert.Equal(affected, ally.defenseAffected > 0f);
        // Kills the ally the area rides on. Only about half a second of its 5 has passed, so the
        // area ends with its target and not by timing out.
        ally.FactionEntity!.EntityHealthComp.AddHealth(-100000, caster.FactionEntity, true);
        Seconds(0.2f);
        Assert.Empty(Live<TinkerSkill>());
    }

    [Fact]
    public void A_sweeping_area_travels_from_its_owner_toward_the_target_and_marks_what_it_passes()
    {
        var caster = Caster(0, Vector3.Zero, Family("AOEWithMove", Mark(seconds: 30f), aoe: 1f, range: 12f, duration: 2f, cast: CastType.AOE));
        var passed = Unit("passed", Enemy, new Vector3(8, 0, 0));
        CastAt(caster, null, new Vector3(20, 0, 0));
        // The unit at 8 is untouched at the start, since the area has a radius of 1 and sets out
        // from the caster at the origin.
        Assert.False(Marked(passed));
        Seconds(1.2f);
        Assert.True(Marked(passed));
        // The aim was 20 away but the range is 12, so the sweep stops at 12. It is still alive
        // there, as its 2 seconds are not up.
        Assert.Equal(12f, Live<AOEWithMove>().Single().transform.position.X, 1);
    }
    [Fact]
    public void A_combat_medic_holds_its_owner_still_while_its_area_lives_and_affects_only_the_listed_heroes()
    {
        var skill = Family("CombatMedicSkill", Mark(seconds: 30f), aoe: 4f, duration: 1f, cast: CastType.AOE, target: TargetType.All);
        var medic = MakeArmy<ArmyUnit>("medic", 0, Vector3.Zero, skills: skill);
        var listed = Unit("listed", 1, new Vector3(1, 0, 0));
        var other = Unit("other", 1, new Vector3(-1, 0, 0));
        // Both units are friendly and 1 away, and the skill targets all sides, so the hero id
        // alone separates them.
        listed.choosedHeroId = 10;
        other.choosedHeroId = 11;
        var movement = medic.Unit!.MovementComp!;
        // Without this starting check, the later zero would prove nothing for a unit that could
        // not move anyway.
        Assert.True(movement.speed > 0f);
        CastAt(medic, null, Vector3.Zero);
        Seconds(0.3f);
        var area = Live<CombatMedicSkill>().Single();
        Assert.Same(medic.transform, area.transform.parent);
        Assert.Equal(0f, movement.speed);
        Assert.True(Marked(listed));
        Assert.False(Marked(other));
        Seconds(1f);
        Assert.Empty(Live<CombatMedicSkill>());
        // The hold must be undone when the area ends, or the medic would stay rooted.
        Assert.True(movement.speed > 0f);
    }

    [Fact]
    public void A_conquerors_area_travels_with_its_owner()
    {
        var caster = Caster(0, Vector3.Zero, Family("ConquerorSkill", Mark(seconds: 30f), aoe: 2f, duration: 3f, cast: CastType.AOE));
        var ahead = Unit("ahead", Enemy, new Vector3(8, 0, 0));
        CastAt(caster, null, Vector3.Zero);
        Seconds(0.3f);
        Assert.False(Marked(ahead));
        // Moves the owner directly. Time has to run afterwards for the area to follow and pick up
        // the unit at 8, which was far outside the radius of 2.
        caster.transform.position = new Vector3(8, 0, 0);
        Seconds(0.3f);
        Assert.Equal(8f, Live<ConquerorSkill>().Single().transform.position.X, 2);
        Assert.True(Marked(ahead));
    }

    [Fact]
    public void A_vortex_takes_the_units_it_catches_off_their_navigation_and_lets_them_fall()
    {
        var caster = Caster(0, Vector3.Zero, Family("VortexSpell", Mark(seconds: 30f), aoe: 3f, duration: 1f, cast: CastType.AOE));
        var caught = MakeArmy<ArmyUnit>("caught", Enemy, new Vector3(10, 0, 0));
        var away = MakeArmy<ArmyUnit>("away", Enemy, new Vector3(20, 0, 0));
        var caughtAgent = caught.Unit!.MovementComp!.m_navAgent!;
        var awayAgent = away.Unit!.MovementComp!.m_navAgent!;
        // Both agents are switched on by hand, so the caught one being off later is the vortex's
        // doing, and the other shows that units outside keep navigating.
        caughtAgent.enabled = awayAgent.enabled = true;
        CastAt(caster, null, new Vector3(10, 0, 0));
        Seconds(0.3f);
        Assert.True(Marked(caught));
        Assert.False(caughtAgent.enabled);
        Assert.True(awayAgent.enabled);
        // The falling state is checked only if the army has a rigidbody; without one the test
        // rests on the mark and the agents.
        if (caught.GetComponent<Fivefold.Engine.Physics.Rigidbody>() is { } body)
        {
            Assert.False(body.isKinematic);
            Assert.True(body.useGravity);
        }
    }
    [Fact]
    public void A_laser_beam_charges_for_its_delay_aimed_by_its_charge_effect_then_widens_and_hits_along_its_line_only()
    {
        var skill = Family("LaserBeamSkill", Mark(seconds: 30f), aoe: 2f, duration: 3f, cast: CastType.AOE);
        var caster = Caster(0, Vector3.Zero, skill);
        var inLine = Unit("inLine", Enemy, new Vector3(6, 0, 0));
        // As far from the caster as the other enemy, 6 units, but at a right angle to the aim, so
        // only the beam's direction can spare it.
        var aside = Unit("aside", Enemy, new Vector3(0, 0, 6));
        // The cast animation's start lays the charge effect, turned toward the aim, as its animation event would.
        var target = new Vector3(10, 0, 0);
        caster.skillUnit!.preCastVFX = Effector.TemplateOf(skill)!.PlayAnimStartVFX(caster.skillUnit, null, target, out _);
        Assert.NotNull(caster.skillUnit.preCastVFX);
        CastAt(caster, null, target);
        var beam = Live<LaserBeamSkill>().Single();
        Seconds(1f);
        // Still charging: the beam is not widened to its level's radius yet.
        Assert.Equal(1f, beam.boxCol!.size.X, 3);
        // At 2.4 seconds in total the charge is over and the 3 second beam still exists.
        Seconds(1.4f);
        Assert.Equal(2f, beam.boxCol.size.X, 3);
        // A dot product above 0.99 allows about 8 degrees of deviation from the aim along X.
        Assert.True(Vector3.Dot(beam.transform.forward, Vector3.UnitX) > 0.99f);
        Assert.True(Marked(inLine));
        Assert.False(Marked(aside));
    }
    [Fact]
    public void A_sounding_area_sounds_at_each_unit_it_affects_and_at_no_other()
    {
        var director = InGameUtility.Ins!;
        // Four voices for one expected sound, so that a wrong sound for the friend would find a
        // free source and be noticed.
        var voices = Enumerable.Range(0, 4).Select(i => new GameObject("voice" + i).AddComponent<Fivefold.Engine.Audio.AudioSource>()).ToArray();
        director.thePoolableAudio = voices;
        var skill = Family("DefaultAOESkillwVFX", Mark(seconds: 30f), aoe: 3f, duration: 1f, cast: CastType.AOE);
        var template = (DefaultAOESkillwVFX)Effector.TemplateOf(skill)!;
        // The tone lasts 0.5 seconds and is checked after 0.2, while it still plays. It sits on
        // the template, so the finally block takes it off even when an assertion fails; otherwise
        // it could sound in later casts from that template.
        template.sfxHit = Fivefold.Engine.Audio.AudioClip.CreateTone("hit", 440f, 0.5f);
        try
        {
            var caster = Caster(0, Vector3.Zero, skill);
            var foe = Unit("foe", Enemy, new Vector3(10, 0, 0));
            // About 0.7 from the centre, well inside the radius of 3, so its silence comes from
            // its side.
            var friend = Unit("friend", 1, new Vector3(10.5f, 0, 0.5f));
            CastAt(caster, null, new Vector3(10, 0, 0));
            Seconds(0.2f);
            Assert.True(Marked(foe));
            var sounding = voices.Where(v => v.isPlayingAnything).ToList();
            Assert.Single(sounding);
            Assert.Equal(foe.transform.position, sounding[0].transform.position);
            Assert.Equal(1f, sounding[0].spatialBlend);
        }
        finally
        {
            template.sfxHit = null;
        }
    }
}
