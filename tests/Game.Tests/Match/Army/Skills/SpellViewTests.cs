/*
 * Runs global spells inside a real DirectorBattle and reads their effect off the local player's
 * own objects: the silenced marker of a spell book and the offset of the match camera. Both tests
 * instantiate the effector's template by hand and call Setup on it, so no cast or targeting comes
 * into play. The battle is then stepped forward, with one look while the spell lasts and one after
 * its end.
 */
using System.Numerics;
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army.Skills;

/// <summary>What the global spells do to the local player's view: the spell book, the camera.</summary>
public sealed class SpellViewTests
{
    /// <summary>
    /// TemplateOf is given this whole record, so the earthquake test reuses it with only
    /// effectorName replaced and inherits the 1 s duration.
    /// </summary>
    private static SkillInfo Silence() => new()
    {
        skillID = 2,
        skillName = "Silence",
        buffInfo = new BuffInfo { buffID = 2, effectUnit = EffectUnit.All, buffData = [new BuffData { duration = 1f, effect = [] }] },
        duration = [1f],
        effectorName = nameof(SilenceSpellSkill),
        targetType = TargetType.Enemy,
        castRule = new CastRule { skillType = SkillStatus.Active, castType = CastType.AllUnitDirect, effectUnit = EffectUnit.All },
    };

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_silence_of_the_other_team_locks_the_local_spell_book_for_its_duration(bool castByLocalTeam, bool locks)
    {
        using var b = new DirectorBattle();
        var hud = b.Director!.gameplayUIManager!;
        var book = new GameObject("book").AddComponent<SpellBook>();
        book.silencedObj = new GameObject("silenced");
        book.silencedObj.SetActive(false);
        book.SetupSkillTree(2, 2);
        hud.spellBookCaster[0] = book;
        var local = b.BuyLocal();
        var skill = Silence();
        var spell = (SilenceSpellSkill)GameObject.Instantiate(Effector.TemplateOf(skill)!, Vector3.Zero, Quaternion.Identity);
        // A null caster plays the other team here: only a caster from the local side spares the
        // book.
        spell.Setup(skill, 0, skill.buffInfo, castByLocalTeam ? local.skillUnit : null, null, Vector3.Zero);
        b.RunSeconds(0.3f);
        Assert.Equal(locks, book.silencedObj.activeSelf);
        // 0.3 s + 1 s = 1.3 s, past the 1 s duration, so the lock must have lifted by itself.
        b.RunSeconds(1f);
        Assert.False(book.silencedObj.activeSelf);
    }

    [Fact]
    public void An_earthquake_shakes_the_match_camera_while_it_lasts_and_leaves_it_still()
    {
        using var b = new DirectorBattle();
        var camera = b.Battle.CamMgr!;
        var skill = Silence();
        skill.effectorName = nameof(EarthquakeSkill);
        var quake = (EarthquakeSkill)GameObject.Instantiate(Effector.TemplateOf(skill)!, Vector3.Zero, Quaternion.Identity);
        quake.Setup(skill, 0, skill.buffInfo, null, null, Vector3.Zero);
        var offsets = new List<Vector3>();
        // Stepped frame by frame, since the offset varies and a single reading could fall on a
        // still moment.
        for (int i = 0; i < 30; i++)
        {
            b.Run(1);
            offsets.Add(camera.offsetPos);
        }
        Assert.Contains(offsets, o => o != Vector3.Zero);
        Assert.All(offsets, o => Assert.True(o.Length() <= DirectorBattle.Step + 1e-4f));
        b.RunSeconds(1f);
        Assert.Equal(Vector3.Zero, camera.offsetPos);
    }
}
