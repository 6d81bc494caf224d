/*
 * Exercises the skills that give a buff straight to a unit: plain buffs, health-gated buffs,
 * taunts, a buff paired with an enemy debuff, invisibility and a ward. The tests build a skill,
 * place armies at chosen distances, cast, let game time run with Seconds, and then read the state
 * left on the armies and the skill objects still alive. The cast-rule tests skip the cast and put
 * the question to the skill's template through AllowCastTo. Order matters throughout, because
 * effects and expiries are read only after time has been advanced past them.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class ActiveBuffTests : SkillFamilyTest
{
    /// <summary>
    /// The effect gets the same duration as the buff around it. The 30 second default outlasts the
    /// simulated time before any Guarded check here, so a guard that disappears was removed, not
    /// expired.
    /// </summary>
    private static BuffInfo Guard(float seconds = 30f) => Buff(85, seconds, Effect(EffectedTo.Defense, 4, duration: seconds));

    /// <summary>
    /// Detects the buff by its effect on defence, not by its id 85, so any other positive defence
    /// bonus would count as guarded too.
    /// </summary>
    private static bool Guarded(ArmyBase army) => army.defenseAffected > 0f;

    [Theory]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    public void An_active_buff_lands_on_its_target_and_without_a_duration_leaves_no_skill_object(float duration, bool stays)
    {
        // The skill's duration and the buff's 30 seconds are separate, which is why the
        // zero-duration row must still guard the ally.
        var caster = Caster(0, Vector3.Zero, Family("DefaultActiveBuffSkill", Guard(), duration: duration, target: TargetType.Friendly));
        var ally = Unit("ally", 1, new Vector3(2, 0, 0));
        CastAt(caster, ally);
        Seconds(0.1f);
        Assert.True(Guarded(ally));
        Assert.Equal(stays, Live<DefaultActiveBuffSkill>().Length == 1);
        // Brings the total to 2.2 seconds, just past the longer row's 2 second duration.
        Seconds(2.1f);
        Assert.Empty(Live<DefaultActiveBuffSkill>());
    }

    [Theory]
    [InlineData("CenturionSkill", 300, true)]
    [InlineData("CenturionSkill", 310, false)]
    [InlineData("OutRunnerSkill", 300, false)]
    [InlineData("OutRunnerSkill", 310, true)]
    public void Health_rules_decide_whether_a_buff_may_be_cast(string family, int health, bool allowed)
    {
        var skill = Family(family, Guard(), duration: 2f, target: TargetType.Friendly);
        var caster = Caster(0, Vector3.Zero, skill);
        var ally = Unit("ally", 1, new Vector3(2, 0, 0));
        // The centurion looks at the target's health, the outrunner at its own.
        var measured = family == "CenturionSkill" ? ally : caster;
        // Only the measured unit's health is changed, so the outcome shows whose health the rule
        // reads. The centurion accepts 300 and refuses 310; the outrunner does the reverse.
        measured.FactionEntity!.EntityHealthComp.CurrHealth = health;
        Assert.Equal(allowed, Effector.TemplateOf(skill)!.AllowCastTo(ally.FactionEntity!, caster.skillUnit!, skill, 0));
    }

    [Fact]
    public void A_centurion_buff_goes_with_its_skill_object()
    {
        var caster = Caster(0, Vector3.Zero, Family("CenturionSkill", Guard(), duration: 1f, target: TargetType.Friendly));
        var ally = Unit("ally", 1, new Vector3(2, 0, 0));
        // 200 satisfies the centurion's health rule, which accepts a target at 300.
        ally.FactionEntity!.EntityHealthComp.CurrHealth = 200;
        CastAt(caster, ally);
        Seconds(0.1f);
        Assert.True(Guarded(ally));
        // At 1.2 seconds the 1 second skill is over while the guard has nearly 29 seconds left, so
        // its loss comes from the skill object ending.
        Seconds(1.1f);
        Assert.False(Guarded(ally));
    }

    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4f, false)]
    public void A_taunt_may_be_cast_only_on_a_target_inside_its_radius(float distance, bool allowed)
    {
        var skill = Family("DefaultTauntSkill", Guard(), aoe: 4f, duration: 2f, cast: CastType.AOE);
        var caster = Caster(0, Vector3.Zero, skill);
        // The caster stands at the origin, so X is the distance itself. With a radius of 4, 3.9
        // passes and exactly 4 is refused: the edge counts as outside.
        Assert.Equal(allowed, Effector.TemplateOf(skill)!.AllowCastTo(new Vector3(distance, 0, 0), caster.skillUnit!, skill, 0));
    }

    [Fact]
    public void A_taunter_takes_its_own_buff_and_the_enemies_around_it_take_the_taunt()
    {
        var skill = Family("DefaultTauntSkill", Guard(), aoe: 4f, duration: 2f, cast: CastType.AOE);
        skill.buffInfoForEnemy = Buff(86, 3f, Effect(EffectedTo.Taunt, 0, damaging: true, duration: 3f));
        var caster = Caster(0, Vector3.Zero, skill);
        var near = MakeArmy<ArmyUnit>("near", Enemy, new Vector3(2, 0, 0));
        var far = MakeArmy<ArmyUnit>("far", Enemy, new Vector3(9, 0, 0));
        // The friend stands 2 away, as close as the near enemy and well within the radius of 4, so
        // only its side can spare it.
        var friend = Unit("friend", 1, new Vector3(-2, 0, 0));
        CastAt(caster, null);
        Seconds(0.2f);
        Assert.True(Guarded(caster));
        Assert.Same(caster.FactionEntity, near.FactionEntity!.taunter);
        Assert.Null(far.FactionEntity!.taunter);
        Assert.Null(friend.FactionEntity!.taunter);
        Assert.False(Guarded(near));
    }

    [Theory]
    [InlineData(21)]
    [InlineData(101)]
    public void A_shipped_taunt_taunts_the_enemies_around_and_leaves_the_taunter_itself_free(int skillId)
    {
        // Single throws unless exactly one shipped skill has this id and effector, so a missing or
        // duplicated entry fails the test. The distances 2 and 9 below must stay on either side of
        // the shipped radius.
        var skill = SkillTemplateTests.ShippedSkills().Single(s => s.skillID == skillId && s.effectorName == "DefaultTauntSkill");
        var caster = Caster(0, Vector3.Zero, skill);
        var near = MakeArmy<ArmyUnit>("near", Enemy, new Vector3(2, 0, 0));
        var far = MakeArmy<ArmyUnit>("far", Enemy, new Vector3(9, 0, 0));
        CastAt(caster, null);
        Seconds(0.2f);
        Assert.Same(caster.FactionEntity, near.FactionEntity!.taunter);
        Assert.Null(far.FactionEntity!.taunter);
        // The taunter only hardens: a taunt on itself would leave it chasing itself.
        Assert.Null(caster.FactionEntity!.taunter);
        Assert.True(caster.defenseAffected > 0f);
    }

    [Fact]
    public void A_buff_for_the_enemy_buffs_the_caster_and_carries_the_enemy_buff_to_the_target()
    {
        var skill = Family("DefaultBuffForEnemySkill", Guard(), duration: 2f, target: TargetType.Enemy);
        skill.buffInfoForEnemy = Mark(seconds: 30f);
        var caster = Caster(0, Vector3.Zero, skill);
        var foe = Unit("foe", Enemy, new Vector3(3, 0, 0));
        CastAt(caster, foe);
        Seconds(0.2f);
        Assert.True(Guarded(caster));
        Assert.True(Marked(foe));
        // Rules out the foe receiving both buffs: the guard stays with the caster although the foe
        // was the cast's target.
        Assert.False(Guarded(foe));
    }

    [Fact]
    public void An_invisible_unit_is_passed_over_by_enemy_target_searches_until_revealed_and_attacking_breaks_it()
    {
        var skill = Family("DefaultInvisibleSkill", Guard(), duration: 20f, cooldown: 9f, target: TargetType.Friendly);
        var hidden = Caster(0, new Vector3(3, 0, 0), skill);
        var searcher = MakeArmy<ArmyBase>("searcher", Enemy, Vector3.Zero, null, false, true);
        CastAt(hidden, hidden);
        Seconds(0.1f);
        Assert.True(hidden.isInvinsible);
        var probe = Family("SingleTargetSkill");
        // A local function, so that each call asks again after the reveal state has changed.
        bool Findable() => SkillUnit.HitAble(probe, hidden.FactionEntity!, searcher.FactionEntity!, false, true, false, false);
        var search = ((Unit)searcher.FactionEntity!).AttackComp!;
        search.SearchTarget();
        // This also holds when the search finds no target at all; what matters is that the hidden
        // unit is not chosen.
        Assert.NotSame(hidden.FactionEntity, search.Target);
        Assert.False(Findable());
        hidden.SetRevealed(5f);
        Assert.True(Findable());
        hidden.SetRevealed(0f);
        // Zeroed just before the attack, so the cooldown read at the end can only have been
        // started by breaking the invisibility. After 0.1 seconds a fresh 9 should stand near 8.9,
        // inside the accepted range.
        hidden.skillUnit!.skillCooldown[0] = 0f;
        hidden.OnAttackLaunchedEv(hidden, searcher);
        Seconds(0.1f);
        Assert.False(hidden.isInvinsible);
        Assert.Empty(Live<DefaultInvisibleSkill>());
        Assert.InRange(hidden.skillUnit.skillCooldown[0], 8.5f, 9f);
    }

    [Fact]
    public void A_ward_rides_its_caster_and_ends_after_its_own_duration()
    {
        var caster = Caster(0, Vector3.Zero, Family("InvulnerableSkill", Guard(), duration: 10f, target: TargetType.Friendly));
        CastAt(caster, caster);
        Seconds(0.1f);
        var ward = Live<InvulnerableSkill>().Single();
        Assert.Same(caster.transform, ward.transform.parent);
        // Waits for the duration held by the ward, not the 10 seconds given to the skill. The 0.1
        // seconds already run carry the total past its end.
        Seconds(ward.duration);
        Assert.Empty(Live<InvulnerableSkill>());
    }
}
