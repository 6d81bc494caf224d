/*
 * Runs a 1v1 battle until the bought hero casts its fade, then checks the FadeSkill object that
 * belongs to that cast. OnCast listens to the static SkillCasted event and stores the caster and
 * the form, while RunUntil steps the battle until the form is set. The finally block removes the
 * listener, because a static event outlives the battle.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The Shade's Fade in a headless battle run by the director.</summary>
public sealed class FadeBattleTests
{
    private const int Shade = 56, Fade = 82;

    [Fact]
    public void The_shades_fade_dims_a_dark_shape_on_the_shade_for_its_four_seconds_and_raises_only_its_own_evasion()
    {
        using var b = new DirectorBattle("1v1");
        HeroSkillBattleTests.BuyHero(b, Shade);
        FadeSkill? form = null;
        ArmyBase? caster = null;
        void OnCast(SkillUnit unit, SkillInfo skill, ArmyBase? target, System.Numerics.Vector3 at)
        {
            // Only the first cast is kept; a later one would swap the form and spoil the lifetime
            // check.
            if (skill.skillID == Fade && form is null)
            {
                caster = unit.armyBase;
                form = Component.FindObjectsOfType<FadeSkill>().Single(f => ReferenceEquals(f.skillOwner, unit));
            }
        }
        SkillUnit.SkillCasted += OnCast;
        try
        {
            Assert.True(b.RunUntil(() => form is not null, 60f), "the Shade never faded");
            var shade = caster!;
            var shape = form!.fadedRenderer;
            Assert.NotNull(shape);
            Assert.True(shape!.enabled && shape.gameObject.activeInHierarchy);
            b.RunSeconds(1f);
            // Faded to half its colour's strength, standing on the Shade wherever it has gone.
            Assert.Equal(0.5f, shape.material!.color.a, 3);
            // Heights are zeroed on copies, so only the distance along the ground counts.
            Assert.True(System.Numerics.Vector3.Distance(form.transform.position with { Y = 0f }, shade.transform.position with { Y = 0f }) < 0.1f,
                $"the form stands at {form.transform.position}, the Shade at {shade.transform.position}");
            Assert.True(shade.Evasion > shade.stats.evasion, $"the Shade's evasion stands at {shade.Evasion}");
            var others = Component.FindObjectsOfType<ArmyBase>().Where(a => !ReferenceEquals(a, shade) && a.effectorDict.Keys.Any(e => e.skillInfo?.skillID == Fade)).ToList();
            Assert.Empty(others);
            // With the second already run this makes 4.5 s, half a second past the fade's four.
            b.RunSeconds(3.5f);
            Assert.False(EngineObject.IsAlive(form), "the faded form outlived its skill");
        }
        finally
        {
            SkillUnit.SkillCasted -= OnCast;
        }
    }
}
