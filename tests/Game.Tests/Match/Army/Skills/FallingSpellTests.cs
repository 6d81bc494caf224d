/*
 * Drops spells from the sky in a running battle and checks when and whom they hit. A caster built
 * from a skill description casts at a point, Live fetches the effect object this spawned, and
 * Seconds moves the match on between checks. A nuke falls for two seconds, marks enemies in its
 * area on impact and lives about one second more, so the checks sit just before and just after
 * those moments. One test also destroys a cast and rebuilds it from its reconnect record, and the
 * last one counts explosions that repeat at intervals.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class FallingSpellTests : SkillFamilyTest
{
    /// <summary>
    /// A larger divisor means a weaker shake: with the camera at the spell's own x it is 0.75, 10
    /// away it is 2, and 10000 away it is 1000.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 0.75f)]
    [InlineData(0f, 10000f, 1000f)]
    [InlineData(0f, 10f, 2f)]
    public void A_falling_spell_shakes_a_nearer_camera_more_within_bounds(float spellX, float cameraX, float divisor) =>
        Assert.Equal(divisor, FallingSpell.ShakeDivisor(spellX, cameraX), 3);

    [Fact]
    public void A_nuke_falls_for_two_seconds_then_hits_every_enemy_in_its_area_and_is_gone_a_second_later()
    {
        // The mark lasts 30 s so that it cannot run out before the checks. The impact point is
        // (10, 0, 0) with radius 4: foe and friend both stand 1 away, so only their team separates
        // them, while far stands 10 away.
        var caster = Caster(0, Vector3.Zero, Family("DefaultNuke", Mark(seconds: 30f), aoe: 4f, duration: 5f, cast: CastType.AOE));
        var foe = Unit("foe", Enemy, new Vector3(11, 0, 0));
        var far = Unit("far", Enemy, new Vector3(20, 0, 0));
        var friend = Unit("friend", 1, new Vector3(9, 0, 0));
        CastAt(caster, null, new Vector3(10, 0, 0));
        var nuke = Live<DefaultNuke>().Single();
        Assert.Equal(20f, nuke.transform.position.Y, 1);
        Seconds(1f);
        Assert.False(Marked(foe));
        Seconds(1.2f);
        Assert.True(Marked(foe));
        Assert.False(Marked(far));
        Assert.False(Marked(friend));
        Assert.True(nuke.curShakePower > 0f);
        // The clock is now at 1 + 1.2 + 1.1 = 3.3 s, past the 2 s fall and the 1 s afterwards. The
        // skill's duration of 5 does not keep the nuke alive.
        Seconds(1.1f);
        Assert.Empty(Live<DefaultNuke>());
        Assert.Equal(Vector3.Zero, f.Battle.CamMgr!.offsetPos);
    }

    [Theory]
    [InlineData(0.5f, false)] // back while it falls
    [InlineData(2.4f, true)]  // back after it landed
    public void A_nuke_rebuilt_after_a_rejoin_goes_on_with_its_fall_or_only_shows_its_impact_once_landed(float away, bool landedBefore)
    {
        var mark = Mark(seconds: 30f);
        // The nuke's buff waits for its fall: a cast online keeps a record for a device that comes back.
        mark.buffData[0].effectDelay = FallingSpell.FallSeconds;
        var caster = Caster(0, Vector3.Zero, Family("DefaultNuke", mark, aoe: 4f, duration: 5f, cast: CastType.AOE));
        var foe = Unit("foe", Enemy, new Vector3(11, 0, 0));
        var friend = Unit("friend", 1, new Vector3(9, 0, 0));
        // The flag is static, so it is raised for the cast alone and lowered in the finally block;
        // otherwise a failing cast would leave later tests in multiplayer mode.
        GameManager.MultiplayerGame = true;
        try
        {
            CastAt(caster, null, new Vector3(10, 0, 0));
        }
        finally
        {
            GameManager.MultiplayerGame = false;
        }
        var record = Assert.Single(ArmyReconnectRecords.effectorReconnectData);
        var (startPos, owner) = (record.startPos, record.ownerFactionId);
        // Skill and template are taken from the live cast here because it is destroyed before the
        // rebuild.
        var cast = Live<DefaultNuke>().Single();
        var template = Effector.TemplateOf(cast.skillInfo!)!.GetCustomEffector()!;
        var skill = cast.skillInfo!;
        // The returning device has none of it but the record: it makes the nuke as the reconnect manager does.
        GameObject.DestroyImmediate(cast.gameObject);
        var again = (DefaultNuke)GameObject.Instantiate(template, startPos, Quaternion.Identity);
        again.SetupReconnect(skill, away, null, owner);
        if (landedBefore)
        {
            Assert.Equal(new Vector3(10, 0, 0), again.transform.position);
            // At 2.4 s the impact is 0.4 s past. The nuke still exists at 2.7 s and is gone by 3.2
            // s, and at neither moment does the foe carry a mark.
            Seconds(0.3f);
            Assert.False(Marked(foe));
            Seconds(0.5f);
            Assert.Empty(Live<DefaultNuke>());
            Assert.False(Marked(foe));
            return;
        }
        Assert.InRange(again.transform.position.Y, 1f, 19.9f);
        // Away for 0.5 s leaves 1.5 s of falling: at 1.7 s nothing has landed, at 2.2 s the foe is
        // marked, and at 3.3 s the nuke is gone.
        Seconds(1.2f);
        Assert.False(Marked(foe));
        Seconds(0.5f);
        Assert.True(Marked(foe));
        Assert.False(Marked(friend));
        Seconds(1.1f);
        Assert.Empty(Live<DefaultNuke>());
    }

    [Fact]
    public void A_falling_missile_hands_its_landing_to_the_skill_object_it_carries()
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultSpellWithProjectile", Mark(seconds: 30f), aoe: 3f, duration: 1f, cast: CastType.AOE));
        var foe = Unit("foe", Enemy, new Vector3(10, 0, 0));
        CastAt(caster, null, new Vector3(10, 0, 0));
        // 2.3 s is just after the two-second fall and still within the one-second duration of the
        // area skill that the landing leaves behind.
        Seconds(2.3f);
        Assert.Single(Live<DefaultAOESkill>());
        Assert.True(Marked(foe));
    }

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(2f, 3, 4)]
    public void Crystal_explosions_go_off_at_their_intervals_in_one_loop_for_the_duration(float duration, int least, int most)
    {
        var caster = Caster(0, Vector3.Zero, Family("CrystalMaidenSkill", Mark(), aoe: 4f, duration: duration, cast: CastType.AOE));
        CastAt(caster, null);
        var crystal = Live<CrystalMaidenSkill>().Single();
        // Equal bounds fix the interval at 0.5 s, so 2 s hold at most 2 / 0.5 = 4 explosions, and
        // 3 if the last falls outside. A second loop running alongside would exceed 4.
        crystal.explosionIntervalMin = crystal.explosionIntervalMax = 0.5f;
        Seconds(duration + 1f);
        Assert.InRange(crystal.Explosions, least, most);
        Assert.False(EngineObject.IsAlive(crystal));
    }
}
