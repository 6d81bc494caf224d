/*
 * Runs mine, cleave and attack-cycle skills in a simulated battle scene. The mine tests cast with
 * CastAt, let time pass with Seconds, then put units on the mine's position and read Marked. The
 * cleave and cycle skills are passive: creating the caster spawns them into spawnedPassiveObj[0],
 * and their effect is read from the owner's AttackComp. A moved unit or destroyed object shows its
 * result only after a further Seconds call, so the order of move, wait and assert matters.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class MineAndCleaveTests : SkillFamilyTest
{
    [Fact]
    public void A_mine_goes_off_once_at_the_first_contact_and_marks_only_who_touched_it()
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultMineTrapSkill", Mark(seconds: 30f), aoe: 1f, duration: 20f, cast: CastType.Free));
        // The cast point is ten units away, yet the mine is expected at the caster's own position,
        // so a free cast of this skill ignores the point.
        CastAt(caster, null, new Vector3(10, 0, 0));
        Seconds(0.2f);
        var mine = Live<DefaultMineTrapSkill>().Single();
        // A mine lies where the cast made it: at its layer.
        Assert.Equal(caster.transform.position, mine.transform.position);
        // Both enemies start far beyond the radius of 1, and the mine lives 20 s while the test
        // runs 0.4 s. Contact is therefore the only thing that can use it up.
        var first = Unit("first", Enemy, new Vector3(20, 0, 0));
        var second = Unit("second", Enemy, new Vector3(25, 0, 0));
        first.transform.position = mine.transform.position;
        Seconds(0.1f);
        Assert.True(Marked(first));
        Assert.False(EngineObject.IsAlive(mine));
        Assert.Empty(Live<DefaultMineTrapSkill>());
        // The caster's position equals the mine's former one, so this puts the second enemy on the
        // very spot where the mine went off.
        second.transform.position = caster.transform.position;
        Seconds(0.1f);
        Assert.False(Marked(second));
    }

    [Fact]
    public void A_run_out_mine_lies_inert_and_harms_nobody()
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultMineTrapSkill", Mark(seconds: 30f), aoe: 1f, duration: 0.5f, cast: CastType.Free));
        CastAt(caster, null, new Vector3(10, 0, 0));
        Seconds(0.8f);
        var mine = Live<DefaultMineTrapSkill>().Single();
        // After its 0.5 s the component is switched off but its object stays in the scene. Live
        // drops only destroyed components, so it still finds this one.
        Assert.False(mine.enabled);
        var walker = Unit("walker", Enemy, mine.transform.position);
        Seconds(0.1f);
        Assert.False(Marked(walker));
        Assert.Single(Live<DefaultMineTrapSkill>());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_laid_mine_lies_ahead_of_its_caster_and_a_flier_sets_it_off_unharmed(bool flier, bool marked)
    {
        var caster = Caster(0, Vector3.Zero, Family("SpectreSkill", Mark(seconds: 30f), aoe: 1f, range: 6f, duration: 20f, cast: CastType.Self));
        CastAt(caster, caster);
        Seconds(0.2f);
        var mine = Live<SpectreSkill>().Single();
        // The mine goes down 6 units (the skill's range) along the caster's forward direction. X
        // and Z are compared to two decimals, and height is left out.
        Assert.Equal((caster.transform.position + caster.transform.forward * 6f).X, mine.transform.position.X, 2);
        Assert.Equal((caster.transform.position + caster.transform.forward * 6f).Z, mine.transform.position.Z, 2);
        var crosser = Unit("crosser", Enemy, new Vector3(30, 0, 0));
        // The flag has to be set before the unit is moved onto the mine, since contact is judged
        // in the next run of the scene.
        crosser.isFlyingUnit = flier;
        crosser.transform.position = mine.transform.position;
        Seconds(0.1f);
        Assert.Equal(marked, Marked(crosser));
        // The mine is spent in both cases; a flier differs only in getting no mark.
        Assert.Empty(Live<SpectreSkill>());
    }

    [Fact]
    public void Only_so_many_laid_mines_may_lie_close_together()
    {
        // For this skill maxTarget limits mines lying near each other, not units hit. With 2, the
        // answers below are yes with no mine, yes with one, no with two, and yes again at a place
        // 30 units off on both axes.
        var skill = Family("SpectreSkill", Mark(), aoe: 3f, range: 6f, duration: 20f, cast: CastType.Self, maxTarget: 2);
        var caster = Caster(0, Vector3.Zero, skill);
        var template = Effector.TemplateOf(skill)!;
        var ahead = caster.transform.position;
        Assert.True(template.AllowCastTo(ahead, caster.skillUnit!, skill, 0));
        CastAt(caster, caster);
        Seconds(0.1f);
        Assert.True(template.AllowCastTo(ahead, caster.skillUnit!, skill, 0));
        // Clears the first slot's cooldown before the repeat cast, so that waiting time plays no
        // part in the mine count.
        caster.skillUnit!.skillCooldown[0] = 0f;
        CastAt(caster, caster);
        Seconds(0.1f);
        Assert.Equal(2, Live<SpectreSkill>().Length);
        Assert.False(template.AllowCastTo(ahead, caster.skillUnit, skill, 0));
        Assert.True(template.AllowCastTo(ahead + new Vector3(30, 0, 30), caster.skillUnit, skill, 0));
    }

    [Fact]
    public void Cleave_holds_on_its_owners_attack_while_the_skill_lives()
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultCleaveEnableSkill", Mark(), aoe: 2.5f, maxTarget: 4, status: SkillStatus.Passive, cast: CastType.Self));
        Seconds(0.1f);
        var damage = ((Unit)caster.FactionEntity!).AttackComp!.damage;
        Assert.True(damage.areaAttackEnabled);
        // Cleave is bound to the life of the passive object: destroying it must give the owner its
        // single-target attack back.
        GameObject.Destroy(caster.skillUnit!.spawnedPassiveObj[0]!.gameObject);
        Seconds(0.1f);
        Assert.False(damage.areaAttackEnabled);
    }

    /// <summary>
    /// The skill tables name no most-targets for the cleave (0): its hit still lands on the target
    /// and on the enemy beside it, found by their bodies (the selection child has none).
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    public void A_cleave_hits_the_enemies_in_front_of_its_owner(int maxTarget, int hitCount)
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultCleaveEnableSkill", Mark(), aoe: 2.5f, maxTarget: maxTarget, status: SkillStatus.Passive, cast: CastType.Self));
        var forward = caster.transform.forward;
        var target = Unit("target", Enemy, forward * 1.5f);
        // One unit sideways and 1.5 ahead is about 1.8 from the owner, inside the area of 2.5. The
        // unit behind is only 1.5 away, so direction alone can spare it.
        var beside = Unit("beside", Enemy, forward * 1.5f + Vector3.Cross(forward, Vector3.UnitY) * 1f);
        var behind = Unit("behind", Enemy, -forward * 1.5f);
        Seconds(0.1f);
        var attack = ((Unit)caster.FactionEntity!).AttackComp!;
        attack.damage.currDamage = 40;
        int[] before = [Health(target), Health(beside), Health(behind)];
        attack.damage.TriggerAttack(target.FactionEntity, target.transform.position, -1, false);
        int[] hurt = [Health(target), Health(beside), Health(behind)];
        // Counts the units that lost health: two when maxTarget is 0, one when it is 1. The next
        // assert makes sure that the single hit falls on the attacked target.
        Assert.Equal(hitCount, before.Zip(hurt).Count(p => p.Second < p.First));
        Assert.True(hurt[0] < before[0]);
        Assert.Equal(before[2], hurt[2]);
    }

    private static int Health(ArmyBase army) => army.FactionEntity!.EntityHealthComp.CurrHealth;

    [Fact]
    public void An_attack_cycle_steps_once_per_close_pair_of_attacks_and_wraps_around()
    {
        var caster = Caster(0, Vector3.Zero, Family("MultiAttackSkill", Mark(), aoe: 2f, status: SkillStatus.Passive, cast: CastType.Self));
        Seconds(0.1f);
        var cycle = (MultiAttackSkill)caster.skillUnit!.spawnedPassiveObj[0]!;
        var attack = ((Unit)caster.FactionEntity!).AttackComp!;
        Assert.False(attack.useDefaultRandom);
        var ids = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            caster.OnAttackLaunchedEv(caster, null);
            // A second attack right after the first does not step the cycle again.
            caster.OnAttackLaunchedEv(caster, null);
            // The pause parts one pair of launches from the next, so the first launch of the
            // following pass counts as a new step.
            Seconds(0.3f);
            ids.Add(cycle.id);
        }
        // Starting from 0, four steps over three ids give 1, 2, 0, 1.
        Assert.Equal([1, 2, 0, 1], ids);
        Assert.True(attack.damage.areaAttackEnabled);
        GameObject.Destroy(cycle.gameObject);
        Seconds(0.1f);
        // The cycle turns the default random choice off while it lives and must hand it back when
        // destroyed, along with the area attack.
        Assert.True(attack.useDefaultRandom);
        Assert.False(attack.damage.areaAttackEnabled);
    }
}
