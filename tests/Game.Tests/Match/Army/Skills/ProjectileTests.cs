/*
 * Checks flying skills by comparing their flight time, distance over speed, with the moments at
 * which marks appear. Each test places units, casts, looks once while the projectile should be in
 * the air and again after it should have landed. Marked shows who was hit and Live shows whether
 * the projectile still exists. The acceptance test for Laila and Ester flies nothing and asks the
 * template directly.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class ProjectileTests : SkillFamilyTest
{
    [Theory]
    [InlineData("DefaultProjectileSkill", true)]
    [InlineData("LailaSkill", true)]
    [InlineData("EsterSkill", true)]
    [InlineData("GrenadierSkill", true)]
    public void A_projectile_flies_to_the_cast_point_and_marks_what_it_reaches(string family, bool marks)
    {
        var caster = Caster(0, Vector3.Zero, Family(family, range: 20f, speed: 10f, aoe: 2f));
        var target = Unit("target", Enemy, new Vector3(4.5f, 0, 0));
        // Each takes the target its rule accepts: a wounded one in reach, a flyer.
        target.isFlyingUnit = true;
        target.FactionEntity!.EntityHealthComp.CurrHealth /= 2;
        CastAt(caster, target);
        // The target is 4.5 units away at speed 10, a flight of 0.45 s: still under way at 0.2 s
        // and over well before 1.2 s.
        Seconds(0.2f);
        Assert.False(Marked(target));
        // The search by type also returns derived components, so this one line serves all four
        // families.
        Assert.Single(Live<DefaultProjectileSkill>());
        Seconds(1f);
        Assert.Equal(marks, Marked(target));
        Assert.Empty(Live<DefaultProjectileSkill>());
    }

    [Fact]
    public void An_arc_peaks_at_its_height_half_way_and_lands_when_its_distance_is_flown()
    {
        var caster = Caster(0, Vector3.Zero, Family("GrenadierSkill", range: 0f, speed: 5f, aoe: 1f));
        CastAt(caster, null, new Vector3(10, 0, 0));
        Seconds(0.05f);
        var grenade = Live<GrenadierSkill>().Single();
        float peak = 0f;
        // Ten units at speed 5 take 2 s, and the limit of 180 frames allows 3 s. The loop stops
        // early once the grenade has burst or is gone.
        for (int i = 0; i < 60 * 3 && EngineObject.IsAlive(grenade) && !grenade.didDamage; i++)
        {
            // Single frames are needed to catch the top of the arc. The grenade may be destroyed
            // within a frame, hence the second check before its position is read.
            f.Run(1);
            if (EngineObject.IsAlive(grenade))
            {
                peak = MathF.Max(peak, grenade.transform.position.Y);
            }
        }
        // The height is sampled once per frame, so the highest sample may fall slightly short of
        // the true peak of about 2.
        Assert.InRange(peak, 1.95f, 2.01f);
        Assert.True(!EngineObject.IsAlive(grenade) || grenade.didDamage);
    }

    [Fact]
    public void A_grenade_bursts_on_every_unit_in_its_area_and_on_nobody_outside()
    {
        var caster = Caster(0, Vector3.Zero, Family("GrenadierSkill", range: 20f, speed: 10f, aoe: 2.5f));
        // The burst is centred at 6 with a radius of 2.5. The unit at 7.5 is 1.5 away and hit; the
        // one at 12 is 6 away and spared.
        var target = Unit("target", Enemy, new Vector3(6, 0, 0));
        var near = Unit("near", Enemy, new Vector3(7.5f, 0, 0));
        var far = Unit("far", Enemy, new Vector3(12, 0, 0));
        CastAt(caster, target);
        Seconds(1.5f);
        Assert.True(Marked(target));
        Assert.True(Marked(near));
        Assert.False(Marked(far));
    }

    [Theory]
    [InlineData("LailaSkill", 0.95f, false, false)]
    [InlineData("LailaSkill", 0.5f, false, true)]
    [InlineData("EsterSkill", 1f, false, false)]
    [InlineData("EsterSkill", 1f, true, true)]
    public void Laila_takes_only_the_wounded_in_reach_and_Ester_only_flyers(string family, float health, bool flying, bool allowed)
    {
        var caster = Caster(0, Vector3.Zero, Family(family));
        var attack = caster.FactionEntity is Unit u ? u.AttackComp : null;
        var target = Unit("target", Enemy, new Vector3(2, 0, 0));
        target.isFlyingUnit = flying;
        var hp = target.FactionEntity!.EntityHealthComp;
        hp.CurrHealth = (int)(hp.MaxHealth * health);
        var template = Effector.TemplateOf(caster.skillUnit!.skills[0])!;
        // The template answers from the target's state as it stands, so health and flying must be
        // set first. Laila refuses at 95% health and accepts at 50%; Ester at full health depends
        // on flying alone.
        Assert.Equal(allowed, template.AllowCastTo(target.FactionEntity, caster.skillUnit, caster.skillUnit.skills[0], 0));
        if (family == "LailaSkill")
        {
            Assert.Equal(AutoCastPriority.HighestVit, template.GetAutoCastPriority());
        }

        Assert.NotNull(attack);
    }

    [Fact]
    public void A_boulder_lands_on_every_enemy_of_its_area_and_waits_out_its_effects_hidden()
    {
        var caster = Caster(0, Vector3.Zero, Family("ProjectileToDestinationSkill", Mark(seconds: 2f), aoe: 3f, speed: 20f, cast: CastType.AOE));
        // Measured from the landing point, inside is 1 away, edge 2 and outside 6, against a
        // radius of 3. The friend is just as near as inside, so only its team keeps it unmarked.
        var inside = Unit("inside", Enemy, new Vector3(10, 0, 1));
        var edge = Unit("edge", Enemy, new Vector3(12, 0, 0));
        var outside = Unit("outside", Enemy, new Vector3(16, 0, 0));
        var friend = Unit("friend", 1, new Vector3(10, 0, -1));
        CastAt(caster, null, new Vector3(10, 0, 0));
        Seconds(0.2f);
        Assert.False(Marked(inside));
        // Ten units at speed 20 make a flight of 0.5 s, which lies between the two looks at 0.2 s
        // and 0.8 s.
        Seconds(0.6f);
        Assert.True(Marked(inside));
        Assert.True(Marked(edge));
        Assert.False(Marked(outside));
        Assert.False(Marked(friend));
        var boulder = Live<ProjectileToDestinationSkill>().Single();
        // The landed boulder is deactivated, not destroyed, until its 2 s effects are over. Live
        // includes inactive objects and so still returns it.
        Assert.False(boulder.gameObject.activeSelf);
        Seconds(2.2f);
        Assert.Empty(Live<ProjectileToDestinationSkill>());
    }

    [Theory]
    [InlineData(0, 1f, 0f)]
    [InlineData(Enemy, -1f, 180f)]
    public void The_charge_runs_from_behind_its_team_base_across_the_field_and_marks_whom_it_runs_through(int faction, float forward, float yaw)
    {
        // This value is shared beyond the test, so the last line sets it back to 1 for whatever
        // runs next.
        GameManager.CamForwardDir = forward;
        var caster = Caster(faction, Vector3.Zero, Family("OverlordSkill", aoe: 3f, speed: 200f, duration: 5f, cast: CastType.AOE,
            target: TargetType.Enemy));
        int team = faction == 0 ? 0 : 1;
        float baseZ = InGameUtility.Ins?.basePosT[team]?.position.Z ?? 0f;
        var inPath = Unit("inPath", faction == 0 ? Enemy : 0, new Vector3(0, 0, baseZ + 60f * forward));
        CastAt(caster, null, Vector3.Zero);
        // No time has run since the cast, so the position read below is the starting one.
        var charge = Live<OverlordSkill>().Single();
        Assert.Equal(baseZ - 25f * forward, charge.transform.position.Z, 3);
        // From 25 behind the base to 300 ahead of it is 325 units, about 1.6 s at speed 200. The
        // charge thus ends within the 2 s below, by arrival and not by its 5 s duration.
        Assert.Equal(baseZ + 300f * forward, charge.skillTargetPos.Z, 3);
        float facing = MathF.Atan2(Vector3.Transform(Vector3.UnitZ, charge.transform.rotation).X, Vector3.Transform(Vector3.UnitZ, charge.transform.rotation).Z) * 180f / MathF.PI;
        // A half turn can come out as 180 or -180 degrees, so the sign is dropped.
        Assert.Equal(yaw, MathF.Abs(facing), 1);
        Seconds(2f);
        Assert.True(Marked(inPath));
        Assert.Empty(Live<OverlordSkill>());
        GameManager.CamForwardDir = 1f;
    }
}
