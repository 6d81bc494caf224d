/*
 * Runs the two scan skills in a full DirectorBattle, because they switch the base views held by
 * its Director. Sweep builds the battle, gives it two hidden views, buys a local unit and starts
 * the scan from that unit's place. The tests then check which view is active, advance the battle
 * with RunSeconds past the scan's duration and expect the view to be hidden again.
 */
using System.Numerics;
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army.Skills;

/// <summary>Scans in a real match, with a view of each team's base.</summary>
public sealed class ScanTests
{
    /// <summary>
    /// Two durations are in play: the argument is how long the scan itself runs, while the fixed 4
    /// s in the buff is how long a touched unit stays revealed.
    /// </summary>
    private static SkillInfo Family(string effector, float duration) => new()
    {
        skillID = 88,
        skillName = effector,
        buffInfo = new BuffInfo { buffID = 88, effectUnit = EffectUnit.All, buffData = [new BuffData { duration = 4f, effect = [] }] },
        duration = [duration],
        effectorName = effector,
        targetType = TargetType.Enemy,
        castRule = new CastRule { skillType = SkillStatus.Active, castType = CastType.AllUnitDirect, effectUnit = EffectUnit.All },
    };

    /// <summary>
    /// Searches inactive objects too and leaves out destroyed ones, so an empty result means the
    /// scan has really ended.
    /// </summary>
    private static T[] Live<T>() where T : Component => SceneManager.GetActiveScene().GetRootGameObjects()
        .SelectMany(g => g.GetComponentsInChildren<T>(true)).Where(c => EngineObject.IsAlive(c)).ToArray();

    /// <summary>A sweep of the local player's team in a real match, with a base view for each team.</summary>
    private static (DirectorBattle b, GameObject[] views, ArmyUnit caster) Sweep(SkillInfo skill)
    {
        // The battle is handed to the caller, who has to dispose of it.
        var b = new DirectorBattle();
        var views = new[] { new GameObject("base0"), new GameObject("base1") };
        foreach (var v in views)
        {
            // Views start hidden, so an active one can only have been switched on by the scan.
            v.SetActive(false);
        }

        // The views must be in place before Setup, as the tests expect the enemy base to show
        // without any time having run.
        b.Director!.teamBaseVisioner = views;
        var caster = b.BuyLocal();
        var sweep = GameObject.Instantiate(Effector.TemplateOf(skill)!, caster.transform.position, Quaternion.Identity);
        sweep.Setup(skill, 0, skill.buffInfo, caster.skillUnit, null, Vector3.Zero);
        return (b, views, caster);
    }

    [Fact]
    public void A_scan_sweep_crosses_the_field_and_hides_the_enemy_base_again_at_its_end()
    {
        var skill = Family("ScannerMove", 2f);
        var (b, views, caster) = Sweep(skill);
        // Disposes of the battle when the test ends, also when an assert fails.
        using var _ = b;
        // With two teams this turns 0 into 1 and 1 into 0.
        int enemyTeam = (GameManager.PlayerFactionTeamID + 1) % 2;
        var sweep = Live<ScannerMove>().Single();
        Assert.True(views[enemyTeam].activeSelf);
        Assert.False(views[1 - enemyTeam].activeSelf);
        Assert.Equal(4f, sweep.revealDur);
        var start = sweep.transform.position;
        b.RunSeconds(1f);
        Assert.True(Vector3.Distance(start, sweep.transform.position) > 5f);
        // The total of 2.2 s passes the sweep's 2 s, so both the sweep and the view must be gone.
        b.RunSeconds(1.2f);
        Assert.Empty(Live<ScannerMove>());
        Assert.False(views[enemyTeam].activeSelf);
    }

    [Fact]
    public void The_base_scan_shows_the_enemy_base_for_its_duration_on_the_casters_team_only()
    {
        var skill = Family("ScannerSkill", 1f);
        var (b, views, _) = Sweep(skill);
        using var _b = b;
        int enemyTeam = (GameManager.PlayerFactionTeamID + 1) % 2;
        Assert.True(views[enemyTeam].activeSelf);
        b.RunSeconds(1.2f);
        Assert.False(views[enemyTeam].activeSelf);
    }
}
