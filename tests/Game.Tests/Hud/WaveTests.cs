/*
 * Buys one unit, lets a wave go out and checks that a separate copy marches while the bought unit
 * stays on its grid cell.
 */
namespace Fivefold.Game.Tests.Hud;

public class WaveTests
{
    [Fact]
    public void A_wave_sends_war_copies_of_the_grid_army_at_the_enemy_and_the_grid_stays()
    {
        using var b = new HudBattle(waves: 3f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.5f);
        var placed = Assert.Single(b.Hud.LocalGridUnits());
        var home = placed.transform.position;

        b.RunSeconds(4f);

        Assert.Same(placed, Assert.Single(b.Hud.LocalGridUnits()));
        Assert.Equal(home, placed.transform.position);
        // Leaves out grid units and champions, so only what the wave sent for faction 0 remains.
        var war = b.Battle.UnitMgr!.GetAllUnits().Where(u => u.FactionID == 0 && !SelectionManager.IsGridUnit(u) && u.ArmyBase is not ChampionUnit).ToList();
        var copy = Assert.Single(war);
        // Sent from the spawn point ahead of the base, on its way to the enemy.
        Assert.True(copy.transform.position.Z > home.Z + 10f, $"the war unit stands at {copy.transform.position}");
        // The war copy does not count towards the grid's limit.
        Assert.Equal("1 / 30", b.Hud.unitOnGridLabel);
    }
}
