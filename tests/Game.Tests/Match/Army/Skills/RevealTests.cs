/*
 * Tests what lifts concealment: a passive reveal area, a scan sweep, the timers on the unit
 * itself, and a fog opening that only one team sees. Reveal and invisibility are separate timers
 * on a unit, so a revealed unit stays invisible underneath and is hidden again when the reveal
 * runs out. Tests set invisibility first, then move the unit or start the reveal, and read the
 * flags after some time.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class RevealTests : SkillFamilyTest
{
    [Fact]
    public void An_invisible_unit_is_revealed_inside_a_reveal_area_and_hidden_again_just_after_it_leaves()
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultRevealInviSkill", Mark(), aoe: 5f, status: SkillStatus.Passive, cast: CastType.Self));
        var sneak = Unit("sneak", Enemy, new Vector3(20, 0, 0));
        // A hundred seconds outlast the test, so any change in visibility comes from the reveal
        // area alone.
        sneak.SetInvinsible(100f);
        Seconds(0.1f);
        sneak.transform.position = new Vector3(2, 0, 0);
        Seconds(0.1f);
        Assert.True(sneak.isRevealed);
        sneak.transform.position = new Vector3(20, 0, 0);
        Seconds(0.05f);
        // Leaving does not end the reveal at once: a remainder of at most 0.1 s runs down, which
        // the next 0.15 s outlasts.
        Assert.True(sneak.revealedDurationLeft <= 0.1f);
        Seconds(0.15f);
        Assert.False(sneak.isRevealed);
        Assert.True(sneak.isInvinsible);
    }

    [Fact]
    public void A_scan_sweep_reveals_each_unit_it_touches_for_its_reveal_time()
    {
        var skill = Family("ScannerMove", Buff(88, 4f), duration: 2f, cast: CastType.AllUnitDirect);
        // The sweep is instantiated and set up by hand and its contact method called directly, so
        // the result does not hang on its path or on collisions.
        var sweep = (ScannerMove)GameObject.Instantiate(Effector.TemplateOf(skill)!, Vector3.Zero, Quaternion.Identity);
        var caster = Caster(0, Vector3.Zero, skill);
        sweep.Setup(skill, 0, skill.buffInfo, caster.skillUnit, null, Vector3.Zero);
        var sneak = Unit("sneak", Enemy, new Vector3(1, 0, 0));
        sneak.SetInvinsible(100f);
        sweep.OnEnterTrigger(sneak);
        // The reveal time is the buff's 4 s, not the skill's own duration of 2 s.
        Assert.Equal(4f, sneak.revealedDurationLeft, 3);
    }

    [Fact]
    public void Run_out_invisibility_and_reveal_timers_end_their_states()
    {
        var unit = Unit("unit", Enemy, Vector3.Zero);
        unit.SetInvinsible(0.2f);
        unit.SetRevealed(0.2f);
        Seconds(0.4f);
        Assert.False(unit.isInvinsible);
        Assert.False(unit.isRevealed);
    }
    [Theory]
    [InlineData(0, true)]
    [InlineData(Enemy, false)]
    public void Far_sight_lifts_the_fog_at_its_point_for_the_casters_team_only_and_ends_with_its_duration(int casterFaction, bool seen)
    {
        var skill = Family("DefaultFogVisible", Mark(), aoe: 6f, duration: 1f, cast: CastType.AOE);
        var caster = Caster(casterFaction, Vector3.Zero, skill);
        CastAt(caster, null, new Vector3(10, 0, 4));
        Seconds(0.1f);
        var sight = Live<DefaultFogVisible>().Single();
        // An enemy's far sight exists in the scene as well, but its fog opening stays inactive for
        // this viewer.
        Assert.Equal(seen, sight.fowObject!.gameObject.activeSelf);
        if (seen)
        {
            Assert.Equal(6f, sight.fowObject.radius);
            // The sight sits one unit above the cast point, hence the Y of 1.
            Assert.Equal(new Vector3(10, 1, 4), sight.transform.position);
        }
        Seconds(1.1f);
        Assert.Empty(Live<DefaultFogVisible>());
    }
}
