/*
 * Checks an area marker and a skill test bench, each added to a fresh object and driven directly,
 * without a caster or a cast.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class BenchTests : SkillFamilyTest
{
    [Fact]
    public void An_area_marker_takes_the_spells_radius_and_waits_before_following_the_pointer()
    {
        var marker = new GameObject("marker").AddComponent<AOEMarkHelper>();
        marker.transform.position = new Vector3(3, 0.21f, 3);
        marker.gameObject.SetActive(false);
        marker.Enable(4f);
        Assert.True(marker.gameObject.activeSelf);
        // The single-value constructor fills all three axes, so the marker grows evenly.
        Assert.Equal(new Vector3(4f), marker.transform.localScale);
        // Five frames still fall within the marker's wait, so it must not have moved.
        f.Run(5);
        Assert.Equal(new Vector3(3, 0.21f, 3), marker.transform.position);
    }

    [Fact]
    public void The_test_bench_puts_a_skill_object_at_its_place_for_a_key_and_nothing_for_an_empty_one()
    {
        var bench = new GameObject("bench").AddComponent<SkillTestManager>();
        bench.transform.position = new Vector3(2, 0, 2);
        Assert.Same(bench, SkillTestManager.Ins);
        bench.skills = [Effector.TemplateNamed("DefaultAOESkill")!];
        var spawned = bench.Spawn(0);
        Assert.NotNull(spawned);
        Assert.Equal(new Vector3(2, 0, 2), spawned!.transform.position);
        Assert.Null(spawned.skillInfo);
        // The list holds one skill, so index 3 lies past its end and must give null instead of
        // throwing.
        Assert.Null(bench.Spawn(3));
        Assert.StartsWith("<color=black> Milisecond = ", SkillTestManager.Label);
    }
}
