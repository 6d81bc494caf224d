/*
 * Checks that a cast uses the effect data of the caster's current skill level, across many skill
 * families. Levelled gives each level its own defence cut, so the size of the cut on the target
 * tells which level was applied. The test raises the level, casts, reads the cut once it should
 * have landed, and reads it again after it should have ended.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class SkillLevelTests : SkillFamilyTest
{
    /// <summary>A defence cut of 1, 2 and 3 at levels 1 to 3, for three seconds.</summary>
    private static BuffInfo Levelled()
    {
        // Mark supplies the rest of the buff; only its level data is replaced below.
        var buff = Mark(1, 3f);
        buff.buffData =
        [
            .. Enumerable.Range(1, 3).Select(cut => new BuffData { duration = 3f, effect = [Effect(EffectedTo.Defense, cut, damaging: true, duration: 3f)] }),
        ];
        return buff;
    }

    [Theory]
    [InlineData("LyraeSkill", CastType.Free)]
    [InlineData("DefaultProjectileSkill", CastType.Target)]
    [InlineData("GrenadierSkill", CastType.Target)]
    [InlineData("ProjectileToDestinationSkill", CastType.AOE)]
    [InlineData("GlobalSkillDirect", CastType.AllUnitDirect)]
    [InlineData("ForkLightningSpell", CastType.AOE)]
    [InlineData("DefaultAttackTargetOverrider", CastType.Target)]
    [InlineData("ZanshinSkill", CastType.Target)]
    [InlineData("UltimateSpellOrc", CastType.AllUnitDirect)]
    public void A_cast_applies_the_effects_of_its_casters_skill_level_and_they_end_on_time(string family, CastType cast)
    {
        var caster = Caster(0, Vector3.Zero, Family(family, Levelled(), maxTarget: 1, aoe: 3f, range: 20f, speed: 30f, duration: 1.5f, cast: cast,
            target: family == "UltimateSpellOrc" ? TargetType.All : TargetType.Enemy));
        // Levels count from zero here, so 2 picks the third entry, whose cut of 3 is the -3
        // expected below.
        caster.skillUnit!.ChangeLevelSkill(0, 2);
        // The wall starts behind the caster's base: its target stands on the wall's way in.
        var target = Unit("target", Enemy, new Vector3(0, 0, family == "UltimateSpellOrc" ? -20 : 5));
        CastAt(caster, target);
        Seconds(family == "UltimateSpellOrc" ? 1.2f : 0.6f);
        Assert.Equal(-3f, target.defenseAffected);
        // The cut lasts 3 s and was in place at the first look, so after 4 s more it must be back
        // to exactly 0.
        Seconds(4f);
        Assert.Equal(0f, target.defenseAffected);
    }
}
