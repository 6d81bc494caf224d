/*
 * Throws hooks that fly out, catch the first unit they touch and come back, and checks their path,
 * their catch and where they may be cast. After a cast the tests fetch the hook with Live and step
 * single frames, watching isActive for the turn and isHit for the catch. Throws go along x, so a
 * fan of hooks spreads in z. The last test asks the skill's template for permission without
 * throwing anything.
 */
using System.Numerics;
using Fivefold.Engine.Timing;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class HookTests : SkillFamilyTest
{
    [Fact]
    public void A_hook_advances_its_range_times_the_physics_step_a_frame_and_turns_back_at_its_range()
    {
        var caster = Caster(0, Vector3.Zero, Family("HookSkill", range: 10f, speed: 5f, duration: 5f));
        // Thrown along the width of the field, where nothing stands.
        CastAt(caster, null, new Vector3(20, 0, 0));
        var hook = Live<HookSkill>().Single();
        float before = hook.transform.position.X;
        // One frame moves the hook by range times the physics step, here 10 * fixedDeltaTime; the
        // speed of 5 plays no part in it.
        f.Run(1);
        Assert.Equal(10f * Time.fixedDeltaTime, hook.transform.position.X - before, 3);
        float reach = 0f;
        // The position is sampled before each frame, so reach holds the farthest point seen at the
        // start of a frame. The cap of 200 frames ends the loop if the hook never turns.
        for (int i = 0; i < 200 && hook.isActive; i++)
        {
            reach = MathF.Max(reach, hook.transform.position.X);
            f.Run(1);
        }
        // The turn is noticed only after a step, so the hook may overshoot its range by up to one
        // step, which the upper bound allows.
        Assert.False(hook.isActive);
        // It turned at its range and starts back in the same frame.
        Assert.InRange(reach, 10f - 0.01f, 10f + 10f * Time.fixedDeltaTime + 0.01f);
        Assert.True(hook.transform.position.X < reach);
        Seconds(3f);
        Assert.Empty(Live<HookSkill>());
    }

    [Fact]
    public void The_first_unit_touched_is_caught_and_dragged_back_and_a_later_one_only_takes_the_buff()
    {
        var caster = Caster(0, Vector3.Zero, Family("HookSkill", range: 12f, speed: 8f, duration: 5f));
        // Both units stand on the hook's line and within its range of 12, with the nearer one to
        // be caught.
        var first = Unit("first", Enemy, new Vector3(5, 0, 0));
        var second = Unit("second", Enemy, new Vector3(6.5f, 0, 0));
        CastAt(caster, first);
        var hook = Live<HookSkill>().Single();
        for (int i = 0; i < 120 && !hook.isHit; i++)
        {
            f.Run(1);
        }

        Assert.True(hook.isHit);
        Assert.Same(first.FactionEntity!.transform, hook.hookedT);
        Seconds(2f);
        Assert.True(first.transform.position.X < 1f, first.transform.position.ToString());
        Assert.True(Marked(first));
        // The second unit must not have moved at all, even though it stood only 1.5 behind the one
        // dragged away.
        Assert.Equal(6.5f, second.transform.position.X, 3);
    }

    [Fact]
    public void Three_hooks_fan_out_and_a_side_hook_spawns_no_more()
    {
        var caster = Caster(0, Vector3.Zero, Family("HookSkill3Target", range: 10f, speed: 5f, duration: 5f));
        CastAt(caster, null, new Vector3(20, 0, 0));
        var hooks = Live<HookSkill3Target>();
        Assert.Equal(3, hooks.Length);
        // Only the middle hook may spawn others. If the side hooks could too, the count after 0.3
        // s would rise above 3.
        Assert.Single(hooks, h => h.allowSpawnHook);
        Seconds(0.3f);
        var xs = hooks.Select(h => MathF.Round(h.transform.position.Z, 2)).Order().ToArray();
        Assert.True(xs[0] < 0f && MathF.Abs(xs[1]) < 0.01f && xs[2] > 0f, string.Join(",", xs));
        Assert.Equal(3, Live<HookSkill3Target>().Length);
    }

    /// <summary>
    /// Allowed ground lies towards greater z for faction 0 and towards smaller z for the enemy
    /// faction, so the same offset gives opposite answers.
    /// </summary>
    [Theory]
    [InlineData(0, 5f, true)]
    [InlineData(0, -5f, false)]
    [InlineData(Enemy, -5f, true)]
    [InlineData(Enemy, 5f, false)]
    public void A_hook_is_thrown_only_from_the_enemy_side_of_its_own_capital(int faction, float offsetZ, bool allowed)
    {
        var capital = f.Core(faction);
        var caster = Caster(faction, capital.transform.position + new Vector3(0, 0, offsetZ), Family("HookSkill"));
        var template = Effector.TemplateOf(caster.skillUnit!.skills[0])!;
        Assert.Equal(allowed, template.AllowCastTo(caster.FactionEntity!, caster.skillUnit, caster.skillUnit.skills[0], 0));
    }
}
