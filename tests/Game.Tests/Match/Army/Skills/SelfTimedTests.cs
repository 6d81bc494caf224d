/*
 * Tests two skills that run on their own clock after the cast: a black hole that pulls bodies in,
 * and a battery that rides its caster and keeps firing. Both are looked up right after CastAt,
 * before any time runs, and followed until their duration has passed. The battery test steps frame
 * by frame because it has to see each shot while it lives.
 */
using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class SelfTimedTests : SkillFamilyTest
{
    [Fact]
    public void A_black_hole_opens_at_its_target_pulls_bodies_toward_its_centre_and_closes_after_its_duration()
    {
        var caster = Caster(0, Vector3.Zero, Family("BlackholeSkill", aoe: 6f, duration: 2f, cast: CastType.AOE));
        var target = Unit("target", Enemy, new Vector3(10, 0, 0));
        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(13, 0, 0);
        crate.AddComponent<SphereCollider>().radius = 0.5f;
        // Physics does not move a kinematic body by itself, so any movement of the crate comes
        // from the hole.
        crate.AddComponent<Rigidbody>().isKinematic = true;
        CastAt(caster, target);
        var hole = Live<BlackholeSkill>().Single();
        Assert.Equal(new Vector3(10, 0, 0), hole.castPosition);
        // The scale is a diameter: an area radius of 6 gives 12.
        Assert.Equal(12f, hole.transform.localScale.X, 3);
        Seconds(1.5f);
        // The crate began exactly 3 units from the centre, so anything less shows a pull. It is
        // read at 1.5 s, while the hole is still open.
        Assert.True(Vector3.Distance(crate.transform.position, hole.castPosition) < 3f, crate.transform.position.ToString());
        Seconds(0.7f);
        Assert.Empty(Live<BlackholeSkill>());
    }

    [Fact]
    public void A_black_hole_without_a_target_unit_does_not_open()
    {
        var caster = Caster(0, Vector3.Zero, Family("BlackholeSkill", aoe: 6f, duration: 2f, cast: CastType.AOE));
        // A point alone is not enough for this skill; with no target unit nothing may appear.
        CastAt(caster, null, new Vector3(5, 0, 0));
        Seconds(0.1f);
        Assert.Empty(Live<BlackholeSkill>());
    }

    [Fact]
    public void A_battery_rides_its_caster_and_fires_two_shots_every_half_second_until_its_duration_ends()
    {
        var caster = Caster(0, Vector3.Zero, Family("BatteryAssaultSkill", aoe: 4f, speed: 8f, duration: 2f, cast: CastType.AOE));
        var near = Unit("near", Enemy, new Vector3(2, 0, 0));
        int shots = 0;
        var seen = new HashSet<BatteryAssaultProjectile>();
        CastAt(caster, near);
        var battery = Live<BatteryAssaultSkill>().Single();
        Assert.Same(caster.transform, battery.transform.parent);
        // 180 frames are 3 s, one second more than the battery lasts, so late shots would be
        // counted too.
        for (int i = 0; i < 60 * 3; i++)
        {
            f.Run(1);
            foreach (var shot in Live<BatteryAssaultProjectile>())
            {
                // A shot lives for several frames, and the set makes sure it is counted only the
                // first time it is seen.
                if (seen.Add(shot))
                {
                    shots++;
                }
            }
        }
        // Two loops, a frame apart: 0, 0.5, 1 and 1.5 s each, and the first may fire once more at 2 s.
        Assert.InRange(shots, 8, 9);
        Assert.Empty(Live<BatteryAssaultSkill>());
        Assert.All(seen, s => Assert.Same(near.transform, s.target));
    }
}
