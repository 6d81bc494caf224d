/*
 * Puts a hero with one skill near one or more enemies and follows SkillUnit through pressing,
 * targeting, casting, channelling, cooldown and automatic casting. The constructor registers skill
 * effectors under test names, Strike and ShieldWall build skills that refer to those names, and
 * Duel and CastAt set the scene and perform a cast. Time passes only when a test runs frames
 * through Seconds or f.Run, so values read straight after a cast are exact. The automatic-cast
 * tests trim the hero's enemy list first, which makes the searched candidates known.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army;

public sealed class SkillUnitTests : ArmyTest
{
    /// <summary>
    /// Turns down every target, so a cast gets as far as the permission check and must then be
    /// undone.
    /// </summary>
    private sealed class RefusingSkill : SingleTargetSkill
    {
        public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) => false;

        public override float GetExtraCooldownIfCannotCast() => 0.5f;
    }

    /// <summary>Accepts the candidate while searching and refuses the cast that follows (the target changed meanwhile).</summary>
    private sealed class ChoosyAtCastSkill : SingleTargetSkill
    {
        /// <summary>
        /// Shared by the instances and not reset. Odd calls accept and even calls refuse, so the
        /// search and the cast must ask once each; a second candidate or another test using this
        /// effector would shift the rhythm.
        /// </summary>
        private static int calls;

        public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) => ++calls % 2 == 1;

        public override float GetExtraCooldownIfCannotCast() => 0.5f;
    }

    /// <summary>
    /// The defaults supply the numbers in the assertions: a hit takes 100 health from the target,
    /// the cast costs the hero 50 and the cooldown is 5 s.
    /// </summary>
    private static SkillInfo Strike(string effector = "test-strike", float cooldown = 5f, float hpCost = 50f, float channel = 0f)
    {
        var skill = Skill(3, Buff(50, 0f, Effect(EffectedTo.HP, 100, damaging: true)), cooldown: cooldown, effector: effector);
        skill.castConsume = [new CastConsume(EffectedTo.HP, hpCost)];
        skill.channelingDuration = [channel];
        return skill;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the names are registered
    /// before any skill that refers to them is built.
    /// </summary>
    public SkillUnitTests()
    {
        RegisterEffector<SingleTargetSkill>("test-strike");
        RegisterEffector<RefusingSkill>("test-refused");
        RegisterEffector<DefaultPassiveSkill>("test-passive");
        RegisterEffector<ChoosyAtCastSkill>("test-choosy");
        RegisterEffector<DefaultTauntSkill>("test-taunt");
    }

    // The caster faces +z, so a target straight ahead is in range and within the cast angle.
    private (ArmyBase hero, ArmyBase enemy) Duel(SkillInfo skill)
    {
        var hero = MakeArmyAt("hero", 0, Vector3.Zero, skill);
        var enemy = MakeArmyAt("enemy", 5, new Vector3(0f, 0f, 20f));
        return (hero, enemy);
    }

    /// <summary>
    /// A cast takes two steps: pressing slot 0, then handing over the target. The result tells only
    /// whether the press was accepted, not whether the skill reached the target, so callers check
    /// health or cooldown for that.
    /// </summary>
    private static bool CastAt(ArmyBase hero, ArmyBase target)
    {
        var skills = hero.skillUnit!;
        bool accepted = skills.CastSkill(0, false);
        skills.OnTargetGet(target.FactionEntity);
        return accepted;
    }

    [Fact]
    public void A_heros_cast_pays_its_cost_starts_its_cooldown_and_reaches_its_target()
    {
        var (hero, enemy) = Duel(Strike());
        int heroHealth = Health(hero);
        int enemyHealth = Health(enemy);
        Assert.True(CastAt(hero, enemy));
        Assert.Equal(heroHealth - 50, Health(hero));
        Assert.Equal(enemyHealth - 100, Health(enemy));
        Assert.Equal(5f, hero.skillUnit!.skillCooldown[0]);
        Assert.False(hero.skillUnit.IsCastingSkill());

        // A press during the cooldown is turned down quietly: it returns false and logs no
        // failure.
        Assert.False(hero.skillUnit.CastSkill(0, false));
        Assert.False(Logged("OnSkillFailed"));
        Seconds(5.1f);
        Assert.Equal(0f, hero.skillUnit.skillCooldown[0]);
        Assert.True(CastAt(hero, enemy));
        Assert.Equal(enemyHealth - 200, Health(enemy));
    }

    [Fact]
    public void A_refused_cast_costs_no_health_and_returns_to_idle()
    {
        var (hero, enemy) = Duel(Strike("test-refused"));
        int heroHealth = Health(hero);
        CastAt(hero, enemy);
        Assert.Equal(heroHealth, Health(hero));
        // A lastCastedSkill of -1 means that no cast is under way, so the refused one has been
        // cleared and the next can start.
        Assert.Equal(-1, hero.skillUnit!.lastCastedSkill);
        Assert.True(Logged("Cast to target is not allowed!"));
    }

    [Fact]
    public void The_health_cost_never_takes_the_caster_below_one()
    {
        // A cost of 5000 would kill the caster, so payment stops at 1 health.
        var (hero, enemy) = Duel(Strike(hpCost: 5000f));
        CastAt(hero, enemy);
        Assert.Equal(1, Health(hero));
    }

    [Fact]
    public void A_stunned_or_silenced_hero_cannot_cast_and_a_target_behind_makes_it_walk()
    {
        var (hero, enemy) = Duel(Strike());
        hero.OnStuned(1f);
        Assert.False(hero.skillUnit!.CastSkill(0, false));
        // A duration of 0 lifts the stun. Without this the next refusal could come from the stun
        // and would say nothing about silence.
        hero.OnStuned(0f);
        hero.OnSilenced(1f);
        Assert.False(hero.skillUnit.CastSkill(0, false));
        hero.OnSilenced(0f);

        var behind = MakeArmyAt("behind", 5, new Vector3(0f, 0f, -20f));
        int before = Health(behind);
        CastAt(hero, behind);
        Assert.Equal(before, Health(behind));
        // The target is as far off as a valid one but outside the cast angle, so the cast is kept
        // pending in onSkillInRange instead of being dropped. Turning the hero half round, towards
        // -z, lets it go off within 0.2 s.
        Assert.NotNull(hero.skillUnit.onSkillInRange);
        hero.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Seconds(0.2f);
        Assert.Equal(before - 100, Health(behind));
    }

    [Fact]
    public void A_channelled_skill_starts_its_cooldown_when_the_channelling_ends_and_a_stun_cuts_it()
    {
        var (hero, enemy) = Duel(Strike(channel: 2f));
        CastAt(hero, enemy);
        var skills = hero.skillUnit!;
        Assert.True(skills.isChanneling);
        Assert.Equal(0f, skills.skillCooldown[0]);
        Seconds(1f);
        Assert.True(skills.isChanneling);
        skills.OnStuned();
        Seconds(0.1f);
        Assert.False(skills.isChanneling);
        // The 5 s cooldown begins when the stun ends the channelling, so about 4.9 s are left
        // after 0.1 s. Had it started with the cast, it would be below 4.
        Assert.True(skills.skillCooldown[0] > 4.8f);
    }

    // A shield around the caster: no cast range, and its area reaches 4 around the caster.
    private static SkillInfo ShieldWall()
    {
        var skill = Skill(21, Buff(21, 3f, Effect(EffectedTo.Defense, 5, duration: 3f)), duration: 3f, cooldown: 16f,
            cast: CastType.AOE, effector: "test-taunt", range: 0f);
        skill.castRule.castRange = [new CastRange { aoeRadius = 4f, castMaxRange = 0f }];
        return skill;
    }

    /// <summary>
    /// The first point is about 3.6 from the caster, inside the area of 4, and lies behind it, so
    /// facing does not matter. The second is 9 away: the skill does not go off, and the caster must
    /// not approach either.
    /// </summary>
    [Theory]
    [InlineData(3f, -2f, true)]
    [InlineData(0f, 9f, false)]
    public void A_skill_without_cast_range_goes_off_where_the_caster_stands_and_never_sends_it_walking(float x, float z, bool lands)
    {
        var hero = MakeArmy<ArmyUnit>("shieldbearer", 0, Vector3.Zero, skills: ShieldWall());
        MakeArmyAt("enemy", 5, new Vector3(0f, 0f, 30f));
        var skills = hero.skillUnit!;
        Assert.True(skills.CastSkill(0, false));
        skills.OnTargetGet(new Vector3(x, 0f, z));
        Assert.Null(skills.onSkillInRange);
        Seconds(1f);
        // The cooldown tells whether the skill went off: of its 16 s about 15 are left after one
        // second, while a skill that was not cast has none.
        Assert.Equal(lands, skills.skillCooldown[0] > 14f);
        Assert.False(skills.IsCastingSkill());
        Assert.True(new Vector2(hero.transform.position.X, hero.transform.position.Z).Length() < 0.01f, $"the caster walked to {hero.transform.position}");
    }

    [Fact]
    public void An_automatic_caster_without_cast_range_raises_its_shield_when_an_enemy_comes_near()
    {
        var hero = MakeArmy<ArmyUnit>("shieldbearer", 0, Vector3.Zero, skills: ShieldWall());
        hero.skillUnit!.EnableAutoCastSkill();
        MakeArmyAt("enemy", 5, new Vector3(0f, 0f, 3f));
        Seconds(2.5f);
        // At most 2.5 s of the 16 s cooldown can have passed, so any cast in that time leaves more
        // than 12.
        Assert.True(hero.skillUnit.skillCooldown[0] > 12f);
    }

    private static SkillUI HudButton(string name)
    {
        var button = new GameObject(name).AddComponent<SkillUI>();
        button.cooldownEffectImg = new GameObject(name + " fill").AddComponent<Fivefold.Engine.UI.Image>();
        return button;
    }

    [Fact]
    public void The_shown_heros_skill_button_follows_its_cooldown_and_its_channelling_and_another_units_skills_leave_it_alone()
    {
        var row = new[] { HudButton("skill 0") };
        // The row has to be in place before the hero is made, because its skill unit picks up the
        // director's buttons during set-up.
        InGameUtility.Ins!.skillUI = row;
        var (hero, enemy) = Duel(Strike(cooldown: 4f, channel: 2f));
        var other = MakeArmyAt("other", 0, new Vector3(3f, 0f, 0f), Strike(cooldown: 4f));
        var skills = hero.skillUnit!;
        Assert.Same(row, skills.usedSkillUI);
        skills.hasCustomSkillUI = false;
        other.skillUnit!.hasCustomSkillUI = false;
        hero.OnSelected();

        CastAt(hero, enemy);
        Seconds(1f);
        // While channelling, the fill is the share of the channelling left.
        Assert.True(skills.isChanneling);
        Assert.InRange(row[0].cooldownEffectImg!.fillAmount, 0.01f, 0.99f);
        Assert.Equal(skills.curChannelingTime / 2f, row[0].cooldownEffectImg!.fillAmount, 3);
        // Runs one frame at a time until the channelling ends; the limit of 600 frames keeps the
        // test from hanging if it never does.
        for (int i = 0; i < 60 * 10 && skills.isChanneling; i++)
        {
            f.Run(1);
        }
        // The end of the preparation opens the shop at home with the core selected, which takes the hero off the row; it is shown again.
        hero.OnSelected();
        Seconds(0.5f);
        Assert.True(skills.isCurrentlySelected);
        Assert.True(row[0].lastCdStatus);
        Assert.Equal(skills.skillCooldown[0].ToString("F0", System.Globalization.CultureInfo.InvariantCulture), row[0].cooldownLabel);
        // During the cooldown the fill grows with the time passed: 3 s left of 4 gives 0.25. This
        // is the reverse of the channelling, where it shrinks with the time left.
        Assert.Equal((4f - skills.skillCooldown[0]) / 4f, row[0].cooldownEffectImg!.fillAmount, 3);

        // Another unit's cooldown does not reach the row while the hero is the one shown.
        other.skillUnit.skillCooldown[0] = 10f;
        Seconds(4f);
        Assert.False(row[0].lastCdStatus);
        Assert.Equal("", row[0].cooldownLabel);
        Assert.False(other.skillUnit.isCurrentlySelected);
        Assert.Equal(1f, row[0].cooldownEffectImg!.fillAmount, 3);
    }

    [Fact]
    public void A_passive_stat_buff_holds_from_set_up_and_goes_with_its_effector()
    {
        // Durations of -1 make both effects last without end, so only the removal of the effector
        // can take them away.
        var passive = Skill(4, Buff(51, -1f, Effect(EffectedTo.Damage, 50, duration: -1f), Effect(EffectedTo.Defense, 2, duration: -1f)),
            status: SkillStatus.Passive, target: TargetType.Friendly, effector: "test-passive");
        var hero = MakeArmyAt("hero", 0, Vector3.Zero, passive);
        Seconds(0.2f);
        Assert.Equal(50, hero.damageAffected);
        // The base defence of 5 plus the buff's 2; it must be back at 5 once the effector is gone.
        Assert.Equal(7f, hero.Defense);
        var effector = hero.skillUnit!.spawnedPassiveObj[0];
        Assert.IsType<DefaultPassiveSkill>(effector);
        Assert.False(hero.skillUnit.CastSkill(0, false));

        GameObject.Destroy(effector!.gameObject);
        Seconds(0.2f);
        Assert.Equal(0, hero.damageAffected);
        Assert.Equal(5f, hero.Defense);

        // A passive is spawned once: with its effector gone a press spawns nothing, and the
        // hero is free to cast and move.
        Assert.False(hero.skillUnit.CastSkill(0, false));
        Assert.False(hero.skillUnit.IsCastingSkill());
        Assert.False(EngineObject.IsAlive(hero.skillUnit.spawnedPassiveObj[0]));
        Assert.Equal(0, hero.damageAffected);
    }

    /// <summary>
    /// Team 0 becomes faction 0 and team 1 becomes faction 5, which is on the other side from the
    /// caster's team 0. All accepts even an own unit, while Neutral does not accept an enemy.
    /// </summary>
    [Theory]
    [InlineData(TargetType.All, 0, true)]
    [InlineData(TargetType.Enemy, 1, true)]
    [InlineData(TargetType.Enemy, 0, false)]
    [InlineData(TargetType.Friendly, 0, true)]
    [InlineData(TargetType.Friendly, 1, false)]
    [InlineData(TargetType.Neutral, 1, false)]
    public void Castable_follows_the_target_type_and_the_teams(TargetType type, int targetTeam, bool castable)
    {
        var target = MakeArmy("target", targetTeam * 5);
        Assert.Equal(castable, SkillUnit.Castable(type, target.FactionEntity!, 0, 0));
    }

    [Fact]
    public void An_automatic_caster_whose_cast_is_refused_waits_the_retry_time_plus_the_skills_extra()
    {
        var (hero, enemy) = Duel(Strike("test-choosy"));
        var skills = hero.skillUnit!;
        skills.EnableAutoCastSkill();
        skills.autoCastPriorities = [AutoCastPriority.ASAP];
        // With a single candidate left, each search asks the choosy skill once, so it accepts the
        // search and refuses the cast that follows.
        hero.FactionEntity!.FactionMgr!.enemyFactionEntities.RemoveAll(e => e != enemy.FactionEntity);
        Seconds(2.2f);
        // The refusal sets a wait of 1.2 s plus the skill's own 0.5 s, so at most 1.7 s. The full
        // 5 s cooldown would show that the cast had gone through.
        Assert.True(skills.skillCooldown[0] > 0f && skills.skillCooldown[0] <= 1.7f, "refused: 1.2 s + 0.5 s");
        Assert.Equal(-1, skills.lastCastedSkill);
    }

    [Fact]
    public void An_automatic_caster_casts_again_at_the_same_target_only_after_the_cooldown()
    {
        // A cast costs no health here, so repeated casting does not wear down the caster.
        var (hero, enemy) = Duel(Strike(cooldown: 3f, hpCost: 0f));
        var skills = hero.skillUnit!;
        skills.EnableAutoCastSkill();
        skills.autoCastPriorities = [AutoCastPriority.ASAP];
        hero.FactionEntity!.FactionMgr!.enemyFactionEntities.RemoveAll(e => e != enemy.FactionEntity);
        int before = Health(enemy);
        var hits = new List<int>();
        for (int second = 0; second < 10; second++)
        {
            Seconds(1f);
            // This is the running total of hits, one for each 100 health lost, sampled once a
            // second. Entries three apart therefore span one 3 s cooldown and may differ by at
            // most 1.
            hits.Add((before - Health(enemy)) / 100);
        }
        // It keeps casting at the same target, and never twice within one cooldown.
        for (int i = 3; i < hits.Count; i++)
        {
            Assert.InRange(hits[i] - hits[i - 3], 0, 1);
        }

        Assert.True(hits[^1] >= 2, "cast again once the cooldown ran out");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_or_stunned_cast_puts_its_pre_cast_effect_away(bool stunned)
    {
        var (hero, _) = Duel(Strike());
        var skills = hero.skillUnit!;
        var template = new GameObject("precast").AddComponent<EffectObj>();
        template.code = "precast_glow";
        template.gameObject.SetActive(false);
        var glow = hero.FactionEntity!.GameMgr!.EffectPool!.SpawnEffectObj(template, hero.transform.position, Quaternion.Identity, hero.transform)!;
        // The effect is taken from the pool and assigned by hand, so the clean-up is tested
        // without a real cast. The reference is dropped at once, but the object may take up to a
        // second to be switched off.
        skills.preCastVFX = glow;
        if (stunned)
        {
            skills.OnStuned();
        }
        else
        {
            skills.OnCastCanceled();
        }

        Assert.Null(skills.preCastVFX);
        Seconds(1f);
        Assert.False(glow.gameObject.activeSelf);
    }

    [Fact]
    public void The_highest_vitality_rule_picks_the_least_vital_candidate()
    {
        var hero = MakeArmyAt("hero", 0, Vector3.Zero, Strike());
        var weak = BaseStats();
        weak.vit = 3;
        var strong = BaseStats();
        strong.vit = 12;
        var far = MakeArmy<ArmyBase>("weak", 5, new Vector3(0f, 0f, 10f), weak, false, false);
        var near = MakeArmy<ArmyBase>("strong", 5, new Vector3(0f, 0f, 9f), strong, false, false);
        var enemies = hero.FactionEntity!.FactionMgr!.enemyFactionEntities;
        enemies.RemoveAll(e => e != far.FactionEntity && e != near.FactionEntity);
        // Despite its name, HighestVit returns the candidate with vitality 3 over the one with 12.
        // It stands at 10 against 9, only 1 farther, so the distance limit of 2 does not rule it
        // out.
        Assert.Same(far.FactionEntity, hero.skillUnit!.SearchTarget(AutoCastPriority.HighestVit, 0));
        // A candidate more than 2 farther than the best one so far is not considered at all.
        far.transform.position = new Vector3(0f, 0f, 20f);
        Assert.Same(near.FactionEntity, hero.skillUnit.SearchTarget(AutoCastPriority.HighestVit, 0));
    }

    [Fact]
    public void The_attacked_rule_takes_a_candidate_that_some_unit_is_attacking_now()
    {
        var hero = MakeArmyAt("hero", 0, Vector3.Zero, Strike());
        var idle = MakeArmy<ArmyBase>("idle", 5, new Vector3(0f, 0f, 8f), null, false, false);
        var fought = MakeArmy<ArmyBase>("fought", 5, new Vector3(0f, 0f, 9f), null, false, false);
        var enemies = hero.FactionEntity!.FactionMgr!.enemyFactionEntities;
        enemies.RemoveAll(e => e != idle.FactionEntity && e != fought.FactionEntity);
        // With nobody under attack the rule finds no target at all; it does not fall back to the
        // nearest enemy.
        Assert.Null(hero.skillUnit!.SearchTarget(AutoCastPriority.Attacked, 0));
        // The attacker is entered by hand, without a real fight. The chosen unit is the farther of
        // the two, 9 against 8, so distance cannot explain the result.
        fought.FactionEntity!.attacker.Add(hero.FactionEntity);
        Assert.Same(fought.FactionEntity, hero.skillUnit.SearchTarget(AutoCastPriority.Attacked, 0));
    }
}
