/*
 * Checks which battle events AnnounceManager turns into lines, how often, and in what words. Each
 * test adds the announcer to a BattleFixture battle, raises events on it directly and reads the
 * lines from announced. Core attacks are different: they only queue a check, so a test must call
 * RealUpdate before their lines can appear.
 */
using Fivefold.Game.Tests.Core;

namespace Fivefold.Game.Tests.Hud;

public class AnnouncerTests
{
    private static AnnounceManager Announcer(BattleFixture f) => f.Battle.gameObject.AddComponent<AnnounceManager>();

    [Fact]
    public void Own_turret_hits_are_announced_once_per_burst_and_enemy_hits_never()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        a.OnTurretAttacked(true);
        // Hits at 0, 3 and 7 seconds count as one burst and give one line; after six quiet seconds
        // the hit at 13 is announced again. The enemy turret's hit adds nothing.
        f.RunSeconds(3f);
        a.OnTurretAttacked(true);
        f.RunSeconds(4f);
        a.OnTurretAttacked(true);
        a.OnTurretAttacked(false);
        Assert.Single(a.announced);
        f.RunSeconds(6f);
        a.OnTurretAttacked(true);
        Assert.Equal(["Our turret is under attack", "Our turret is under attack"], a.announced);
    }

    [Fact]
    public void A_core_falling_to_a_tenth_is_critical_once_until_it_rises_above()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        var own = f.Core(0);
        var enemy = f.Core(5);
        // Sets the health directly, without going through damage, then reports the attack and runs
        // the queued check at once, so each step is judged at its own health value.
        void HealthTo(Building core, float fraction)
        {
            core.EntityHealthComp.CurrHealth = (int)(core.EntityHealthComp.MaxHealth * fraction);
            a.OnCoreAttackedAsync(core);
            a.RealUpdate();
        }
        // The own core is under attack at 0.15, critical at 0.08 and silent at 0.05. Rising to
        // 0.12 arms the warning again, so 0.09 gives the second critical line.
        HealthTo(own, 0.15f);
        HealthTo(own, 0.08f);
        HealthTo(own, 0.05f);
        HealthTo(own, 0.12f);
        HealthTo(own, 0.09f);
        // A tenth itself is already critical, not just values below it.
        HealthTo(enemy, 0.10f);
        Assert.Equal(2, a.announced.Count(t => t == "Our core is critical"));
        Assert.Equal(1, a.announced.Count(t => t == "Our core is under attack"));
        Assert.Contains("Enemy core is critical", a.announced);
    }

    [Fact]
    public void Queued_checks_run_four_per_update()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        // Keeps the running battle from updating the component, so only the explicit calls below
        // drain the queue.
        a.enabled = false;
        for (int i = 0; i < 10; i++)
        {
            a.OnCoreAttackedAsync(f.Core(5));
        }
        a.RealUpdate();
        // Ten checks at four per update leave 6, then 2, then none.
        Assert.Equal(6, a.queuedTask.Count);
        a.RealUpdate();
        a.RealUpdate();
        Assert.Empty(a.queuedTask);
    }

    [Fact]
    public void A_legendary_unit_is_announced_once_per_faction()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        a.OnLegendaryUnitDeployed(1);
        a.OnLegendaryUnitDeployed(1);
        // Faction 1 reports twice but gets one line, and faction 6 gets its own.
        a.OnLegendaryUnitDeployed(6);
        Assert.Equal(2, a.announced.Count);
    }

    [Fact]
    public void A_champion_building_going_to_war_is_announced_for_its_own_side()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        var own = f.Core(0);
        // The first faction on another team than faction 0; its core makes the same event read
        // from the other side.
        var enemy = Enumerable.Range(0, f.Battle.GetFactionCount()).Select(f.Core).First(c => c.FactionTeamId != own.FactionTeamId);
        a.OnChampionWarState(own);
        a.OnChampionWarState(enemy);
        Assert.Equal(["Our champion has gone to war", "The enemy champion has gone to war"], a.announced);
    }

    /// <summary>
    /// The first string picks the action in the switch below and the second is the exact line
    /// expected from it.
    /// </summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "all own turrets", "All our turrets have been destroyed" },
        { "all enemy turrets", "All enemy turrets have been destroyed" },
        { "enemy turret", "Enemy turret destroyed" },
        { "own champion to war", "Our champion has gone to war" },
        { "enemy champion to war", "The enemy champion has gone to war" },
        { "champion activated", "Ana has activated the champion" },
        { "own core critical", "Our core is critical" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_announcement_reads_as_a_plain_sentence(string what, string line)
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        // "own core critical" has no arm of its own and is served by the default, so a mistyped
        // key would raise that event and fail on the text.
        Action say = what switch
        {
            "all own turrets" => () => a.OnAllTurretDestroyed(true),
            "all enemy turrets" => () => a.OnAllTurretDestroyed(false),
            "enemy turret" => () => a.OnTurretDestroyed(false),
            "own champion to war" => () => a.OnChampionBuildingDestroyed(true),
            "enemy champion to war" => () => a.OnChampionBuildingDestroyed(false),
            "champion activated" => () => a.OnChampionActivated("Ana"),
            _ => () => a.OnCoreHPCritical(true),
        };
        say();
        Assert.Equal([line], a.announced);
    }
}
