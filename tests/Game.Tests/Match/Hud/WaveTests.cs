/*
 * Checks how waves turn the army on the grid into fighting units and how the pause menu stops the
 * wave clock. Each test runs a HudBattle for some seconds and compares the wave manager, the unit
 * list and the HUD label with values taken earlier.
 */
namespace Fivefold.Game.Tests.Match.Hud;

public class WaveTests
{
    [Fact]
    public void A_wave_sends_war_copies_of_the_grid_army_at_the_enemy_and_the_grid_stays()
    {
        using var b = new HudBattle(waves: 3f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.5f);
        var placed = Assert.Single(b.Hud.LocalGridUnits());
        // The position is kept before the wave so that the grid unit can be shown not to have
        // moved.
        var home = placed.transform.position;

        b.RunSeconds(4f);

        Assert.Same(placed, Assert.Single(b.Hud.LocalGridUnits()));
        Assert.Equal(home, placed.transform.position);
        // Grid units and champions also belong to faction 0, so both are filtered out to leave
        // just what the wave sent.
        var war = b.Battle.UnitMgr!.GetAllUnits().Where(u => u.FactionID == 0 && !SelectionManager.IsGridUnit(u) && u.ArmyBase is not ChampionUnit).ToList();
        var copy = Assert.Single(war);
        // Sent from the spawn point ahead of the base, on its way to the enemy.
        Assert.True(copy.transform.position.Z > home.Z + 10f, $"the war unit stands at {copy.transform.position}");
        // The label counts the unit on the grid and not its war copy, which would have made it 2.
        Assert.Equal("1 / 30", b.Hud.unitOnGridLabel);
    }

    [Fact]
    public void The_pause_menu_holds_the_waves_and_the_clock_goes_on_from_where_it_stood()
    {
        using var b = new HudBattle();
        var waves = InGameUtility.Ins!.waveManager;
        b.RunSeconds(1f);
        // Readings are taken after a second of play, so the comparison starts from a clock already
        // running.
        float left = waves.GetTimeRemaining();
        int sent = waves.localSlotsPassed;
        int teamSlots = waves.teamSlotsPassed;
        b.Battle.UIMgr!.TogglePauseMenu();
        b.RunSeconds(90f);
        Assert.Equal(GameState.pause, GameManager.GameState);
        Assert.Equal(sent, waves.localSlotsPassed);
        Assert.Equal(teamSlots, waves.teamSlotsPassed);
        Assert.Equal(left, waves.GetTimeRemaining(), 0.1f);

        b.Battle.UIMgr.TogglePauseMenu();
        b.RunSeconds(2f);
        Assert.Equal(left - 2f, waves.GetTimeRemaining(), 0.2f);
        // The wave number waited with the slots: the first slot is still wave 1.
        Assert.Equal(0, waves.curWaveCount);
        // Two seconds have run since the pause ended, so running the full earlier remainder
        // overshoots the slot by about two seconds and must pass it.
        b.RunSeconds(left);
        Assert.True(waves.localSlotsPassed > sent);
        Assert.Equal(1, waves.curWaveCount);
    }
}
