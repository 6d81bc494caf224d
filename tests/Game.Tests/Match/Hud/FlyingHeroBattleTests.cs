/*
 * Runs an all-computer battle for 90 seconds and watches its flying, non-champion heroes. Twice a
 * second each flier's height is checked and its distance from where it was first seen is recorded,
 * while a handler on SkillUnit.SkillCasted notes which fliers cast. The totals are judged only
 * after the run.
 */
namespace Fivefold.Game.Tests.Match.Hud;

public sealed class FlyingHeroBattleTests
{
    [Fact]
    public void In_a_battle_the_flying_heroes_rise_to_the_flying_height_fly_off_to_the_fight_and_cast_their_skills()
    {
        using var b = new HudBattle(waves: 4f, allComputer: true);
        float flyingHeight = b.Battle.TerrainMgr!.GetFlyingHeight();
        Assert.True(flyingHeight > 0f);
        var firstSeen = new Dictionary<ArmyUnit, Vector3>();
        var furthest = new Dictionary<ArmyUnit, float>();
        var castBy = new HashSet<string>();
        void OnCast(SkillUnit caster, SkillInfo skill, ArmyBase? target, Vector3 at)
        {
            if (caster.armyBase is ArmyUnit { isFlyingUnit: true } flier)
            {
                castBy.Add(flier.armyData?.displayName ?? "");
            }
        }
        // The event is static and outlives the battle, so the finally block must detach the
        // handler.
        SkillUnit.SkillCasted += OnCast;
        try
        {
            for (int i = 0; i < 60 * 90; i++)
            {
                b.Run(1);
                if (i % 30 != 0)
                {
                    continue;
                }

                foreach (var flier in Component.FindObjectsOfType<ArmyUnit>().Where(a => a.isFlyingUnit && a.isActivated && !a.isChampion && !a.IsGridUnit()))
                {
                    var at = flier.transform.position;
                    firstSeen.TryAdd(flier, at);
                    // Only X and Z count, so the climb to flying height is not taken for travel. A
                    // flier first seen at (2, 0) and now at (5, 4) has gone 5; the maximum is kept
                    // even if it turns back.
                    furthest[flier] = MathF.Max(furthest.GetValueOrDefault(flier), Vector2.Distance(new(at.X, at.Z), new(firstSeen[flier].X, firstSeen[flier].Z)));
                    // A hero that lands by its own skill stands on the ground until its take-off has run.
                    if (Component.FindObjectsOfType<VanothSkill>().Any(skill => ReferenceEquals(skill.armyUnit, flier) && (!skill.isFlying || skill.flyChangeTransitionDuration > 0f)))
                    {
                        // Skips just the height check; the distance above is already recorded.
                        continue;
                    }

                    Assert.Equal(flyingHeight, at.Y, 2);
                }
            }
        }
        finally
        {
            SkillUnit.SkillCasted -= OnCast;
        }
        Assert.NotEmpty(firstSeen);
        // Every flier of the battle left its spawn for the fight, and the fliers cast their skills there.
        Assert.All(furthest.Values, d => Assert.True(d > 3f, $"a flier moved only {d}"));
        Assert.NotEmpty(castBy);
    }
}
