/*
 * Casts spells that act on the whole match instead of an area and checks whom they reach and how
 * long they last. A cast spawns one spell object, which Live finds and which gives its buff to the
 * units its target type allows. A second cast while that object runs adds to its remaining time,
 * provided the object is found on the first eligible unit; otherwise a new one appears. The
 * cooldown is cleared by hand before each repeat, since it would block the second cast.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class GlobalSpellTests : SkillFamilyTest
{
    [Theory]
    [InlineData("GlobalSkillDirect", TargetType.Enemy, "foe,farFoe")]
    [InlineData("GlobalSkillDirect", TargetType.Friendly, "caster,friend")]
    [InlineData("GlobalSkillBasic", TargetType.Enemy, "foe,farFoe")]
    [InlineData("EarthquakeSkill", TargetType.Enemy, "foe,farFoe")]
    [InlineData("SilenceSpellSkill", TargetType.All, "caster,friend,foe,farFoe")]
    public void A_global_spell_reaches_every_unit_its_target_type_allows_wherever_it_stands(string family, TargetType type, string expected)
    {
        var caster = Caster(0, Vector3.Zero, Family(family, duration: 3f, cast: CastType.AllUnitDirect, target: type));
        // farFoe belongs to another faction of the enemy team and stands 300 away, which shows
        // that neither distance nor the exact enemy faction matters. Names serve as keys so that
        // the marked units can be compared, sorted, with the expected list.
        var units = new Dictionary<string, ArmyBase>
        {
            ["caster"] = caster,
            ["friend"] = Unit("friend", 1, new Vector3(3, 0, 0)),
            ["foe"] = Unit("foe", Enemy, new Vector3(5, 0, 0)),
            ["farFoe"] = Unit("farFoe", Enemy + 2, new Vector3(0, 0, 300)),
        };
        // An enemy still on the grid stands closer than the other foes, but no target type may
        // reach it.
        var grid = MakeArmy<ArmyUnit>("grid", Enemy, new Vector3(-5, 0, 0));
        grid.SetGridUnit(true);
        CastAt(caster, null);
        Seconds(0.1f);
        Assert.Equal(expected.Split(',').Order(), units.Where(u => Marked(u.Value)).Select(u => u.Key).Order());
        Assert.False(Marked(grid));
    }

    [Fact]
    public void A_second_cast_lengthens_the_running_spell_and_units_made_meanwhile_take_it()
    {
        var skill = Family("GlobalSkillBasic", Buff(70, -1f, Effect(EffectedTo.Defense, 3, damaging: true, duration: -1f)), duration: 10f, cast: CastType.AllUnitDirect);
        var caster = Caster(0, Vector3.Zero, skill);
        var foe = Unit("foe", Enemy, new Vector3(5, 0, 0));
        CastAt(caster, null);
        Seconds(4f);
        var spell = Live<GlobalSkillBasic>().Single();
        caster.skillUnit!.skillCooldown[0] = 0f;
        CastAt(caster, null);
        Seconds(0.1f);
        Assert.Same(spell, Live<GlobalSkillBasic>().Single());
        // After 4 s about 6 s are left; the second cast adds 10, and 0.1 s later about 15.9
        // remain. Starting over would leave only about 9.9.
        Assert.InRange(spell.durationLeft, 15.7f, 16.1f);

        var late = MakeArmyAt("late", Enemy, new Vector3(8, 0, 0));
        // The creation event is raised by hand here, and the running spell is expected to mark the
        // late unit in response.
        CustomEvents.OnUnitCreated((Unit)late.FactionEntity!);
        Seconds(0.1f);
        Assert.True(Marked(late));
        Assert.True(Marked(foe));
        // Waiting 16.2 s outlasts the remaining time of about 15.8 s. The buff itself has a
        // duration of -1, so the mark must go because the spell ends.
        Seconds(16.2f);
        Assert.Empty(Live<GlobalSkillBasic>());
        Assert.False(Marked(foe));
    }

    [Fact]
    public void A_lengthened_spell_is_looked_for_only_on_the_first_unit_it_may_touch()
    {
        var skill = Family("GlobalSkillBasic", Buff(70, -1f, Effect(EffectedTo.Defense, 3, damaging: true, duration: -1f)), duration: 10f, cast: CastType.AllUnitDirect);
        var caster = Caster(0, Vector3.Zero, skill);
        var first = Unit("first", Enemy, new Vector3(5, 0, 0));
        CastAt(caster, null);
        Seconds(0.2f);
        // Only the last eligible entity still carries the spell: the first one is all that is
        // looked at, so a new spell object comes.
        var spell = Live<GlobalSkillBasic>().Single();
        // The filter keeps the battle's own entity order, on which the meaning of first and last
        // depends.
        var eligible = f.Battle.GetAllFactionEntities()
            .Where(e => e.ArmyBase is not null && SkillUnit.Castable(TargetType.Enemy, e, 0, 0)).Select(e => e.ArmyBase!).ToList();
        // With a single eligible entity, first and last would be the same and nothing would be
        // stripped of the spell.
        Assert.True(eligible.Count >= 2);
        foreach (var army in eligible.Take(eligible.Count - 1))
        {
            // The army is told that the effect is gone before the entry is removed, while the
            // spell object itself stays alive.
            army.OnEffectorDestroyed(spell);
            army.effectorDict.Remove(spell);
        }
        Assert.Contains(spell, eligible[^1].effectorDict.Keys);
        caster.skillUnit!.skillCooldown[0] = 0f;
        CastAt(caster, null);
        Seconds(0.1f);
        Assert.Equal(2, Live<GlobalSkillBasic>().Length);
    }

    [Fact]
    public void The_earthquake_rumbles_at_full_volume_until_its_last_second_then_fades()
    {
        // The clip must be registered before the cast so that the spell finds it by name, and it
        // is unregistered in the finally block because the registry is shared.
        var rumble = Fivefold.Engine.Audio.AudioClip.CreateTone("rumble", 40f, 1f);
        Fivefold.Engine.Content.Resources.Register(EarthquakeSkill.RumbleSound, rumble);
        try
        {
            var caster = Caster(0, Vector3.Zero, Family("EarthquakeSkill", duration: 2f, cast: CastType.AllUnitDirect));
            CastAt(caster, null);
            Seconds(0.5f);
            var quake = Live<EarthquakeSkill>().Single();
            Assert.Same(rumble, quake.quakeAudio!.clip);
            Assert.True(quake.quakeAudio.isPlaying && quake.quakeAudio.loop);
            Assert.Equal(1f, quake.quakeAudio.volume);
            // At 1.45 s of 2 about 0.55 s remain, and the volume is near 0.55; at 1.55 s it has
            // dropped below 0.5. In the last second the volume thus follows the seconds left.
            Seconds(0.95f);
            Assert.InRange(quake.quakeAudio.volume, 0.45f, 0.6f);
            Seconds(0.1f);
            Assert.True(quake.quakeAudio.volume < 0.5f);
        }
        finally
        {
            Fivefold.Engine.Content.Resources.Unregister(EarthquakeSkill.RumbleSound);
        }
    }
}
